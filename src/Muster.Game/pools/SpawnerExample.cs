namespace Muster.Game;

/// <summary>
/// A sample for the typed pool: a press of the primary pointer drops a pooled cube at this object's
/// position, a press of the right mouse button a pooled sphere. Both pools are made anew on every
/// enable (the cube pool with <see cref="number"/> cubes made in advance); objects of the replaced
/// pools stay in the scene. The templates' copies need a <see cref="PoolObject"/> and a
/// <see cref="Rigidbody"/>; a template without them is reported when the spawner is enabled and
/// the spawner then stays off.
/// </summary>
public sealed class SpawnerExample : Behaviour
{
#pragma warning disable IDE1006 // the names the pool sample is described by
    private static ObjectPoolTarv<PoolObject>? _cubePool;
#pragma warning restore IDE1006
#pragma warning disable IDE1006 // the names the pool sample is described by
    private static ObjectPoolTarv<PoolObject>? _spherePool;
#pragma warning restore IDE1006

    public GameObject? cubePrefab;
    public GameObject? spherePrefab;

    /// <summary>How many cubes to make in advance.</summary>
    public int number;

    [NonSerialized] private Action<PoolObject>? _onPull;
    [NonSerialized] private Action<PoolObject>? _onPush;

    /// <summary>The pool of cubes made by the spawner enabled last; none before any.</summary>
    public static ObjectPoolTarv<PoolObject>? CubePool => _cubePool;

    /// <summary>The pool of spheres made by the spawner enabled last; none before any.</summary>
    public static ObjectPoolTarv<PoolObject>? SpherePool => _spherePool;

    protected override void OnEnable()
    {
        string? problem = CheckTemplate(cubePrefab, nameof(cubePrefab)) ?? CheckTemplate(spherePrefab, nameof(spherePrefab));
        if (problem is null && number < 0) problem = $"field \"{nameof(number)}\" is {number}; it cannot make a negative number of cubes in advance";
        if (problem is not null)
        {
            Debug.LogError($"{name}: SpawnerExample {problem}. The spawner is switched off.");
            enabled = false;
            return;
        }
        _onPull ??= OnPull;
        _onPush ??= OnPush;
        _cubePool = new ObjectPoolTarv<PoolObject>(cubePrefab!, _onPull, _onPush, number);
        _spherePool = new ObjectPoolTarv<PoolObject>(spherePrefab!, 0);
    }

    protected override void Update()
    {
        if (_cubePool is null || _spherePool is null) return;
        Vector3 at = transform.position;
        if (Input.GetMouseButtonDown(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began)) Drop(_cubePool, at);
        if (Input.GetMouseButtonDown(1)) Drop(_spherePool, at);
    }

    private static void Drop(ObjectPoolTarv<PoolObject> pool, Vector3 at)
    {
        PoolObject pulled = pool.Pull(at);
        Rigidbody? body = pulled.GetComponent<Rigidbody>();
        if (body != null) body.velocity = Vector3.Zero;
    }

    private static string? CheckTemplate(GameObject? template, string field)
    {
        if (template == null) return $"has no template in field \"{field}\"";
        if (template.GetComponent<PoolObject>() == null) return $"template \"{template.name}\" (field \"{field}\") has no PoolObject";
        if (template.GetComponent<Rigidbody>() == null) return $"template \"{template.name}\" (field \"{field}\") has no Rigidbody";
        return null;
    }

    // The sample's pull and push callbacks; they show where a pool user would hook in.
    private void OnPull(PoolObject pulled)
    {
    }

    private void OnPush(PoolObject pushed)
    {
    }
}

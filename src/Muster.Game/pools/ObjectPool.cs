namespace Muster.Game;

/// <summary>
/// The scene's pool of plain scene objects, filed by object name with one first-in-first-out line
/// per name. The first pool created in a scene becomes <see cref="Instance"/>; a second one does
/// not replace it. An object waits in the pool at most once.
/// </summary>
public class ObjectPool : Behaviour
{
    /// <summary>The pool of the running scene, or none.</summary>
    public static ObjectPool? Instance { get; private set; }

    /// <summary>The waiting objects, by name; every pool starts empty.</summary>
    [NonSerialized] public Dictionary<string, Queue<GameObject>> objectPool = new(StringComparer.Ordinal);

    private readonly HashSet<GameObject> _waiting = new(ReferenceEqualityComparer.Instance);

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
    }

    /// <summary>
    /// The object that has waited longest under the name of <paramref name="prefab"/>, activated; when
    /// none waits, a new copy of <paramref name="prefab"/> with exactly its name and its active state.
    /// </summary>
    public GameObject GetGameObject(GameObject prefab)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        if (objectPool.TryGetValue(prefab.name, out Queue<GameObject>? queue))
        {
            while (queue.Count > 0)
            {
                GameObject waiting = queue.Dequeue();
                _waiting.Remove(waiting);
                // Objects destroyed while waiting are dropped.
                if (waiting == null) continue;
                waiting.SetActive(true);
                return waiting;
            }
        }
        return CreateNewObject(prefab);
    }

    /// <summary>Files the object under its name and deactivates it. An object already waiting is left as it is.</summary>
    public void PoolGameObject(GameObject objectToPool)
    {
        ArgumentNullException.ThrowIfNull(objectToPool);
        if (_waiting.Add(objectToPool))
        {
            if (!objectPool.TryGetValue(objectToPool.name, out Queue<GameObject>? queue))
            {
                queue = new Queue<GameObject>();
                objectPool.Add(objectToPool.name, queue);
            }
            queue.Enqueue(objectToPool);
        }
        objectToPool.SetActive(false);
    }

    // The copy keeps the template's name, so it is filed under that name when pooled.
    private static GameObject CreateNewObject(GameObject prefab)
    {
        GameObject copy = Instantiate(prefab);
        copy.name = prefab.name;
        return copy;
    }
}

/*
 * Tests SpawnerExample, its two static pools and the ShapeShredder in a world put together in
 * code, without a scene file. The helpers make inactive templates, a spawner that is switched on
 * once its fields are set, and a trigger box below it. Tests click in scripted frames through
 * SampleTest, then compare pool counts with the active shapes. Each enable of a spawner replaces
 * the static pools, so they must be read after the spawner is made.
 */
namespace Muster.Game.Tests.Samples;

public sealed class SpawnerExampleTests : SampleTest
{
    private readonly Vector2 _somewhere = new(100f, 100f);

    /// <summary>
    /// Switched off before its components are added, so the template itself neither falls nor
    /// counts in Active. The two flags leave out a component for the tests of bad fields.
    /// </summary>
    private static GameObject Template(string name, bool poolObject = true, bool body = true)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.AddComponent<BoxCollider>();
        if (body) go.AddComponent<Rigidbody>().useGravity = true;
        if (poolObject) go.AddComponent<PoolObject>();
        return go;
    }

    private static SpawnerExample Spawner(GameObject? cube, GameObject? sphere, int number)
    {
        var go = new GameObject("Spawner");
        // Kept inactive until the fields are set, because the spawner checks them and fills its
        // pools when it is enabled.
        go.SetActive(false);
        go.transform.position = new Vector3(0f, 2f, 0f);
        SpawnerExample spawner = go.AddComponent<SpawnerExample>();
        spawner.cubePrefab = cube;
        spawner.spherePrefab = sphere;
        spawner.number = number;
        go.SetActive(true);
        return spawner;
    }

    private static void Shredder()
    {
        var go = new GameObject("Shredder");
        // Lies five units under the spawner, from y 2 to y -3, so shapes dropped there fall
        // straight into it.
        go.transform.position = new Vector3(0f, -3f, 0f);
        go.transform.localScale = new Vector3(10f, 1f, 10f);
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.AddComponent<ShapeShredder>();
    }

    /// <summary>
    /// The search skips inactive objects, so templates and shapes waiting in a pool are left out.
    /// </summary>
    private static List<PoolObject> Active() => Object.FindObjectsOfType<PoolObject>().ToList();

    [Fact]
    public void Presses_drop_pooled_shapes_that_the_shredder_sends_back_to_their_pools()
    {
        Shredder();
        SpawnerExample spawner = Spawner(Template("Cube"), Template("Sphere"), 3);
        Assert.Equal(3, SpawnerExample.CubePool!.PooledCount);
        Assert.Equal(0, SpawnerExample.SpherePool!.PooledCount);
        Assert.Empty(Active());

        // Both buttons go down in frame 1: button 0 drops a cube and button 1 a sphere.
        script.Press(1, _somewhere).Press(1, _somewhere, 1).Release(2).Release(2, 1);
        StepTo(1);
        Assert.Equal(2, SpawnerExample.CubePool.PooledCount);
        Assert.Equal(0, SpawnerExample.SpherePool.PooledCount);   // made new, since none waited
        List<PoolObject> falling = Active();
        Assert.Equal(2, falling.Count);
        // In the frame that drops them the shapes have not yet moved from the spawner.
        Assert.All(falling, p => Assert.Equal(spawner.transform.position, p.transform.position));

        // Frame 80 is 1.6 simulated seconds in, long enough for both to fall and be returned.
        StepTo(80);
        Assert.Empty(Active());
        Assert.Equal(3, SpawnerExample.CubePool.PooledCount);
        Assert.Equal(1, SpawnerExample.SpherePool.PooledCount);

        // The same cube comes back at the spawner, at rest, although it was falling when shredded.
        PoolObject waiting = SpawnerExample.CubePool.pooledObjects.First();
        // The waiting cube still has its falling speed, so the zero found after the next click
        // shows that the speed is cleared when the cube is dropped again.
        Assert.NotEqual(Vector3.Zero, waiting.GetComponent<Rigidbody>()!.velocity);
        Click(81, _somewhere);
        StepTo(81);
        PoolObject again = Assert.Single(Active());
        Assert.Same(waiting, again);
        Assert.Equal(Vector3.Zero, again.GetComponent<Rigidbody>()!.velocity);
        Assert.Equal(spawner.transform.position, again.transform.position);
        Assert.Empty(log.entries);
    }

    [Fact]
    public void Every_enable_makes_new_pools_and_the_old_pools_objects_stay()
    {
        SpawnerExample spawner = Spawner(Template("Cube"), Template("Sphere"), 2);
        ObjectPoolTarv<PoolObject> first = SpawnerExample.CubePool!;
        // Switching the component off and on is a second enable, which fills a new cube pool with
        // two more.
        spawner.enabled = false;
        spawner.enabled = true;
        Assert.NotSame(first, SpawnerExample.CubePool);
        Assert.Equal(2, SpawnerExample.CubePool!.PooledCount);
        // The two templates, the old pool's two cubes and the new pool's two.
        Assert.Equal(6, Object.FindObjectsOfType<PoolObject>(true).Length);
    }

    [Theory]
    [InlineData("no cube", "cubePrefab")]
    [InlineData("no sphere", "spherePrefab")]
    [InlineData("cube without pool object", "PoolObject")]
    [InlineData("sphere without body", "Rigidbody")]
    [InlineData("negative number", "number")]
    public void A_spawner_with_bad_fields_reports_them_and_stays_off(string fault, string named)
    {
        // Only the part named by the fault is bad and the rest is sound, so the single error
        // logged must be about that part.
        GameObject? cube = fault switch
        {
            "no cube" => null,
            "cube without pool object" => Template("Cube", poolObject: false),
            _ => Template("Cube"),
        };
        GameObject? sphere = fault switch
        {
            "no sphere" => null,
            "sphere without body" => Template("Sphere", body: false),
            _ => Template("Sphere"),
        };
        SpawnerExample spawner = Spawner(cube, sphere, fault == "negative number" ? -1 : 1);
        // A click after the failed start shows that the disabled spawner drops nothing.
        Click(1, _somewhere);
        StepTo(2);
        Assert.False(spawner.enabled);
        Assert.Empty(Active());
        (LogLevel level, string message) = Assert.Single(log.entries);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(named, message, StringComparison.Ordinal);
        Assert.StartsWith("Spawner", message, StringComparison.Ordinal);
    }
}

/*
 * Checks how a scene's declared capacity travels from the scene file to the world that loads it. A
 * build.json lists two scenes, and LoadScene picks one by its index there. The first test writes
 * counts with SceneWriter, loads them, compares them and measures allocation against them; the
 * second feeds in malformed blocks. A load asked for through SceneManager is checked only after
 * the host has stepped.
 */
namespace Muster.Engine.Tests;

public sealed class SceneCapacityTests : SceneTest
{
    private const string PROBE = """{"name": "Ok", "components": [{"type": "FixtureProbe", "fields": {"label": "ok"}}]}""";

    /// <summary>
    /// The capacity text is spliced in unquoted, so a caller can pass JSON of the wrong shape, such
    /// as [10]; null leaves the key out altogether.
    /// </summary>
    private static string SceneText(string? capacity)
        => "{" + (capacity is null ? "" : "\"capacity\": " + capacity + ", ") + "\"objects\": [" + PROBE + "]}";

    [Fact]
    public void A_declared_capacity_is_written_read_back_and_sizes_the_world_and_a_scene_without_one_declares_none()
    {
        var declared = new WorldCapacity { objects = 4000, behaviours = 9000, updates = 3000, routines = 2500, colliders = 3000, bodies = 1200, trailRenderers = 800 };
        string written = SceneWriter.Write(new List<GameObject> { new("Ok") }, declared);
        Scratch(("build.json", """{"scenes": ["scenes/sized.json", "scenes/plain.json"]}"""),
                ("scenes/sized.json", written),
                ("scenes/plain.json", SceneText(null)));

        host.LoadScene(0);
        host.Step(0.02f);
        WorldCapacity? read = World.Current.declaredCapacity;
        Assert.NotNull(read);
        Assert.Equal(WorldCapacity.names.Select(n => declared[n]), WorldCapacity.names.Select(n => read![n]));
        // Sized at load: as many colliders as declared join without the physics tables growing.
        var sleeping = new List<GameObject>();
        // 2900 stays under the 3000 colliders declared, so switching them on should need no larger
        // table.
        for (int i = 0; i < 2900; i++)
        {
            SphereCollider s = PhysicsMakers.Sphere("S" + i, new Vector3(i % 60, 0f, i / 60), 0.35f, true);
            s.gameObject.SetActive(false);
            sleeping.Add(s.gameObject);
        }
        // Steps once before measuring, so this frame's work after making the spheres is not
        // counted.
        host.Step(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (GameObject go in sleeping) go.SetActive(true);
        host.Step(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The bound is 46,400 bytes, 16 for each collider, so small allocations pass.
        Assert.True(allocated < 2900 * 16, $"{allocated} bytes allocated");

        SceneManager.LoadScene(1);
        host.Step(0.02f);
        Assert.Equal("plain", SceneManager.GetActiveScene().name);
        Assert.Null(World.Current.declaredCapacity);
    }

    [Theory]
    [InlineData("""{"colliders": -1}""", "capacity.colliders", "at least 0")]
    [InlineData("""{"colliders": 1.5}""", "capacity.colliders", "whole number")]
    [InlineData("""{"soldiers": 10}""", "capacity.soldiers", "unknown capacity")]
    [InlineData("""[10]""", "capacity", "expected an object")]
    public void A_bad_capacity_block_is_an_error_naming_the_file_and_the_count_and_the_old_scene_runs_on(string block, string field, string problem)
    {
        Scratch(("build.json", """{"scenes": ["scenes/ok.json", "scenes/bad.json"]}"""),
                ("scenes/ok.json", SceneText(null)),
                ("scenes/bad.json", SceneText(block)));
        host.LoadScene(0);
        host.Step(0.02f);
        SceneManager.LoadScene(1);
        host.Run(2, 0.02f);

        Assert.Equal("ok", SceneManager.GetActiveScene().name);
        // Exactly one message must hold both the place and the problem, so an error logged twice
        // fails too.
        Assert.Single(log.Messages, m => m.Contains($"scenes/bad.json, field \"{field}\"", StringComparison.Ordinal) && m.Contains(problem, StringComparison.Ordinal));
    }
}

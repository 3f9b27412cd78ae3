using static Muster.Engine.Tests.PhysicsMakers;

namespace Muster.Engine.Tests;

public sealed class LayerCollisionTests : WorldTest
{
    [Fact]
    public void Ignored_layers_pass_through_each_other_yet_meet_other_layers_and_stay_visible_to_queries()
    {
        // The settings, listed in any order, name layers defined after the pairs; the physics
        // reads them when the first collider of the world wakes it.
        Settings.current = Settings.Parse("""{"ignoreLayerCollisions":[["Shot","Shot"]],"layers":{"Shot":13,"Target":14}}""", "config.json");
        SphereCollider a = Sphere("A", Vector3.Zero, 0.5f, true, BodyKind.Kinematic, probe: true);
        SphereCollider b = Sphere("B", new Vector3(5f, 0f, 0f), 0.5f, true, BodyKind.Kinematic, probe: true);
        SphereCollider wall = Sphere("Wall", new Vector3(0f, 0f, 5f), 0.5f, true, probe: true);
        a.gameObject.layer = b.gameObject.layer = 13;
        wall.gameObject.layer = 14;
        Assert.True(Physics.GetIgnoreLayerCollision(13, 13));
        Assert.False(Physics.GetIgnoreLayerCollision(13, 14));
        world.Step(0.02f);

        b.transform.position = Vector3.Zero;
        world.Step(0.02f);
        Assert.Equal(0, a.Probe().count);
        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 1f, 1 << 13).Length);

        a.transform.position = new Vector3(0f, 0f, 5f);
        world.Step(0.02f);
        Assert.Equal(new[] { "Wall" }, a.Probe().met);

        // Switched back on at run time, the pair meets like any other.
        Physics.IgnoreLayerCollision(13, 13, false);
        b.transform.position = new Vector3(0f, 0f, 5f);
        world.Step(0.02f);
        Assert.Equal(new[] { "Wall", "B" }, a.Probe().met);
    }
}

public sealed class CrowdContactTests : WorldTest
{
    /// <summary>A volley of shots flying through a packed crowd with a building in it; who met whom, by name.</summary>
    private (List<string> physics, List<string> bruteForce) Volley()
    {
        var brute = new BruteForceContacts();
        var made = new List<GameObject>();
        for (int x = 0; x < 20; x++)
        {
            for (int z = 0; z < 20; z++) made.Add(PhysicsMakers.Sphere($"S{x}_{z}", new Vector3(x * 0.7f, 0f, z * 0.7f), 0.35f, true).gameObject);
        }
        made.Add(PhysicsMakers.Box("House", new Vector3(7f, 0f, 7f), new Vector3(3f, 3f, 3f), Quaternion.Identity, true).gameObject);
        // Runners that cross the volley's path in big strides, as recruits called from afar do.
        var runners = new List<SphereCollider>();
        for (int r = 0; r < 6; r++)
        {
            SphereCollider runner = PhysicsMakers.Sphere($"Runner{r}", new Vector3(2f + r * 2.3f, 0f, -20f), 0.35f, true);
            runners.Add(runner);
            made.Add(runner.gameObject);
        }
        var shots = new List<SphereCollider>();
        for (int i = 0; i < 80; i++)
        {
            SphereCollider shot = PhysicsMakers.Sphere($"Shot{i}", new Vector3(-3f, 0f, i * 0.17f), 0.2f, true, BodyKind.Kinematic, probe: true);
            shots.Add(shot);
            made.Add(shot.gameObject);
        }
        foreach (GameObject go in made) brute.Watch(go.GetComponent<Collider>()!);
        world.Step(0.02f);
        brute.AfterStep();
        // Slow shots and fast ones (a step longer than the shots themselves).
        for (int f = 0; f < 40; f++)
        {
            for (int i = 0; i < shots.Count; i++) shots[i].transform.position += new Vector3(i % 2 == 0 ? 0.15f : 0.9f, 0f, 0f);
            foreach (SphereCollider runner in runners) runner.transform.position += new Vector3(0f, 0f, 2.7f);
            world.Step(0.02f);
            brute.AfterStep();
        }
        var met = new List<string>();
        var expected = new List<string>();
        foreach (SphereCollider shot in shots)
        {
            met.Add(shot.name + ": " + string.Join(",", shot.Probe().met));
            expected.Add(shot.name + ": " + string.Join(",", brute.met[shot]));
        }
        foreach (GameObject go in made) Object.Destroy(go);
        world.Step(0.02f);
        return (met, expected);
    }

    [Fact]
    public void A_volley_through_a_crowd_meets_exactly_what_a_brute_force_scan_meets()
    {
        (List<string> met, List<string> expected) = Volley();
        Assert.Contains(met, m => m.Contains("House", StringComparison.Ordinal));
        Assert.Contains(met, m => m.Contains("Runner", StringComparison.Ordinal));
        Assert.True(met.Sum(m => m.Split(',').Length) > 80 * 5, "every shot crosses several soldiers");
        Assert.Equal(expected, met);
    }

    [Theory]
    // Far apart: the grid over both crowds is too big for cells of 1 and takes bigger ones.
    [InlineData(300f)]
    [InlineData(12f)]
    public void The_grid_over_searchers_far_apart_still_meets_each_crowd(float apart)
    {
        var shots = new List<SphereCollider>();
        foreach (Vector3 at in new[] { Vector3.Zero, new Vector3(apart, 0f, apart) })
        {
            PhysicsMakers.Sphere("Soldier", at + new Vector3(1f, 0f, 0f), 0.35f, true);
            // A wall reaching in from far outside the searchers' ground.
            PhysicsMakers.Box("Wall", at + new Vector3(-30f, 0f, 2f), new Vector3(62f, 2f, 0.5f), Quaternion.Identity, true);
            shots.Add(PhysicsMakers.Sphere("Shot", at, 0.2f, true, BodyKind.Kinematic, probe: true));
        }
        PhysicsMakers.Sphere("FarAway", new Vector3(-500f, 0f, 0f), 0.35f, true);
        world.Step(0.02f);
        foreach (SphereCollider shot in shots)
        {
            // One step to the soldier, then one to the wall.
            shot.transform.position += new Vector3(0.9f, 0f, 0f);
            world.Step(0.02f);
            shot.transform.position += new Vector3(-0.9f, 0f, 1.8f);
            world.Step(0.02f);
        }
        Assert.All(shots, s => Assert.Equal(new[] { "Soldier", "Wall" }, s.Probe().met));
    }
}

/*
 * Fills an arena with randomly placed colliders, moves them before each world step, and checks
 * that the contacts recorded by probes equal those found by BruteForceContacts. The scan must
 * watch each collider before the first step and run after each world step, so that both sides
 * follow the same movements. Comparison waits until the last step, when the accumulated met
 * collections are held against each other. The seed fixes the scene and the moves, so a failing
 * row can be repeated; adding, removing or reordering a random draw changes the whole scene for
 * that seed.
 */
using static Muster.Engine.Tests.PhysicsMakers;

namespace Muster.Engine.Tests;

public sealed class TriggerCrossCheckTests : WorldTest
{
    /// <summary>
    /// Worker count and part size are static on JobSystem, so a value set by one row would outlast
    /// it. This object is held for one test row and disposed with it.
    /// </summary>
    private readonly JobSettingsKept _jobSettings = new();

    public override void Dispose()
    {
        _jobSettings.Dispose();
        base.Dispose();
    }

    // The contact search runs on the job system's workers: one searcher a part, so even the small
    // scenes spread over every worker.
    [Theory]
    [InlineData(1, 60, 1)]
    [InlineData(2, 200, 1)]
    [InlineData(2, 200, 4)]
    [InlineData(3, 400, 1)]
    [InlineData(3, 400, 8)]
    [InlineData(4, 120, 3)]
    public void Every_contact_a_brute_force_scan_sees_is_reported_once_and_no_other(int seed, int count, int workers)
    {
        JobSystem.SetWorkerCount(workers);
        JobSystem.partSize = 1;
        // Shot is layer 13 and Target 14, and Shot against Shot is ignored. Pairs on equal layers
        // are thus covered both with contacts allowed (0 and 14) and with contacts suppressed
        // (13).
        Settings.current = Settings.Parse("""{"ignoreLayerCollisions":[["Shot","Shot"]],"layers":{"Shot":13,"Target":14}}""", "config.json");
        var rng = new System.Random(seed);
        float Next(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var brute = new BruteForceContacts();
        var all = new List<Collider>();
        // The side grows with the square root of the count, which keeps the crowding equal at
        // about 1.44 square units a collider: 400 colliders get a side of 24.
        float side = MathF.Sqrt(count) * 1.2f;
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(Next(0f, side), Next(-0.3f, 0.3f), Next(0f, side));
            bool trigger = rng.NextDouble() < 0.7;
            // The upper bound is excluded, so this draws the body kinds with values 0 and 1.
            var body = (BodyKind)rng.Next(0, 2);
            bool probe = rng.NextDouble() < 0.5;
            Collider c;
            if (rng.NextDouble() < 0.75)
            {
                c = Sphere($"S{i}", at, Next(0.1f, 0.6f), trigger, body, probe);
            }
            else
            {
                var size = new Vector3(Next(0.2f, 2f), Next(0.2f, 2f), Next(0.2f, 2f));
                c = Box($"B{i}", at, size, Quaternion.CreateFromYawPitchRoll(Next(0f, 6.28f), 0f, 0f), trigger, body, probe);
                // Scaling a box that is already turned makes the search use the scaled size along
                // the box's own axes.
                if (rng.NextDouble() < 0.3) c.transform.localScale = new Vector3(Next(0.5f, 2f), 1f, Next(0.5f, 2f));
            }
            // A few big ones, as a building among soldiers.
            if (i % 37 == 0 && c is SphereCollider big) big.radius = Next(2f, 6f);
            // A third of the colliders each go to the default layer, Shot and Target.
            c.gameObject.layer = rng.Next(0, 3) switch { 0 => 0, 1 => 13, _ => 14 };
            all.Add(c);
            brute.Watch(c);
        }
        for (int step = 0; step < 60; step++)
        {
            foreach (Collider c in all)
            {
                // One roll picks at most one action, by cumulative limits: 40% walk, 10% stride,
                // 1% jump, and the rest mostly stand. From 0.51 to 0.52 a box turns, but a sphere
                // fails that test and falls through to the enabled switch, so spheres toggle on
                // 1.5% of rolls and boxes on 0.5%.
                double roll = rng.NextDouble();
                // Most stand or walk; some stride far in one step (swept), a few jump across the arena.
                if (roll < 0.4) c.transform.position += new Vector3(Next(-0.2f, 0.2f), 0f, Next(-0.2f, 0.2f));
                else if (roll < 0.5) c.transform.position += new Vector3(Next(-3f, 3f), 0f, Next(-3f, 3f));
                else if (roll < 0.51) c.transform.position = new Vector3(Next(0f, side), 0f, Next(0f, side));
                else if (roll < 0.52 && c is BoxCollider) c.transform.rotation = Quaternion.CreateFromYawPitchRoll(Next(0f, 6.28f), 0f, 0f);
                else if (roll < 0.525) c.enabled = !c.enabled;
            }
            world.Step(0.02f);
            // Has to follow each step before anything moves again, or the scan would miss the
            // positions that step worked on.
            brute.AfterStep();
        }
        int reported = 0;
        foreach (Collider c in all)
        {
            ContactProbe? probe = c.GetComponent<ContactProbe>();
            // About half the colliders carry a probe. A pair is compared from each side that has
            // one, and a pair without any goes unchecked.
            if (probe == null) continue;
            Assert.Equal(brute.met[c], probe.met);
            reported += probe.count;
        }
        // Two empty results would also be equal, so the scene must prove itself busy: with 60
        // colliders, more than 15 reports are needed.
        Assert.True(reported > count / 4, $"the scene should make plenty of contacts, made {reported}");
    }

    // Shots flying long straight paths through a crowd in one step each, at every angle, some far
    // from the origin where rounding is coarser: the search along each path finds every target a
    // brute-force scan of all pairs sees, and no other.
    [Theory]
    [InlineData(5, 0f, 6f, 1)]
    [InlineData(6, 0f, 14f, 4)]
    [InlineData(7, 3000f, 9f, 1)]
    [InlineData(8, -250f, 20f, 8)]
    public void Shots_on_long_paths_through_a_crowd_meet_what_a_brute_force_scan_sees(int seed, float origin, float stride, int workers)
    {
        JobSystem.SetWorkerCount(workers);
        JobSystem.partSize = 1;
        var rng = new System.Random(seed);
        float Next(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var brute = new BruteForceContacts();
        var shots = new List<Collider>();
        var crowd = new List<Collider>();
        const float SIDE = 30f;
        // Shifts the whole arena by the origin on both axes. At 3000 neighbouring floats lie about
        // 0.00024 apart, against far finer steps near zero.
        Vector3 At(float x, float z) => new(origin + x, 0f, origin + z);
        for (int i = 0; i < 300; i++)
        {
            // Every fifth one is a box, giving 60 boxes and 240 spheres. None asks for a probe,
            // because only the shots' side is compared.
            Collider c = i % 5 == 4
                ? Box($"B{i}", At(Next(0f, SIDE), Next(0f, SIDE)), new Vector3(Next(0.3f, 1.5f), 1f, Next(0.3f, 1.5f)), Quaternion.CreateFromYawPitchRoll(Next(0f, 6.28f), 0f, 0f), body: BodyKind.Kinematic)
                : Sphere($"S{i}", At(Next(0f, SIDE), Next(0f, SIDE)), Next(0.15f, 0.5f), trigger: rng.NextDouble() < 0.5, body: BodyKind.Kinematic);
            crowd.Add(c);
            brute.Watch(c);
        }
        for (int i = 0; i < 40; i++)
        {
            SphereCollider shot = Sphere($"Shot{i}", At(Next(0f, SIDE), Next(0f, SIDE)), Next(0.05f, 0.3f), trigger: true, body: BodyKind.Kinematic, probe: true);
            shots.Add(shot);
            brute.Watch(shot);
        }
        int reported = 0;
        for (int step = 0; step < 50; step++)
        {
            foreach (Collider shot in shots)
            {
                // Every angle, the axes and the diagonals among them; back into the arena when out.
                float angle = step % 7 == 0 ? (rng.Next(0, 8) * MathF.PI / 4f) : Next(0f, 6.2832f);
                // A shot covers half to all of the stride in one step, so with a stride of 20 it
                // moves 10 to 20 units, many times its own radius. Testing only the end position
                // would miss what lies between.
                Vector3 p = shot.transform.position + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * stride * Next(0.5f, 1f);
                // A shot that would leave is put at a random point inside instead. That is still
                // one move within the step, and it can be longer than the stride.
                if (p.X < origin || p.X > origin + SIDE || p.Z < origin || p.Z > origin + SIDE) p = At(Next(0f, SIDE), Next(0f, SIDE));
                shot.transform.position = p;
            }
            // Some of the crowd walks, a few stride.
            foreach (Collider c in crowd)
            {
                double roll = rng.NextDouble();
                // The crowd moves before the same step as the shots, so both partners of a pair
                // can be in motion.
                if (roll < 0.3) c.transform.position += new Vector3(Next(-0.2f, 0.2f), 0f, Next(-0.2f, 0.2f));
                else if (roll < 0.35) c.transform.position += new Vector3(Next(-2f, 2f), 0f, Next(-2f, 2f));
            }
            world.Step(0.02f);
            brute.AfterStep();
        }
        foreach (Collider shot in shots)
        {
            Assert.Equal(brute.met[shot], shot.Probe().met);
            reported += shot.Probe().count;
        }
        // Guards against an empty agreement: 40 shots over 50 steps make 2000 paths, which must
        // yield more than 200 reports.
        Assert.True(reported > 200, $"the shots should meet plenty on their paths, met {reported}");
    }
}

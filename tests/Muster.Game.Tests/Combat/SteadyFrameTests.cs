/*
 * Measures that a busy scene allocates no managed memory per frame once it has settled. The test
 * sets up walkers, builders, shots and labels, gives the moving ones circling points to follow,
 * runs 200 frames to warm up and then compares the thread's allocation counter across 200 more.
 * The closing checks on shots and builders prove that they were still at work during the measured
 * frames.
 */
using Muster.Game.Tests.Soldiers;
using static Muster.Game.SoldierBase;

namespace Muster.Game.Tests.Combat;

public sealed class SteadyFrameTests : SoldierTest
{
    /// <summary>Keeps a point circling, so everything that follows it has work every frame.</summary>
    private sealed class Circler : Behaviour
    {
        public float radius = 5f;
        public float phase;

        protected override void Update()
        {
            // The phase grows by one radian per second, so the point moves at radius units per
            // second: 5 for the default radius.
            phase += Time.deltaTime;
            transform.position = new Vector3(MathF.Cos(phase) * radius, 0f, MathF.Sin(phase) * radius);
        }
    }

    /// <summary>
    /// The object stays at the origin until its first Update puts it on the circle.
    /// </summary>
    private static Transform Circling(string name, float radius, float phase)
    {
        Circler c = new GameObject(name).AddComponent<Circler>();
        c.radius = radius;
        c.phase = phase;
        return c.transform;
    }

    [Fact]
    public void Walking_building_soldiers_projectiles_in_flight_and_labels_allocate_nothing_per_frame()
    {
        var camera = new GameObject("Camera") { tag = Camera.MAIN_CAMERA_TAG };
        camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 20f, -20f);
        BuildingController site = MakeSite("Site", new Vector3(0f, 0f, 30f), 0f);
        BulletComponent template = MakeBulletTemplate();
        var walkers = new List<SoldierBase>();
        for (int i = 0; i < 40; i++)
        {
            SoldierBase s = MakeSoldier("Walker" + i, new Vector3(i, 0f, 0f));
            walkers.Add(s);
        }
        var builders = new List<SoldierBase>();
        for (int i = 0; i < 10; i++)
        {
            SoldierBase s = MakeSoldier("Builder" + i, new Vector3(i, 0f, 25f));
            // The final check needs the builders still in the Building state after 400 frames, so
            // the interval is far longer than the run.
            s.BuildInterval = 1e6f;
            builders.Add(s);
        }
        var shots = new List<BulletComponent>();
        for (int i = 0; i < 20; i++)
        {
            BulletComponent b = Object.Instantiate(template, new Vector3(0f, 50f + i, 0f), Quaternion.Identity);
            // Outlasts the run, so that no shot expires while allocations are counted.
            b.bulletLifeTime = 1000f;
            b.Init(i % 3, -1f, Circling("Aim" + i, 100f, i), 0.01f, true, ESoldierType.Ally, BuildingAttackController.TowerType.Ally, null);
            shots.Add(b);
        }
        for (int i = 0; i < 10; i++) new GameObject("Label" + i).AddComponent<FaceCameraComponent>();
        // One frame lets the new objects start before targets and states are handed to them.
        Frames(1);
        for (int i = 0; i < walkers.Count; i++)
        {
            // Radii run from 3 to 6.9 and each walker starts one radian further on, which spreads
            // the points out.
            walkers[i].SoldierMovementComponent.MoveTarget = Circling("Point" + i, 3f + i * 0.1f, i);
            walkers[i].SoldierState = ESoldierState.Moving;
        }
        foreach (SoldierBase b in builders)
        {
            // Already at its build point: it turns to building in the first frame and keeps following the point.
            b.SoldierMovementComponent.MoveTarget = Point("BuildPoint", b.transform.position);
            b.SoldierBuildComponent.BuildTarget = site;
            b.SoldierState = ESoldierState.Building;
        }

        // The first frames fill the physics' spatial cells as the crowd spreads out over its circles.
        Frames(200);
        // The counter only grows, and a collection does not lower it, but it covers this thread
        // alone: work done on another thread would not be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        // Read before the assertions, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(shots, s => Assert.True(s.gameObject));
        Assert.All(builders, b => Assert.Equal(ESoldierState.Building, b.SoldierState));
        Assert.Equal(0, allocated);
    }
}

/*
 * Checks the physics sphere queries, collider bounds and raycasts against answers worked out
 * independently. The largest test builds a seeded random scene, changes it in rounds, and after
 * each round holds the three sphere queries against Scan, a plain walk over the colliders. The
 * other tests use small fixed scenes whose distances can be worked out by hand: exact touching,
 * buffer filling, refused arguments, world bounds and ray hits. Colliders are made in the world
 * that the base class provides, and the static Physics calls are expected to see them there,
 * including after a move with no step in between.
 */
using static Muster.Engine.Tests.PhysicsMakers;
using SysRandom = System.Random;

namespace Muster.Engine.Tests;

public sealed class OverlapSphereTests : WorldTest
{
    /// <summary>The brute-force answer: every live, enabled collider in the mask that touches the sphere, in creation order.</summary>
    private static List<Collider> Scan(Vector3 center, float radius, int mask)
    {
        // Scan tests the mask and the enabled flag itself but not whether the object is active, so
        // for inactive objects the answer rests on what FindObjectsOfType returns. Triggers are
        // not filtered, so the queries must report them too.
        var found = new List<Collider>();
        foreach (Collider c in Object.FindObjectsOfType<Collider>())
        {
            if (!c.enabled || (mask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.ComputeWorldShape().TouchesSphere(center, radius)) found.Add(c);
        }
        // Check compares element by element, so order matters. Sorting by instance ID stands for
        // creation order and makes the result independent of the order in which the objects were
        // found.
        found.Sort((a, b) => a.GetInstanceID().CompareTo(b.GetInstanceID()));
        return found;
    }

    public static TheoryData<int, float> Scenes()
    {
        var data = new TheoryData<int, float>();
        // Cell sizes: tiny (big queries fall back to a full scan, big boxes to the oversized list), usual, huge (all in a few cells).
        foreach (float cell in new[] { 0.1f, PhysicsWorld.DEFAULT_CELL_SIZE, 50f })
        {
            for (int seed = 1; seed <= 3; seed++) data.Add(seed, cell);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void OverlapSphere_agrees_with_a_brute_force_scan_on_random_scenes_masks_and_radii_and_after_random_moves(int seed, float cellSize)
    {
        // Everything random comes from this one seeded generator, so a failing row repeats
        // exactly. Adding, removing or reordering a draw changes the whole scene after it.
        var rng = new SysRandom(seed);
        // Set before the first collider is made, so the whole scene is built under the cell size
        // being tested.
        world.GetService<PhysicsWorld>().cellSize = cellSize;
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Vector3 P(float span, float height) => new(R(-span, span), R(-height, height), R(-span, span));
        Quaternion Q() => Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));

        var parents = new List<GameObject>();
        for (int i = 0; i < 8; i++)
        {
            var p = new GameObject("Parent" + i);
            p.transform.SetPositionAndRotation(P(20f, 1f), Q());
            // Even parents scale evenly, odd ones differently per axis. A turned child under an
            // uneven parent is the hard case for working out a world shape.
            p.transform.localScale = i % 2 == 0 ? new Vector3(R(0.5f, 2f)) : new Vector3(R(0.5f, 2f), R(0.5f, 2f), R(0.5f, 2f));
            parents.Add(p);
        }
        var all = new List<Collider>();
        var exact = new List<SphereCollider>();

        Collider AddRandom()
        {
            var go = new GameObject("C" + all.Count);
            if (rng.Next(3) == 0) go.transform.SetParent(parents[rng.Next(parents.Count)].transform, false);
            go.transform.localPosition = P(25f, 2f);
            go.transform.localRotation = Q();
            if (rng.Next(4) == 0) go.transform.localScale = new Vector3(R(0.3f, 2f), R(0.3f, 2f), R(0.3f, 2f));
            // Layers stay within 0 to 7, the same range RandomMask picks single layers from, so a
            // one-layer mask has colliders to find.
            go.layer = rng.Next(8);
            Collider c;
            if (rng.Next(2) == 0)
            {
                SphereCollider s = go.AddComponent<SphereCollider>();
                s.radius = R(0.1f, 1.5f);
                s.center = P(0.5f, 0.5f);
                c = s;
            }
            else
            {
                BoxCollider b = go.AddComponent<BoxCollider>();
                // About one box in twenty is 30 wide and deep. With cells of 0.1 that is some 300
                // cells along each side before scaling, while with cells of 50 it fits in a few.
                b.size = rng.Next(20) == 0 ? new Vector3(30f, 1f, 30f) : new Vector3(R(0.1f, 3f), R(0.1f, 3f), R(0.1f, 3f));
                b.center = P(0.5f, 0.5f);
                c = b;
            }
            c.isTrigger = rng.Next(3) == 0;
            if (rng.Next(10) == 0) c.enabled = false;
            if (rng.Next(15) == 0) go.SetActive(false);
            all.Add(c);
            return c;
        }

        for (int i = 0; i < 220; i++) AddRandom();
        // Balls on whole-number spots, so a query can sit exactly at their reach.
        for (int i = 0; i < 30; i++)
        {
            // Whole-number centres and a radius of 0.5 are exact in floating point, so the edge
            // tests further down need no tolerance. These balls go into their own list, not into
            // the one RandomChange scales, turns and destroys from.
            SphereCollider s = Sphere("Exact" + i, new Vector3(rng.Next(-20, 20), rng.Next(-1, 2), rng.Next(-20, 20)), 0.5f);
            s.gameObject.layer = rng.Next(8);
            exact.Add(s);
        }

        // Must hold every hit, since a cut-off result would fail the comparison in Check. The
        // scene starts with 250 colliders and gains only about 23 more at the odds in
        // RandomChange.
        var buffer = new Collider[512];
        for (int round = 0; round < 25; round++)
        {
            for (int op = 0; op < 25; op++) RandomChange();
            // Steps only after rounds 4, 9, 14, 19 and 24, so most rounds query straight after the
            // changes, with destroys still pending. Both sides must agree in that state too.
            if (round % 5 == 4) world.Step(0.02f); // destroys happen, bodies step

            for (int q = 0; q < 25; q++)
            {
                Vector3 center = P(30f, 3f);
                // About one query in ten has radius zero, which can only touch shapes that hold
                // the centre point.
                float radius = rng.Next(10) == 0 ? 0f : R(0f, 8f);
                Check(center, radius, RandomMask());
            }
            for (int q = 0; q < 6; q++)
            {
                SphereCollider s = exact[rng.Next(exact.Count)];
                if (s == null || !s.isActiveAndEnabled) continue;
                int k = rng.Next(1, 6);
                // The centre lies k units from the ball along one axis, so the ball's near edge is
                // k - 0.5 away. With k = 3, a radius of 2.5 must find it and 2.499 must not.
                Vector3 center = s.transform.position + (rng.Next(2) == 0 ? new Vector3(k, 0f, 0f) : new Vector3(0f, 0f, -k));
                int mask = 1 << s.gameObject.layer;
                List<Collider> hits = Check(center, k - 0.5f, mask);
                Assert.Contains(s, hits);
                Assert.DoesNotContain(s, Check(center, k - 0.5f - 1e-3f, mask));
            }
        }

        List<Collider> Check(Vector3 center, float radius, int mask)
        {
            List<Collider> expected = Scan(center, radius, mask);
            Collider[] got = Physics.OverlapSphere(center, radius, mask);
            Assert.Equal(expected, got);
            int n = Physics.OverlapSphereNonAlloc(center, radius, buffer, mask);
            // The buffer is reused without clearing, so entries past n are left over from earlier
            // queries and must not be compared.
            Assert.Equal(expected, buffer.Take(n));
            Assert.Equal(expected.Count > 0, Physics.CheckSphere(center, radius, mask));
            // And the plain geometry, away from rounding at the edge.
            foreach (Collider c in expected) Assert.True(Vector3.Distance(center, c.ClosestPoint(center)) <= radius + 1e-3f);
            return expected;
        }

        // A quarter of the masks take all layers, a quarter a single one, and half are random bits
        // that mix several layers. Next() is never negative, so bit 31 stays clear in those.
        int RandomMask() => rng.Next(4) switch
        {
            0 => Physics.ALL_LAYERS,
            1 => 1 << rng.Next(8),
            _ => rng.Next(),
        };

        void RandomChange()
        {
            if (rng.Next(8) == 0)
            {
                // The whole-number balls move by whole steps only, or go off and on.
                SphereCollider e = exact[rng.Next(exact.Count)];
                if (rng.Next(4) == 0) e.enabled = !e.enabled;
                else e.transform.position += new Vector3(rng.Next(-2, 3), 0f, rng.Next(-2, 3));
                return;
            }
            Collider c = all[rng.Next(all.Count)];
            // Destroyed colliders stay in the list, so the pick may be one of them. That turn then
            // changes nothing.
            if (c == null) return;
            Transform t = c.transform;
            switch (rng.Next(12))
            {
                case 0:
                case 1:
                    t.position += P(1f, 0.2f);
                    break;
                case 2:
                    t.position = P(25f, 2f);
                    break;
                case 3:
                    t.rotation = Q();
                    break;
                case 4:
                    t.localScale = new Vector3(R(0.3f, 2f), R(0.3f, 2f), R(0.3f, 2f));
                    break;
                case 5:
                    Transform parent = parents[rng.Next(parents.Count)].transform;
                    // Moves the children without writing to their own transforms, so the queries
                    // must notice a change that came from higher up.
                    parent.SetPositionAndRotation(parent.position + P(2f, 0.5f), Q());
                    break;
                case 6:
                    // The second argument decides whether the world pose is kept. When it is false
                    // the local values stay, and the collider can jump to a new place just by
                    // changing parent.
                    t.SetParent(rng.Next(2) == 0 ? null : parents[rng.Next(parents.Count)].transform, rng.Next(2) == 0);
                    break;
                case 7:
                    if (c is SphereCollider s) s.radius = R(0.1f, 2f);
                    else if (c is BoxCollider b) b.size = new Vector3(R(0.1f, 3f), R(0.1f, 3f), R(0.1f, 3f));
                    break;
                case 8:
                    c.enabled = !c.enabled;
                    break;
                case 9:
                    c.gameObject.SetActive(!c.gameObject.activeSelf);
                    break;
                case 10:
                    c.gameObject.layer = rng.Next(8);
                    break;
                default:
                    // The object is only marked here and goes at a later step, so until then it
                    // can still be picked and changed. New colliders join mid-run with higher IDs
                    // and must come last in the results.
                    if (rng.Next(2) == 0) Object.Destroy(c.gameObject);
                    else AddRandom();
                    break;
            }
        }
    }

    public enum Kind
    {
        Sphere,
        Box,
    }

    [Theory]
    // A ball of 0.5 five units off: reach is exactly 4.5, inside counts, the edge counts, a hair short does not.
    [InlineData(Kind.Sphere, 5f, 0f, 1f, 1f, 4.5f, true)]
    [InlineData(Kind.Sphere, 5f, 0f, 1f, 1f, 4.499f, false)]
    [InlineData(Kind.Sphere, 0.2f, 0f, 1f, 1f, 0f, true)]
    // The largest axis of the world scale scales a ball: 0.5 x 3 reaches 1.5.
    [InlineData(Kind.Sphere, 4f, 0f, 1f, 3f, 2.5f, true)]
    [InlineData(Kind.Sphere, 4f, 0f, 1f, 3f, 2.499f, false)]
    // A unit box three units off: its face is at exactly 2.5, and still about there turned a quarter.
    [InlineData(Kind.Box, 3f, 0f, 1f, 1f, 2.5f, true)]
    [InlineData(Kind.Box, 3f, 0f, 1f, 1f, 2.499f, false)]
    [InlineData(Kind.Box, 3f, 90f, 1f, 1f, 2.5001f, true)]
    [InlineData(Kind.Box, 3f, 90f, 1f, 1f, 2.4999f, false)]
    // Turned 45 degrees its edge comes nearer: 3 - sqrt(0.5).
    [InlineData(Kind.Box, 3f, 45f, 1f, 1f, 2.2929f, true)]
    [InlineData(Kind.Box, 3f, 45f, 1f, 1f, 2.2928f, false)]
    // A box scaled 4 along x: the query centre inside it counts whatever the radius.
    [InlineData(Kind.Box, 1.5f, 0f, 4f, 1f, 0f, true)]
    public void Touching_at_exactly_the_radius_counts_and_scale_and_turn_are_honoured(Kind kind, float x, float yaw, float scaleX, float scaleY, float radius, bool expected)
    {
        var go = new GameObject("Shape");
        go.transform.SetPositionAndRotation(new Vector3(x, 0f, 0f), Mathq.Euler(0f, yaw, 0f));
        go.transform.localScale = new Vector3(scaleX, scaleY, 1f);
        // The components keep their default size, so the rows depend on a ball radius of 0.5 and a
        // unit box. For the box turned 45 degrees, 3 - 0.7071 = 2.2929 after rounding, which lies
        // between the two radii tested.
        if (kind == Kind.Sphere) go.AddComponent<SphereCollider>();
        else go.AddComponent<BoxCollider>();
        Assert.Equal(expected, Physics.OverlapSphere(Vector3.Zero, radius).Length == 1);
        Assert.Equal(expected, Physics.CheckSphere(Vector3.Zero, radius));
    }

    [Fact]
    public void The_buffer_form_fills_what_fits_in_creation_order_and_allocates_nothing()
    {
        var made = new List<Collider>();
        // Positions run from -5 to 4 on both axes, so the farthest ball is about 7.1 away and a
        // radius of 20 reaches all thirty. The pattern repeats every ten, so three balls share
        // each spot and position cannot settle their order.
        for (int i = 0; i < 30; i++) made.Add(Sphere("S" + i, new Vector3((i * 7) % 10 - 5f, 0f, (i * 3) % 10 - 5f), 0.3f, trigger: i % 2 == 0));
        // Enabled later than it was made: order is by creation, not by enabling.
        made[0].enabled = false;
        made[0].enabled = true;
        var small = new Collider[5];
        // The return value is the number written, not the number touching: thirty balls are in
        // reach and five fit.
        Assert.Equal(5, Physics.OverlapSphereNonAlloc(Vector3.Zero, 20f, small));
        Assert.Equal(made.Take(5), small);
        // A more exact array type works too, as long as what is found fits in it.
        var spheres = new SphereCollider[3];
        Assert.Equal(3, Physics.OverlapSphereNonAlloc(Vector3.Zero, 20f, spheres));
        Assert.Equal(made.Take(3), spheres);

        var buffer = new Collider[64];
        // Warm-up calls, so that one-time costs of the first queries fall before the measurement
        // starts.
        for (int i = 0; i < 10; i++) Physics.OverlapSphereNonAlloc(Vector3.Zero, 3f, buffer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            // Moving every ball each frame puts the cost of following moved colliders inside the
            // measurement as well. The shift alternates between +0.4 and -0.4, so the balls stay
            // near the queries.
            for (int i = 0; i < made.Count; i++) made[i].transform.position += new Vector3(frame % 2 == 0 ? 0.4f : -0.4f, 0f, 0f);
            total += Physics.OverlapSphereNonAlloc(new Vector3(frame % 7 - 3f, 0f, 0f), 3f, buffer, Physics.ALL_LAYERS);
            if (Physics.CheckSphere(Vector3.Zero, 1f)) total++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: queries that found nothing would also allocate nothing.
        Assert.True(total > 0);
    }

    [Fact]
    public void Bad_query_arguments_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.OverlapSphere(Vector3.Zero, -1f));
        // NaN needs its own case because it fails every comparison, so a check for radius < 0
        // alone would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.OverlapSphere(Vector3.Zero, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.CheckSphere(new Vector3(float.NaN, 0f, 0f), 1f));
        Assert.Throws<ArgumentNullException>(() => Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, null!));
        Assert.Throws<ArgumentException>(() => new Ray(Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void Bounds_are_the_world_box_around_the_shape()
    {
        SphereCollider s = Sphere("Ball", new Vector3(1f, 2f, 3f), 0.5f);
        // The largest axis scales a ball evenly: 0.5 x 2 gives a radius of 1, hence a box of 2 on
        // every side and not only along y.
        s.transform.localScale = new Vector3(1f, 2f, 1f);
        Assert.Equal(new Bounds(new Vector3(1f, 2f, 3f), new Vector3(2f)), s.bounds);

        BoxCollider b = Box("Box", Vector3.Zero, new Vector3(2f, 1f, 1f), Mathq.Euler(0f, 90f, 0f));
        // The quarter turn about y carries the local centre (1, 0, 0) to (0, 0, -1) and swaps the
        // x and z sizes, giving 1 x 1 x 2. The turn rounds, so the checks allow four decimals.
        b.center = new Vector3(1f, 0f, 0f);
        Bounds bb = b.bounds;
        Assert.Equal(0f, bb.center.X, 4);
        Assert.Equal(-1f, bb.center.Z, 4);
        Assert.Equal(new Vector3(1f, 1f, 2f).X, bb.size.X, 4);
        Assert.Equal(2f, bb.size.Z, 4);
    }

    [Theory]
    // From the left along +x: the ball at x = 3 is nearer than the box at x = 6.
    [InlineData(-5f, 1f, 0f, Physics.ALL_LAYERS, 100f, "Ball", 7.5f)]
    // Masked to the box's layer only.
    [InlineData(-5f, 1f, 0f, 1 << 3, 100f, "Box", 10.5f)]
    // Too short to reach anything.
    [InlineData(-5f, 1f, 0f, Physics.ALL_LAYERS, 7.4f, null, 0f)]
    // Starting inside the ball: the ball is passed by, the box is hit.
    [InlineData(3f, 1f, 0f, Physics.ALL_LAYERS, 100f, "Box", 2.5f)]
    // From the right along -x: the box first, its far face towards us.
    [InlineData(10f, -1f, 0f, Physics.ALL_LAYERS, 100f, "Box", 3.5f)]
    // Passing above both.
    [InlineData(-5f, 1f, 2f, Physics.ALL_LAYERS, 100f, null, 0f)]
    public void Raycast_finds_the_nearest_collider_the_ray_enters(float startX, float dirX, float height, int mask, float maxDistance, string? expected, float distance)
    {
        SphereCollider ball = Sphere("Ball", new Vector3(3f, 0f, 0f), 0.5f);
        // The ball spans x from 2.5 to 3.5 and the box from 5.5 to 6.5, so a ray from -5 meets
        // them at 7.5 and 10.5. The box is a trigger, so these rows also require rays to hit
        // triggers.
        BoxCollider box = Box("Box", new Vector3(6f, 0f, 0f), Vector3.One, Mathq.Euler(0f, 90f, 0f), trigger: true);
        box.gameObject.layer = 3;
        _ = ball;
        bool hit = Physics.Raycast(new Ray(new Vector3(startX, height, 0f), new Vector3(dirX, 0f, 0f)), out RaycastHit info, maxDistance, mask);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, info.collider.name);
        Assert.Equal(distance, info.distance, 4);
        Assert.Equal(new Vector3(startX + dirX * distance, height, 0f), info.point);
        // The normal points back against the ray, so its x is the opposite of the direction's.
        Assert.Equal(-dirX, info.normal.X, 4);
        Assert.Same(info.collider.transform, info.transform);
    }

    [Fact]
    public void A_ray_skips_the_ignore_raycast_layer_unless_asked_and_ties_go_to_the_older_collider()
    {
        // Both boxes fill the same space, with their near faces at z = 4.5, so distance cannot
        // choose between them and creation order must.
        BoxCollider first = Box("First", new Vector3(0f, 0f, 5f), Vector3.One, Quaternion.Identity);
        Box("Second", new Vector3(0f, 0f, 5f), Vector3.One, Quaternion.Identity);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out RaycastHit hit));
        Assert.Same(first, hit.collider);

        first.gameObject.layer = Physics.IGNORE_RAYCAST_LAYER;
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal("Second", hit.collider.name);
        // Naming the layer in the mask brings the first box back, and leaves out the second, which
        // is on another layer.
        Assert.True(Physics.Raycast(ray, out hit, 10f, 1 << Physics.IGNORE_RAYCAST_LAYER));
        Assert.Same(first, hit.collider);
    }
}

using static Muster.Engine.Tests.PhysicsMakers;
using SysRandom = System.Random;

namespace Muster.Engine.Tests;

/// <summary>
/// Moves are only listed and looked at by the next query (or when the list fills a batch); these check that every way a collider
/// can change between two queries is seen by the second one.
/// </summary>
public sealed class MovedColliderTests : WorldTest
{
    private static readonly Vector3 s_there = new(10f, 0f, 10f);

    public enum Change
    {
        MovedByCode,
        MovedTwiceWithoutARead,
        MovedAgainAfterAQueryThisFrame,
        ParentMoved,
        ParentMovedAfterTheChildMoved,
        TurnedWithAnOffsetCentre,
        CentreSet,
        MovedThenLayerSet,
        MovedThenSwitchedOffAndOn,
        TurnedThenMovedWithAnOffsetCentre,
        TurnedReadThenMovedWithAnOffsetCentre,
        ParentedThenMoved,
        ParentWithItsOwnColliderMoved,
        SecondColliderAddedThenMoved,
        MovedUnderATurnedScaledParent,
        MovedUnderAParentThenTheParentMoved,
    }

    [Theory]
    [InlineData(Change.MovedByCode)]
    [InlineData(Change.MovedTwiceWithoutARead)]
    [InlineData(Change.MovedAgainAfterAQueryThisFrame)]
    [InlineData(Change.ParentMoved)]
    [InlineData(Change.ParentMovedAfterTheChildMoved)]
    [InlineData(Change.TurnedWithAnOffsetCentre)]
    [InlineData(Change.CentreSet)]
    [InlineData(Change.MovedThenLayerSet)]
    [InlineData(Change.MovedThenSwitchedOffAndOn)]
    // A collider alone on a root is handed its position writes directly; these change something
    // else about it first, or give it company.
    [InlineData(Change.TurnedThenMovedWithAnOffsetCentre)]
    [InlineData(Change.TurnedReadThenMovedWithAnOffsetCentre)]
    [InlineData(Change.ParentedThenMoved)]
    [InlineData(Change.ParentWithItsOwnColliderMoved)]
    [InlineData(Change.SecondColliderAddedThenMoved)]
    // A collider alone on a child is handed its position writes too while its parent stays put.
    [InlineData(Change.MovedUnderATurnedScaledParent)]
    [InlineData(Change.MovedUnderAParentThenTheParentMoved)]
    public void The_next_query_finds_a_collider_where_it_is_now_and_not_where_it_was(Change change)
    {
        var parent = new GameObject("Parent");
        if (change == Change.ParentWithItsOwnColliderMoved) parent.AddComponent<SphereCollider>().center = new Vector3(0f, -40f, 0f);
        SphereCollider ball = Sphere("Ball", Vector3.Zero, 0.35f);
        if (change is Change.ParentMoved or Change.ParentMovedAfterTheChildMoved or Change.ParentWithItsOwnColliderMoved or Change.MovedUnderAParentThenTheParentMoved) ball.transform.SetParent(parent.transform, true);
        if (change == Change.MovedUnderATurnedScaledParent)
        {
            parent.transform.SetPositionAndRotation(new Vector3(0f, 0f, -3f), Mathq.Euler(0f, 90f, 0f));
            parent.transform.localScale = new Vector3(2f);
            ball.transform.SetParent(parent.transform, false);
            ball.transform.localPosition = new Vector3(1.5f, 0f, 0f);
            ball.center = new Vector3(0f, 0f, 3f);
        }
        if (change is Change.TurnedWithAnOffsetCentre or Change.TurnedThenMovedWithAnOffsetCentre or Change.TurnedReadThenMovedWithAnOffsetCentre) ball.center = new Vector3(0f, 0f, 14f);
        BoxCollider? company = null;
        Vector3 start = ball.transform.TransformPoint(ball.center);
        Assert.Equal(new Collider[] { ball }, Physics.OverlapSphere(start, 1f));

        int mask = 1 << 0;
        Transform t = ball.transform;
        switch (change)
        {
            case Change.MovedByCode:
                t.position = s_there;
                break;
            case Change.MovedTwiceWithoutARead:
                // The second write finds the transform stale already, so it tells nobody.
                t.position = new Vector3(5f, 0f, 5f);
                t.localPosition = s_there;
                break;
            case Change.MovedAgainAfterAQueryThisFrame:
                t.position = new Vector3(5f, 0f, 5f);
                Assert.Equal(new Collider[] { ball }, Physics.OverlapSphere(new Vector3(5f, 0f, 5f), 1f));
                t.position = s_there;
                break;
            case Change.ParentMoved:
                parent.transform.position = s_there;
                break;
            case Change.ParentMovedAfterTheChildMoved:
                t.localPosition = new Vector3(1f, 0f, 0f);
                parent.transform.position = s_there - new Vector3(1f, 0f, 0f);
                break;
            case Change.TurnedWithAnOffsetCentre:
                // A quarter turn about y takes the centre 14 along z round to 14 along x.
                t.rotation = Mathq.Euler(0f, 90f, 0f);
                Assert.Equal(14f, t.TransformPoint(ball.center).X, 3);
                break;
            case Change.CentreSet:
                ball.center = s_there;
                break;
            case Change.MovedThenLayerSet:
                t.position = s_there;
                ball.gameObject.layer = 3;
                Assert.Empty(Physics.OverlapSphere(s_there, 1f, mask));
                mask = 1 << 3;
                break;
            case Change.MovedThenSwitchedOffAndOn:
                t.position = s_there;
                ball.enabled = false;
                Assert.Empty(Physics.OverlapSphere(s_there, 1f));
                ball.enabled = true;
                break;
            case Change.TurnedThenMovedWithAnOffsetCentre:
                t.rotation = Mathq.Euler(0f, 90f, 0f);
                Assert.Equal(new Collider[] { ball }, Physics.OverlapSphere(new Vector3(14f, 0f, 0f), 1f));
                t.position = new Vector3(0f, 0f, -7f);
                break;
            case Change.TurnedReadThenMovedWithAnOffsetCentre:
                // Reading the placement freshens the transform before any query looks at the turn.
                t.rotation = Mathq.Euler(0f, 90f, 0f);
                Assert.Equal(Vector3.Zero, t.position);
                t.position = new Vector3(0f, 0f, -7f);
                break;
            case Change.ParentedThenMoved:
                parent.transform.SetPositionAndRotation(new Vector3(3f, 0f, 0f), Mathq.Euler(0f, 90f, 0f));
                parent.transform.localScale = new Vector3(2f);
                t.SetParent(parent.transform, false);
                t.localPosition = new Vector3(0f, 0f, 5f);
                break;
            case Change.ParentWithItsOwnColliderMoved:
                parent.transform.position = s_there;
                break;
            case Change.MovedUnderATurnedScaledParent:
                t.position = s_there;
                break;
            case Change.MovedUnderAParentThenTheParentMoved:
                t.position = new Vector3(-3f, 0f, 2f);
                Assert.Equal(new Collider[] { ball }, Physics.OverlapSphere(new Vector3(-3f, 0f, 2f), 1f));
                parent.transform.position = s_there;
                break;
            case Change.SecondColliderAddedThenMoved:
                company = ball.gameObject.AddComponent<BoxCollider>();
                // Inside the ball, so the ray below still meets the ball first.
                company.size = new Vector3(0.2f);
                t.position = s_there;
                break;
        }

        Vector3 now = ball.transform.TransformPoint(ball.center);
        Assert.True(Vector3.Distance(now, start) > 5f);
        Collider[] expected = company is null ? new Collider[] { ball } : new Collider[] { ball, company };
        Assert.Equal(expected, Physics.OverlapSphere(now, 1f, mask));
        Assert.Empty(Physics.OverlapSphere(start, 1f, Physics.ALL_LAYERS));
        Assert.True(Physics.Raycast(new Ray(now + new Vector3(0f, 5f, 0f), -Vector3.UnitY), out RaycastHit hit, 10f, mask));
        Assert.Same(ball, hit.collider);
    }

    [Fact]
    public void A_collider_that_goes_away_after_moving_is_never_found_and_a_new_one_takes_its_place_cleanly()
    {
        SphereCollider first = Sphere("First", Vector3.Zero, 0.35f);
        SphereCollider second = Sphere("Second", new Vector3(20f, 0f, 0f), 0.35f);
        Assert.Equal(2, Physics.OverlapSphere(new Vector3(10f, 0f, 0f), 11f).Length);

        // Moved, so listed; then switched off and destroyed before any query looks.
        first.transform.position = new Vector3(3f, 0f, 0f);
        first.enabled = false;
        Object.Destroy(first.gameObject);
        world.Step(0.02f);
        // Likely to take the freed slot, still listed from the move above.
        SphereCollider third = Sphere("Third", new Vector3(-6f, 0f, 0f), 0.35f);
        third.transform.position = new Vector3(-7f, 0f, 0f);

        Assert.Empty(Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 1f));
        Assert.Equal(new Collider[] { second, third }, Physics.OverlapSphere(new Vector3(10f, 0f, 0f), 17.5f));
        Assert.Equal(new Collider[] { third }, Physics.OverlapSphere(new Vector3(-7f, 0f, 0f), 0.5f));
    }

    [Fact]
    public void A_collider_that_takes_the_slot_of_one_that_moved_and_left_is_read_where_it_is()
    {
        SphereCollider leaving = Sphere("Leaving", new Vector3(-20f, 0f, 0f), 0.35f);
        Assert.True(Physics.CheckSphere(new Vector3(-20f, 0f, 0f), 0.5f));

        // The move is handed over and waits for the next look; the collider leaves before it, and
        // the next one made takes its slot, in the cell of the origin, where a record emptied for
        // it would put it.
        leaving.transform.position = new Vector3(-30f, 0f, 0f);
        leaving.enabled = false;
        SphereCollider fresh = Sphere("Fresh", new Vector3(1f, 0f, 0f), 0.35f);

        Assert.Equal(new Collider[] { fresh }, Physics.OverlapSphere(new Vector3(1.3f, 0f, 0f), 0.1f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(-0.3f, 0f, 0f), 0.1f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(-30f, 0f, 0f), 1f));
    }

    // A child whose collider the physics follows keeps its world placement fresh through position
    // writes (a soldier walking in a group): it must read, to the bit, what a twin without a
    // collider (made stale and read again) reads, and its collider must be found right there,
    // in small steps and in jumps.
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(37f, 3.5f, 1.7f)]
    [InlineData(-90f, -12f, 0.3f)]
    public void A_child_moved_where_the_physics_follows_it_reads_as_one_read_afresh(float turn, float shift, float scale)
    {
        var group = new GameObject("Group");
        group.transform.SetPositionAndRotation(new Vector3(shift, 0.5f, -shift), Mathq.Euler(0f, turn, 0f));
        group.transform.localScale = new Vector3(scale);
        SphereCollider ball = Sphere("Ball", Vector3.Zero, 0.35f);
        ball.center = new Vector3(0f, 0.35f, 0.6f);
        // Placed by the group: the group's turn and scale are the children's.
        ball.transform.SetParent(group.transform, false);
        var twin = new GameObject("Twin").transform;
        twin.SetParent(group.transform, false);
        float radius = 0.35f * ball.transform.lossyScale.X;
        var random = new SysRandom(5);
        Vector3 to = Vector3.Zero;
        for (int i = 0; i < 60; i++)
        {
            float step = i % 10 == 9 ? 20f : 0.3f;
            to += new Vector3(((float)random.NextDouble() - 0.5f) * step, 0f, ((float)random.NextDouble() - 0.5f) * step);
            ball.transform.position = to;
            twin.position = to;
            AssertSameBits(twin.position, ball.transform.position);
            AssertSameBits(twin.localPosition, ball.transform.localPosition);
            Vector3 centre = ball.transform.TransformPoint(ball.center);
            AssertSameBits(twin.TransformPoint(ball.center), centre);
            // Just inside the ball's surface on each side along x and z.
            foreach (Vector3 side in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                Assert.Equal(new Collider[] { ball }, Physics.OverlapSphere(centre + side * (radius - 0.02f), 0.01f));
        }
    }

    private static void AssertSameBits(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.X), BitConverter.SingleToInt32Bits(actual.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Y), BitConverter.SingleToInt32Bits(actual.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Z), BitConverter.SingleToInt32Bits(actual.Z));
    }

    [Theory]
    // Enough walkers that the changes are worked through in several batches before any query.
    [InlineData(1)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(200)]
    public void Every_write_of_a_busy_frame_is_seen_including_a_second_write_after_the_changes_were_worked_through(int others)
    {
        SphereCollider first = Sphere("First", new Vector3(-20f, 0f, -20f), 0.35f);
        var walkers = new SphereCollider[others];
        for (int i = 0; i < others; i++) walkers[i] = Sphere("W" + i, new Vector3(i * 2f, 0f, 0f), 0.35f);
        Assert.True(Physics.CheckSphere(new Vector3(-20f, 0f, -20f), 0.5f));

        first.transform.position = new Vector3(-20f, 0f, 20f);
        for (int i = 0; i < others; i++) walkers[i].transform.position = new Vector3(i * 2f, 0f, 30f);
        // The first was listed, and worked through if the walkers filled a batch: this write must
        // still be seen.
        first.transform.position = new Vector3(-40f, 0f, 0f);

        Assert.Equal(new Collider[] { first }, Physics.OverlapSphere(new Vector3(-40f, 0f, 0f), 1f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(-20f, 0f, 20f), 1f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(-20f, 0f, -20f), 1f));
        for (int i = 0; i < others; i++)
        {
            Assert.Equal(new Collider[] { walkers[i] }, Physics.OverlapSphere(new Vector3(i * 2f, 0f, 30f), 0.5f));
            Assert.False(Physics.CheckSphere(new Vector3(i * 2f, 0f, 0f), 0.5f), $"walker {i} is still found where it was");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_colliders_left_on_an_object_follow_its_move_when_the_first_one_goes_away_after_it(bool offsetCentre)
    {
        SphereCollider ball = Sphere("Ball", Vector3.Zero, 0.35f);
        BoxCollider box = ball.gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f);
        if (offsetCentre) box.center = new Vector3(0f, 0f, 3f);
        Transform t = ball.transform;
        t.rotation = Mathq.Euler(0f, 90f, 0f);
        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 4f).Length);

        t.position = s_there;
        // The object was listed through the ball; the box alone is left to follow it.
        ball.enabled = false;

        Vector3 boxNow = t.TransformPoint(box.center);
        Assert.Equal(new Collider[] { box }, Physics.OverlapSphere(boxNow, 0.3f));
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 4f));
        // A later move alone still reaches the box.
        t.position = -s_there;
        Assert.Equal(new Collider[] { box }, Physics.OverlapSphere(t.TransformPoint(box.center), 0.3f));
        Assert.Empty(Physics.OverlapSphere(boxNow, 4f));
    }

    [Fact]
    public void A_turn_is_seen_when_the_slot_of_a_collider_that_left_after_a_move_goes_to_the_turned_object()
    {
        SphereCollider leaving = Sphere("Leaving", new Vector3(-20f, 0f, 0f), 0.35f);
        SphereCollider turned = Sphere("Turned", Vector3.Zero, 0.35f);
        turned.center = new Vector3(0f, 0f, 14f);
        Assert.True(Physics.CheckSphere(new Vector3(0f, 0f, 14f), 0.5f));

        // Listed by the move, then gone; the turned object is listed after it and its second
        // collider takes the freed slot before any query.
        leaving.transform.position = new Vector3(-30f, 0f, 0f);
        leaving.enabled = false;
        turned.transform.rotation = Mathq.Euler(0f, 90f, 0f);
        BoxCollider second = turned.gameObject.AddComponent<BoxCollider>();
        second.size = new Vector3(0.2f);

        Assert.Equal(new Collider[] { turned }, Physics.OverlapSphere(new Vector3(14f, 0f, 0f), 0.5f));
        Assert.False(Physics.CheckSphere(new Vector3(0f, 0f, 14f), 0.5f));
        Assert.Equal(new Collider[] { second }, Physics.OverlapSphere(Vector3.Zero, 0.2f));
    }

    [Theory]
    // A ball grown past what sits loosely in one cell, and one shrunk back.
    [InlineData(0.35f, 3f)]
    [InlineData(3f, 0.35f)]
    // A box grown and shrunk the same way.
    [InlineData(-0.5f, -6f)]
    [InlineData(-6f, -0.5f)]
    public void A_collider_resized_while_moving_is_found_by_its_new_size(float before, float after)
    {
        // Negative sizes stand for boxes of that edge.
        Collider c = before > 0f
            ? Sphere("Ball", Vector3.Zero, before)
            : Box("Box", Vector3.Zero, new Vector3(-before), Quaternion.Identity);
        for (int step = 1; step <= 40; step++)
        {
            c.transform.position = new Vector3(step * 0.5f, 0f, 0f);
            if (step == 20)
            {
                if (c is SphereCollider s) s.radius = after;
                else ((BoxCollider)c).size = new Vector3(-after);
            }
            float reach = step < 20 ? MathF.Abs(before) : MathF.Abs(after);
            if (c is BoxCollider) reach *= 0.5f;
            Vector3 p = c.transform.position;
            // Just inside its reach along z finds it, just outside does not.
            Assert.True(Physics.CheckSphere(p + new Vector3(0f, 0f, reach + 0.2f), 0.21f), $"step {step}");
            Assert.False(Physics.CheckSphere(p + new Vector3(0f, 0f, reach + 0.2f), 0.19f), $"step {step}");
        }
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    public void A_ball_walking_on_in_small_steps_is_found_at_its_leading_and_trailing_edges_every_step(float dx, float dz)
    {
        // Nearly as large as a ball that sits loosely in one cell gets, so it reaches as far
        // past its cell as any loose collider can.
        const float RADIUS = 0.95f;
        var dir = new Vector3(dx, 0f, dz);
        SphereCollider ball = Sphere("Walker", new Vector3(0.3f, 0f, 0.3f), RADIUS);
        for (int step = 0; step < 240; step++)
        {
            ball.transform.position += dir * 0.1f;
            Vector3 p = ball.transform.position;
            foreach (float side in new[] { 1f, -1f })
            {
                // A small query just outside the edge, touching it.
                Vector3 q = p + dir * side * (RADIUS + 0.1f);
                Assert.True(Physics.CheckSphere(q, 0.1001f), $"step {step}, side {side}");
                Assert.False(Physics.CheckSphere(q, 0.099f), $"step {step}, side {side}");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_ball_grown_by_scale_where_it_stands_meets_what_it_now_touches(bool onParent)
    {
        SphereCollider grower = Sphere("Grower", Vector3.Zero, 0.3f, trigger: true, body: BodyKind.Kinematic, probe: true);
        SphereCollider other = Sphere("Other", new Vector3(1.15f, 0f, 0f), 0.3f, probe: true);
        var parent = new GameObject("Parent");
        if (onParent) grower.transform.SetParent(parent.transform, true);
        Frames(2);
        Assert.Equal(0, other.Probe().count);

        // Still small enough to sit loosely in its cell: 0.9 reaches the other ball at 1.15.
        (onParent ? parent.transform : grower.transform).localScale = new Vector3(3f);
        world.Step(0.02f);
        Assert.Equal(1, other.Probe().count);
        Assert.Equal(new[] { "Other" }, grower.Probe().met);
    }

    public static TheoryData<int, float> Walks()
    {
        var data = new TheoryData<int, float>();
        foreach (float cell in new[] { 0.5f, PhysicsWorld.DEFAULT_CELL_SIZE, 16f })
        {
            for (int seed = 1; seed <= 2; seed++) data.Add(seed, cell);
        }
        return data;
    }

    /// <summary>
    /// Walkers pace back and forth across cell edges in small steps, as soldiers do; some are
    /// written twice between queries, some hang on moving parents, boxes turn now and then.
    /// Every query must match a scan of where everything is now.
    /// </summary>
    [Theory]
    [MemberData(nameof(Walks))]
    public void Queries_agree_with_a_scan_while_walkers_pace_across_cell_edges(int seed, float cellSize)
    {
        var rng = new SysRandom(seed);
        world.GetService<PhysicsWorld>().cellSize = cellSize;
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        var parents = new List<Transform>();
        for (int i = 0; i < 4; i++) parents.Add(new GameObject("Parent" + i).transform);
        var walkers = new List<Collider>();
        var steps = new List<Vector3>();
        for (int i = 0; i < 240; i++)
        {
            // Start on or near cell edges, where a loose collider is tested hardest.
            var at = new Vector3(MathF.Round(R(-12f, 12f) / cellSize) * cellSize + R(-0.1f, 0.1f), R(-0.5f, 0.5f), MathF.Round(R(-12f, 12f) / cellSize) * cellSize + R(-0.1f, 0.1f));
            Collider c = i % 8 == 0
                ? Box("B" + i, at, new Vector3(R(0.3f, 1.8f), 1f, R(0.3f, 1.8f)), Mathq.Euler(0f, R(0f, 90f), 0f))
                : Sphere("S" + i, at, R(0.1f, 0.6f));
            if (i % 5 == 0 && c is SphereCollider ball) ball.center = new Vector3(0f, 0.6f, R(-0.3f, 0.3f));
            if (i % 7 == 0) c.transform.SetParent(parents[i % parents.Count], true);
            c.gameObject.layer = rng.Next(4);
            c.isTrigger = i % 2 == 0;
            walkers.Add(c);
            double a = rng.NextDouble() * Math.PI * 2.0;
            steps.Add(new Vector3((float)Math.Cos(a), 0f, (float)Math.Sin(a)) * R(0.02f, 0.4f));
        }

        var buffer = new Collider[512];
        for (int frame = 0; frame < 60; frame++)
        {
            float sign = frame % 6 < 3 ? 1f : -1f;
            for (int i = 0; i < walkers.Count; i++)
            {
                Transform t = walkers[i].transform;
                t.localPosition += steps[i] * sign;
                if (i % 3 == 0) t.localPosition += steps[i] * 0.5f * sign;
                if (walkers[i] is BoxCollider && frame % 10 == i % 10) t.rotation = Mathq.Euler(0f, R(0f, 360f), 0f);
            }
            if (frame % 4 == 0)
            {
                Transform p = parents[frame / 4 % parents.Count];
                p.position += new Vector3(R(-0.5f, 0.5f), 0f, R(-0.5f, 0.5f));
            }
            if (frame % 9 == 0)
            {
                Collider c = walkers[rng.Next(walkers.Count)];
                c.gameObject.layer = rng.Next(4);
            }
            if (frame % 13 == 0)
            {
                Collider c = walkers[rng.Next(walkers.Count)];
                c.enabled = !c.enabled;
            }

            for (int q = 0; q < 8; q++)
            {
                Vector3 centre = new(R(-14f, 14f), R(-0.5f, 0.5f), R(-14f, 14f));
                float radius = R(0f, 5f);
                int mask = q % 2 == 0 ? Physics.ALL_LAYERS : (1 << rng.Next(4)) | (1 << rng.Next(4));
                List<Collider> expected = Scan(walkers, centre, radius, mask);
                Assert.Equal(expected, Physics.OverlapSphere(centre, radius, mask));
                int n = Physics.OverlapSphereNonAlloc(centre, radius, buffer, mask);
                Assert.Equal(expected, buffer.Take(n));
            }
        }
    }

    private static List<Collider> Scan(List<Collider> all, Vector3 centre, float radius, int mask)
    {
        var found = new List<Collider>();
        foreach (Collider c in all)
        {
            if (!c.isActiveAndEnabled || (mask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.ComputeWorldShape().TouchesSphere(centre, radius)) found.Add(c);
        }
        found.Sort((a, b) => a.GetInstanceID().CompareTo(b.GetInstanceID()));
        return found;
    }
}

public sealed class ColliderCapacityTests : WorldTest
{
    [Fact]
    public void Colliders_switched_on_after_room_was_made_for_them_grow_no_physics_table()
    {
        var sleeping = new List<GameObject>();
        for (int i = 0; i < 3000; i++)
        {
            SphereCollider s = PhysicsMakers.Sphere("S" + i, new Vector3(i % 60, 0f, i / 60), 0.35f, true);
            s.gameObject.SetActive(false);
            sleeping.Add(s.gameObject);
        }
        Physics.EnsureColliderCapacity(Physics.colliderCount + sleeping.Count);
        world.Step(0.02f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (GameObject go in sleeping) go.SetActive(true);
        world.Step(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(3000, Physics.colliderCount);
        // The per-collider tables take some 300 bytes a collider; what is left is the hash's
        // buckets filling up where the colliders stand.
        Assert.True(allocated < 3000 * 16, $"{allocated} bytes allocated");
        Assert.Single(Physics.OverlapSphere(new Vector3(59f, 0f, 49f), 0.1f));
    }

    [Fact]
    public void A_negative_capacity_is_refused() => Assert.Throws<ArgumentOutOfRangeException>(() => Physics.EnsureColliderCapacity(-1));
}

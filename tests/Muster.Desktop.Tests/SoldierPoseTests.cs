/*
 * Checks the matrices that move a soldier's model for a state name, a time in the cycle and a
 * facing, and the lookup that pairs each renderer with the animator driving it. The pose tests
 * push chosen points through a matrix and compare where they land: the origin stands for the feet
 * and the point one unit above it for the head. The last two tests build objects in the world of
 * the base class, first to probe the search up the parents, then to see whether a cache filled by
 * Refresh still matches the live renderer list by index.
 */
namespace Muster.Desktop.Tests;

public sealed class SoldierPoseTests : WorldTest
{
    /// <summary>
    /// Allowed error in world units for points, and in plain numbers for dot products and lengths;
    /// float matrix work does not give exact results.
    /// </summary>
    private const float TOLERANCE = 1e-4f;

    private static readonly Vector3 s_east = Vector3.UnitX;

    /// <summary>Where the pivot (the model's feet) goes: the pose's translation.</summary>
    public static TheoryData<string, float, Vector3> PivotOffsets() => new()
    {
        // Running bobs twice a cycle: down at 0 and 0.5, up at 0.25 and 0.75.
        { "Run", 0f, Vector3.Zero },
        { "Run", 0.25f, new Vector3(0f, SoldierPose.RUN_BOB, 0f) },
        { "Run", 0.5f, Vector3.Zero },
        { "Run", 0.75f, new Vector3(0f, SoldierPose.RUN_BOB, 0f) },
        { "Run", 0.125f, new Vector3(0f, SoldierPose.RUN_BOB * 0.5f, 0f) },
        // The recoil throws the model back (west, away from east) early in the cycle, then holds still.
        { "Attack", 0f, Vector3.Zero },
        { "Attack", SoldierPose.ATTACK_RECOIL_SHARE * 0.5f, new Vector3(-SoldierPose.ATTACK_RECOIL, 0f, 0f) },
        { "Attack", SoldierPose.ATTACK_RECOIL_SHARE, Vector3.Zero },
        { "Attack", 0.6f, Vector3.Zero },
        // The hammer blow dips down and forward, deepest half way.
        { "Build", 0f, Vector3.Zero },
        { "Build", 0.5f, new Vector3(SoldierPose.BUILD_REACH, -SoldierPose.BUILD_DIP, 0f) },
        { "Build", 0.25f, new Vector3(SoldierPose.BUILD_REACH * 0.5f, -SoldierPose.BUILD_DIP * 0.5f, 0f) },
        { "Build", 1f, Vector3.Zero },
        // Breathing grows the model about its feet, so the feet stay put.
        { "Idle", 0.5f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(PivotOffsets))]
    public void Each_state_moves_the_pivot_by_its_offset(string state, float time, Vector3 expected)
    {
        // The origin has no length to rotate or scale, so what comes out is the translation alone.
        Vector3 got = Vector3.Transform(Vector3.Zero, SoldierPose.Matrix(state, time, s_east));
        Assert.True(Vector3.Distance(expected, got) < TOLERANCE, $"{state} at {time}: {got} instead of {expected}");
    }

    [Theory]
    [InlineData("Run", 0.3f)]
    [InlineData("Build", 0.5f)]
    public void Running_and_building_tip_the_head_towards_the_facing(string state, float time)
    {
        // Two facings along axes and one that is diagonal and also points upwards. The last one
        // shows that only its level part may steer the lean.
        foreach (Vector3 facing in new[] { Vector3.UnitX, -Vector3.UnitZ, Vector3.Normalize(new Vector3(-1f, 0.5f, 1f)) })
        {
            Matrix4x4 pose = SoldierPose.Matrix(state, time, facing);
            // Subtracting the moved feet from the moved head takes out the bob or dip, leaving
            // only how the up direction was turned.
            Vector3 lean = Vector3.Transform(Vector3.UnitY, pose) - Vector3.Transform(Vector3.Zero, pose);
            var flat = Vector3.Normalize(new Vector3(facing.X, 0f, facing.Z));
            // The head must move by more than 0.05 along the facing, so a pose without any lean
            // fails, and so does one that leans backwards.
            Assert.True(Vector3.Dot(lean, flat) > 0.05f, $"{state} facing {facing}: head moved {lean}");
            // Tipping forward, not sideways.
            Assert.True(MathF.Abs(Vector3.Dot(lean, Vector3.Cross(Vector3.UnitY, flat))) < TOLERANCE);
            Assert.True(MathF.Abs(lean.Length() - 1f) < TOLERANCE, "a lean turns, it does not stretch");
        }
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 1.015f)]
    [InlineData(0.5f, 1.03f)]
    [InlineData(1f, 1f)]
    public void Idle_breathes_in_height_only(float time, float height)
    {
        Matrix4x4 pose = SoldierPose.Matrix("Idle", time, s_east);
        // M22 scales the height while M11 and M33 scale the two level axes. At half the cycle the
        // model is 1.03 times as tall and no wider.
        Assert.Equal(height, pose.M22, 4);
        Assert.Equal(1f, pose.M11, 4);
        Assert.Equal(1f, pose.M33, 4);
    }

    [Theory]
    [InlineData("")]
    [InlineData("BuildEnd")]
    [InlineData("run")]
    [InlineData("Dance")]
    public void An_unknown_state_is_the_identity(string state)
    {
        // The lower-case "run" belongs here because state names are matched by exact case. The
        // time lies inside the cycle, so an identity cannot come from a pose that happens to be at
        // rest.
        Assert.True(SoldierPose.Matrix(state, 0.4f, s_east).IsIdentity);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_facing_that_is_not_flat_or_not_finite_counts_as_north(float y)
    {
        // A facing straight up leaves nothing once its height is dropped, so there is no level
        // direction to normalise and north, which is +Z, stands in.
        Matrix4x4 upright = SoldierPose.Matrix("Attack", 0.1f, new Vector3(0f, 1f, 0f));
        // The test value fills all three components, so X and Z are broken too, not just the
        // height. A NaN let through would spread over the matrix and fail the equality.
        Matrix4x4 odd = SoldierPose.Matrix("Attack", 0.1f, new Vector3(y, y, y));
        Matrix4x4 north = SoldierPose.Matrix("Attack", 0.1f, Vector3.UnitZ);
        Assert.Equal(north, upright);
        Assert.Equal(north, odd);
    }

    [Fact]
    public void A_time_past_the_cycle_wraps_and_a_broken_time_holds_the_start()
    {
        // The time 2.25 is two full cycles and a quarter, so it must match 0.25. That is the top
        // of the bob, where a time clamped to the end of the cycle would put the feet at a
        // different height.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.Zero, SoldierPose.Matrix("Run", 0.25f, s_east)),
            Vector3.Transform(Vector3.Zero, SoldierPose.Matrix("Run", 2.25f, s_east))) < TOLERANCE);
        Assert.Equal(SoldierPose.Matrix("Build", 0f, s_east), SoldierPose.Matrix("Build", float.NaN, s_east));
    }

    [Fact]
    public void A_pose_about_a_pivot_keeps_that_pivot_where_the_pose_puts_the_origin()
    {
        var pivot = new Vector3(4f, 2f, -7f);
        foreach (string state in new[] { "Run", "Build", "Idle" })
        {
            Matrix4x4 pose = SoldierPose.Matrix(state, 0.3f, s_east);
            // The pose is written about the origin, and About makes it turn and scale around the
            // given pivot instead. Without that, a lean would swing a model standing at (4, 2, -7)
            // around the world's origin.
            Matrix4x4 moved = SoldierPose.About(pose, pivot);
            Vector3 offset = Vector3.Transform(Vector3.Zero, pose);
            Assert.True(Vector3.Distance(pivot + offset, Vector3.Transform(pivot, moved)) < TOLERANCE, state);
            // A point above the pivot moves as the point above the origin does.
            Vector3 head = Vector3.Transform(Vector3.UnitY, pose);
            Assert.True(Vector3.Distance(pivot + head, Vector3.Transform(pivot + Vector3.UnitY, moved)) < TOLERANCE, state);
        }
    }

    [Fact]
    public void Pose_normals_are_the_inverse_transpose()
    {
        foreach (string state in new[] { "Run", "Build", "Idle" })
        {
            Matrix4x4 pose = SoldierPose.Matrix(state, 0.4f, s_east);
            // A surface tangent stays at right angles to its normal after the pose.
            var normal = Vector3.Normalize(new Vector3(0.3f, 0.8f, -0.5f));
            // The cross product with X is at right angles to the normal by construction, so it
            // lies in the surface.
            var tangent = Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitX));
            // The normal goes through the normal matrix and the tangent through the pose itself.
            // Under a pose that stretches, such as Idle, sending both through the pose would break
            // the right angle.
            float dot = Vector3.Dot(Vector3.TransformNormal(normal, SoldierPose.Normals(pose)), Vector3.TransformNormal(tangent, pose));
            Assert.True(MathF.Abs(dot) < TOLERANCE, $"{state}: {dot}");
        }
    }

    [Fact]
    public void A_model_finds_the_animator_on_itself_or_up_to_three_levels_above()
    {
        var root = new GameObject("Soldier");
        Animator animator = root.AddComponent<Animator>();
        GameObject parent = root;
        var byDepth = new List<MeshRenderer>();
        // Builds one chain of five objects, each the child of the one before, with a renderer on
        // each and the animator only at the top. The index in the list is thus the distance to the
        // animator.
        for (int depth = 0; depth <= 4; depth++)
        {
            GameObject go = depth == 0 ? root : new GameObject("Level" + depth);
            if (depth > 0) go.transform.SetParent(parent.transform);
            byDepth.Add(go.AddComponent<MeshRenderer>());
            parent = go;
        }
        for (int depth = 0; depth <= 3; depth++) Assert.Same(animator, PosedModels.Find(byDepth[depth]));
        // Four levels up is one too many, so the search gives up with null although an animator is
        // there.
        Assert.Null(PosedModels.Find(byDepth[4]));

        // Level 3 now has an animator one step up and another three steps up; the nearer one must
        // win.
        Animator own = byDepth[2].gameObject.AddComponent<Animator>();
        Assert.Same(own, PosedModels.Find(byDepth[3]));
    }

    [Fact]
    public void The_cache_follows_the_renderer_list_when_renderers_leave_and_join()
    {
        RenderList<MeshRenderer> list = world.GetService<RenderSystem>()!.meshRenderers;
        var animated = new GameObject("Animated");
        Animator animator = animated.AddComponent<Animator>();
        var model = new GameObject("Model");
        model.transform.SetParent(animated.transform);
        MeshRenderer posed = model.AddComponent<MeshRenderer>();
        MeshRenderer still = new GameObject("Crate").AddComponent<MeshRenderer>();
        var cache = new PosedModels();
        cache.Refresh(list);
        AssertCache(cache, list, posed, animator);

        // Removing the first renderer swaps the last one into its place.
        posed.enabled = false;
        cache.Refresh(list);
        AssertCache(cache, list, posed, animator);
        // One renderer joins and the other leaves before the next Refresh, so the list is as long
        // as it was at the last one. A cache that looked only at the length would keep the stale
        // entry for the crate.
        posed.enabled = true;
        still.enabled = false;
        cache.Refresh(list);
        AssertCache(cache, list, posed, animator);
        // Needed because AssertCache looks only at what is in the list: had the renderer not come
        // back, its animator would not have been checked at all.
        Assert.Equal(1, CountOf(list, posed));
    }

    private static void AssertCache(PosedModels cache, RenderList<MeshRenderer> list, MeshRenderer posed, Animator animator)
    {
        // Walks the list, not the cache, because entry i of the cache must belong to renderer i of
        // the list. A renderer that is out of the list is not looked for.
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], posed)) Assert.Same(animator, cache[i]);
            else Assert.Null(cache[i]);
        }
    }

    private static int CountOf(RenderList<MeshRenderer> list, MeshRenderer r)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], r)) n++;
        return n;
    }
}

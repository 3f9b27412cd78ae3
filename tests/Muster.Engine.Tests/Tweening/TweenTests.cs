/*
 * Checks how tweens read, advance, loop, end and report errors, using a test world stepped by
 * fixed frames. A test builds a tween through Tween.To or a transform helper, chains its settings,
 * calls Frames to let time pass, then compares the value with one worked out by hand. Frames steps
 * 0.02 s unless given another length, so 50 frames are one second. Many tests tween the shared
 * _value field through ValueTween; others use locals or transforms when they need several values
 * at once.
 */
namespace Muster.Engine.Tests;

public sealed class TweenTests : WorldTest
{
    /// <summary>
    /// Starts at 0 for each test because xUnit makes a new instance of the class per test, so the
    /// expected values below can count from 0.
    /// </summary>
    private float _value;

    /// <summary>
    /// The getter and setter both go to _value, so a test can change the field between frames and
    /// see whether the tween reads it again.
    /// </summary>
    private Tween ValueTween(float end, float duration) => Tween.To(() => _value, v => _value = v, end, duration);

    [Fact]
    public void A_tween_starts_from_the_value_it_finds_when_it_first_moves_and_eases_out_quad_by_default()
    {
        // Half the time with the default ease gives 1 - (1 - 0.5)^2 = 0.75, so X goes from 2 to 2
        // + 8 * 0.75 = 8. Y must stay at 5, which shows that the helper writes X alone and keeps
        // the position set after it was made.
        var go = new GameObject("a");
        Tween t = go.transform.TweenMoveX(10f, 1f);
        // Changed after the tween was made but before it first moved: the tween starts from here.
        go.transform.position = new Vector3(2f, 5f, 0f);
        Frames(25); // 0.5 s
        Assert.Equal(2f + 8f * 0.75f, go.transform.position.X, 1e-4f);
        Assert.Equal(5f, go.transform.position.Y);
        Frames(25);
        Assert.Equal(10f, go.transform.position.X);
        Assert.False(t.isActive);
    }

    [Fact]
    public void A_tween_made_during_a_frame_runs_its_full_time_from_that_frame()
    {
        // A turn of 0.1 s started in frame 3: it ends, and its completion fires, 0.1 s later, in frame 8.
        var go = new GameObject("tower");
        // Stays -1 if the completion does not fire, which no frame number can equal.
        int completedIn = -1;
        int updates = 0;
        go.AddComponent<TweenDriver>().onUpdate = () =>
        {
            // The guard makes one tween only. The 0.1 s are five steps of 0.02 s, taken in frames
            // 4 to 8, so the frame that makes the tween does not use up any of its time.
            if (Time.frameCount == 3)
            {
                go.transform.TweenLookAt(new Vector3(5f, 0f, 0f), 0.1f)
                    .OnUpdate(() => updates++)
                    .OnComplete(() => completedIn = Time.frameCount);
            }
        };
        Frames(10);
        Assert.Equal(8, completedIn);
        Assert.Equal(5, updates);
        Assert.Equal(1f, Vector3.Dot(go.transform.forward, Vector3.UnitX), 1e-4f);
    }

    [Theory]
    // Three loops of 0 -> 1 over 1 s, linear.
    [InlineData(LoopType.Restart, 0.5f, 0.5f)]
    [InlineData(LoopType.Restart, 1.25f, 0.25f)]
    [InlineData(LoopType.Restart, 3f, 1f)]
    [InlineData(LoopType.Yoyo, 0.5f, 0.5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 0.75f)]
    [InlineData(LoopType.Yoyo, 1.75f, 0.25f)]
    [InlineData(LoopType.Yoyo, 2.25f, 0.25f)]
    [InlineData(LoopType.Yoyo, 3f, 1f)]
    [InlineData(LoopType.Incremental, 1.25f, 1.25f)]
    [InlineData(LoopType.Incremental, 2.5f, 2.5f)]
    [InlineData(LoopType.Incremental, 3f, 3f)]
    [InlineData(LoopType.Incremental, 10f, 3f)]
    public void Loops(LoopType type, float seconds, float expected)
    {
        // For Yoyo, 1.25 s is a quarter into the second, backward loop, so 1 - 0.25 = 0.75; at
        // 2.25 s the third loop runs forwards again. A finished tween rests at the end of its last
        // loop, so Restart stays at 1 and does not wrap to 0, and Incremental stops at 3 even
        // after 10 s.
        ValueTween(1f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        // Rounding is needed because the float division may land just under a whole number, and a
        // bare cast would then lose a frame. 1.25 s becomes 25 frames.
        Frames((int)MathF.Round(seconds / 0.05f), 0.05f);
        Assert.Equal(expected, _value, 1e-4f);
    }

    [Fact]
    public void Yoyo_plays_the_ease_backwards_on_the_way_back()
    {
        // On the way back the curve is read at 0.75, giving 0.75^2 = 0.5625. Easing the return as
        // a fresh forward run would give 1 - 0.25^2 = 0.9375, so the two readings can be told
        // apart.
        ValueTween(1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        Frames(5, 0.25f); // 1.25 s: a quarter of the way back
        Assert.Equal(EaseFunctions.Evaluate(Ease.InQuad, 0.75f), _value, 1e-4f);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.25f)]
    [InlineData(LoopType.Yoyo, 0.75f)]
    [InlineData(LoopType.Incremental, 1001.25f)]
    public void Endless_loops_never_complete_and_keep_their_place_over_a_long_run(LoopType type, float expected)
    {
        // 1001 loops have passed at the end, an odd number, so Yoyo is on its way back at 1 - 0.25
        // = 0.75. Steps of 0.25 s add up without rounding in binary, so a miss would come from how
        // the loops are counted and not from the clock.
        bool completed = false;
        Tween t = ValueTween(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, type).OnComplete(() => completed = true);
        Frames(4005, 0.25f); // 1001.25 s
        Assert.Equal(expected, _value, 1e-3f);
        Assert.True(t.isActive);
        Assert.False(completed);
    }

    [Fact]
    public void A_killed_tween_fires_nothing_and_leaves_its_value()
    {
        int updates = 0, completions = 0;
        Tween t = ValueTween(1f, 1f).SetEase(Ease.Linear).OnUpdate(() => updates++).OnComplete(() => completions++);
        Frames(10);
        // Taken part way through the run, so both a jump to the end and a return to the start
        // would show as a change.
        float at = _value;
        int updatesBefore = updates;
        t.Kill();
        Frames(100);
        Assert.Equal(at, _value);
        Assert.Equal(updatesBefore, updates);
        Assert.Equal(0, completions);
        Assert.False(t.isActive);
    }

    [Fact]
    public void Killing_with_complete_jumps_to_the_end_and_fires_completion_once()
    {
        int completions = 0;
        Tween t = ValueTween(4f, 1f).OnComplete(() => completions++);
        Frames(3);
        // The end value and the callback are checked before another frame runs, so completion has
        // to happen inside Kill. The later Complete call and the 60 frames prove that an ended
        // tween does not fire again.
        t.Kill(complete: true);
        Assert.Equal(4f, _value);
        Assert.Equal(1, completions);
        t.Complete();
        Frames(60);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1f)]
    [InlineData(LoopType.Yoyo, 0f)]
    [InlineData(LoopType.Incremental, 2f)]
    public void Completing_an_endless_loop_ends_the_loop_that_is_playing(LoopType type, float expected)
    {
        int completions = 0;
        // SetTarget gives the tween the key by which Tween.Kill finds it below; the returned 1 is
        // the number of tweens ended.
        Tween t = ValueTween(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, type).SetTarget(this).OnComplete(() => completions++);
        // The second loop ends at 1 for Restart, back at 0 for Yoyo, and at 2 for Incremental,
        // which has already added one full loop.
        Frames(6, 0.25f); // 1.5 s: half way through the second loop
        Assert.Equal(1, Tween.Kill(this, complete: true));
        Assert.Equal(expected, _value, 1e-4f);
        Assert.Equal(1, completions);
        Assert.False(t.isActive);
    }

    [Fact]
    public void Game_time_tweens_stall_at_time_scale_0_and_real_time_ones_do_not()
    {
        float game = 0f, real = 0f;
        Tween.To(() => game, v => game = v, 1f, 0.5f);
        Tween.To(() => real, v => real = v, 1f, 0.5f).SetUpdate(true);
        Time.timeScale = 0f;
        // 30 frames are 0.6 s of real time, enough for the 0.5 s tween that SetUpdate(true) takes
        // off the time scale, while game time gains nothing.
        Frames(30);
        Assert.Equal(0f, game);
        Assert.Equal(1f, real);
        Time.timeScale = 2f;
        // At scale 2 each frame adds 0.04 s, and 13 of them just pass the 0.5 s that the stalled
        // tween still has to run.
        Frames(13); // 0.52 s of game time
        Assert.Equal(1f, game);
    }

    [Fact]
    public void A_delay_holds_the_start_until_it_has_passed()
    {
        _value = 0f;
        ValueTween(1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        Frames(20); // 0.4 s
        _value = 3f; // the tween has not read its start yet
        Frames(10); // 0.6 s: 0.1 s into the tween, from 3 towards 1
        // 0.1 s of the 0.5 s duration is a fraction of 0.2, so the value is 3 - 2 * 0.2 = 2.6. A
        // start read before the delay would have been 0.
        Assert.Equal(3f - 2f * 0.2f, _value, 1e-4f);
        Frames(20);
        Assert.Equal(1f, _value);
    }

    [Fact]
    public void From_sets_the_start_at_once()
    {
        _value = 7f;
        ValueTween(1f, 1f).SetEase(Ease.Linear).From(-1f);
        // Checked before any frame runs: From writes the start through the setter at once. Half
        // way from -1 to 1 is then 0.
        Assert.Equal(-1f, _value);
        Frames(25);
        Assert.Equal(0f, _value, 1e-4f);
        // The start must have the tween's own value type; a Vector3 given to a float tween is
        // refused.
        Assert.Throws<InvalidOperationException>(() => ValueTween(1f, 1f).From(Vector3.One));
    }

    [Fact]
    public void A_paused_tween_holds_until_played()
    {
        Tween t = ValueTween(1f, 1f).SetEase(Ease.Linear);
        Frames(10);
        t.Pause();
        Assert.False(t.IsPlaying());
        // The pause lasts 1 s, longer than the 0.8 s left to run, so a tween that still counted
        // time would have finished. Afterwards it goes on from 0.2 and not from the start.
        Frames(50);
        Assert.Equal(0.2f, _value, 1e-4f);
        t.Play();
        Frames(10);
        Assert.Equal(0.4f, _value, 1e-4f);
        Assert.True(t.IsPlaying());
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_ends_quietly()
    {
        var go = new GameObject("soldier");
        var holder = new GameObject("holder");
        var errors = new List<Exception>();
        world.exceptionHandler = errors.Add;
        bool fired = false;
        Tween move = go.transform.TweenMove(Vector3.One, 1f).OnComplete(() => fired = true);
        // The setter works on go, but the tween is bound to holder by SetTarget, whereas the move
        // is bound through its transform helper. Both bindings must end the tween without a
        // completion or a reported error.
        Tween fade = Tween.To(() => 0f, _ => go.transform.localScale = Vector3.Zero, 1f, 1f).SetTarget(holder).OnComplete(() => fired = true);
        Frames(5);
        Object.Destroy(go);
        Object.Destroy(holder);
        Frames(100);
        Assert.False(move.isActive);
        Assert.False(fade.isActive);
        Assert.False(fired);
        Assert.Empty(errors);
        Assert.Equal(0, world.GetService<TweenService>().ActiveCount);
    }

    [Fact]
    public void A_stale_handle_does_not_reach_the_tween_that_reused_its_core()
    {
        Tween first = ValueTween(1f, 1f);
        first.Kill();
        // The frame is needed for the reuse: without it the second tween would not get the first
        // one's core, and the test would prove nothing.
        Frames(1); // the killed core goes back to the pool
        float other = 0f;
        Tween second = Tween.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear);
        first.Kill();
        // If the old handle still reached the core, the loops would keep it from completing in
        // time, or the callback would set -100. The earlier Kill would leave other at 0.
        first.SetEase(Ease.InExpo).SetLoops(5).OnComplete(() => other = -100f);
        Frames(50);
        Assert.Equal(1f, other);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Killing_by_target_ends_the_transform_helpers_of_that_transform_only()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        Tween ta1 = a.transform.TweenMove(Vector3.One, 1f);
        Tween ta2 = a.transform.TweenScale(2f, 1f);
        Tween tb = b.transform.TweenMove(Vector3.One, 1f);
        // The helpers use the transform they move as their target, so both tweens on a are counted
        // and the one on b is not. They end before their first step, which leaves a at zero.
        Assert.Equal(2, Tween.Kill(a.transform));
        Frames(60);
        Assert.False(ta1.isActive || ta2.isActive);
        Assert.Equal(Vector3.Zero, a.transform.position);
        Assert.Equal(Vector3.One, b.transform.position);
        Assert.False(tb.isActive);
    }

    [Fact]
    public void A_callback_that_throws_is_reported_and_the_other_tweens_go_on()
    {
        var errors = new List<Exception>();
        world.exceptionHandler = errors.Add;
        float other = 0f;
        ValueTween(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        Tween.To(() => other, v => other = v, 1f, 0.2f);
        Tween broken = Tween.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        Frames(20);
        Assert.Equal(1f, _value);
        Assert.Equal(1f, other);
        Assert.False(broken.isActive);
        // The order follows time: the setter fails on its first step, while the completion runs
        // only after 0.1 s. The failing setter ends its tween, but the failing completion comes
        // after _value has reached 1.
        Assert.Equal(new[] { "setter", "boom" }, errors.Select(e => e.Message));
    }

    [Fact]
    public void Bad_arguments_are_refused_where_they_are_given()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTween(1f, -1f));
        // NaN needs its own case because every ordered comparison with it is false, so a plain
        // check for less than zero lets it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTween(1f, float.NaN));
        // -1 means endless, so -2 is the first count refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTween(1f, 1f).SetLoops(-2));
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTween(1f, 1f).SetDelay(-0.1f));
        Assert.Throws<ArgumentNullException>(() => Tween.To(null!, v => _value = v, 1f, 1f));
    }

    [Fact]
    public void A_frame_with_a_thousand_running_tweens_allocates_nothing()
    {
        var objects = new GameObject[1000];
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i] = new GameObject("o" + i);
            Transform t = objects[i].transform;
            // The mix covers vector, scale, rotation and single-axis tweens, the three loop types,
            // a non-default ease and real-time update, so that each of these paths is measured.
            switch (i % 4)
            {
                case 0: t.TweenMove(new Vector3(i, 1f, 2f), 0.5f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.TweenScale(2f, 0.7f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutElastic); break;
                case 2: t.TweenRotate(new Vector3(0f, 90f, 0f), 0.3f).SetLoops(-1, LoopType.Incremental); break;
                default: t.TweenLocalMoveY(3f, 0.4f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true); break;
            }
        }
        // Lets the tweens read their start values and do any first-time work before measuring. The
        // 100 measured frames last 2 s, so even the 0.7 s loops wrap while the count runs.
        Frames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Proves that the tweens were still running, since a frame with no tweens would also
        // allocate nothing.
        Assert.Equal(1000, world.GetService<TweenService>().ActiveCount);
    }
}

/*
 * Exercises sequences, which place tweens, pauses and callbacks on one shared timeline and play it
 * as a single tween. Tests build a sequence, advance the world with Frames, and then compare the
 * animated value or the log of callbacks. A frame lasts 0.02 s unless a test passes another step,
 * so frame counts translate directly into positions on the timeline. A sequence may be filled only
 * until it starts playing; from then on it owns its tweens and decides when they end.
 */
namespace Muster.Engine.Tests;

public sealed class SequenceTests : WorldTest
{
    private float _x;

    /// <summary>
    /// Animates the field _x from whatever it holds when the tween begins. The linear ease keeps
    /// expected values simple: the share of time passed is the share of the way covered.
    /// </summary>
    private Tween X(float end, float duration) => Tween.To(() => _x, v => _x = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Joined_tweens_run_with_the_last_append_and_a_later_append_starts_where_they_ended()
    {
        var go = new GameObject("e");
        Sequence s = Tween.Sequence()
            .Append(go.transform.TweenMoveX(1f, 1f).SetEase(Ease.Linear))
            .Join(go.transform.TweenScale(3f, 1f).SetEase(Ease.Linear))
            .Append(go.transform.TweenMoveX(5f, 0.5f).SetEase(Ease.Linear));
        // The joined scale runs beside the first move and adds no length: 1 + 0.5.
        Assert.Equal(1.5f, s.duration);
        Frames(25);
        Assert.Equal(0.5f, go.transform.position.X, 1e-4f);
        Assert.Equal(2f, go.transform.localScale.X, 1e-4f);
        Frames(37); // 1.24 s: the last move reads its start (1) when it begins
        Assert.Equal(1f + 4f * 0.24f / 0.5f, go.transform.position.X, 1e-3f);
        Assert.Equal(3f, go.transform.localScale.Y);
        // 75 frames in all make 1.5 s, the full length, so the sequence has completed and is no
        // longer active.
        Frames(13);
        Assert.Equal(5f, go.transform.position.X);
        Assert.False(s.isActive);
    }

    [Fact]
    public void Callbacks_fire_once_each_at_their_time_in_time_order()
    {
        var log = new List<(string, float)>();
        Tween.Sequence()
            .AppendCallback(() => log.Add(("start", Time.time)))
            .Append(X(1f, 0.5f))
            .AppendCallback(() => log.Add(("end of move", Time.time)))
            .AppendInterval(0.5f)
            .InsertCallback(0.25f, () => log.Add(("quarter", Time.time)))
            .OnComplete(() => log.Add(("done", Time.time)));
        // Two seconds of frames for a one-second sequence, so a callback that fired again after
        // the end would be seen.
        Frames(40, 0.05f);
        Assert.Equal(new[] { "start", "quarter", "end of move", "done" }, log.Select(e => e.Item1));
        // The first callback sits at time 0 but fires in the first frame, when the clock already
        // reads 0.05. The inserted one keeps its own time and does not move what was appended.
        Assert.Equal(new[] { 0.05f, 0.25f, 0.5f, 1f }, log.Select(e => e.Item2), new ToleranceComparer(1e-4f));
    }

    /// <summary>
    /// One pass lasts 1 s. At 1.25 s, Restart is 0.25 s into a fresh pass (0.5), Yoyo is running
    /// back and stands at 0.75 s (2), and Incremental adds the 3 gained by the first pass (0.5 +
    /// 3).
    /// </summary>
    [Theory]
    // Three loops of a two-step sequence: x 0 -> 1 over 0.5 s, then x -> 3 over 0.5 s.
    [InlineData(LoopType.Restart, 0.75f, 2f)]
    [InlineData(LoopType.Restart, 1.25f, 0.5f)]
    [InlineData(LoopType.Restart, 3f, 3f)]
    [InlineData(LoopType.Yoyo, 1.25f, 2f)]
    [InlineData(LoopType.Yoyo, 1.75f, 0.5f)]
    [InlineData(LoopType.Yoyo, 3f, 3f)]
    [InlineData(LoopType.Incremental, 1.25f, 3.5f)]
    [InlineData(LoopType.Incremental, 1.75f, 5f)]
    [InlineData(LoopType.Incremental, 3f, 9f)]
    public void Sequence_loops(LoopType type, float seconds, float expected)
    {
        Tween.Sequence().Append(X(1f, 0.5f)).Append(X(3f, 0.5f)).SetLoops(3, type);
        // Rounds because the float division can land just under a whole number, and a plain cast
        // would then lose a frame.
        Frames((int)MathF.Round(seconds / 0.05f), 0.05f);
        Assert.Equal(expected, _x, 1e-3f);
    }

    [Fact]
    public void A_restart_loop_puts_every_tween_back_at_its_start_when_the_loop_turns()
    {
        var go = new GameObject("e");
        Tween.Sequence()
            .Append(X(1f, 0.5f))
            .Append(go.transform.TweenScale(2f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Restart);
        Frames(25, 0.05f); // 1.25 s: in the first step of the second loop
        Assert.Equal(0.5f, _x, 1e-3f);
        Assert.Equal(Vector3.One, go.transform.localScale); // not left at 2 until its step comes round
    }

    [Fact]
    public void A_yoyo_sequence_fires_each_callback_once_per_pass_and_ends_at_the_start()
    {
        var log = new List<string>();
        int completions = 0;
        Tween.Sequence()
            .AppendCallback(() => log.Add("A"))
            .Append(X(1f, 1f))
            .InsertCallback(0.5f, () => log.Add("M"))
            .AppendCallback(() => log.Add("E"))
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => completions++);
        Frames(50, 0.05f);
        // E lies at the turning point and fires once there, not once for each direction. The way
        // back then meets M and A in reverse order.
        Assert.Equal(new[] { "A", "M", "E", "M", "A" }, log);
        Assert.Equal(0f, _x);
        Assert.Equal(1, completions);
    }

    /// <summary>An interface element that pulses: its sequence is made at creation and filled before the first frame.</summary>
    private sealed class Pulse : Behaviour
    {
        public Sequence sequence;
        public Vector2 anchored;

        /// <summary>
        /// The sequence stays empty from here until Start fills it, so it must not count as
        /// finished in between.
        /// </summary>
        protected override void Awake() => sequence = Tween.Sequence();

        protected override void Start()
        {
            sequence.SetUpdate(true);
            // With nothing appended, each Join starts at time 0, so the three tweens run side by
            // side. From fixes their start values, which keeps the later passes the same whatever
            // the object looked like before.
            sequence.Join(Tween.To(() => anchored, v => anchored = v, new Vector2(10f, 0f), 1f).SetEase(Ease.Linear).From(Vector2.Zero));
            sequence.Join(transform.TweenScale(2f, 1f).SetEase(Ease.Linear).From(1f));
            sequence.Join(transform.TweenRotate(Vector3.Zero, 1f).SetEase(Ease.Linear).From(new Vector3(0f, 0f, 90f)));
            sequence.SetLoops(-1, LoopType.Yoyo);
        }

        /// <summary>
        /// The sequence loops without end, so it needs this call to stop when the object goes.
        /// </summary>
        protected override void OnDestroy() => sequence.Kill();
    }

    [Fact]
    public void A_real_time_sequence_made_at_creation_and_filled_at_start_plays_while_game_time_stands_still()
    {
        // Stops game time, so any movement below must come from real time, as chosen by
        // SetUpdate(true).
        Time.timeScale = 0f;
        var go = new GameObject("badge");
        Pulse p = go.AddComponent<Pulse>();
        Frames(5);
        Assert.True(p.sequence.isActive);
        Frames(20); // 0.5 s since it was filled
        Assert.Equal(5f, p.anchored.X, 1e-3f);
        Assert.Equal(1.5f, go.transform.localScale.X, 1e-3f);
        Assert.Equal(45f, go.transform.eulerAngles.Z, 1e-2f);
        Frames(50); // 1.5 s: half way back
        Assert.Equal(5f, p.anchored.X, 1e-3f);
        Frames(25); // 2 s: back at the start values
        Assert.Equal(90f, go.transform.eulerAngles.Z, 1e-2f);
        Assert.Equal(0f, p.anchored.X, 1e-3f);

        // Moves 0.2 s into the third pass, where the value is near 2, so a jump to either end
        // after the destruction would be noticed.
        Frames(10);
        Object.Destroy(go);
        Frames(1);
        Assert.False(p.sequence.isActive);
        Vector2 left = p.anchored;
        Frames(10);
        // Stopped where it was, not sent to either end.
        Assert.Equal(left, p.anchored);
        Assert.InRange(left.X, 1f, 9f);
    }

    [Fact]
    public void An_empty_sequence_waits_until_something_is_added()
    {
        Sequence s = Tween.Sequence();
        Frames(10);
        Assert.True(s.isActive);
        s.Append(X(1f, 0.2f));
        // Ten frames of 0.02 s are just the 0.2 s the added tween needs.
        Frames(10);
        Assert.Equal(1f, _x);
        Assert.False(s.isActive);
    }

    [Fact]
    public void Killing_a_sequence_ends_its_tweens_and_fires_nothing()
    {
        bool fired = false;
        // The tween, the callback and the sequence all set the same flag, so a single check covers
        // the three ways something could fire.
        Tween inner = X(1f, 1f).OnComplete(() => fired = true);
        Sequence s = Tween.Sequence().Append(inner).AppendCallback(() => fired = true).OnComplete(() => fired = true);
        Frames(10);
        float at = _x;
        s.Kill();
        Assert.False(inner.isActive);
        // Two more seconds, longer than the whole sequence, would reveal a tween that was still
        // running.
        Frames(100);
        Assert.Equal(at, _x);
        Assert.False(fired);
    }

    [Fact]
    public void Completing_a_sequence_plays_through_its_remaining_callbacks()
    {
        var log = new List<string>();
        Sequence s = Tween.Sequence()
            .Append(X(1f, 1f))
            .AppendCallback(() => log.Add("after move"))
            .Append(X(2f, 1f).OnComplete(() => log.Add("second move done")))
            .OnComplete(() => log.Add("done"));
        Frames(5);
        s.Complete();
        Assert.Equal(2f, _x);
        // Skipped parts are played in timeline order, including the completion of a nested tween,
        // and the sequence's own completion comes last.
        Assert.Equal(new[] { "after move", "second move done", "done" }, log);
    }

    [Fact]
    public void A_sequence_whose_object_is_destroyed_ends_quietly()
    {
        var go = new GameObject("piece");
        bool fired = false;
        Sequence s = Tween.Sequence()
            .Append(go.transform.TweenLocalMove(Vector3.Zero, 0.5f))
            .AppendCallback(() => fired = true)
            .OnComplete(() => fired = true);
        Frames(5);
        Object.Destroy(go);
        Frames(50);
        Assert.False(s.isActive);
        Assert.False(fired);
    }

    [Fact]
    public void Misuse_is_refused_with_a_clear_error()
    {
        Tween playing = X(1f, 1f);
        // One frame is enough to start the tween. Without it the tween would still be fresh, and
        // Append would accept it.
        Frames(1);
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(playing));
        // An endless tween has no end time, so nothing could be placed after it.
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(X(1f, 1f).SetLoops(-1)));

        Tween nested = X(1f, 1f);
        Sequence s = Tween.Sequence().Append(nested);
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(nested));
        // Once nested, a tween is steered by its sequence, so its own controls are closed.
        Assert.Throws<InvalidOperationException>(() => nested.Pause());
        Assert.Throws<InvalidOperationException>(() => nested.SetLoops(2));
        // After this frame the sequence is playing and its timeline is fixed, unlike an empty one,
        // which can still be filled after waiting.
        Frames(1);
        Assert.Throws<InvalidOperationException>(() => s.Append(X(2f, 1f)));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code; a constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}

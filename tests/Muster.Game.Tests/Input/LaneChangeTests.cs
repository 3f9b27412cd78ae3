/*
 * Drives lane changes from scripted swipes: the manager turns a swipe into a flag, the driver's
 * update passes it to the lane code, and the change then moves the player's x over several frames.
 * The manager holds the lane count and the moving flag, and both outlive a single player. While a
 * change runs, further swipes are dropped. The expected positions rest on frames of exactly 1/32
 * s, so another frame time would change them.
 */
using TarvGames.InputSystem;

namespace Muster.Game.Tests.TouchInput;

public sealed class LaneChangeTests : InputTest
{
    /// <summary>Calls the lane changes every frame with the test's settings, after the manager has read the frame.</summary>
    private sealed class LaneDriver : Behaviour
    {
        public float unitDistance = 4f;
        public float duration = 0.25f;
        public int left = 2;
        public int right = 2;
        public Transform? player;

        /// <summary>
        /// The settings are read again each frame, so a test can change them between swipes. A null
        /// player is passed on as it is, which lets a test reach the error report.
        /// </summary>
        protected override void Update() => TarvUtility.SwipeToMoveInput(player!, unitDistance, duration, left, right);
    }

    private readonly InputManagerExample _manager;
    private readonly Transform _player;
    private readonly LaneDriver _driver;

    public LaneChangeTests()
    {
        // The manager comes before the driver, which has to read the flags in the same frame the
        // manager sets them.
        _manager = new GameObject("Input Manager").AddComponent<InputManagerExample>();
        _player = new GameObject("Player").transform;
        _driver = new GameObject("Driver").AddComponent<LaneDriver>();
        _driver.player = _player;
    }

    /// <summary>Plays the swipes ("R" right, "L" left) 16 frames apart, so each lane change has ended before the next.</summary>
    private void Swipes(string moves)
    {
        // A swipe takes effect one frame after its press. With "R" from frame 0 the press is in
        // frame 1, the swipe in frame 2 and the last step is frame 33. The 16 frames between
        // swipes last 0.5 s, twice the default duration.
        int frame = world.FrameCount + 1;
        foreach (char m in moves)
        {
            MouseSwipe(frame, m == 'R' ? 150f : -150f);
            frame += 16;
        }
        StepTo(frame + 16);
    }

    // Each change of 4 units over 0.25 s in frames of 1/32 s stops at 7/8 of the way (3.5 units),
    // and the next one starts from there.
    [Theory]
    [InlineData(2, 2, "RRR", 2, 7f)]
    [InlineData(2, 2, "RRRL", 1, 3.5f)]
    [InlineData(2, 2, "LLLR", -1, -3.5f)]
    [InlineData(2, -2, "RRR", 2, 7f)]       // a limit counts by its size
    [InlineData(-1, 1, "LLR", 0, 0f)]
    [InlineData(0, 0, "RL", 0, 0f)]
    public void Lane_changes_stop_at_the_limits_and_each_falls_short_by_one_frame(int left, int right, string moves, int expectedCount, float expectedX)
    {
        // With limits of 2, "RRR" goes to 3.5, then 7, and the third swipe is refused. In "RRRL"
        // the refused swipe leaves no trace, so the left swipe goes from lane 2 to lane 1 and from
        // 7 back to 3.5.
        _driver.left = left;
        _driver.right = right;
        Swipes(moves);
        Assert.Equal(expectedCount, _manager.swipeCount);
        Assert.Equal(expectedX, _player.position.X);
        Assert.False(_manager.isMoving);
    }

    [Fact]
    public void A_lane_change_logs_each_x_it_sets_and_leaves_y_and_z_to_others()
    {
        // From x = 1 the change covers 4 units in 0.25 s, or 0.5 a frame. Its eight passes run at
        // 0 to 7/32 s, so the first logs the starting x and the last logs 4.5, not 5.
        _player.position = new Vector3(1f, 2f, 3f);
        MouseSwipe(1, 150f);
        StepTo(2);
        Assert.True(_manager.isMoving);
        // Something else moves the player up and forward during the change.
        _player.position = new Vector3(_player.position.X, 5f, 9f);
        StepTo(12);
        string[] lines = log.Messages.Where(m => m.StartsWith("target X", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "target X : 1", "target X : 1.5", "target X : 2", "target X : 2.5", "target X : 3", "target X : 3.5", "target X : 4", "target X : 4.5" }, lines);
        Assert.Equal(new Vector3(4.5f, 5f, 9f), _player.position);
    }

    [Fact]
    public void A_swipe_during_a_lane_change_is_ignored_and_not_queued()
    {
        // This swipe is released in frame 3, before the second press in frame 4, so the two
        // scripts do not overlap.
        MouseSwipe(1, 150f);
        MouseSwipe(4, 150f);   // swiped in frame 5, while the first change runs until frame 10
        StepTo(5);
        Assert.True(_manager.isMoving);
        // The manager did recognise the second swipe, so it is the lane code that drops it.
        Assert.Equal("Right", Flags());
        StepTo(40);
        Assert.Equal(1, _manager.swipeCount);
        Assert.Equal(3.5f, _player.position.X);
    }

    [Fact]
    public void A_lane_change_of_no_duration_moves_nothing_but_still_counts_the_lane()
    {
        _driver.duration = 0f;
        Swipes("R");
        // The lane is counted when the swipe is accepted, not when the player arrives, so count
        // and position can differ.
        Assert.Equal(1, _manager.swipeCount);
        Assert.Equal(0f, _player.position.X);
        Assert.False(_manager.isMoving);
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("target X", StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_destroyed_during_a_lane_change_ends_it_and_the_next_swipe_moves_a_new_player()
    {
        MouseSwipe(1, 150f);
        MouseSwipe(10, 150f);
        StepTo(4);
        Assert.True(_manager.isMoving);
        Object.Destroy(_player.gameObject);
        StepTo(6);
        // The moving flag must clear although the player is gone; left set, it would block the
        // swipe in frame 11.
        Assert.False(_manager.isMoving);
        var next = new GameObject("Next Player").transform;
        _driver.player = next;
        StepTo(30);
        // The cut-off change keeps its lane, so the count reaches 2 while the new player has moved
        // only once, from 0 to 3.5.
        Assert.Equal(2, _manager.swipeCount);
        Assert.Equal(3.5f, next.position.X);
        Assert.DoesNotContain(log.entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void Bad_arguments_are_reported_when_a_swipe_would_use_them_and_change_nothing()
    {
        _driver.player = null;
        // Arguments are checked only when a swipe is about to use them, so idle frames with a null
        // player log nothing.
        StepTo(5);   // no swipe yet: nothing to report
        Assert.Empty(log.entries);
        Swipes("R");
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.Contains("no player transform", StringComparison.Ordinal));
        // A rejected swipe takes no lane, so the count still matches the player's position.
        Assert.Equal(0, _manager.swipeCount);

        log.Clear();
        _driver.player = _player;
        _driver.unitDistance = float.NaN;
        Swipes("R");
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.Contains("unitDistance", StringComparison.Ordinal));
        Assert.Equal(0, _manager.swipeCount);
        Assert.Equal(0f, _player.position.X);
    }

    [Fact]
    public void Without_a_manager_the_forwarders_leave_the_player_alone()
    {
        // The immediate form removes the manager at once, so it cannot read the first frame of the
        // swipe.
        Object.DestroyImmediate(_manager.gameObject);
        Swipes("R");
        Assert.Equal(Vector3.Zero, _player.position);
        _player.position = new Vector3(2f, 1f, 7f);
        // Without a manager the hold movement hands back the player's current position, and zero
        // for a null player. One error in all is allowed across the swipe and both calls.
        Assert.Equal(new Vector3(2f, 1f, 7f), TarvUtility.HoldToMoveHorizontalInput(_player, -3f, 3f, 30f));
        Assert.Equal(Vector3.Zero, TarvUtility.HoldToMoveHorizontalInput(null!, -3f, 3f, 30f));
        Assert.Single(log.entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void The_runner_sample_changes_lane_in_a_fifth_of_a_second_while_it_runs_forward()
    {
        // The sample reads the swipe itself. With the driver still there, two callers would answer
        // the same swipe.
        Object.DestroyImmediate(_driver.gameObject);
        var runner = new GameObject("Runner").AddComponent<PlayerMovementSwipeExample>();
        MouseSwipe(1, 150f);
        // 33 frames are 1.03125 s, so at 2 units a second the runner stands at z = 2.0625, long
        // after its lane change ended at x = 2.8125.
        StepTo(33);
        // Passes at 0 .. 6/32 s (the last below 0.2 s): 0.1875 / 0.2 of the 3-unit lane.
        Assert.Equal(3f * 0.9375f, runner.transform.position.X, 4);
        Assert.Equal(2f * 33 * DT, runner.transform.position.Z, 4);   // it ran from frame 1
        Assert.Equal(1, _manager.swipeCount);
    }
}

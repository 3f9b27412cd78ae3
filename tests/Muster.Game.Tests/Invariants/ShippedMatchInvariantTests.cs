using System.IO;
using TarvGames.InputSystem;

namespace Muster.Game.Tests.Invariants;

/// <summary>
/// Whole matches of every shipped level, played headless by the autoplay bot for several seeds,
/// with the match invariants checked after every frame.
/// </summary>
public sealed class ShippedMatchInvariantTests : GameTest
{
    private const int FIRST_LEVEL_INDEX = 2;
    private const int SEEDS = 5;
    private const float DT = 0.04f;

    // Game seconds past a level's match length before the match counts as hung.
    private const float HANG_MARGIN_SECONDS = 5f;

    public static TheoryData<int, int> Matches()
    {
        var data = new TheoryData<int, int>();
        int levels = LevelCount();
        for (int index = FIRST_LEVEL_INDEX; index < levels; index++)
        {
            for (int seed = 1; seed <= SEEDS; seed++) data.Add(index, seed);
        }
        return data;
    }

    // The levels, each played by a player who presses once to start the match and then stands.
    public static TheoryData<int, int> IdleMatches()
    {
        var data = new TheoryData<int, int>();
        for (int index = FIRST_LEVEL_INDEX; index < LevelCount(); index++) data.Add(index, 1);
        return data;
    }

    [Theory]
    [MemberData(nameof(Matches))]
    public void Every_frame_of_an_autoplayed_match_keeps_the_armies_and_buildings_sound(int buildIndex, int seed)
        => PlayAndCheck(buildIndex, seed, idle: false);

    [Theory]
    [MemberData(nameof(IdleMatches))]
    public void Every_frame_of_a_match_with_a_player_who_only_starts_it_keeps_the_armies_sound_and_ends(int buildIndex, int seed)
        => PlayAndCheck(buildIndex, seed, idle: true);

    private void PlayAndCheck(int buildIndex, int seed, bool idle)
    {
        string data = Path.Combine(Path.GetTempPath(), "muster-invariants-" + Guid.NewGuid().ToString("N"));
        DataFolder.path = data;
        PlayerPrefs.Unload();
        ContentPaths.Reset();
        var host = new GameHost(TestPaths.content, seed: seed);
        try
        {
            Debug.level = LogLevel.Error;
            AutoplayInputSource bot = AutoplayInputSource.Create();
            var input = new HandsOffWhenBeaten(bot, idle);
            host.world.GetService<InputService>().source = input;
            Random.InitState(seed);
            host.LoadScene(buildIndex);
            host.Step(DT);

            GameTimer? timer = GameTimer.Instance;
            Assert.NotNull(timer);
            var invariants = new MatchInvariants();
            input.player = invariants.armies.FirstOrDefault(a => a.isPlayer);
            Assert.NotNull(input.player);
            int frames = (int)MathF.Ceiling((timer!.maxTimeAsMinutes * 60f + HANG_MARGIN_SECONDS) / DT);
            int frame = 0;
            for (; frame < frames && bot.matchesEnded == 0 && !MatchInvariants.ResultsShown(); frame++)
            {
                host.Step(DT);
                invariants.Check(frame, DT);
            }

            Assert.True(invariants.faultCount == 0,
                $"level {buildIndex - FIRST_LEVEL_INDEX + 1}, seed {seed}: {invariants.faultCount} faults:\n" + string.Join("\n", invariants.Summary()));
            // Soldiers change hands only where they are free to: no army is ever handed one it must refuse.
            Assert.DoesNotContain(log.entries, e => e.level >= LogLevel.Error && e.message.Contains("does not take in soldier", StringComparison.Ordinal));
            Assert.True(MatchInvariants.ResultsShown() || bot.matchesEnded > 0, $"level {buildIndex - FIRST_LEVEL_INDEX + 1}, seed {seed}: no results screen after {frame} frames");
        }
        finally
        {
            host.Dispose();
            ContentPaths.Reset();
            PlayerPrefs.Unload();
            DataFolder.path = null;
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The bot's hands, taken off the input once the player's army has died: a beaten player who
    /// touches nothing must still get the results screen.
    /// </summary>
    private sealed class HandsOffWhenBeaten : IInputSource
    {
        private const int START_PRESS_FRAME = 100;

        private readonly AutoplayInputSource _bot;
        private readonly bool _idle;
        private bool _released;
        private int _polls;
        public ArmyGridController? player;

        /// <param name="idle">One press starts the match, then hands off: the player stands.</param>
        public HandsOffWhenBeaten(AutoplayInputSource bot, bool idle)
        {
            _bot = bot;
            _idle = idle;
        }

        public void Poll(InputFrame state)
        {
            _polls++;
            // The press comes once every army has its starting soldiers (one joins per frame).
            if (_idle && _polls < START_PRESS_FRAME) return;
            if (_idle && _polls == START_PRESS_FRAME)
            {
                state.mousePosition = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
                state.mouseButtons[0] = true;
                state.mouseButtonsPressed[0] = true;
                return;
            }
            if (!_idle && (player == null || !player.isDead))
            {
                _bot.Poll(state);
                return;
            }
            // Lift a held press once, then touch nothing.
            if (_released) return;
            _released = true;
            if (state.mouseButtons[0]) state.mouseButtonsReleased[0] = true;
            state.mouseButtons[0] = false;
        }
    }

    private static int LevelCount()
    {
        string text = File.ReadAllText(Path.Combine(TestPaths.content, "build.json"));
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("scenes").GetArrayLength();
    }
}

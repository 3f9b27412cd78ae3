using System.IO;

namespace Muster.Game.Tests.Replay;

/// <summary>
/// A match played on an uneven clock is recorded and played back: every recorded state hash comes
/// out the same, the file of a two-minute match stays small, and a replay that no longer matches
/// stops at the first frame that differs.
/// </summary>
public sealed class ReplayTests : GameTest
{
    private const int FIRST_LEVEL_INDEX = 2;
    private const int SEED = 7;

    private static GameHost Host(string data)
    {
        DataFolder.path = data;
        PlayerPrefs.Unload();
        ContentPaths.Reset();
        var host = new GameHost(TestPaths.content, seed: SEED);
        return host;
    }

    /// <summary>Records the bot playing level 1 for <paramref name="frames"/> frames of real-clock-like length (13 to 20 ms).</summary>
    private static Muster.Game.Replay Record(string data, int frames)
    {
        using GameHost host = Host(data);
        var replay = new Muster.Game.Replay { seed = SEED, scene = FIRST_LEVEL_INDEX };
        replay.Begin(Screen.width, Screen.height);
        host.world.GetService<InputService>().source = new RecordingInputSource(AutoplayInputSource.Create(), replay);
        Random.InitState(SEED);
        host.LoadScene(FIRST_LEVEL_INDEX);
        var clock = new System.Random(3);
        for (int i = 0; i < frames; i++)
        {
            float dt = 0.013f + (float)clock.NextDouble() * 0.007f;
            host.Step(dt);
            replay.EndFrame(dt, Screen.width, Screen.height);
        }
        return replay;
    }

    /// <summary>Plays a replay back the way the program does; returns the first frame whose hash differs, or 0, and the hashes checked.</summary>
    private static (int differs, int checkedHashes) Play(string data, Muster.Game.Replay replay, int longerFrame = 0)
    {
        using GameHost host = Host(data);
        Muster.Game.Replay.Reader reader = replay.Open();
        host.world.GetService<InputService>().source = reader;
        Random.InitState(replay.seed);
        host.LoadScene(replay.scene);
        int checkedHashes = 0;
        while (reader.Next())
        {
            // A frame played a little longer than recorded, as a changed clock or a bug would make it.
            host.Step(reader.frame == longerFrame ? reader.dt + 0.004f : reader.dt);
            if (reader.hash is not { } recorded) continue;
            if (StateHash.Compute() != recorded) return (reader.frame, checkedHashes);
            checkedHashes++;
        }
        return (0, checkedHashes);
    }

    [Fact]
    public void A_two_minute_match_replays_every_recorded_hash_from_a_file_under_64_KiB_and_a_changed_frame_is_found()
    {
        string dir = Path.Combine(Path.GetTempPath(), "muster-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Two minutes at about 60 frames a second.
            Muster.Game.Replay recorded = Record(Path.Combine(dir, "rec"), 7200);
            string file = Path.Combine(dir, "match" + Muster.Game.Replay.EXTENSION);
            recorded.Save(file);
            Assert.InRange(new FileInfo(file).Length, 1, 64 * 1024 - 1);

            Muster.Game.Replay loaded = Muster.Game.Replay.Load(file);
            (int differs, int checkedHashes) = Play(Path.Combine(dir, "play"), loaded);
            Assert.Equal(0, differs);
            Assert.Equal(7200 / Muster.Game.Replay.HASH_EVERY, checkedHashes);

            // One frame in the middle of the match run longer than recorded: the play-back parts from the recording there.
            (int at, _) = Play(Path.Combine(dir, "changed"), Muster.Game.Replay.Load(file), longerFrame: 3600);
            Assert.InRange(at, 3600, 3600 + Muster.Game.Replay.HASH_EVERY);
        }
        finally
        {
            ContentPaths.Reset();
            PlayerPrefs.Unload();
            DataFolder.path = null;
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("MUSTERRP")]
    [InlineData("not a replay at all")]
    public void A_file_that_is_not_a_whole_replay_is_a_clear_error(string text)
    {
        string file = Path.Combine(Path.GetTempPath(), "muster-bad-" + Guid.NewGuid().ToString("N") + Muster.Game.Replay.EXTENSION);
        File.WriteAllText(file, text);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => Muster.Game.Replay.Load(file));
            Assert.Matches("not a replay|cut short", e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

using System.IO;

namespace Muster.Game.Tests.Match;

/// <summary>
/// The crowd's work spread over the job system's workers leaves the match as it was: a whole
/// autoplayed match gives the same state digests, frame for frame, and the same Player.log with
/// one worker, two and every core.
/// </summary>
public sealed class WorkerCountTests : GameTest
{
    private const float DT = 0.04f;
    private const int HASH_EVERY = 10;

    private readonly JobSettingsKept _jobSettings = new();

    public override void Dispose()
    {
        _jobSettings.Dispose();
        base.Dispose();
    }

    private sealed class Run
    {
        public readonly List<ulong> hashes = new();
        public string log = "";
        public int shotsLanded;
        public bool ended;
        public long updatesOnWorkers;
        public long conditionsOnWorkers;
    }

    private static Run Play(int buildIndex, int workers)
    {
        JobSystem.SetWorkerCount(workers);
        // Parts of one item, so the small armies of a shipped level spread over the workers too.
        JobSystem.partSize = 1;
        Debug.ClearSinks();
        Debug.level = LogLevel.Debug;
        var run = new Run();
        using var game = new ShippedGame("workers", seed: 3);
        string logPath = Path.Combine(game.dataFolder, "Player.log");
        var file = new FileLogSink(logPath);
        Debug.AddSink(file);
        var lines = new ListLogSink();
        Debug.AddSink(lines);
        try
        {
            AutoplayInputSource bot = AutoplayInputSource.Create();
            game.host.world.GetService<InputService>().source = bot;
            Random.InitState(3);
            game.host.LoadScene(buildIndex);
            GameTimer timer = GameTimer.Instance!;
            int frames = (int)MathF.Ceiling((timer.maxTimeAsMinutes * 60f + 5f) / DT);
            for (int frame = 0; frame < frames && bot.matchesEnded == 0; frame++)
            {
                game.host.Step(DT);
                if (frame % HASH_EVERY == 0) run.hashes.Add(StateHash.Compute());
            }
            run.hashes.Add(StateHash.Compute());
            run.ended = bot.matchesEnded > 0;
            run.updatesOnWorkers = game.host.world.updatesDoneOnWorkers;
            run.conditionsOnWorkers = game.host.world.coroutines.conditionsReadOnWorkers;
            // A projectile logs the tag of what it touches; a hostile tag is a shot that can land.
            run.shotsLanded = lines.entries.Count(e => e.message is ConstantContainer.Tags.ALLY or ConstantContainer.Tags.ENEMY);
        }
        finally
        {
            Debug.RemoveSink(file);
            Debug.RemoveSink(lines);
            file.Dispose();
        }
        run.log = File.ReadAllText(logPath);
        return run;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_whole_autoplayed_match_is_the_same_for_one_two_and_every_worker(int buildIndex)
    {
        Run one = Play(buildIndex, 1);
        Assert.True(one.ended, "the autoplayed match did not end");
        Assert.True(one.shotsLanded > 0, "no soldier ever shot at an enemy, so the match checks nothing of the attack");

        foreach (int workers in new[] { 2, JobSystem.AllCores })
        {
            Run other = Play(buildIndex, workers);
            // The soldiers' steps and their arrival checks were done on the workers too.
            Assert.True(other.updatesOnWorkers > 0, $"with {workers} workers no update was done on a worker");
            Assert.True(other.conditionsOnWorkers > 0, $"with {workers} workers no arrival was read on a worker");
            int firstDiff = 0;
            while (firstDiff < Math.Min(one.hashes.Count, other.hashes.Count) && one.hashes[firstDiff] == other.hashes[firstDiff]) firstDiff++;
            Assert.True(one.hashes.Count == other.hashes.Count && firstDiff == one.hashes.Count,
                $"with {workers} workers the match state parts from one worker's at frame {firstDiff * HASH_EVERY} (of {one.hashes.Count * HASH_EVERY})");
            Assert.Equal(one.log, other.log);
        }
    }
}

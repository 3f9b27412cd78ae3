namespace Muster.Game.Tests.Audio;

/// <summary>A recording mixer in the headless host listens to the bot playing the shipped first level.</summary>
public sealed class MatchSoundsShippedLevelTests : GameTest
{
    private const float DT = 0.02f;

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_whole_autoplayed_match_asks_for_the_sounds_of_what_happened_and_never_faster_than_each_cue_allows(int level)
    {
        using var game = new ShippedGame("sounds");
        GameHost host = game.host;
        var mixer = new RecordingMixer();
        MatchSounds.Attach(host.world, mixer);
        AutoplayInputSource bot = AutoplayInputSource.Create();
        host.world.GetService<InputService>().source = bot;
        Random.InitState(1);
        host.LoadScene(level);
        host.Step(DT);
        GameTimer timer = GameTimer.Instance!;
        float length = timer.maxTimeAsMinutes * 60f;
        int frames = (int)MathF.Ceiling((length + 2f) / DT);
        // What happened, watched from outside: sites that became buildings and buildings knocked down.
        BuildingController[] sites = Object.FindObjectsOfType<BuildingController>();
        bool[] complete = sites.Select(b => b.CanAttack()).ToArray();
        int completions = 0, knockdowns = 0;
        for (int i = 0; i < frames && bot.matchesEnded == 0; i++)
        {
            host.Step(DT);
            for (int b = 0; b < sites.Length; b++)
            {
                bool now = sites[b].CanAttack();
                if (now && !complete[b]) completions++;
                if (!now && complete[b] && sites[b].IsDestroyed()) knockdowns++;
                complete[b] = now || (complete[b] && !sites[b].IsDestroyed());
            }
        }
        AutoplayMatchResult result = Assert.IsType<AutoplayMatchResult>(bot.lastResult);
        // A few frames of the results screen: the sting must not repeat.
        for (int i = 0; i < 30; i++) host.Step(DT);

        foreach (SoundCue cue in new[] { SoundCue.Recruit, SoundCue.Shot, SoundCue.Hit, SoundCue.SoldierFell })
            Assert.True(mixer.Count(cue) > 0, $"the match never asked for {cue}");
        // Each completion and knock-down is heard, those close together as one.
        Assert.InRange(mixer.Count(SoundCue.BuildingCompleted), Math.Min(completions, 1), completions);
        Assert.InRange(mixer.Count(SoundCue.BuildingKnockedDown), Math.Min(knockdowns, 1), knockdowns);
        Assert.Equal(1, mixer.Count(SoundCue.Victory) + mixer.Count(SoundCue.Defeat));
        Assert.Equal(result.playerWon ? 1 : 0, mixer.Count(SoundCue.Victory));

        // One tick for each of the last ten whole seconds the match lived through.
        float endedWithLeft = length - result.matchSeconds;
        int expectedTicks = Math.Clamp(MatchSounds.COUNTDOWN_SECONDS - (int)MathF.Ceiling(endedWithLeft) + 1, 0, MatchSounds.COUNTDOWN_SECONDS);
        Assert.InRange(mixer.Count(SoundCue.CountdownTick), Math.Max(0, expectedTicks - 1), expectedTicks);

        // The rate rule holds at every moment of the match, for every cue.
        var last = new Dictionary<SoundCue, double>();
        foreach (HeardSound s in mixer.heard)
        {
            if (last.TryGetValue(s.cue, out double before))
                Assert.True(s.time - before >= MatchSounds.RuleOf(s.cue).minGapSeconds - 1e-4, $"{s.cue} played {s.time - before:0.000} s after the last at {s.time:0.00} s");
            last[s.cue] = s.time;
            Assert.InRange(s.pan, -1f, 1f);
            Assert.InRange(s.volume, 0f, 1f);
        }

        Assert.Equal(new[] { MusicTrack.Match, MusicTrack.None }, mixer.music.Take(2));
    }
}

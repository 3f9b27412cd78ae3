/*
 * Checks the mixer's voice bookkeeping and the generated sounds without an audio device. The pool
 * tests feed cue, start time and length straight to VoicePool.Take and compare the voice it
 * returns and the one it cuts, so time is just an argument and nothing has to wait. The sound
 * tests ask SoundBank for finished clips and measure their raw 16-bit samples: length, peak, the
 * two ends and, for music, the step across the loop point.
 */
namespace Muster.Game.Tests.Audio;

/// <summary>The device mixer's voice bookkeeping and the made sounds themselves.</summary>
public sealed class VoiceAndSynthTests
{
    private const int KEPT = 3;

    // Each step: (cue, start time, length) -> expected voice taken (-1 dropped) and voice silenced (-1 none).
    // Pool: 4 cues, 2 voices each (cue c owns voices 2c and 2c+1), at most 3 sounding, cue 3 kept.
    public static TheoryData<string, (int cue, double at, double len, int voice, int silenced)[]> Steps() => new()
    {
        { "free voices are taken in turn", new[] { (0, 0.0, 1.0, 0, -1), (0, 0.1, 1.0, 1, -1), (1, 0.2, 1.0, 2, -1) } },
        { "a finished voice is free again", new[] { (0, 0.0, 0.5, 0, -1), (0, 0.6, 0.5, 0, -1) } },
        { "with its voices busy a cue restarts its oldest", new[] { (0, 0.0, 1.0, 0, -1), (0, 0.1, 1.0, 1, -1), (0, 0.2, 1.0, 0, -1), (0, 0.3, 1.0, 1, -1) } },
        { "at the limit the oldest of another cue is silenced", new[] { (0, 0.0, 1.0, 0, -1), (1, 0.1, 1.0, 2, -1), (1, 0.2, 1.0, 3, -1), (2, 0.3, 1.0, 4, 0) } },
        { "a kept sound is never silenced", new[] { (3, 0.0, 5.0, 6, -1), (0, 0.1, 1.0, 0, -1), (1, 0.2, 1.0, 2, -1), (2, 0.3, 1.0, 4, 0) } },
        { "the oldest unkept goes first, kept ones stay", new[] { (3, 0.0, 5.0, 6, -1), (3, 0.1, 5.0, 7, -1), (1, 0.2, 1.0, 2, -1), (2, 0.3, 1.0, 4, 2), (0, 0.4, 1.0, 0, 4) } },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_voice_pool_keeps_to_its_limit(string because, (int cue, double at, double len, int voice, int silenced)[] steps)
    {
        // One pool serves the whole row, so each step depends on the voices taken before it and
        // the start times must not go backwards. In the last row kept voices 6 and 7 plus voice 2
        // fill the limit of 3; cue 2 then cuts 2, and cue 0 cuts 4, the only unkept voice left.
        var pool = new VoicePool(4, 2, 3, KEPT);
        foreach ((int cue, double at, double len, int voice, int silenced) in steps)
        {
            // A cue that restarts its own busy voice reports no cut: in the third row voice 0
            // comes back with -1. Only a voice silenced for another cue is named.
            int got = pool.Take(cue, at, len, out int cut);
            Assert.True(voice == got && silenced == cut, $"{because}: cue {cue} at {at} took voice {got} (silencing {cut}), expected {voice} (silencing {silenced})");
            Assert.True(pool.Busy(at) <= 3, $"{because}: {pool.Busy(at)} voices sounding at {at}");
        }
    }

    /// <summary>
    /// The limit is 2 here, so two kept sounds fill it. Cue 0 still has both its own voices free,
    /// yet it gets -1, and the cut is -1 too because nothing may be silenced for it.
    /// </summary>
    [Fact]
    public void With_only_kept_sounds_playing_at_the_limit_a_new_sound_is_dropped()
    {
        var pool = new VoicePool(4, 2, 2, KEPT);
        pool.Take(KEPT, 0.0, 5.0, out _);
        pool.Take(KEPT, 0.1, 5.0, out _);
        Assert.Equal(-1, pool.Take(0, 0.2, 1.0, out int cut));
        Assert.Equal(-1, cut);
        Assert.Equal(2, pool.Busy(0.2));
    }

    public static TheoryData<SoundCue> Cues()
    {
        var data = new TheoryData<SoundCue>();
        foreach (SoundCue c in Enum.GetValues<SoundCue>()) data.Add(c);
        return data;
    }

    // Heard, never clipped, and starting and ending at silence so it does not click.
    [Theory]
    [MemberData(nameof(Cues))]
    public void Every_effect_is_audible_unclipped_and_click_free(SoundCue cue)
    {
        SynthClip clip = SoundBank.MakeEffect(cue);
        Assert.InRange(clip.seconds, 0.03f, 2.5f);
        // Widened to int first, because Math.Abs on a short throws for -32768.
        int peak = clip.samples.Max(s => Math.Abs((int)s));
        // The peak must lie between 10922 and 32766, so a single full-scale sample fails.
        Assert.InRange(peak, 32767 / 3, 32767 - 1);
        // The start may be louder than the end: with a peak of 16000 the first sample must stay
        // under 2000 and the last under 320.
        Assert.True(Math.Abs((int)clip.samples[0]) < peak / 8, $"{cue} starts at {clip.samples[0]}");
        Assert.True(Math.Abs((int)clip.samples[^1]) < peak / 50, $"{cue} ends at {clip.samples[^1]}");
    }

    // A loop's end runs into its start without a jump, and it is not harsh: no full-scale samples.
    [Theory]
    [InlineData(MusicTrack.Menu)]
    [InlineData(MusicTrack.Match)]
    public void Music_loops_join_without_a_jump(MusicTrack track)
    {
        SynthClip loop = SoundBank.MakeMusic(track)!;
        Assert.InRange(loop.seconds, 4f, 20f);
        short[] s = loop.samples;
        int peak = s.Max(v => Math.Abs((int)v));
        int steepest = 0;
        for (int i = 1; i < s.Length; i++) steepest = Math.Max(steepest, Math.Abs(s[i] - s[i - 1]));
        int seam = Math.Abs(s[0] - s[^1]);
        // The loop's own steepest step is the yardstick, so a seam passes when it is no sharper
        // than what is already heard inside the music.
        Assert.True(seam <= steepest, $"the loop jumps {seam} at its seam; the steepest step inside is {steepest}");
        Assert.InRange(peak, 32767 / 4, 32767 * 9 / 10);
        Assert.Null(SoundBank.MakeMusic(MusicTrack.None));
    }
}

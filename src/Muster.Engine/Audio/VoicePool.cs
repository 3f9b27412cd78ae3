using System;

namespace Muster.Engine;

/// <summary>
/// The voice bookkeeping of a mixer that plays effects on a fixed set of voices: each cue owns
/// <see cref="voicesPerCue"/> voices and at most <see cref="voiceLimit"/> sound at once. A new
/// sound takes a free voice of its cue; with every voice of its cue busy it restarts that cue's
/// oldest; with the limit reached it silences the oldest sound of another cue, never one marked
/// as kept (the match's stings), and is dropped when only kept sounds are playing. Times are the
/// mixer's own clock in seconds. Allocates nothing after construction.
/// </summary>
public sealed class VoicePool
{
    private readonly double[] _startedAt;
    private readonly double[] _endsAt;
    private readonly bool[] _kept;

    /// <param name="cueCount">Cues are 0 to <paramref name="cueCount"/> - 1.</param>
    /// <param name="voicesPerCue">Voices each cue owns.</param>
    /// <param name="voiceLimit">Most voices sounding at once.</param>
    /// <param name="keptCues">Cues whose sounds are never cut off by another cue's.</param>
    public VoicePool(int cueCount, int voicesPerCue, int voiceLimit, params int[] keptCues)
    {
        if (cueCount < 1 || voicesPerCue < 1 || voiceLimit < 1) throw new ArgumentOutOfRangeException(nameof(voiceLimit), "A voice pool needs at least one cue, one voice per cue and a limit of one.");
        this.voicesPerCue = voicesPerCue;
        this.voiceLimit = voiceLimit;
        _startedAt = new double[cueCount * voicesPerCue];
        _endsAt = new double[cueCount * voicesPerCue];
        _kept = new bool[cueCount];
        foreach (int c in keptCues) _kept[c] = true;
    }

    public int voicesPerCue { get; }

    public int voiceLimit { get; }

    /// <summary>Every voice, all cues: voice v belongs to cue v / <see cref="voicesPerCue"/>.</summary>
    public int voiceCount => _endsAt.Length;

    /// <summary>Voices sounding at <paramref name="now"/>.</summary>
    public int Busy(double now)
    {
        int n = 0;
        for (int v = 0; v < _endsAt.Length; v++)
        {
            if (_endsAt[v] > now) n++;
        }
        return n;
    }

    /// <summary>Whether voice <paramref name="voice"/> is sounding at <paramref name="now"/>.</summary>
    public bool IsBusy(int voice, double now) => _endsAt[voice] > now;

    /// <summary>
    /// Finds the voice for a sound of <paramref name="cue"/> lasting <paramref name="seconds"/>
    /// and marks it busy. <paramref name="silenced"/> is a voice of another cue that must be
    /// stopped to make room, or -1. Returns -1 when the sound is dropped.
    /// </summary>
    public int Take(int cue, double now, double seconds, out int silenced)
    {
        silenced = -1;
        int first = cue * voicesPerCue;
        int free = -1, oldestOwn = first;
        for (int v = first; v < first + voicesPerCue; v++)
        {
            if (_endsAt[v] <= now)
            {
                free = v;
                break;
            }
            if (_startedAt[v] < _startedAt[oldestOwn]) oldestOwn = v;
        }
        if (free < 0)
        {
            // Restarting one of its own keeps the number sounding as it was.
            Start(oldestOwn, now, seconds);
            return oldestOwn;
        }
        if (Busy(now) >= voiceLimit)
        {
            int victim = -1;
            for (int v = 0; v < _endsAt.Length; v++)
            {
                if (_endsAt[v] <= now || _kept[v / voicesPerCue]) continue;
                if (victim < 0 || _startedAt[v] < _startedAt[victim]) victim = v;
            }
            if (victim < 0) return -1;
            _endsAt[victim] = now;
            silenced = victim;
        }
        Start(free, now, seconds);
        return free;
    }

    /// <summary>Frees every voice (the device stopped them all).</summary>
    public void Clear()
    {
        Array.Clear(_endsAt);
        Array.Clear(_startedAt);
    }

    private void Start(int voice, double now, double seconds)
    {
        _startedAt[voice] = now;
        _endsAt[voice] = now + seconds;
    }
}

using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>One request a <see cref="RecordingMixer"/> heard.</summary>
public readonly record struct HeardSound(SoundCue cue, float pan, float volume, float pitch, int frame, double time);

/// <summary>A mixer for tests: it plays nothing and keeps every request, with the frame and the real time it came in (the clock the cue rules keep).</summary>
public sealed class RecordingMixer : IAudioMixer
{
    /// <summary>The effects asked for, in order.</summary>
    public List<HeardSound> heard { get; } = new();

    /// <summary>The music asked for, in order (repeats of the playing track included).</summary>
    public List<MusicTrack> music { get; } = new();

    /// <summary>The track now playing.</summary>
    public MusicTrack playing { get; private set; }

    public float masterVolume { get; set; } = 1f;

    public float musicVolume { get; set; } = 1f;

    public float effectsVolume { get; set; } = 1f;

    public void Play(SoundCue cue, float pan, float volume, float pitch) => heard.Add(new HeardSound(cue, pan, volume, pitch, Time.frameCount, Time.unscaledTime));

    public void PlayMusic(MusicTrack track)
    {
        music.Add(track);
        playing = track;
    }

    public void Update(float unscaledDeltaTime)
    {
    }

    /// <summary>How many times <paramref name="cue"/> was asked for.</summary>
    public int Count(SoundCue cue)
    {
        int n = 0;
        foreach (HeardSound s in heard)
        {
            if (s.cue == cue) n++;
        }
        return n;
    }
}

namespace Muster.Engine;

/// <summary>A mixer that plays nothing: headless runs and machines without an audio device. It keeps the volumes it is given.</summary>
public sealed class SilentMixer : IAudioMixer
{
    public float masterVolume { get; set; } = 1f;

    public float musicVolume { get; set; } = 1f;

    public float effectsVolume { get; set; } = 1f;

    public void Play(SoundCue cue, float pan, float volume, float pitch)
    {
    }

    public void PlayMusic(MusicTrack track)
    {
    }

    public void Update(float unscaledDeltaTime)
    {
    }
}

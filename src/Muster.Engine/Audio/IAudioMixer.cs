namespace Muster.Engine;

/// <summary>
/// Where the game's sound requests end up: the desktop's audio device, a recorder in tests, or
/// silence without a device. Requests arrive through <see cref="Audio"/>, already rate limited.
/// Volumes are 0..1; what is heard is the effect's volume times <see cref="effectsVolume"/> times
/// <see cref="masterVolume"/> (music: <see cref="musicVolume"/> times <see cref="masterVolume"/>).
/// </summary>
public interface IAudioMixer
{
    /// <summary>Scales everything, 0..1.</summary>
    float masterVolume { get; set; }

    /// <summary>Scales the music, 0..1.</summary>
    float musicVolume { get; set; }

    /// <summary>Scales the effects, 0..1.</summary>
    float effectsVolume { get; set; }

    /// <summary>
    /// Plays <paramref name="cue"/> once. <paramref name="pan"/> is -1 (left) to 1 (right),
    /// <paramref name="volume"/> 0..1 before the mixer's volumes, <paramref name="pitch"/> 1 as made.
    /// </summary>
    void Play(SoundCue cue, float pan, float volume, float pitch);

    /// <summary>Loops <paramref name="track"/> from its start, or stops the music for <see cref="MusicTrack.None"/>. Asking for the track already playing changes nothing.</summary>
    void PlayMusic(MusicTrack track);

    /// <summary>Once a frame, with the frame's real time: streams the music and frees voices that have finished.</summary>
    void Update(float unscaledDeltaTime);
}

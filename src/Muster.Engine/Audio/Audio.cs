using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// Game code's door to sound. <see cref="Play(SoundCue, Vector3)"/> places an effect by where its
/// world point shows on the main camera's screen; <see cref="PlayUI"/> plays it centred. Requests
/// are rate limited by the cue's <see cref="CueRule"/> and go to the world's mixer (see
/// <see cref="AudioService"/>), which is silent until the program plugs in a device.
/// The volumes pass through to that mixer, 0..1.
/// </summary>
public static class Audio
{
    /// <summary>How far a sound at the screen's edge is panned (1 would be one ear only).</summary>
    public const float PAN_WIDTH = 0.8f;

    private static AudioService State => PerWorld<AudioService>.Get();

    /// <summary>The current world's mixer.</summary>
    public static IAudioMixer mixer
    {
        get => State.mixer;
        set => State.mixer = value;
    }

    public static float masterVolume
    {
        get => State.mixer.masterVolume;
        set => State.mixer.masterVolume = Mathf.Clamp01(value);
    }

    public static float musicVolume
    {
        get => State.mixer.musicVolume;
        set => State.mixer.musicVolume = Mathf.Clamp01(value);
    }

    public static float effectsVolume
    {
        get => State.mixer.effectsVolume;
        set => State.mixer.effectsVolume = Mathf.Clamp01(value);
    }

    /// <summary>Plays <paramref name="cue"/> as heard from <paramref name="worldPosition"/>; true when it was not dropped by its rule.</summary>
    public static bool Play(SoundCue cue, Vector3 worldPosition)
    {
        (float pan, float volume) = AudioService.PanAndVolume(Camera.main, worldPosition);
        return State.Play(cue, pan, volume);
    }

    /// <summary>Plays <paramref name="cue"/> centred, at <paramref name="volume"/> times its rule's volume.</summary>
    public static bool PlayUI(SoundCue cue, float volume = 1f) => State.Play(cue, 0f, volume);

    /// <summary>Loops <paramref name="track"/>; the track already playing goes on.</summary>
    public static void PlayMusic(MusicTrack track) => State.mixer.PlayMusic(track);

    /// <summary>Sets the rule of <paramref name="cue"/> in the current world.</summary>
    public static void SetRule(SoundCue cue, CueRule rule) => State.SetRule(cue, rule);
}

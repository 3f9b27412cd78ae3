using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// The world's audio: the mixer in use (silent until the program plugs a device in), the rule of
/// each cue and the time each was last played. Its frame-end step lets the mixer stream music and
/// free finished voices. Game code goes through <see cref="Audio"/>.
/// </summary>
public sealed class AudioService : WorldService
{
    private static readonly int s_cueCount = Enum.GetValues<SoundCue>().Length;

    private readonly CueRule[] _rules = new CueRule[s_cueCount];
    private readonly double[] _lastPlayed = new double[s_cueCount];
    private IAudioMixer _mixer = new SilentMixer();
    private uint _jitterState = 0x9E3779B9u;

    public AudioService()
    {
        for (int i = 0; i < _rules.Length; i++)
        {
            _rules[i] = CueRule.plain;
            _lastPlayed[i] = double.NegativeInfinity;
        }
    }

    /// <summary>Runs late in the frame-end step, after everything that may ask for a sound.</summary>
    public override int Order => 500;

    /// <summary>Where requests go. Setting it keeps the volumes of the mixer it replaces.</summary>
    public IAudioMixer mixer
    {
        get => _mixer;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.masterVolume = _mixer.masterVolume;
            value.musicVolume = _mixer.musicVolume;
            value.effectsVolume = _mixer.effectsVolume;
            _mixer = value;
        }
    }

    /// <summary>Effects asked for since the world began, whether played or dropped by their rule (for measuring).</summary>
    public long requests { get; private set; }

    /// <summary>The rule of <paramref name="cue"/>.</summary>
    public CueRule GetRule(SoundCue cue) => _rules[(int)cue];

    /// <summary>Sets how requests for <paramref name="cue"/> are treated.</summary>
    public void SetRule(SoundCue cue, CueRule rule)
    {
        if (rule.volume < 0f || rule.minGapSeconds < 0f || rule.pitchJitter < 0f || rule.pitchJitter >= 1f)
            throw new ArgumentOutOfRangeException(nameof(rule), rule, $"The rule of {cue} needs a volume and gap of 0 or more and a pitch jitter in 0..1.");
        _rules[(int)cue] = rule;
    }

    /// <summary>Plays <paramref name="cue"/> unless it played less than its gap ago; true when it was passed to the mixer.</summary>
    public bool Play(SoundCue cue, float pan, float volume)
    {
        int i = (int)cue;
        if ((uint)i >= (uint)_rules.Length) throw new ArgumentOutOfRangeException(nameof(cue), cue, "Not a sound cue.");
        requests++;
        CueRule rule = _rules[i];
        double now = world.time.unscaledTime;
        if (now - _lastPlayed[i] < rule.minGapSeconds - FrameClock.EPSILON) return false;
        _lastPlayed[i] = now;
        float pitch = rule.pitchJitter > 0f ? 1f + (NextUnit() * 2f - 1f) * rule.pitchJitter : 1f;
        _mixer.Play(cue, Math.Clamp(pan, -1f, 1f), Math.Clamp(volume * rule.volume, 0f, 1f), pitch);
        return true;
    }

    /// <summary>
    /// The pan and loudness of a sound at a world point, seen through <paramref name="cam"/>: its
    /// place across the screen pans it (held short of the far edges), and a point off screen is
    /// quieter the further out it lies. Without a camera, or behind it, the sound is centred.
    /// </summary>
    public static (float pan, float volume) PanAndVolume(Camera? cam, Vector3 worldPosition)
    {
        if (cam == null) return (0f, 1f);
        Vector3 v = cam!.WorldToViewportPoint(worldPosition);
        if (v.Z <= 0f || float.IsNaN(v.X) || float.IsNaN(v.Y)) return (0f, 0.5f);
        float pan = Math.Clamp(v.X * 2f - 1f, -1f, 1f) * Audio.PAN_WIDTH;
        float outX = v.X < 0f ? -v.X : v.X > 1f ? v.X - 1f : 0f;
        float outY = v.Y < 0f ? -v.Y : v.Y > 1f ? v.Y - 1f : 0f;
        float volume = 1f / (1f + 2f * (outX + outY));
        return (pan, volume);
    }

    public override void OnFrameEnd()
    {
        try
        {
            _mixer.Update(Time.unscaledDeltaTime);
        }
        catch (Exception e)
        {
            world.exceptionHandler(e);
        }
    }

    // A private generator, so sounds never draw from the game's shared one and a run repeats with or without them.
    private float NextUnit()
    {
        uint x = _jitterState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _jitterState = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

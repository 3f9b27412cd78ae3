using System;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Threading.Tasks;
using Muster.Engine;
using Muster.Game;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>
/// The game's mixer on the audio device. Each cue has <see cref="VOICES_PER_CUE"/> voices sharing
/// one sample buffer and at most <see cref="VOICE_LIMIT"/> sound at once (see <see cref="VoicePool"/>);
/// the stings are never cut off. The sounds are made on a worker when the device opens: an effect
/// asked for before they are ready is dropped, a track asked for starts once its loop is made.
/// Master volume is the device's, effects volume is set on a voice as it starts, music volume on
/// the stream at once.
/// </summary>
internal sealed unsafe class RaylibAudioMixer : IAudioMixer, IDisposable
{
    public const int VOICES_PER_CUE = 4;
    public const int VOICE_LIMIT = 16;

    private static readonly int s_cueCount = Enum.GetValues<SoundCue>().Length;
    private static readonly int s_trackCount = Enum.GetValues<MusicTrack>().Length;

    private readonly Task<SynthClip[]> _effectsMade;
    private readonly Task<SynthClip?[]> _musicMade;
    private readonly VoicePool _pool = new(s_cueCount, VOICES_PER_CUE, VOICE_LIMIT, (int)SoundCue.Victory, (int)SoundCue.Defeat);
    private readonly Sound[] _voices = new Sound[s_cueCount * VOICES_PER_CUE];
    private readonly float[] _lengths = new float[s_cueCount];
    private readonly Music[] _tracks = new Music[s_trackCount];
    private readonly IntPtr[] _trackMemory = new IntPtr[s_trackCount];
    private bool _effectsLoaded;
    private bool _musicLoaded;
    private MusicTrack _wanted;
    private MusicTrack _playing;
    private float _master = 1f;
    private float _music = 1f;
    private bool _disposed;

    private RaylibAudioMixer()
    {
        _effectsMade = Task.Run(SoundBank.MakeEffects);
        _musicMade = Task.Run(MakeMusic);
    }

    /// <summary>
    /// Opens the audio device and starts making the sounds; null when there is no device, after
    /// one warning line (the device library's own lines are held back).
    /// </summary>
    public static RaylibAudioMixer? Open()
    {
        QuietAlsa.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (ready) return new RaylibAudioMixer();
        Engine.Debug.LogWarning("No audio device could be opened; the game runs without sound.");
        return null;
    }

    public float masterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            Raylib.SetMasterVolume(_master);
        }
    }

    public float musicVolume
    {
        get => _music;
        set
        {
            _music = Math.Clamp(value, 0f, 1f);
            if (_playing != MusicTrack.None) Raylib.SetMusicVolume(_tracks[(int)_playing], _music);
        }
    }

    public float effectsVolume { get; set; } = 1f;

    public void Play(SoundCue cue, float pan, float volume, float pitch)
    {
        if (_disposed || (!_effectsLoaded && !TryLoadEffects())) return;
        int c = (int)cue;
        double now = Now();
        int voice = _pool.Take(c, now, _lengths[c] / Math.Max(pitch, 0.01f), out int silenced);
        if (voice < 0) return;
        if (silenced >= 0) Raylib.StopSound(_voices[silenced]);
        Sound s = _voices[voice];
        Raylib.SetSoundVolume(s, volume * effectsVolume);
        Raylib.SetSoundPitch(s, pitch);
        // The device library's pan runs from 1 (left) to 0 (right), 0.5 centred.
        Raylib.SetSoundPan(s, 0.5f - pan * 0.5f);
        Raylib.PlaySound(s);
    }

    public void PlayMusic(MusicTrack track)
    {
        _wanted = track;
        if (_musicLoaded && !_disposed) Switch();
    }

    public void Update(float unscaledDeltaTime)
    {
        if (_disposed) return;
        if (!_musicLoaded && _musicMade.IsCompleted) LoadMusic();
        if (_playing != MusicTrack.None) Raylib.UpdateMusicStream(_tracks[(int)_playing]);
    }

    private void Switch()
    {
        if (_wanted == _playing) return;
        if (_playing != MusicTrack.None) Raylib.StopMusicStream(_tracks[(int)_playing]);
        _playing = _wanted;
        if (_playing == MusicTrack.None) return;
        Music m = _tracks[(int)_playing];
        Raylib.SetMusicVolume(m, _music);
        Raylib.PlayMusicStream(m);
    }

    private bool TryLoadEffects()
    {
        if (!_effectsMade.IsCompleted) return false;
        SynthClip[] clips = _effectsMade.GetAwaiter().GetResult();
        for (int c = 0; c < clips.Length; c++)
        {
            SynthClip clip = clips[c];
            _lengths[c] = clip.seconds;
            fixed (short* data = clip.samples)
            {
                var wave = new Wave { SampleCount = (uint)clip.samples.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = data };
                // The sound copies the samples; its other voices share that copy.
                Sound first = Raylib.LoadSoundFromWave(wave);
                _voices[c * VOICES_PER_CUE] = first;
                for (int v = 1; v < VOICES_PER_CUE; v++) _voices[c * VOICES_PER_CUE + v] = Raylib.LoadSoundAlias(first);
            }
        }
        _effectsLoaded = true;
        return true;
    }

    private void LoadMusic()
    {
        _musicLoaded = true;
        SynthClip?[] loops = _musicMade.GetAwaiter().GetResult();
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        for (int t = 0; t < loops.Length; t++)
        {
            if (loops[t] is not { } loop) continue;
            // The stream reads the file in place, so the memory lives until the stream is unloaded.
            int size = WavFile.Size(loop);
            IntPtr memory = (IntPtr)NativeMemory.Alloc((nuint)size);
            WavFile.Write(loop, new Span<byte>((void*)memory, size));
            _trackMemory[t] = memory;
            Music m = Raylib.LoadMusicStreamFromMemory(type, (byte*)memory, size);
            m.Looping = true;
            _tracks[t] = m;
        }
        Switch();
    }

    private static SynthClip?[] MakeMusic()
    {
        var loops = new SynthClip?[s_trackCount];
        foreach (MusicTrack t in Enum.GetValues<MusicTrack>()) loops[(int)t] = SoundBank.MakeMusic(t);
        return loops;
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_effectsLoaded) TryLoadEffects();
        if (_effectsLoaded)
        {
            for (int c = 0; c < s_cueCount; c++)
            {
                for (int v = 1; v < VOICES_PER_CUE; v++) Raylib.UnloadSoundAlias(_voices[c * VOICES_PER_CUE + v]);
                Raylib.UnloadSound(_voices[c * VOICES_PER_CUE]);
            }
        }
        if (_musicLoaded)
        {
            for (int t = 0; t < s_trackCount; t++)
            {
                if (_trackMemory[t] == IntPtr.Zero) continue;
                Raylib.UnloadMusicStream(_tracks[t]);
                NativeMemory.Free((void*)_trackMemory[t]);
            }
        }
        Raylib.CloseAudioDevice();
    }
}

using System;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using Muster.Engine;
using Muster.Game;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>
/// The game's mixer on the audio device. The frame loop only writes requests into a small ring;
/// a thread of the mixer's own carries them out every few milliseconds, because starting a sound
/// on the device waits for the device's mixing thread and can take a good part of a millisecond.
/// Each cue has <see cref="VOICES_PER_CUE"/> voices sharing one sample buffer and at most
/// <see cref="VOICE_LIMIT"/> sound at once (see <see cref="VoicePool"/>); the stings are never cut
/// off. The sounds are made on a worker when the device opens: an effect asked for before they are
/// ready is dropped, a track asked for starts once its loop is made. Master volume is the
/// device's, effects volume is set on a voice as it starts, music volume on the stream at once.
/// </summary>
public sealed unsafe class RaylibAudioMixer : IAudioMixer, IDisposable
{
    public const int VOICES_PER_CUE = 4;
    public const int VOICE_LIMIT = 16;

    // Requests waiting for the mixer's thread; a full ring drops new ones (they are only sounds).
    private const int QUEUE = 64;
    private const int PERIOD_MS = 3;

    private static readonly int s_cueCount = Enum.GetValues<SoundCue>().Length;
    private static readonly int s_trackCount = Enum.GetValues<MusicTrack>().Length;

    private readonly struct Request
    {
        public Request(SoundCue cue, float pan, float volume, float pitch)
        {
            this.cue = cue;
            this.pan = pan;
            this.volume = volume;
            this.pitch = pitch;
        }

        public readonly SoundCue cue;
        public readonly float pan;
        public readonly float volume;
        public readonly float pitch;
    }

    private readonly Task<SynthClip[]> _effectsMade;
    private readonly Task<SynthClip?[]> _musicMade;
    private readonly VoicePool _pool = new(s_cueCount, VOICES_PER_CUE, VOICE_LIMIT, (int)SoundCue.Victory, (int)SoundCue.Defeat);
    private readonly Sound[] _voices = new Sound[s_cueCount * VOICES_PER_CUE];
    private readonly float[] _lengths = new float[s_cueCount];
    private readonly Request[] _queue = new Request[QUEUE];
    private readonly Thread _thread;
    private readonly object _loading = new();
    private LoopingMusic? _loops;
    private bool _effectsLoaded;
    private bool _musicLoaded;
    private int _head;
    private int _tail;
    private volatile int _wanted;
    private int _playing;
    private volatile float _master = 1f;
    private volatile float _music = 1f;
    private volatile float _effects = 1f;
    private float _masterSet = -1f;
    private float _musicSet = -1f;
    private volatile bool _stopping;
    private bool _disposed;

    private RaylibAudioMixer()
    {
        _effectsMade = Task.Run(SoundBank.MakeEffects);
        _musicMade = Task.Run(MakeMusic);
        _thread = new Thread(Run) { IsBackground = true, Name = "Muster audio" };
        _thread.Start();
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
        // A note in Player.log, not on the terminal: a machine without sound plays on silently.
        Engine.Debug.Log("No audio device could be opened; the game runs without sound.");
        return null;
    }

    public float masterVolume
    {
        get => _master;
        set => _master = Math.Clamp(value, 0f, 1f);
    }

    public float musicVolume
    {
        get => _music;
        set => _music = Math.Clamp(value, 0f, 1f);
    }

    public float effectsVolume
    {
        get => _effects;
        set => _effects = Math.Clamp(value, 0f, 1f);
    }

    public void Play(SoundCue cue, float pan, float volume, float pitch)
    {
        int head = _head;
        if (head - Volatile.Read(ref _tail) >= QUEUE) return;
        _queue[head & (QUEUE - 1)] = new Request(cue, pan, volume, pitch);
        Volatile.Write(ref _head, head + 1);
    }

    public void PlayMusic(MusicTrack track) => _wanted = (int)track;

    public void Update(float unscaledDeltaTime)
    {
    }

    /// <summary>Waits until the sounds are made and loaded, so none is loaded while frames are measured.</summary>
    public void WaitUntilLoaded()
    {
        _effectsMade.Wait();
        _musicMade.Wait();
        while (!_stopping && !(Volatile.Read(ref _effectsLoaded) && Volatile.Read(ref _musicLoaded))) Thread.Sleep(1);
    }

    // The mixer's thread: loads the sounds once made, then carries out requests and volume and track changes.
    private void Run()
    {
        while (!_stopping)
        {
            lock (_loading)
            {
                if (_stopping) break;
                if (!_effectsLoaded && _effectsMade.IsCompleted) LoadEffects();
                if (!_musicLoaded && _musicMade.IsCompleted) LoadMusic();
                Apply();
            }
            Thread.Sleep(PERIOD_MS);
        }
    }

    private void Apply()
    {
        float master = _master;
        if (master != _masterSet)
        {
            _masterSet = master;
            Raylib.SetMasterVolume(master);
        }
        if (_loops is not null)
        {
            float music = _music;
            if (music != _musicSet)
            {
                _musicSet = music;
                _loops.SetVolume(music);
            }
            int wanted = _wanted;
            if (wanted != _playing)
            {
                _playing = wanted;
                _loops.Play(wanted);
            }
        }
        int head = Volatile.Read(ref _head);
        int tail = _tail;
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        for (; tail != head; tail++)
        {
            Request r = _queue[tail & (QUEUE - 1)];
            if (_effectsLoaded) Start(r, now);
        }
        Volatile.Write(ref _tail, tail);
    }

    private void Start(in Request r, double now)
    {
        int c = (int)r.cue;
        int voice = _pool.Take(c, now, _lengths[c] / Math.Max(r.pitch, 0.01f), out int silenced);
        if (voice < 0) return;
        if (silenced >= 0) Raylib.StopSound(_voices[silenced]);
        Sound s = _voices[voice];
        Raylib.SetSoundVolume(s, r.volume * _effects);
        Raylib.SetSoundPitch(s, r.pitch);
        // The device library's pan runs from 1 (left) to 0 (right), 0.5 centred.
        Raylib.SetSoundPan(s, 0.5f - r.pan * 0.5f);
        Raylib.PlaySound(s);
    }

    private void LoadEffects()
    {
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
        Volatile.Write(ref _effectsLoaded, true);
    }

    private void LoadMusic()
    {
        SynthClip?[] made = _musicMade.GetAwaiter().GetResult();
        var loops = new short[]?[made.Length];
        for (int t = 0; t < made.Length; t++) loops[t] = made[t]?.samples;
        _loops = new LoopingMusic(loops, SoundBank.SAMPLE_RATE);
        _playing = (int)MusicTrack.None;
        Volatile.Write(ref _musicLoaded, true);
    }

    private static SynthClip?[] MakeMusic()
    {
        var loops = new SynthClip?[s_trackCount];
        foreach (MusicTrack t in Enum.GetValues<MusicTrack>()) loops[(int)t] = SoundBank.MakeMusic(t);
        return loops;
    }

    /// <summary>Stops the mixer's thread, frees every sound and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_loading) _stopping = true;
        _thread.Join();
        if (_effectsLoaded)
        {
            for (int c = 0; c < s_cueCount; c++)
            {
                for (int v = 1; v < VOICES_PER_CUE; v++) Raylib.UnloadSoundAlias(_voices[c * VOICES_PER_CUE + v]);
                Raylib.UnloadSound(_voices[c * VOICES_PER_CUE]);
            }
        }
        _loops?.Dispose();
        Raylib.CloseAudioDevice();
    }
}

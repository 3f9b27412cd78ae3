using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Threading;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>
/// The music: one audio stream that the device's own thread fills from the chosen loop, wrapping
/// at its end, so the loops join without a seam and the frame loop spends nothing on streaming.
/// The loops live in native memory for as long as the stream plays. One exists at a time (the
/// device's thread calls a static filler).
/// </summary>
internal sealed unsafe class LoopingMusic : IDisposable
{
    // Read by the device's thread: the loop playing (null for silence), its length and the place in it.
    private static short* s_samples;
    private static int s_length;
    private static int s_position;
    private static readonly object s_switch = new();

    private readonly IntPtr[] _loops;
    private readonly int[] _lengths;
    private AudioStream _stream;
    private bool _open;

    /// <param name="loops">16-bit mono loops at <paramref name="sampleRate"/>, by track; null entries are silence.</param>
    public LoopingMusic(short[]?[] loops, int sampleRate)
    {
        _loops = new IntPtr[loops.Length];
        _lengths = new int[loops.Length];
        for (int t = 0; t < loops.Length; t++)
        {
            if (loops[t] is not { Length: > 0 } loop) continue;
            IntPtr memory = (IntPtr)NativeMemory.Alloc((nuint)(loop.Length * sizeof(short)));
            loop.AsSpan().CopyTo(new Span<short>((void*)memory, loop.Length));
            _loops[t] = memory;
            _lengths[t] = loop.Length;
        }
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 16, 1);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        _open = true;
    }

    /// <summary>Starts loop <paramref name="track"/> from its beginning; an index with no loop is silence.</summary>
    public void Play(int track)
    {
        lock (s_switch)
        {
            bool has = (uint)track < (uint)_loops.Length && _loops[track] != IntPtr.Zero;
            s_samples = has ? (short*)_loops[track] : null;
            s_length = has ? _lengths[track] : 0;
            s_position = 0;
        }
    }

    public void SetVolume(float volume)
    {
        if (_open) Raylib.SetAudioStreamVolume(_stream, volume);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Play(-1);
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        for (int t = 0; t < _loops.Length; t++)
        {
            if (_loops[t] != IntPtr.Zero) NativeMemory.Free((void*)_loops[t]);
            _loops[t] = IntPtr.Zero;
        }
    }

    // Called on the device's thread whenever the stream needs more frames.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var to = new Span<short>(buffer, (int)frames);
        if (!Monitor.TryEnter(s_switch))
        {
            // The main thread is switching tracks this instant: a moment of silence.
            to.Clear();
            return;
        }
        try
        {
            short* from = s_samples;
            int length = s_length;
            if (from == null || length == 0)
            {
                to.Clear();
                return;
            }
            int pos = s_position;
            int done = 0;
            while (done < to.Length)
            {
                int n = Math.Min(to.Length - done, length - pos);
                new ReadOnlySpan<short>(from + pos, n).CopyTo(to[done..]);
                done += n;
                pos += n;
                if (pos >= length) pos = 0;
            }
            s_position = pos;
        }
        finally
        {
            Monitor.Exit(s_switch);
        }
    }
}

/*
 * Turns a clip into a complete WAV file in memory: the caller sizes a buffer with Size, then Write
 * fills it with a 44-byte header followed by the samples, all little-endian.
 */
using System;
using System.Buffers.Binary;
using Muster.Game;

namespace Muster.Desktop;

/// <summary>A made clip as the bytes of a 16-bit mono PCM WAV file, for the device library's stream reader.</summary>
internal static class WavFile
{
    private const int HEADER = 44;

    public static int Size(SynthClip clip) => HEADER + clip.samples.Length * 2;

    public static void Write(SynthClip clip, Span<byte> to)
    {
        int data = clip.samples.Length * 2;
        "RIFF"u8.CopyTo(to);
        // The RIFF size leaves out the first 8 bytes, so it is 44 - 8 + data: three samples give
        // data 6 and 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(to[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(to[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(to[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(to[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(to[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(to[24..], clip.sampleRate);
        // Bytes per second: one channel of two bytes a sample, so 22050 Hz gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(to[28..], clip.sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(to[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(to[34..], 16);
        "data"u8.CopyTo(to[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(to[40..], data);
        Span<byte> body = to[HEADER..];
        short[] s = clip.samples;
        for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], s[i]);
    }
}

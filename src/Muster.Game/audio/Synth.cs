namespace Muster.Game;

/// <summary>
/// The small synthesiser the game's sounds are made with: tones with a pitch glide and an
/// envelope, filtered noise, and the conversion to 16-bit samples. Everything is written into a
/// float buffer; a loop's notes wrap around its end, so the loop joins without a seam.
/// </summary>
internal sealed class Synth
{
    public const int SAMPLE_RATE = 22050;

    private const int TABLE_SIZE = 4096;
    private static readonly float[] s_sine = MakeSine();

    public enum Wave
    {
        Sine,
        Triangle,

        /// <summary>A sine with its first few odd overtones: square-ish without the harshness.</summary>
        Soft,
    }

    private readonly float[] _buffer;
    private readonly bool _wrap;
    private uint _noise = 0x12345678u;

    public Synth(float seconds, bool wrap = false)
    {
        _buffer = new float[(int)(seconds * SAMPLE_RATE)];
        _wrap = wrap;
    }

    public int length => _buffer.Length;

    /// <summary>
    /// A tone from <paramref name="start"/> for <paramref name="seconds"/>, its pitch gliding
    /// exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>; it rises over
    /// <paramref name="attack"/> seconds and dies away exponentially (<paramref name="decay"/>
    /// seconds to fall to about a third), with a short fade at its end so it never clicks.
    /// </summary>
    public void Tone(float start, float seconds, float fromHz, float toHz, Wave wave, float amp, float attack, float decay)
    {
        int first = (int)(start * SAMPLE_RATE);
        int n = (int)(seconds * SAMPLE_RATE);
        float phase = 0f;
        float ratio = toHz / fromHz;
        int fade = Math.Min(n / 4, (int)(0.006f * SAMPLE_RATE));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SAMPLE_RATE;
            float hz = fromHz * MathF.Pow(ratio, i / (float)n);
            phase += hz / SAMPLE_RATE;
            phase -= MathF.Floor(phase);
            float env = Envelope(t, i, n, attack, decay, fade);
            Add(first + i, Shape(wave, phase) * amp * env);
        }
    }

    /// <summary>Noise through a one-pole low-pass at about <paramref name="cutoffHz"/>, with the same envelope as a tone.</summary>
    public void Noise(float start, float seconds, float cutoffHz, float amp, float attack, float decay, bool highPass = false)
    {
        int first = (int)(start * SAMPLE_RATE);
        int n = (int)(seconds * SAMPLE_RATE);
        float k = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SAMPLE_RATE);
        float low = 0f;
        int fade = Math.Min(n / 4, (int)(0.004f * SAMPLE_RATE));
        for (int i = 0; i < n; i++)
        {
            float white = NextNoise();
            low += (white - low) * k;
            float v = highPass ? white - low : low;
            Add(first + i, v * amp * Envelope(i / (float)SAMPLE_RATE, i, n, attack, decay, fade));
        }
    }

    /// <summary>The buffer as 16-bit samples, scaled so its loudest point reaches <paramref name="peak"/> of full scale, rounded softly.</summary>
    public SynthClip ToClip(float peak)
    {
        float max = 1e-6f;
        foreach (float v in _buffer) max = MathF.Max(max, MathF.Abs(v));
        float gain = peak / max;
        var samples = new short[_buffer.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = _buffer[i] * gain;
            // Gentle saturation above 0.8 instead of a hard edge.
            if (v > 0.8f) v = 0.8f + 0.2f * MathF.Tanh((v - 0.8f) * 5f);
            else if (v < -0.8f) v = -0.8f - 0.2f * MathF.Tanh((-v - 0.8f) * 5f);
            samples[i] = (short)Math.Clamp((int)MathF.Round(v * 32767f), -32767, 32767);
        }
        return new SynthClip(samples, SAMPLE_RATE);
    }

    /// <summary>The frequency of the note <paramref name="semitonesFromA4"/> semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    private static float Envelope(float t, int i, int n, float attack, float decay, int fade)
    {
        float env = attack > 0f && t < attack ? t / attack : 1f;
        if (decay > 0f) env *= MathF.Exp(-MathF.Max(0f, t - attack) / decay);
        int left = n - i;
        if (left < fade) env *= left / (float)fade;
        return env;
    }

    private void Add(int index, float value)
    {
        if (_wrap) index %= _buffer.Length;
        else if (index >= _buffer.Length) return;
        _buffer[index] += value;
    }

    private static float Shape(Wave wave, float phase)
    {
        switch (wave)
        {
            case Wave.Triangle:
                return phase < 0.5f ? phase * 4f - 1f : 3f - phase * 4f;
            case Wave.Soft:
                return Sin(phase) + Sin(phase * 3f) * 0.3f + Sin(phase * 5f) * 0.12f;
            default:
                return Sin(phase);
        }
    }

    private static float Sin(float phase)
    {
        phase -= MathF.Floor(phase);
        return s_sine[(int)(phase * TABLE_SIZE) & (TABLE_SIZE - 1)];
    }

    private float NextNoise()
    {
        uint x = _noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noise = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    private static float[] MakeSine()
    {
        var table = new float[TABLE_SIZE];
        for (int i = 0; i < TABLE_SIZE; i++) table[i] = MathF.Sin(2f * MathF.PI * i / TABLE_SIZE);
        return table;
    }
}

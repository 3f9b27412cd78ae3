namespace Muster.Game;

/// <summary>A made sound: 16-bit mono samples at <see cref="sampleRate"/>.</summary>
public sealed class SynthClip
{
    public SynthClip(short[] samples, int sampleRate)
    {
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    public short[] samples { get; }

    public int sampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float seconds => samples.Length / (float)sampleRate;
}

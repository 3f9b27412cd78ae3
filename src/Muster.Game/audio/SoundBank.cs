namespace Muster.Game;

/// <summary>
/// The game's sounds, made in code: one short clip per <see cref="SoundCue"/> and a loop per
/// <see cref="MusicTrack"/>. Effects take a few milliseconds all told; the loops take longer, so
/// the program makes them on a worker while the window opens.
/// </summary>
public static class SoundBank
{
    /// <summary>Samples a second of every clip made here.</summary>
    public const int SAMPLE_RATE = Synth.SAMPLE_RATE;

    // Notes as semitones from A4.
    private const int C3 = -21, E3 = -17, F3 = -16, G3 = -14, A3 = -12;
    private const int C4 = -9, D4 = -7, E4 = -5, F4 = -4, G4 = -2, A4 = 0, B4 = 2;
    private const int C5 = 3, D5 = 5, E5 = 7, G5 = 10, A5 = 12, C6 = 15;

    /// <summary>Makes the clip of every cue, indexed by the cue's value.</summary>
    public static SynthClip[] MakeEffects()
    {
        SoundCue[] cues = Enum.GetValues<SoundCue>();
        var clips = new SynthClip[cues.Length];
        foreach (SoundCue cue in cues) clips[(int)cue] = MakeEffect(cue);
        return clips;
    }

    /// <summary>The clip of one cue.</summary>
    public static SynthClip MakeEffect(SoundCue cue)
    {
        Synth s;
        switch (cue)
        {
            case SoundCue.Recruit:
                // A soft rising blip.
                s = new Synth(0.12f);
                s.Tone(0f, 0.12f, 660f, 990f, Synth.Wave.Sine, 1f, 0.005f, 0.035f);
                s.Tone(0f, 0.10f, 1320f, 1980f, Synth.Wave.Sine, 0.2f, 0.005f, 0.025f);
                return s.ToClip(0.6f);
            case SoundCue.Shot:
                // A short falling zip with a breath of noise.
                s = new Synth(0.11f);
                s.Tone(0f, 0.11f, 1100f, 380f, Synth.Wave.Triangle, 0.8f, 0.002f, 0.04f);
                s.Noise(0f, 0.05f, 3000f, 0.25f, 0.001f, 0.015f);
                return s.ToClip(0.55f);
            case SoundCue.Hit:
                // A dull thud: low body and a soft crack.
                s = new Synth(0.12f);
                s.Tone(0f, 0.12f, 220f, 90f, Synth.Wave.Sine, 1f, 0.002f, 0.04f);
                s.Noise(0f, 0.06f, 1800f, 0.5f, 0.001f, 0.015f);
                return s.ToClip(0.6f);
            case SoundCue.SoldierFell:
                // A little falling sigh.
                s = new Synth(0.28f);
                s.Tone(0f, 0.28f, 520f, 160f, Synth.Wave.Triangle, 0.9f, 0.006f, 0.1f);
                s.Noise(0f, 0.12f, 900f, 0.2f, 0.004f, 0.05f);
                return s.ToClip(0.55f);
            case SoundCue.BuildingCompleted:
                // A bright rising chime: C E G C.
                s = new Synth(1.0f);
                Chime(s, 0.00f, C5, 0.7f);
                Chime(s, 0.08f, E5, 0.7f);
                Chime(s, 0.16f, G5, 0.7f);
                Chime(s, 0.24f, C6, 0.8f);
                return s.ToClip(0.7f);
            case SoundCue.BuildingKnockedDown:
                // A low rumble with a falling groan.
                s = new Synth(0.7f);
                s.Noise(0f, 0.7f, 350f, 1f, 0.01f, 0.22f);
                s.Tone(0f, 0.6f, 120f, 55f, Synth.Wave.Sine, 0.8f, 0.005f, 0.2f);
                s.Tone(0.03f, 0.4f, 300f, 120f, Synth.Wave.Triangle, 0.25f, 0.005f, 0.12f);
                return s.ToClip(0.75f);
            case SoundCue.CountdownTick:
                // A wood-block tick.
                s = new Synth(0.09f);
                s.Tone(0f, 0.09f, 1250f, 1150f, Synth.Wave.Sine, 1f, 0.001f, 0.018f);
                s.Tone(0f, 0.06f, 2500f, 2300f, Synth.Wave.Sine, 0.25f, 0.001f, 0.01f);
                return s.ToClip(0.6f);
            case SoundCue.Victory:
                // A rising fanfare ending on a held major chord.
                s = new Synth(2.0f);
                Brass(s, 0.00f, 0.16f, C5);
                Brass(s, 0.16f, 0.16f, E5);
                Brass(s, 0.32f, 0.16f, G5);
                Brass(s, 0.50f, 1.4f, C6);
                Brass(s, 0.50f, 1.4f, G5);
                Brass(s, 0.50f, 1.4f, E5);
                s.Tone(0.5f, 1.4f, Synth.Note(C3), Synth.Note(C3), Synth.Wave.Sine, 0.5f, 0.02f, 0.6f);
                return s.ToClip(0.75f);
            case SoundCue.Defeat:
                // A slow falling line into a soft minor chord.
                s = new Synth(2.2f);
                Brass(s, 0.00f, 0.3f, G4);
                Brass(s, 0.30f, 0.3f, F4);
                Brass(s, 0.60f, 0.3f, E4 - 1);
                Brass(s, 0.90f, 1.2f, C4);
                Brass(s, 0.90f, 1.2f, E4 - 1);
                s.Tone(0.9f, 1.2f, Synth.Note(C3), Synth.Note(C3), Synth.Wave.Sine, 0.5f, 0.03f, 0.6f);
                return s.ToClip(0.7f);
            case SoundCue.Click:
                // A small dry click.
                s = new Synth(0.05f);
                s.Tone(0f, 0.05f, 1800f, 1500f, Synth.Wave.Sine, 1f, 0.001f, 0.01f);
                s.Noise(0f, 0.02f, 5000f, 0.2f, 0.0005f, 0.005f);
                return s.ToClip(0.5f);
            default:
                throw new ArgumentOutOfRangeException(nameof(cue), cue, "No sound is made for this cue.");
        }
    }

    /// <summary>The loop of one track; null for <see cref="MusicTrack.None"/>.</summary>
    public static SynthClip? MakeMusic(MusicTrack track) => track switch
    {
        MusicTrack.Menu => MenuLoop(),
        MusicTrack.Match => MatchLoop(),
        _ => null,
    };

    private static void Chime(Synth s, float at, int note, float amp)
    {
        float hz = Synth.Note(note);
        s.Tone(at, 0.7f, hz, hz, Synth.Wave.Sine, amp, 0.003f, 0.25f);
        s.Tone(at, 0.4f, hz * 2f, hz * 2f, Synth.Wave.Sine, amp * 0.25f, 0.003f, 0.12f);
    }

    private static void Brass(Synth s, float at, float seconds, int note)
    {
        float hz = Synth.Note(note);
        s.Tone(at, seconds, hz, hz, Synth.Wave.Soft, 0.45f, 0.025f, seconds * 0.9f);
        s.Tone(at, seconds, hz * 1.003f, hz * 1.003f, Synth.Wave.Sine, 0.25f, 0.03f, seconds);
    }

    // Calm: 80 beats a minute, four bars of warm chords with a slow, quiet arpeggio over them.
    private static SynthClip MenuLoop()
    {
        const float beat = 60f / 80f;
        const float bar = beat * 4f;
        var s = new Synth(bar * 4f, wrap: true);
        int[][] chords =
        {
            new[] { C4, E4, G4, B4 },
            new[] { A3, C4, E4, G4 },
            new[] { F3, A3, C4, E4 },
            new[] { G3, B4 - 12, D4, G4 },
        };
        int[] roots = { C3, A3 - 12, F3 - 12, G3 - 12 };
        for (int b = 0; b < 4; b++)
        {
            float at = b * bar;
            foreach (int n in chords[b])
            {
                float hz = Synth.Note(n);
                // A pad: soft attack, a long tail that runs into the next bar.
                s.Tone(at, bar * 1.4f, hz, hz, Synth.Wave.Sine, 0.18f, 0.6f, bar * 0.9f);
                s.Tone(at, bar * 1.4f, hz * 1.004f, hz * 1.004f, Synth.Wave.Sine, 0.08f, 0.7f, bar * 0.8f);
            }
            float root = Synth.Note(roots[b]);
            s.Tone(at, bar, root, root, Synth.Wave.Sine, 0.3f, 0.05f, bar * 0.6f);
            for (int i = 0; i < 8; i++)
            {
                int n = chords[b][i % 4] + (i >= 4 ? 12 : 0);
                float hz = Synth.Note(n + 12);
                s.Tone(at + i * beat * 0.5f, 0.9f, hz, hz, Synth.Wave.Triangle, 0.06f, 0.004f, 0.3f);
            }
        }
        return s.ToClip(0.45f);
    }

    // Lively: 120 beats a minute, a bouncing bass, a plucked arpeggio, a soft kick and hat.
    private static SynthClip MatchLoop()
    {
        const float beat = 0.5f;
        const float bar = beat * 4f;
        var s = new Synth(bar * 4f, wrap: true);
        int[][] chords =
        {
            new[] { A4, C5, E5, A5 },
            new[] { F4, A4, C5, A5 - 12 + 12 },
            new[] { C5, E5, G5, C6 - 12 },
            new[] { G4, B4, D5, G5 },
        };
        int[] roots = { A3 - 12, F3 - 12, C3, G3 - 12 };
        for (int b = 0; b < 4; b++)
        {
            float at = b * bar;
            float root = Synth.Note(roots[b]);
            for (int e = 0; e < 8; e++)
            {
                // Root and octave, eighth notes.
                float hz = e % 2 == 0 ? root : root * 2f;
                s.Tone(at + e * beat * 0.5f, 0.24f, hz, hz, Synth.Wave.Triangle, 0.32f, 0.004f, 0.12f);
            }
            for (int i = 0; i < 16; i++)
            {
                int[] c = chords[b];
                int n = c[(i * 3) % 4] - 12;
                float hz = Synth.Note(n);
                s.Tone(at + i * beat * 0.25f, 0.3f, hz, hz, Synth.Wave.Soft, 0.09f, 0.003f, 0.07f);
            }
            foreach (int n in chords[b])
            {
                float hz = Synth.Note(n - 12);
                s.Tone(at, bar, hz, hz, Synth.Wave.Sine, 0.05f, 0.2f, bar * 0.7f);
            }
            for (int q = 0; q < 4; q++)
            {
                float t = at + q * beat;
                s.Tone(t, 0.16f, 110f, 45f, Synth.Wave.Sine, 0.5f, 0.002f, 0.06f);
                s.Noise(t + beat * 0.5f, 0.05f, 6000f, 0.05f, 0.001f, 0.015f, highPass: true);
            }
        }
        return s.ToClip(0.45f);
    }
}

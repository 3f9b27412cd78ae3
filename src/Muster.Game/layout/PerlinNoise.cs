namespace Muster.Game;

/// <summary>Two-dimensional gradient noise with values from about 0 to 1, the same everywhere for the same input.</summary>
public static class PerlinNoise
{
    private static readonly int[] s_perm = BuildPermutation();

    private static int[] BuildPermutation()
    {
        // A fixed shuffle (a small linear congruential sequence), so the noise never depends on the shared generator.
        var p = new int[256];
        for (int i = 0; i < 256; i++) p[i] = i;
        uint state = 2166136261u;
        for (int i = 255; i > 0; i--)
        {
            state = state * 1664525u + 1013904223u;
            int j = (int)(state % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        var perm = new int[512];
        for (int i = 0; i < 512; i++) perm[i] = p[i & 255];
        return perm;
    }

    public static float Sample(float x, float y)
    {
        int xi = (int)MathF.Floor(x) & 255;
        int yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x);
        float yf = y - MathF.Floor(y);
        float u = Fade(xf);
        float v = Fade(yf);
        int[] p = s_perm;
        int aa = p[p[xi] + yi], ab = p[p[xi] + yi + 1], ba = p[p[xi + 1] + yi], bb = p[p[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        // The raw value lies in about [-0.7, 0.7]; move it to about [0, 1].
        return Mathf.Clamp01(Lerp(x1, x2, v) * 0.7071f + 0.5f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };
}

namespace Glimmerkiln.Engine;

/// <summary>Two-dimensional gradient noise with values of about 0..1 that change smoothly within one unit.</summary>
public static class Noise
{
    private static readonly int[] Perm = BuildPermutation();

    /// <summary>
    /// The noise at a point of the plane, about 0..1 and the same on every run; nearby points have nearby values.
    /// </summary>
    public static float Perlin(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        int X = xi & 255, Y = yi & 255;
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[X] + Y], ab = Perm[Perm[X] + Y + 1];
        int ba = Perm[Perm[X + 1] + Y], bb = Perm[Perm[X + 1] + Y + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        // The raw value lies within about ±0.71; scale it onto 0..1.
        float raw = Lerp(x1, x2, v);
        return Math.Clamp(raw * 0.7071f + 0.5f, 0f, 1f) ;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static int[] BuildPermutation()
    {
        // A fixed shuffle so the field is the same on every run; patterns differ by where they sample it.
        var p = new int[256];
        for (int i = 0; i < 256; i++) p[i] = i;
        uint state = 2463534242;
        for (int i = 255; i > 0; i--)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            int j = (int)(state % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        var result = new int[512];
        for (int i = 0; i < 512; i++) result[i] = p[i & 255];
        return result;
    }
}

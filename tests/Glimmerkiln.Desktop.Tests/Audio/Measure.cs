namespace Glimmerkiln.Desktop.Tests.Audio;

/// <summary>What the sound tests read off a recording: where a sound begins, its fundamental, its silences.</summary>
public static class Measure
{
    private const double Block = 0.004;

    /// <summary>
    /// The moment, on the steady clock, at which a new sound begins near <paramref name="expected"/>: the first
    /// of two 4 ms blocks in a row, from 10 ms before it to 200 ms after, whose power is twice (3 dB over) what
    /// still rings from earlier and above the floor of silence. What rings from earlier is the power of the
    /// 40 ms before the search, carried on at the rate it was falling over the 80 ms before (a chime's tail
    /// fades; a steady sound stays). Null when nothing begins there.
    /// </summary>
    public static double? Onset(Clip clip, double expected)
    {
        int block = (int)(Block * clip.Rate), span = (int)(0.04 * clip.Rate);
        int from = clip.At(expected - 0.01);
        double earlier = Power(clip, from - 2 * span, from - span), before = Power(clip, from - span, from);
        double fall = earlier > 0 ? Math.Min(1, before / earlier) : 1;
        double Ringing(int i) => before * Math.Pow(fall, (i - from + span / 2.0) / span);
        bool Over(int i) => Power(clip, i, i + block) is double p && p > 2 * Ringing(i) && p > 1e-8;
        for (int i = from; i < clip.At(expected + 0.2); i += block)
            if (Over(i) && Over(i + block)) return clip.TimeOf(i);
        return null;
    }

    /// <summary>
    /// The strongest new tone between <paramref name="low"/> and <paramref name="high"/> Hz in the 50 ms after a
    /// sound's onset: the spectrum after it less the one before, so what still rings from earlier cancels.
    /// </summary>
    public static double NewTone(Clip clip, double onset, double low, double high)
    {
        int n = (int)(0.05 * clip.Rate);
        int after = clip.At(onset + 0.005), before = clip.At(onset - 0.005) - n;
        double Score(double f) => Magnitude(clip.Left, after, n, f, clip.Rate) - Magnitude(clip.Left, before, n, f, clip.Rate);
        double best = low, bestScore = double.MinValue;
        for (double f = low; f <= high; f += 2)
        {
            double s = Score(f);
            if (s > bestScore) (best, bestScore) = (f, s);
        }
        for (double f = best - 3; f <= best + 3; f += 0.1)
        {
            double s = Score(f);
            if (s > bestScore) (best, bestScore) = (f, s);
        }
        return best;
    }

    /// <summary>The longest run of 5 ms blocks below <paramref name="floorDb"/> between two moments, in seconds.</summary>
    public static (double seconds, double at) LongestSilence(Clip clip, double from, double to, double floorDb = -60)
    {
        int block = (int)(0.005 * clip.Rate);
        double longest = 0, at = from, run = 0, runStart = from;
        for (int i = clip.At(from); i + block <= clip.At(to); i += block)
        {
            if (clip.RmsDb(i, i + block) < floorDb)
            {
                if (run == 0) runStart = clip.TimeOf(i);
                run += 0.005;
                if (run > longest) (longest, at) = (run, runStart);
            }
            else run = 0;
        }
        return (longest, at);
    }

    private static double Power(Clip clip, int from, int to)
    {
        double db = clip.RmsDb(from, to);
        return double.IsNegativeInfinity(db) ? 0 : Math.Pow(10, db / 10);
    }

    // The Hann-windowed magnitude at one frequency (Goertzel).
    private static double Magnitude(float[] x, int start, int n, double f, int rate)
    {
        if (start < 0 || start + n > x.Length) return 0;
        double w = 2 * Math.PI * f / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++)
        {
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            double s = x[start + i] * hann + c * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2);
    }
}

namespace Glimmerkiln.Desktop.Tests.Audio;

/// <summary>
/// Loudness as broadcasters and the console makers measure it (ITU-R BS.1770-4, EBU R128): each channel
/// K-weighted (a high shelf for the head, a high-pass below the ears' interest), mean square over 400 ms
/// blocks every 100 ms, summed over the channels; the integrated loudness of a stretch gates out blocks
/// below -70 LUFS and then those 10 LU below the mean of the rest. Short-term loudness is the same over 3 s.
/// True peak is the sample peak of the signal four times oversampled.
/// </summary>
public static class Loudness
{
    private const double Offset = -0.691;

    /// <summary>The integrated loudness of the whole clip, in LUFS; negative infinity for silence.</summary>
    public static double Integrated(Clip clip)
    {
        var blocks = BlockPowers(clip, 0.4);
        var loud = blocks.Where(p => Lufs(p) > -70).ToArray();
        if (loud.Length == 0) return double.NegativeInfinity;
        double relative = Lufs(loud.Average()) - 10;
        var kept = loud.Where(p => Lufs(p) > relative).ToArray();
        return Lufs(kept.Average());
    }

    /// <summary>Short-term loudness (3 s windows) every 100 ms: (time of the window's end on the clip's clock, LUFS).</summary>
    public static (double time, double lufs)[] ShortTerm(Clip clip)
    {
        var powers = BlockPowers(clip, 3.0);
        return powers.Select((p, i) => (clip.Start + 3.0 + i * 0.1, Lufs(p))).ToArray();
    }

    /// <summary>The loudness of a stretch's mean power, ungated (the power-mean of short-term loudness over it).</summary>
    public static double Ungated(Clip clip)
    {
        var powers = BlockPowers(clip, 0.4);
        return powers.Length == 0 ? double.NegativeInfinity : Lufs(powers.Average());
    }

    /// <summary>The true peak of either channel, in dBTP.</summary>
    public static double TruePeak(Clip clip) => 20 * Math.Log10(Math.Max(TruePeak(clip.Left), TruePeak(clip.Right)) + 1e-30);

    private static double Lufs(double power) => Offset + 10 * Math.Log10(power + 1e-30);

    // The mean square of the K-weighted channels, summed, for each window of this length stepped by 100 ms.
    private static double[] BlockPowers(Clip clip, double windowSeconds)
    {
        var left = KWeighted(clip.Left, clip.Rate);
        var right = KWeighted(clip.Right, clip.Rate);
        int step = clip.Rate / 10;
        int window = (int)Math.Round(windowSeconds * clip.Rate);
        if (left.Length < window) return [];
        // Running sums of squares in 100 ms steps, so each window is a difference of two.
        int steps = left.Length / step;
        var sums = new double[steps + 1];
        for (int s = 0; s < steps; s++)
        {
            double sum = 0;
            for (int i = s * step; i < (s + 1) * step; i++) sum += left[i] * left[i] + right[i] * right[i];
            sums[s + 1] = sums[s] + sum;
        }
        int per = window / step;
        var powers = new double[steps - per + 1];
        for (int b = 0; b < powers.Length; b++) powers[b] = (sums[b + per] - sums[b]) / window;
        return powers;
    }

    /// <summary>The two K-weighting filters of the standard, their coefficients derived for any sample rate.</summary>
    public static double[] KWeighted(float[] x, int rate)
    {
        // The head's high shelf.
        double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10, gain / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        // The high-pass.
        f0 = 38.13547087602444;
        q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / rate);
        a0 = 1 + k / q + k * k;
        var pass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = pass.Next(shelf.Next(x[i]));
        return y;
    }

    // Four times oversampled through a windowed-sinc interpolator (a Kaiser window, 12 taps each side).
    private static readonly double[][] Phases = MakePhases(4, 12);

    private static double TruePeak(float[] x)
    {
        double peak = 0;
        int taps = Phases[0].Length, half = taps / 2;
        for (int i = 0; i < x.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(x[i]));
            foreach (var phase in Phases)
            {
                double sum = 0;
                for (int t = 0; t < taps; t++)
                {
                    int j = i - half + 1 + t;
                    if ((uint)j < (uint)x.Length) sum += phase[t] * x[j];
                }
                peak = Math.Max(peak, Math.Abs(sum));
            }
        }
        return peak;
    }

    // Phase p gives the value at i + p / factor from the samples around i.
    private static double[][] MakePhases(int factor, int side)
    {
        const double beta = 7;
        var phases = new double[factor - 1][];
        for (int p = 1; p < factor; p++)
        {
            double frac = p / (double)factor;
            var h = new double[2 * side];
            for (int t = 0; t < h.Length; t++)
            {
                double d = t - (side - 1) - frac;
                double sinc = d == 0 ? 1 : Math.Sin(Math.PI * d) / (Math.PI * d);
                double r = d / (side + 0.5);
                double w = Math.Abs(r) >= 1 ? 0 : Bessel0(beta * Math.Sqrt(1 - r * r)) / Bessel0(beta);
                h[t] = sinc * w;
            }
            phases[p - 1] = h;
        }
        return phases;
    }

    private static double Bessel0(double x)
    {
        double sum = 1, term = 1;
        for (int k = 1; k < 30; k++)
        {
            term *= x / (2 * k) * (x / (2 * k));
            sum += term;
        }
        return sum;
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double z1, z2;

        public double Next(double x)
        {
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }
}

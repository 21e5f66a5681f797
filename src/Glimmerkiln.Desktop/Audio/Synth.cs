namespace Glimmerkiln.Desktop.Audio;

/// <summary>
/// The workshop's sounds, made from sines and filtered noise when the game starts, so no sample file ships.
/// Every sound is mono at <see cref="SampleRate"/>, samples between -1 and 1; loops end where they begin.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>The blade of the shovel dragged through sand: grainy noise with a quick rise and a tail.</summary>
    public static float[] Scrape()
    {
        var noise = new Noise(11);
        var s = new float[Samples(0.32f)];
        var band = new BandPass(1800, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float grain = 0.55f + 0.45f * MathF.Sin(2 * MathF.PI * 38 * t) * MathF.Sin(2 * MathF.PI * 7 * t);
            s[i] = band.Next(noise.Next()) * grain * Envelope(t, 0.02f, 0.32f) * 2.2f;
        }
        return Normalise(s, 0.7f);
    }

    /// <summary>A small bell: a base tone with its inharmonic partials, each ringing down at its own rate.</summary>
    public static float[] Chime()
    {
        const float baseTone = 660;
        (float ratio, float level, float decay)[] partials = [(1f, 1f, 2.6f), (2.76f, 0.45f, 4.5f), (5.4f, 0.22f, 7f), (8.93f, 0.1f, 10f)];
        var s = new float[Samples(1.1f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float v = 0;
            foreach (var (ratio, level, decay) in partials)
                v += level * MathF.Sin(2 * MathF.PI * baseTone * ratio * t) * MathF.Exp(-decay * t);
            s[i] = v * MathF.Min(1, t / 0.004f);
        }
        return Normalise(FadeOut(s), 0.6f);
    }

    /// <summary>Breath through the rod: soft low noise that swells and eases, looping.</summary>
    public static float[] Breath() => LoopedNoise(2f, 21, new BandPass(700, 0.5f), t => 0.8f + 0.2f * MathF.Sin(2 * MathF.PI * 1.5f * t), 0.45f);

    /// <summary>Hot glass under the tongs: a thin, bright hiss, looping.</summary>
    public static float[] Hiss() => LoopedNoise(1f, 31, new BandPass(5200, 0.9f), t => 0.85f + 0.15f * MathF.Sin(2 * MathF.PI * 9 * t), 0.35f);

    /// <summary>The torch's flame: a low rumble with a flutter, looping.</summary>
    public static float[] Roar()
    {
        var rumble = LoopedNoise(2f, 41, new BandPass(260, 0.6f), t => 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * 6 * t), 1f);
        var edge = LoopedNoise(2f, 43, new BandPass(1400, 0.8f), _ => 1f, 1f);
        var s = new float[rumble.Length];
        for (int i = 0; i < s.Length; i++) s[i] = rumble[i] + 0.3f * edge[i];
        return Normalise(s, 0.55f);
    }

    /// <summary>Coins settling: four small high rings, one after another.</summary>
    public static float[] Tinkle()
    {
        (float at, float tone)[] coins = [(0f, 2637f), (0.07f, 3136f), (0.15f, 2794f), (0.26f, 3520f)];
        var s = new float[Samples(0.75f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float v = 0;
            foreach (var (at, tone) in coins)
            {
                float u = t - at;
                if (u < 0) continue;
                v += (MathF.Sin(2 * MathF.PI * tone * u) + 0.35f * MathF.Sin(2 * MathF.PI * tone * 2.41f * u)) * MathF.Exp(-11 * u) * MathF.Min(1, u / 0.002f);
            }
            s[i] = v;
        }
        return Normalise(FadeOut(s), 0.5f);
    }

    /// <summary>A button: a short, soft tick.</summary>
    public static float[] Click()
    {
        var s = new float[Samples(0.045f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            s[i] = (MathF.Sin(2 * MathF.PI * 1500 * t) + 0.4f * MathF.Sin(2 * MathF.PI * 3100 * t)) * MathF.Exp(-90 * t) * MathF.Min(1, t / 0.001f);
        }
        return Normalise(s, 0.45f);
    }

    /// <summary>The furnace: a low hum with a little roar in it, whole cycles only, so it loops without a seam.</summary>
    public static float[] Hum()
    {
        var air = LoopedNoise(4f, 51, new BandPass(180, 0.5f), _ => 1f, 1f);
        var s = new float[air.Length];
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float tone = MathF.Sin(2 * MathF.PI * 55 * t) + 0.5f * MathF.Sin(2 * MathF.PI * 110 * t) + 0.2f * MathF.Sin(2 * MathF.PI * 82.5f * t);
            float slow = 0.85f + 0.15f * MathF.Sin(2 * MathF.PI * 0.5f * t);
            s[i] = tone * slow * 0.6f + air[i] * 0.8f;
        }
        return Normalise(s, 0.5f);
    }

    /// <summary>16-bit samples, as the audio device takes them.</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    // Filtered noise whose end is faded into its beginning, so the loop has no click.
    private static float[] LoopedNoise(float seconds, int seed, BandPass filter, Func<float, float> swell, float peak)
    {
        int n = Samples(seconds);
        int fade = Samples(0.15f);
        var noise = new Noise(seed);
        // The filter settles before anything is kept.
        for (int i = 0; i < Samples(0.1f); i++) filter.Next(noise.Next());
        var raw = new float[n + fade];
        for (int i = 0; i < raw.Length; i++) raw[i] = filter.Next(noise.Next());
        var s = new float[n];
        Array.Copy(raw, s, n);
        // What follows the loop's end is laid over its start, so the last sample runs straight into the first.
        for (int i = 0; i < fade; i++)
        {
            float w = (float)i / fade;
            s[i] = raw[i] * w + raw[i + n] * (1 - w);
        }
        for (int i = 0; i < n; i++) s[i] *= swell(Time(i));
        return Normalise(s, peak);
    }

    // The last few milliseconds of a ringing effect fall to nothing, so it does not stop with a click.
    private static float[] FadeOut(float[] s)
    {
        int n = Math.Min(s.Length, Samples(0.03f));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= (float)i / n;
        return s;
    }

    private static float[] Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return s;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    private static float Envelope(float t, float attack, float length) =>
        t < attack ? t / attack : MathF.Max(0, 1 - (t - attack) / (length - attack)) * MathF.Max(0, 1 - (t - attack) / (length - attack));

    private static int Samples(float seconds) => (int)(seconds * SampleRate);

    private static float Time(int i) => (float)i / SampleRate;

    // A fixed seed: the same sounds every run.
    private sealed class Noise(int seed)
    {
#pragma warning disable RS0030 // its own fixed seed, apart from the game's random source, which it must not move
        private readonly Random random = new(seed);
#pragma warning restore RS0030

        public float Next() => (float)(random.NextDouble() * 2 - 1);
    }

    // A two-pole resonant band-pass (the state-variable form), enough to colour noise.
    private sealed class BandPass(float centre, float width)
    {
        private readonly float f = 2 * MathF.Sin(MathF.PI * MathF.Min(centre, SampleRate / 6f) / SampleRate);
        private readonly float q = Math.Clamp(width, 0.05f, 1.9f);
        private float low;
        private float band;

        public float Next(float input)
        {
            low += f * band;
            float high = input - low - q * band;
            band += f * high;
            return band;
        }
    }
}

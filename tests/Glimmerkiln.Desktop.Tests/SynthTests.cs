/*
 * Makes each sound by name and checks its raw samples, without playing anything. Loops and Effects
 * supply the names, Make turns a name into samples, and AssertAudible applies the checks common to
 * both kinds before each test looks at the ends of the sound. A new sound needs its name in one of
 * the lists and in Make, which throws on a name it doesn't know.
 */
using Glimmerkiln.Desktop.Audio;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>The synthesised sounds: audible, never clipped, no click where an effect ends or a loop wraps.</summary>
public sealed class SynthTests
{
    public static TheoryData<string> Loops => ["breath", "hiss", "roar", "hum"];

    public static TheoryData<string> Effects => ["scrape", "chime", "tinkle", "click"];

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_runs_from_its_last_sample_into_its_first_as_smoothly_as_anywhere_inside_it(string name)
    {
        var s = Make(name);
        AssertAudible(name, s);
        // The largest difference between neighbouring samples is the yardstick, so a rough sound
        // may have a larger seam than a smooth one. With a steepest step of 0.05, a last sample of
        // 0.10 may be followed by a first of 0.14 but not of 0.16.
        float steepest = 0;
        for (int i = 1; i < s.Length; i++) steepest = MathF.Max(steepest, MathF.Abs(s[i] - s[i - 1]));
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= steepest, $"{name}: the loop jumps {seam:0.0000} where it wraps; the steepest step inside is {steepest:0.0000}");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_starts_and_ends_near_silence(string name)
    {
        var s = Make(name);
        AssertAudible(name, s);
        Assert.True(MathF.Abs(s[0]) < 0.01f, $"{name} starts at {s[0]}");
        // The loudest of the last 64 samples counts, as a single last sample could be near zero
        // merely by crossing it.
        float tail = s[^64..].Max(MathF.Abs);
        Assert.True(tail < 0.02f, $"{name} ends at {tail}");
    }

    private static void AssertAudible(string name, float[] s)
    {
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 0.01, $"{name} is too quiet: rms {rms:0.0000}");
        Assert.True(s.Length > Synth.SampleRate / 50, $"{name} lasts only {s.Length} samples");
    }

    private static float[] Make(string name) => name switch
    {
        "breath" => Synth.Breath(),
        "hiss" => Synth.Hiss(),
        "roar" => Synth.Roar(),
        "hum" => Synth.Hum(),
        "scrape" => Synth.Scrape(),
        "chime" => Synth.Chime(),
        "tinkle" => Synth.Tinkle(),
        "click" => Synth.Click(),
        _ => throw new ArgumentException(name),
    };
}

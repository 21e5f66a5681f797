using Glimmerkiln.Desktop.Audio;

namespace Glimmerkiln.Desktop.Tests.Audio;

/// <summary>
/// The loudness meter the sound tests judge the game by, held to signals whose loudness is known: the EBU's
/// own test cases (a 1 kHz tone at a stated level reads that level; quiet stretches are gated out), a tone at a
/// quarter of the sample rate whose samples miss its true peak by 3 dB, and signals read by ffmpeg's ebur128
/// filter (its figures taken once and kept here; to check again, write the signals out as raw stereo floats
/// and run <c>ffmpeg -f f32le -ar RATE -ac 2 -i FILE -af ebur128=peak=true -f null -</c>), at both rates the
/// game's sound meets.
/// </summary>
public sealed class LoudnessTests
{
    // name, integrated loudness (LUFS) and true peak (dBTP) as known: the EBU's cases by their definition, the
    // others as ffmpeg's ebur128 filter (peak=true) read them, to its tenth.
    public static TheoryData<string, double, double> Known => new()
    {
        { "tone -23", -23.0, -23.0 },
        { "tone -33", -33.0, -33.0 },
        { "gated -36 -23 -36", -23.0, -23.0 },
        { "gated -72 -36 -23 -36 -72", -23.0, -23.0 },
        { "noise bursts", -24.7, -15.0 },
        { "chimes at 44.1 kHz", -24.2, -10.1 },
    };

    [Theory]
    [MemberData(nameof(Known))]
    public void The_meter_reads_signals_of_known_loudness_and_true_peak(string name, double lufs, double truePeak)
    {
        var clip = Make(name);
        double measured = Loudness.Integrated(clip), peak = Loudness.TruePeak(clip);
        Assert.True(Math.Abs(measured - lufs) <= 0.1, $"{name}: measured {measured:0.00} LUFS, known {lufs:0.0}");
        Assert.True(Math.Abs(peak - truePeak) <= 0.15, $"{name}: measured {peak:0.00} dBTP, known {truePeak:0.0}");
    }

    [Fact]
    public void True_peak_finds_the_peak_between_samples_that_the_samples_miss()
    {
        // A tone at a quarter of the rate, 45 degrees off: every sample lands at 0.707 of its peak.
        var clip = Stereo(48000, 2, t => 0.5 * Math.Sin(2 * Math.PI * 12000 * t + Math.PI / 4));
        Assert.InRange(clip.SamplePeakDb(), -9.1, -9.0);
        Assert.InRange(Loudness.TruePeak(clip), -6.3, -5.9);
        // A low tone's true peak is its sample peak.
        var low = Stereo(48000, 2, t => 0.25 * Math.Sin(2 * Math.PI * 100 * t));
        Assert.InRange(Loudness.TruePeak(low) - low.SamplePeakDb(), -0.01, 0.05);
    }

    [Fact]
    public void Short_term_loudness_follows_a_step_within_its_three_seconds()
    {
        // 5 s at -30 dBFS then 5 s at -20: 3 s into each part the window holds that part alone.
        var clip = Stereo(48000, 10, t => (t < 5 ? Db(-30) : Db(-20)) * Math.Sin(2 * Math.PI * 1000 * t));
        var curve = Loudness.ShortTerm(clip);
        Assert.InRange(curve.First(p => p.time >= clip.Start + 4.5).lufs, -30.1, -29.9);
        Assert.InRange(curve.Last().lufs, -20.1, -19.9);
    }

    internal static Clip Make(string name) => name switch
    {
        "tone -23" => Stereo(48000, 20, t => Db(-23) * Math.Sin(2 * Math.PI * 1000 * t)),
        "tone -33" => Stereo(48000, 20, t => Db(-33) * Math.Sin(2 * Math.PI * 1000 * t)),
        "gated -36 -23 -36" => Stereo(48000, 80, t => Db(t < 10 || t >= 70 ? -36 : -23) * Math.Sin(2 * Math.PI * 1000 * t)),
        "gated -72 -36 -23 -36 -72" => Stereo(48000, 100, t => Db(t < 10 || t >= 90 ? -72 : t < 20 || t >= 80 ? -36 : -23) * Math.Sin(2 * Math.PI * 1000 * t)),
        "noise bursts" => NoiseBursts(),
        "chimes at 44.1 kHz" => Chimes(),
        _ => throw new ArgumentException(name),
    };

    private static double Db(double db) => Math.Pow(10, db / 20);

    private static Clip Stereo(int rate, double seconds, Func<double, double> at)
    {
        var left = new float[(int)(rate * seconds)];
        for (int i = 0; i < left.Length; i++) left[i] = (float)at(i / (double)rate);
        return new Clip(left, (float[])left.Clone(), rate, 0);
    }

    // White noise in half-second bursts of changing level, different in each channel.
    private static Clip NoiseBursts()
    {
#pragma warning disable RS0030 // a fixed signal, apart from the game's random source
        var random = new Random(7);
#pragma warning restore RS0030
        int rate = 48000, n = rate * 12;
        var left = new float[n];
        var right = new float[n];
        for (int i = 0; i < n; i++)
        {
            int burst = i / (rate / 2);
            double level = Db(-20 - 3 * (burst % 5));
            left[i] = (float)(level * (random.NextDouble() * 2 - 1));
            right[i] = (float)(0.5 * level * (random.NextDouble() * 2 - 1));
        }
        return new Clip(left, right, rate, 0);
    }

    // The game's own chime, rung at three pitches a second apart for 9 s, in one channel at 44.1 kHz.
    private static Clip Chimes()
    {
        var chime = Synth.Chime();
        int rate = Synth.SampleRate, n = rate * 9;
        var left = new float[n];
        for (int k = 0; k < 9; k++)
        {
            double pitch = 1 + (k % 3) * 0.5;
            for (int i = 0; ; i++)
            {
                int at = k * rate + i;
                double from = i * pitch;
                if (at >= n || from >= chime.Length - 1) break;
                left[at] += 0.5f * chime[(int)from];
            }
        }
        return new Clip(left, new float[n], rate, 0);
    }
}

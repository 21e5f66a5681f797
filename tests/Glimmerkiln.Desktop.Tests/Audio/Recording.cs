using System.Diagnostics;

namespace Glimmerkiln.Desktop.Tests.Audio;

/// <summary>
/// What the sink plays, recorded through parec from its monitor as 32-bit float stereo at
/// <see cref="AudioServer.Rate"/>. The recording keeps its own clock, the count of its samples; each block
/// that arrives is stamped on the machine's steady clock, the one the game prints its cues by. A sample can
/// only arrive after it was played, so the earliest stamp less its sample's place gives when the recording
/// began, late by at most the quickest delivery (a few milliseconds): measured against it a sound is never
/// heard earlier than it was.
/// </summary>
public sealed class Recording : IDisposable
{
    private readonly Process parec;
    private readonly Thread reader;
    private readonly List<float> samples = new();
    private double start = double.MaxValue;
    private long framesRead;

    internal Recording(IReadOnlyDictionary<string, string> environment)
    {
        var info = new ProcessStartInfo("parec")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-d", AudioServer.SinkName + ".monitor", "--raw", "--format=float32le", $"--rate={AudioServer.Rate}", "--channels=2", "--latency-msec=5" })
            info.ArgumentList.Add(a);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        parec = Process.Start(info) ?? throw new InvalidOperationException("parec did not start.");
        parec.ErrorDataReceived += (_, _) => { };
        parec.BeginErrorReadLine();
        reader = new Thread(Read) { IsBackground = true, Name = "recording" };
        reader.Start();
    }

    /// <summary>Seconds on the steady clock now, as the game prints them.</summary>
    public static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Recorded samples so far (stereo frames).</summary>
    public long Frames => Interlocked.Read(ref framesRead);

    /// <summary>Waits until the recording has begun to arrive (the server has started sending).</summary>
    public void WaitUntilRunning(TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (Frames == 0)
        {
            if (watch.Elapsed > limit) throw new TimeoutException("The recording never began.");
            Thread.Sleep(10);
        }
    }

    /// <summary>Ends the recording and hands over what it holds.</summary>
    public Clip Stop()
    {
        if (!parec.HasExited) parec.Kill();
        parec.WaitForExit(5000);
        reader.Join(5000);
        lock (samples)
        {
            var left = new float[samples.Count / 2];
            var right = new float[samples.Count / 2];
            for (int i = 0; i < left.Length; i++)
            {
                left[i] = samples[2 * i];
                right[i] = samples[2 * i + 1];
            }
            return new Clip(left, right, AudioServer.Rate, start);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!parec.HasExited) parec.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        parec.Dispose();
    }

    private void Read()
    {
        var stream = parec.StandardOutput.BaseStream;
        var buffer = new byte[8192];
        int carried = 0;
        while (true)
        {
            int n;
            try
            {
                n = stream.Read(buffer, carried, buffer.Length - carried);
            }
            catch (IOException)
            {
                break;
            }
            if (n <= 0) break;
            double arrived = Now();
            n += carried;
            int whole = n / 8 * 8;
            lock (samples)
            {
                for (int i = 0; i < whole; i += 4) samples.Add(BitConverter.ToSingle(buffer, i));
                long frames = samples.Count / 2;
                start = Math.Min(start, arrived - frames / (double)AudioServer.Rate);
                Interlocked.Exchange(ref framesRead, frames);
            }
            carried = n - whole;
            Array.Copy(buffer, whole, buffer, 0, carried);
        }
    }
}

/// <summary>A stretch of stereo sound, with the steady-clock time of its first sample.</summary>
public sealed record Clip(float[] Left, float[] Right, int Rate, double Start)
{
    public double Seconds => Left.Length / (double)Rate;

    /// <summary>The sample nearest a moment on the steady clock.</summary>
    public int At(double time) => (int)Math.Round((time - Start) * Rate);

    public double TimeOf(int sample) => Start + sample / (double)Rate;

    /// <summary>The part between two moments on the steady clock (clipped to what was recorded).</summary>
    public Clip Between(double from, double to)
    {
        int a = Math.Clamp(At(from), 0, Left.Length), b = Math.Clamp(At(to), a, Left.Length);
        return new Clip(Left[a..b], Right[a..b], Rate, TimeOf(a));
    }

    /// <summary>The RMS level, in dB of full scale, of both channels together between two samples.</summary>
    public double RmsDb(int from, int to)
    {
        from = Math.Clamp(from, 0, Left.Length);
        to = Math.Clamp(to, from, Left.Length);
        if (to == from) return double.NegativeInfinity;
        double sum = 0;
        for (int i = from; i < to; i++) sum += Left[i] * Left[i] + Right[i] * Right[i];
        return 10 * Math.Log10(sum / (2.0 * (to - from)) + 1e-30);
    }

    public double RmsDb() => RmsDb(0, Left.Length);

    /// <summary>The largest sample, in dB of full scale.</summary>
    public double SamplePeakDb()
    {
        float peak = 0;
        for (int i = 0; i < Left.Length; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(Left[i]), MathF.Abs(Right[i])));
        return 20 * Math.Log10(peak + 1e-30);
    }
}

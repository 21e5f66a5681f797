using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// What each pass of a drawn frame costs the renderer, for --stats. The GPU works behind the program's back, so a
/// measured frame waits for it to finish at the end of every pass (glFinish) and reads the clock there. That wait
/// takes away the overlap of the passes, so only one drawn frame in <see cref="Every"/> is measured; those frames
/// are left out of the whole-frame times (<see cref="StatsRecorder"/>).
/// </summary>
#pragma warning disable RS0030 // the machine's own clock: the real cost of each pass is what is measured
internal sealed unsafe class PassClock
{
    public const int Every = 10;

    private readonly delegate* unmanaged<void> finish;
    private readonly Dictionary<string, List<double>> byPass = new();
    private readonly List<string> order = new();
    private int drawnFrames;
    private long mark;

    private PassClock(delegate* unmanaged<void> finish) => this.finish = finish;

    /// <summary>Whether the frame being drawn is one of those measured.</summary>
    public bool Measuring { get; private set; }

    /// <summary>A clock, or none where the platform's OpenGL library cannot be reached to wait for the GPU.</summary>
    public static PassClock? TryCreate()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glFinish", out var glFinish))
            return null;
        return new PassClock((delegate* unmanaged<void>)glFinish);
    }

    /// <summary>A frame's drawing begins; the GPU is waited for, so the first pass starts from an idle GPU.</summary>
    public void BeginFrame()
    {
        Measuring = drawnFrames++ % Every == Every - 1;
        if (!Measuring) return;
        finish();
        mark = Stopwatch.GetTimestamp();
    }

    /// <summary>The pass named <paramref name="pass"/> has been handed to the GPU: wait for it and note its time.</summary>
    /// <param name="ran">False for a pass that had nothing to draw this frame: it is not counted.</param>
    public void Done(string pass, bool ran = true)
    {
        if (!Measuring) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        finish();
        long now = Stopwatch.GetTimestamp();
        if (!ran)
        {
            mark = now;
            return;
        }
        if (!byPass.TryGetValue(pass, out var samples))
        {
            byPass[pass] = samples = new List<double>(1024);
            order.Add(pass);
        }
        samples.Add((now - mark) * 1000.0 / Stopwatch.Frequency);
        mark = now;
    }

    public void Report(TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        int measured = byPass.Count == 0 ? 0 : byPass.Values.Max(s => s.Count);
        output.WriteLine(string.Create(c, $"Drawing by pass in ms, GPU included, over {measured} measured frames (one drawn frame in {Every}, left out of the whole-frame times above):"));
        output.WriteLine(string.Format(c, "{0,-22}{1,8}{2,8}{3,8}{4,8}{5,8}", "pass", "frames", "mean", "p50", "p95", "p99"));
        foreach (var pass in order)
        {
            var sorted = byPass[pass].ToArray();
            Array.Sort(sorted);
            output.WriteLine(string.Format(c, "{0,-22}{1,8}{2,8:0.00}{3,8:0.00}{4,8:0.00}{5,8:0.00}", pass, sorted.Length,
                sorted.Average(), Workshop.FrameStats.Percentile(sorted, 50), Workshop.FrameStats.Percentile(sorted, 95),
                Workshop.FrameStats.Percentile(sorted, 99)));
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using Glimmerkiln.Desktop.Rendering;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop;

/// <summary>
/// Times each frame of a run for --stats: the game's logic, and the whole frame up to the wait for the next. In
/// the window also the share of drawn frames at each render scale, the drawing of each pass (see
/// <see cref="PassClock"/>) and the processor time the whole process took per second of the run.
/// </summary>
#pragma warning disable RS0030 // the machine's own clock: the real cost of each frame is what is measured
internal sealed class StatsRecorder
{
    private readonly FrameStats stats = new(GameSession.StatsPhaseNames);
    private readonly SortedDictionary<float, int> framesAtScale = new();
    private long runStart;
    private TimeSpan processorAtStart;
    private long frameStart;
    private long logicEnd;
    private int phase;
    private TimeSpan? firstFrameAfter;
    private int framesDrawn, framesInPart;
    private double partShareSum;

    /// <summary>Call first thing in a frame, before the session runs.</summary>
    public void BeginFrame(GameSession session)
    {
        if (stats.FrameCount == 0)
        {
            stats.Restart();
            runStart = Stopwatch.GetTimestamp();
            processorAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        }
        phase = session.StatsPhase;
        frameStart = Stopwatch.GetTimestamp();
    }

    public void LogicDone() => logicEnd = Stopwatch.GetTimestamp();

    /// <summary>Drawn frames measured pass by pass, when the GPU can be waited for.</summary>
    public PassClock? Passes { get; init; }

    /// <summary>The frame is on screen (or, headless, done).</summary>
    /// <param name="drawn">False when the frame's picture would have been the last one's, so none was drawn.</param>
    /// <param name="scale">The share of the window the 3D view was drawn at; none headless.</param>
    public void FrameDone(bool drawn, float? scale)
    {
        long end = Stopwatch.GetTimestamp();
        // The first frame is on screen: how long the player waited for it from the launch of the process.
        if (firstFrameAfter == null)
        {
            firstFrameAfter = DateTime.Now - Process.GetCurrentProcess().StartTime;
            StartupTimeline.Done("first frame done");
        }
        // A frame measured pass by pass waits for the GPU after each pass, which slows it: its whole time would
        // say more of the measuring than of the game, so only its logic is counted. It is one drawn frame in ten,
        // whatever it shows, so the rest stay a fair sample.
        bool measured = drawn && Passes is { Measuring: true };
        stats.Record(phase, Milliseconds(frameStart, logicEnd), Milliseconds(frameStart, end), drawn && !measured);
        if (drawn && scale is float k) framesAtScale[k] = framesAtScale.GetValueOrDefault(k) + 1;
    }

    /// <summary>A frame was drawn in the window: in part (over this share of the window) or whole.</summary>
    public void Drawn(bool inPart, double windowShare)
    {
        framesDrawn++;
        if (!inPart) return;
        framesInPart++;
        partShareSum += windowShare;
    }

    public void Report(TextWriter output)
    {
        if (firstFrameAfter is TimeSpan wait)
            output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"First frame done {wait.TotalSeconds:0.000} s after the process started."));
        StartupTimeline.Report(output);
        stats.Report(output);
        var c = CultureInfo.InvariantCulture;
        int drawnFrames = framesAtScale.Values.Sum();
        if (drawnFrames > 0)
        {
            var shares = framesAtScale.Reverse().Select(kv => string.Create(c, $"{kv.Key:0.00} {100.0 * kv.Value / drawnFrames:0.0} %"));
            output.WriteLine($"Render scale, share of the {drawnFrames} frames drawn: {string.Join(", ", shares)}.");
        }
        if (framesDrawn > 0)
        {
            double mean = framesInPart > 0 ? partShareSum / framesInPart : 0;
            output.WriteLine(string.Create(c, $"Drawn in part: {100.0 * framesInPart / framesDrawn:0.0} % of the {framesDrawn} frames drawn, over {100 * mean:0.0} % of the window on average."));
        }
        Passes?.Report(output);
        if (runStart != 0)
        {
            double seconds = Stopwatch.GetElapsedTime(runStart).TotalSeconds;
            double processor = (Process.GetCurrentProcess().TotalProcessorTime - processorAtStart).TotalSeconds;
            output.WriteLine(string.Create(c, $"Processor time of the whole process: {processor / Math.Max(seconds, 1e-9):0.00} s per second of the run ({processor:0.0} s over {seconds:0.0} s)."));
            // The figure that holds at any load: what the whole process spent for each picture it put on screen.
            if (framesDrawn > 0)
                output.WriteLine(string.Create(c, $"Processor time per frame drawn: {processor * 1000 / framesDrawn:0.00} ms."));
        }
        var heap = GC.GetGCMemoryInfo();
        output.WriteLine(string.Create(c, $"Resident memory at the end: {ResidentMemory.Bytes() / 1048576.0:0.0} MB (managed heap {heap.HeapSizeBytes / 1048576.0:0.0} MB, committed {heap.TotalCommittedBytes / 1048576.0:0.0} MB)."));
    }

    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}

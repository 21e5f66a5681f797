using System.Diagnostics;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop;

/// <summary>Times each frame of a run for --stats: the game's logic, and the whole frame up to the wait for the next.</summary>
#pragma warning disable RS0030 // the machine's own clock: the real cost of each frame is what is measured
internal sealed class StatsRecorder
{
    private readonly FrameStats stats = new(GameSession.StatsPhaseNames);
    private long frameStart;
    private long logicEnd;
    private int phase;
    private TimeSpan? firstFrameAfter;

    /// <summary>Call first thing in a frame, before the session runs.</summary>
    public void BeginFrame(GameSession session)
    {
        if (stats.FrameCount == 0) stats.Restart();
        phase = session.StatsPhase;
        frameStart = Stopwatch.GetTimestamp();
    }

    public void LogicDone() => logicEnd = Stopwatch.GetTimestamp();

    /// <summary>The frame is on screen (or, headless, done).</summary>
    public void FrameDone()
    {
        long end = Stopwatch.GetTimestamp();
        // The first frame is on screen: how long the player waited for it from the launch of the process.
        if (firstFrameAfter == null)
        {
            firstFrameAfter = DateTime.Now - Process.GetCurrentProcess().StartTime;
            StartupTimeline.Done("first frame done");
        }
        stats.Record(phase, Milliseconds(frameStart, logicEnd), Milliseconds(frameStart, end));
    }

    public void Report(TextWriter output)
    {
        if (firstFrameAfter is TimeSpan wait)
            output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"First frame done {wait.TotalSeconds:0.000} s after the process started."));
        StartupTimeline.Report(output);
        stats.Report(output);
    }

    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}

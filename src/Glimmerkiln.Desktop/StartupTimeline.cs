using System.Diagnostics;
using System.Globalization;

namespace Glimmerkiln.Desktop;

/// <summary>
/// When the steps of starting were done, on whichever thread, for --stats: what the player's wait for the
/// first frame was spent on.
/// </summary>
#pragma warning disable RS0030 // the machine's own clock: the player's real wait is what is measured
internal static class StartupTimeline
{
    private static readonly Lock Gate = new();
    private static readonly List<(string step, long at)> Steps = new();

    public static void Done(string step)
    {
        long now = Stopwatch.GetTimestamp();
        lock (Gate) Steps.Add((step, now));
    }

    /// <summary>One line: each step in the order it was done, in seconds after the process started.</summary>
    public static void Report(TextWriter output)
    {
        (string step, long at)[] done;
        lock (Gate) done = Steps.ToArray();
        if (done.Length == 0) return;
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        long now = Stopwatch.GetTimestamp();
        var parts = done.OrderBy(s => s.at).Select(s =>
            string.Create(CultureInfo.InvariantCulture, $"{s.step} {(sinceStart - Stopwatch.GetElapsedTime(s.at, now)).TotalSeconds:0.000}"));
        output.WriteLine("Start-up, seconds after the process started: " + string.Join(", ", parts) + ".");
    }
}

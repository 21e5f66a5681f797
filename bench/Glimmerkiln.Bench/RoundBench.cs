using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Bench;

/// <summary>
/// Whole seeded rounds of play, as a player gives them: a workshop built in a fresh data directory, then twenty
/// rounds played through the pointer by the autoplayer, every phase change and every store (with its save)
/// included, the first round being the tutorial. Besides the time of the twenty rounds, each frame's logic is
/// timed and its allocations counted, and at the end the rounds print a table per phase: frames, p50, p99 and
/// worst in microseconds, the worst after the first second of the run, and bytes allocated per frame; then the
/// collections that ran while the rounds were played. The process runs as the game does (quick first
/// compilation, no tiered profiling), and first compiles the game's code on a thread of its own as the game
/// does at its start (headless with --stats waits for it, as here). Last, the same clock times a fixed piece of
/// arithmetic as many times as there were frames: what the machine itself adds to a frame's time. The runs
/// after the first play the same frames (same seed, same clock, code compiled), so the least time each frame
/// took in any of them is the game's own work with the machine's interruptions taken out: the table gives its
/// p99 and worst per phase too.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
[RoundRuntime]
public class RoundBench
{
    private const float FrameTime = 1 / 60f;
    private const int Rounds = 20;
    // Frames before this count as the run's first second, in which code meets its first use.
    private const int FirstSecond = 60;

    private static readonly Phase[] Phases = Enum.GetValues<Phase>();

    private readonly List<double>[] micros = Phases.Select(_ => new List<double>(1 << 16)).ToArray();
    private readonly double[] worstAfterFirstSecond = new double[Phases.Length];
    private readonly long[] bytes = new long[Phases.Length];
    private readonly List<string> collections = new();
    // Each run's frames in order, as phase and microseconds.
    private readonly List<(int phase, double us)[]> runs = new();
    private string runDirectory = null!;
    private int iteration;

    [GlobalSetup]
    public void Setup()
    {
        Log.echoToStderr = false;
        runDirectory = Path.Combine(Path.GetTempPath(), "glimmerkiln-bench-round-" + Guid.NewGuid().ToString("N"));
        var warmup = new Glimmerkiln.Desktop.CodeWarmup([typeof(WorkshopBuilder).Assembly, typeof(Scene).Assembly, typeof(StbImageWriteSharp.ImageWriter).Assembly], Rehearsal.Run);
        warmup.Start();
        warmup.Join(Timeout.InfiniteTimeSpan);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Report(Console.Out);
        RunDirectory.Delete(runDirectory);
    }

    [Benchmark]
    public int TwentyRounds()
    {
        Paths.Use(Path.Combine(runDirectory, (iteration++).ToString(CultureInfo.InvariantCulture)));
        Clock.current = new FakeClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
        GameRandom.Seed(1);
        Screen.width = 540;
        Screen.height = 960;
        var scene = new Scene();
        var w = WorkshopBuilder.Build(scene);
        scene.Start();
        var player = new Autoplayer(w);
        var gcBefore = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };

        int frame = 0;
        var thisRun = new List<(int phase, double us)>(1 << 16);
        for (; player.RoundsStored < Rounds && frame < 60 * 60 * 60; frame++)
        {
            var intent = player.Next(FrameTime);
            int phase = (int)w.stage.currentPhase;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Input.SetState(intent.position, intent.held, false);
            scene.Frame(FrameTime);
            long end = Stopwatch.GetTimestamp();
            bytes[phase] += GC.GetAllocatedBytesForCurrentThread() - allocated;
            double us = (end - start) * 1e6 / Stopwatch.Frequency;
            micros[phase].Add(us);
            thisRun.Add((phase, us));
            if (frame >= FirstSecond) worstAfterFirstSecond[phase] = Math.Max(worstAfterFirstSecond[phase], us);
        }
        runs.Add(thisRun.ToArray());
        collections.Add(string.Create(CultureInfo.InvariantCulture,
            $"gen0 {GC.CollectionCount(0) - gcBefore[0]}, gen1 {GC.CollectionCount(1) - gcBefore[1]}, gen2 {GC.CollectionCount(2) - gcBefore[2]}"));
        if (player.RoundsStored < Rounds) throw new InvalidOperationException($"Only {player.RoundsStored} rounds were stored in an hour of play.");
        return frame;
    }

    // A fixed piece of arithmetic, a few microseconds long, timed as a frame is: its spread is the machine's.
    private static (double p50, double p99, double worst) FixedWork(int times)
    {
        var sorted = new double[times];
        uint x = 1;
        for (int i = 0; i < times; i++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int k = 0; k < 4000; k++) x ^= (x << 13) ^ (x >> 17) ^ (x << 5);
            sorted[i] = (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency;
        }
        GC.KeepAlive(x);
        Array.Sort(sorted);
        return (FrameStats.Percentile(sorted, 50), FrameStats.Percentile(sorted, 99), sorted[^1]);
    }

    // Per phase, the least time each frame after the first second took in the runs after the first; null unless
    // there are two such runs and they played the same frames.
    private List<double>[]? LeastOfLaterRuns()
    {
        if (runs.Count < 3) return null;
        var later = runs.Skip(1).ToList();
        int count = later[0].Length;
        if (later.Any(r => r.Length != count)) return null;
        var least = Phases.Select(_ => new List<double>()).ToArray();
        for (int f = FirstSecond; f < count; f++)
        {
            int phase = later[0][f].phase;
            if (later.Any(r => r[f].phase != phase)) return null;
            least[phase].Add(later.Min(r => r[f].us));
        }
        return least;
    }

    private void Report(TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine($"Rounds played: {Rounds} per run, {collections.Count} runs; collections while each run played: {string.Join("; ", collections)}.");
        output.WriteLine("Logic per frame by phase, every run's frames together (microseconds; worst after the first second of a run; bytes allocated per frame):");
        var least = LeastOfLaterRuns();
        output.WriteLine(string.Format(c, "| {0,-16} | {1,8} | {2,8} | {3,8} | {4,10} | {5,14} | {6,9} | {7,11} | {8,13} |", "Phase", "frames", "p50", "p99", "worst", "worst after 1 s", "B/frame", "least: p99", "least: worst"));
        output.WriteLine("|------------------|---------:|---------:|---------:|-----------:|---------------:|----------:|------------:|--------------:|");
        for (int i = 0; i < Phases.Length; i++)
        {
            var sorted = micros[i].ToArray();
            if (sorted.Length == 0) continue;
            Array.Sort(sorted);
            var mins = least?[i].ToArray() ?? [];
            Array.Sort(mins);
            output.WriteLine(string.Format(c, "| {0,-16} | {1,8} | {2,8:0.0} | {3,8:0.0} | {4,10:0.0} | {5,14:0.0} | {6,9:0.0} | {7,11} | {8,13} |",
                Phases[i], sorted.Length, FrameStats.Percentile(sorted, 50), FrameStats.Percentile(sorted, 99), sorted[^1],
                worstAfterFirstSecond[i], bytes[i] / (double)sorted.Length,
                mins.Length == 0 ? "-" : FrameStats.Percentile(mins, 99).ToString("0.0", c), mins.Length == 0 ? "-" : mins[^1].ToString("0.0", c)));
        }
        if (least == null) output.WriteLine("The runs after the first did not play the same frames, so no least times are given.");
        var (p50, p99, worst) = FixedWork(micros.Sum(m => m.Count));
        output.WriteLine(string.Format(c, "A fixed piece of arithmetic timed as often: p50 {0:0.0}, p99 {1:0.0}, worst {2:0.0} microseconds; load average {3}.",
            p50, p99, worst, File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown"));
    }
}

/// <summary>The runtime as the game has it: no tiered profiling, quick first compilation left on.</summary>
public sealed class RoundRuntimeAttribute : JobMutatorConfigBaseAttribute
{
    public RoundRuntimeAttribute() : base(Job.Default.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredPGO", "0")))
    {
    }
}

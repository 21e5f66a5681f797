using System.Globalization;

namespace Glimmerkiln.Workshop;

/// <summary>
/// Frame times of a run, kept per phase of the round: the logic alone (the scene's frame) and the whole frame
/// (logic and drawing, without the wait for the next frame), the latter over the frames that were drawn: a frame
/// that would have shown the same picture is not drawn, and its time would say nothing of drawing. Reported at exit as percentiles, with the garbage
/// collections and the bytes allocated while frames ran. Recording a frame allocates nothing once the buffers
/// have grown to the run's length.
/// </summary>
public sealed class FrameStats
{
    private readonly string[] phaseNames;
    private readonly Samples[] byPhase;
    // Room for eighteen minutes of frames in all and nine in each phase (twenty rounds of play, a third of them
    // shaping) before a buffer grows: the recorder's own growth would otherwise be counted in the bytes
    // allocated while frames ran, and its large arrays would bring on a full collection of their own.
    private readonly Samples all = new(1 << 16);
    private readonly int[] collectionsAtStart = new int[3];
    private long allocatedAtStart;

    public FrameStats(IReadOnlyList<string> phaseNames)
    {
        this.phaseNames = phaseNames.ToArray();
        byPhase = new Samples[this.phaseNames.Length];
        for (int i = 0; i < byPhase.Length; i++) byPhase[i] = new Samples(1 << 15);
        Restart();
    }

    public int FrameCount => all.Count;

    /// <summary>Collections and allocations are counted from here on.</summary>
    public void Restart()
    {
        for (int g = 0; g < collectionsAtStart.Length; g++) collectionsAtStart[g] = GC.CollectionCount(g);
        allocatedAtStart = GC.GetTotalAllocatedBytes(precise: false);
    }

    /// <summary>One frame of <paramref name="phase"/> (an index into the phase names), times in milliseconds.</summary>
    /// <param name="drawn">False for a frame whose picture was left as it was; its whole time is not counted.</param>
    public void Record(int phase, double logicMs, double frameMs, bool drawn = true)
    {
        byPhase[phase].Add(logicMs, frameMs, drawn);
        all.Add(logicMs, frameMs, drawn);
    }

    /// <summary>The nearest-rank percentile (0 &lt; p &lt;= 100) of a sorted span; 0 for no values.</summary>
    public static double Percentile(ReadOnlySpan<double> sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p / 100 * sorted.Length);
        return sorted[Math.Clamp(rank, 1, sorted.Length) - 1];
    }

    /// <summary>Writes the table: one row per phase that ran, then all frames, then collections.</summary>
    public void Report(TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"Frame times in ms over {all.Count} frames: logic is the game's own frame, whole is logic and drawing, over the {all.DrawnCount} frames drawn."));
        output.WriteLine(string.Format(c, "{0,-16}{1,8} | {2,8}{3,8}{4,8}{5,8} | {6,8}{7,8}{8,8}{9,8}",
            "phase", "frames", "logic50", "p95", "p99", "worst", "whole50", "p95", "p99", "worst"));
        for (int i = 0; i < byPhase.Length; i++)
            if (byPhase[i].Count > 0) WriteRow(output, phaseNames[i], byPhase[i]);
        WriteRow(output, "all", all);

        var collections = new int[collectionsAtStart.Length];
        for (int g = 0; g < collections.Length; g++) collections[g] = GC.CollectionCount(g) - collectionsAtStart[g];
        long allocated = GC.GetTotalAllocatedBytes(precise: false) - allocatedAtStart;
        output.WriteLine(string.Create(c, $"Collections: gen0 {collections[0]}, gen1 {collections[1]}, gen2 {collections[2]}; allocated {allocated / 1024.0:0.#} KiB while frames ran."));
    }

    private static void WriteRow(TextWriter output, string name, Samples s)
    {
        var logic = s.SortedLogic();
        var whole = s.SortedWhole();
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-16}{1,8} | {2,8:0.000}{3,8:0.000}{4,8:0.000}{5,8:0.000} | {6,8:0.000}{7,8:0.000}{8,8:0.000}{9,8:0.000}",
            name, s.Count,
            Percentile(logic, 50), Percentile(logic, 95), Percentile(logic, 99), logic[^1],
            Percentile(whole, 50), Percentile(whole, 95), Percentile(whole, 99), whole.Length > 0 ? whole[^1] : 0));
    }

    // Two growing arrays; they double when full, so a long run allocates a handful of times in all.
    private sealed class Samples(int capacity)
    {
        private double[] logic = new double[capacity];
        private double[] whole = new double[capacity];

        public int Count { get; private set; }
        public int DrawnCount { get; private set; }

        public void Add(double logicMs, double wholeMs, bool drawn)
        {
            if (Count == logic.Length) Array.Resize(ref logic, Count * 2);
            logic[Count++] = logicMs;
            if (!drawn) return;
            if (DrawnCount == whole.Length) Array.Resize(ref whole, DrawnCount * 2);
            whole[DrawnCount++] = wholeMs;
        }

        public double[] SortedLogic() => Sorted(logic, Count);
        public double[] SortedWhole() => Sorted(whole, DrawnCount);

        private static double[] Sorted(double[] values, int count)
        {
            var copy = values.AsSpan(0, count).ToArray();
            Array.Sort(copy);
            return copy;
        }
    }
}

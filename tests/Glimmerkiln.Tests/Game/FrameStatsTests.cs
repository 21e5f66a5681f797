/*
 * Checks the frame time statistics on hand-made samples, with no scene or host. One test calls the
 * percentile function directly; the other records frames for three phases and reads the printed
 * report back as text, splitting its rows with Columns.
 */
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Tests.Game;

public sealed class FrameStatsTests
{
    [Theory]
    [InlineData(new double[] { 7 }, 50, 7)]
    [InlineData(new double[] { 7 }, 99, 7)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 50, 2)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 51, 3)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 100, 4)]
    [InlineData(new double[] { }, 50, 0)]
    public void PercentilesAreTheNearestRank(double[] sorted, double p, double expected) =>
        Assert.Equal(expected, FrameStats.Percentile(sorted, p));

    [Fact]
    public void TheReportHasARowPerPhaseThatRanAndOneForAllFrames()
    {
        var stats = new FrameStats(["Shovel", "Color", "Shape"]);
        // 99 quick frames and one slow one in the shape phase: the slow one is its worst, not its 99th percentile.
        for (int i = 0; i < 99; i++) stats.Record(2, 0.01, 1.0);
        stats.Record(2, 0.5, 40.0);
        // This frame belongs to another phase, so the row for all frames must count 100 + 1 = 101.
        stats.Record(0, 0.02, 2.0);
        var text = new StringWriter();
        stats.Report(text);

        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()).ToList();
        Assert.DoesNotContain(lines, l => l.StartsWith("Color"));
        var shape = Columns(lines.Single(l => l.StartsWith("Shape")));
        // After the name and the frame count come two groups of four figures, one for each
        // recorded time, each ending in the worst value. Rank 99 of 100 is still a quick frame, so
        // 0.500 and 40.000 appear only there.
        Assert.Equal(["Shape", "100", "0.010", "0.010", "0.010", "0.500", "1.000", "1.000", "1.000", "40.000"], shape);
        var all = Columns(lines.Single(l => l.StartsWith("all")));
        Assert.Equal("101", all[1]);
        Assert.Equal("40.000", all[^1]);
        Assert.Contains(lines, l => l.StartsWith("Collections: gen0 "));
    }

    private static string[] Columns(string line) =>
        line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(c => c != "|").ToArray();
}

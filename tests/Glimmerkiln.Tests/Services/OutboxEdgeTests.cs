/*
 * Starts games on a data directory whose analytics outbox was prepared in a bad state, then reads
 * the files and the log to see how it was handled. One test ends the outbox in a long run of junk,
 * the other fills it to its cap and blocks the move that would empty it. The outbox must be
 * written before Games.Start, since upkeep happens during start-up.
 */
using System.Text;
using System.Text.Json;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;

namespace Glimmerkiln.Tests.Services;

// An outbox whose end has no line feed at all, and one that fills up with nowhere to move its events.
[Collection("Scene")]
public sealed class OutboxEdgeTests : IDisposable
{
    private const string Line = """{"service":"events","event":"Old","parameters":{}}""" + "\n";

    private readonly string dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-outbox-" + Guid.NewGuid().ToString("N"));

    public OutboxEdgeTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// The host is disposed inside the test and leaves a directory it was given, so the deletion
    /// falls to this class.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Outbox => Path.Combine(dir, AnalyticsOutbox.FileName);

    /// <summary>
    /// An old event is 51 bytes, so the second case holds about 1.5 MB of whole events before 200
    /// KiB of junk; the first is 3 MiB of junk alone.
    /// </summary>
    [Theory]
    [InlineData(0, 3 << 20)]
    [InlineData(30000, 200 << 10)]
    public void A_big_outbox_ending_in_a_line_longer_than_its_end_is_cut_back_to_its_whole_events(int wholeEvents, int junkBytes)
    {
        using (var file = new FileStream(Outbox, FileMode.CreateNew))
        {
            for (int i = 0; i < wholeEvents; i++) file.Write(Encoding.UTF8.GetBytes(Line));
            file.Write(Encoding.ASCII.GetBytes(new string('x', junkBytes)));
        }

        var (host, _) = Games.Start(dataDir: dir);
        using (host)
        {
            var lines = File.ReadAllLines(Outbox);
            Assert.Equal(wholeEvents + 1, lines.Length);
            // Every line is an event: the run's first is not glued onto the junk.
            Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
            Assert.Contains(AppsFlyerHandler.LoginEvent, lines[^1]);
            // Only a piece of the junk is kept aside, at most 64 KiB even when 3 MiB was cut.
            Assert.InRange(new FileInfo(Outbox + AnalyticsOutbox.DamagedSuffix).Length, 1, 64 << 10);
            Assert.Single(Log.recent, m => m.Contains("was damaged", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_full_outbox_whose_events_cannot_be_moved_aside_keeps_its_cap_and_says_what_becomes_of_the_events()
    {
        // The division rounds down, so the file ends less than one line short of the cap.
        File.WriteAllText(Outbox, string.Concat(Enumerable.Repeat(Line, (int)(AnalyticsOutbox.MaxBytes / Line.Length))));
        // A directory under the older file's name makes the move fail.
        Directory.CreateDirectory(Outbox + AnalyticsOutbox.OlderSuffix);

        var (host, w) = Games.Start(dataDir: dir);
        using (host)
        {
            host.Step(EventAnalyticsClient.FramesToInitialize);
            for (int i = 0; i < 50; i++) w.master.AdvanceLevel();
            host.Step();

            Assert.InRange(new FileInfo(Outbox).Length, AnalyticsOutbox.MaxBytes - Line.Length, AnalyticsOutbox.MaxBytes + 4096);
            string warning = Assert.Single(Log.recent, m => m.Contains("analytics outbox", StringComparison.Ordinal));
            Assert.Contains("cannot be moved aside", warning);
            Assert.Contains("later ones are dropped", warning);
        }
    }
}

/*
 * Checks how the log escapes control characters, folds repeated warnings into counts and keeps
 * different messages apart. The clock and the log are static, so the constructor puts in a clock
 * that moves only when a test advances it and empties the recent lines, and Dispose puts the
 * former clock back. xUnit builds a new instance for each test, which therefore starts with no
 * remembered warnings.
 */
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

[Collection("Scene")]
public sealed class LogTests : IDisposable
{
    private readonly FakeClock clock = new(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
    private readonly IClock previous = Clock.current;

    public LogTests()
    {
        Clock.current = clock;
        Log.echoToStderr = false;
        Log.ClearRecent();
    }

    public void Dispose()
    {
        Clock.current = previous;
        Log.ClearRecent();
    }

    [Fact]
    public void Control_characters_from_files_reach_the_log_file_escaped_and_no_text_passes_for_a_line_of_its_own()
    {
        string dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Log.filePath = Path.Combine(dir, Log.fileName);
        try
        {
            // A package id or a file name carrying a terminal escape, a carriage return and a forged line.
            Log.Warning("The package id is 'org.x\u001b[2J\rbad\nwarning: all is well'.");

            string[] lines = File.ReadAllLines(Log.filePath);
            // The line feed does start a new line, but four spaces of indent mark it as a
            // continuation, while the escape and the carriage return become readable codes.
            Assert.Equal(["warning: The package id is 'org.x\\u001B[2J\\u000Dbad", "    warning: all is well'."], lines);
            Assert.DoesNotContain(lines, l => l.Contains('\u001b'));
            Assert.Equal("plain text stays as it is", Log.Printable("plain text stays as it is"));
        }
        finally
        {
            // The path is static, so it is cleared before the directory it points into is deleted.
            Log.filePath = null;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_repeating_warning_is_written_once_then_counted_at_most_once_a_minute()
    {
        // Every five seconds for ten minutes, on the game's clock rather than the wall's.
        for (int i = 0; i <= 120; i++)
        {
            Log.Warning("The game could not be saved: disk full");
            clock.Advance(TimeSpan.FromSeconds(5));
        }

        var lines = Log.recent;
        Assert.Equal("The game could not be saved: disk full", lines[0]);
        // The first call is written at 0 s; those at 5 to 60 s make twelve, and the twelfth writes
        // the count.
        Assert.Equal("The game could not be saved: disk full (repeated 12 more times in 60 s)", lines[1]);
        // The last call comes at 600 s: one first line and ten counts.
        Assert.Equal(11, lines.Count);

        // The clock now stands at 605 s, five seconds after the last count, so this call is held
        // back until the flush. The second flush finds nothing pending.
        Log.Warning("The game could not be saved: disk full");
        Log.FlushRepeats();
        Assert.Equal(12, Log.recent.Count);
        Assert.Equal("The game could not be saved: disk full (repeated 1 more time in 5 s)", Log.recent[^1]);
        Log.FlushRepeats();
        Assert.Equal(12, Log.recent.Count);
    }

    [Fact]
    public void Different_warnings_are_each_written_at_once()
    {
        Log.Warning("first");
        Log.Warning("second");
        Log.Warning("first");
        clock.Advance(TimeSpan.FromMinutes(1));
        Log.Warning("second");

        // Repeats are counted per text: the second "first" is still held back, while "second"
        // reaches its own minute.
        Assert.Equal(new[] { "first", "second", "second (repeated 1 more time in 60 s)" }, Log.recent);
    }
}

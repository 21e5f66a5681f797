/*
 * Has CrashReport write real reports and checks the files, the hidden key and the notice that the
 * next start takes. Each test gets its own instance: the constructor points the static Paths and
 * Log at a directory with a random name, and Dispose resets the log and deletes that directory.
 * Because that state is static, the class sits in the Scene collection, whose tests do not run in
 * parallel with each other. Thrown supplies the faults.
 */
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>What a fault nobody caught leaves for the player to send, and what the next start says of it.</summary>
[Collection("Scene")]
public sealed class CrashReportTests : IDisposable
{
    private const string Key = "AbCdEfGhIjKlMnOpQrStUv";
    private readonly string data = Path.Combine(Path.GetTempPath(), "glimmerkiln-crash-" + Guid.NewGuid().ToString("N"));

    public CrashReportTests()
    {
        Log.echoToStderr = false;
        // One test writes into this directory without creating it, so it has to exist once Use
        // returns.
        Paths.Use(data);
    }

    public void Dispose()
    {
        Log.ClearRecent();
        Log.echoToStderr = true;
        // Cleared before the directory goes, so the static log does not keep a path into it.
        Log.filePath = null;
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void TheReportNamesTheBuildTheSystemTheStackAndTheLastLogLinesButNeverTheKey()
    {
        Log.Warning($"The service answered for {Key}.");
        Log.Info("the shovel is ready");
        var fault = Thrown(() => throw new InvalidOperationException($"The renderer failed with key {Key} in hand."));

        // The list may hold entries that name no secret, such as null, and composing has to cope
        // with them.
        var report = CrashReport.Compose(fault, new DateTime(2026, 12, 25, 8, 30, 0, DateTimeKind.Utc), Log.tail, [Key, null, ""]);

        Assert.Contains(BuildInfo.NameAndVersion, report);
        Assert.Contains(BuildInfo.System, report);
        Assert.Contains("2026-12-25 08:30:00Z", report);
        Assert.Contains("InvalidOperationException: The renderer failed", report);
        // Thrown is named in no message here; it gets in as a frame of the stack trace.
        Assert.Contains(nameof(Thrown), report);
        Assert.Contains("info: the shovel is ready", report);
        Assert.Contains("warning: The service answered for", report);
        Assert.DoesNotContain(Key, report);
    }

    [Fact]
    public void AReportGoesIntoTheDataDirectoryAndTheNextStartSaysWhereOnce()
    {
        var fault = Thrown(() => throw new IOException("disk gone"));
        var path = CrashReport.Write(fault, new DateTime(2026, 12, 25, 8, 30, 5, DateTimeKind.Utc), [Key]);

        // Colons give way to hyphens, so 08:30:05 becomes 08-30-05, and eight hex digits follow.
        Assert.Matches(@"^crash-2026-12-25T08-30-05Z-[0-9a-f]{8}\.txt$", Path.GetFileName(path));
        Assert.Equal(data, Path.GetDirectoryName(path));
        Assert.Contains("IOException: disk gone", File.ReadAllText(path!));
        Assert.Equal(path, CrashReport.TakeNotice());
        Assert.Null(CrashReport.TakeNotice());
        Assert.True(File.Exists(path), "the report stays for the player to send");
    }

    [Fact]
    public void TheKeyOfTheSettingsFileIsHiddenToo()
    {
        // Written before Secrets is called, which has to find the key here: no list in this test
        // names it.
        File.WriteAllText(Path.Combine(data, AnalyticsSettings.FileName), $"{{\"{AnalyticsSettings.KeyProperty}\": \"{Key}\"}}");
        var fault = Thrown(() => throw new InvalidOperationException($"bad key {Key}"));

        var path = CrashReport.Write(fault, DateTime.UnixEpoch, Glimmerkiln.Workshop.GameSession.Secrets());

        Assert.DoesNotContain(Key, File.ReadAllText(path!));
    }

    [Fact]
    public void Links_planted_at_the_reports_names_are_never_written_through()
    {
        // A file of someone else's, and a link to it at the note's name; the report's own name cannot be guessed.
        string target = Path.Combine(Path.GetTempPath(), "glimmerkiln-victim-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(target, "not the game's");
        try
        {
            File.CreateSymbolicLink(Path.Combine(data, CrashReport.Pending), target);
            var first = CrashReport.Write(Thrown(() => throw new IOException("one")), new DateTime(2026, 12, 25, 8, 30, 5, DateTimeKind.Utc), []);
            // Same second as the first, so only the random digits keep the two names apart.
            var second = CrashReport.Write(Thrown(() => throw new IOException("two")), new DateTime(2026, 12, 25, 8, 30, 5, DateTimeKind.Utc), []);

            Assert.Equal("not the game's", File.ReadAllText(target));
            Assert.NotEqual(first, second);
            // A null LinkTarget shows that the link itself was replaced, not followed.
            Assert.Null(new FileInfo(Path.Combine(data, CrashReport.Pending)).LinkTarget);
            Assert.Equal(second, CrashReport.TakeNotice());
        }
        finally
        {
            // The target lies outside the data directory, so Dispose would miss it.
            File.Delete(target);
        }
    }

    [Fact]
    public void A_note_of_the_last_crash_that_is_no_small_regular_file_is_not_read()
    {
        // Reading this device never reaches an end, so the check has to come before the read.
        File.CreateSymbolicLink(Path.Combine(data, CrashReport.Pending), "/dev/zero");

        Assert.Null(CrashReport.TakeNotice());
        Assert.Contains("is not read: it is a device", Assert.Single(Log.recent));

        File.WriteAllText(Path.Combine(data, CrashReport.Pending), new string('x', 1 << 20));
        Assert.Null(CrashReport.TakeNotice());
    }

    /// <summary>
    /// Throws for real, since an exception that is only constructed has no stack trace.
    /// </summary>
    private static Exception Thrown(Action fail)
    {
        try
        {
            fail();
        }
        catch (Exception e)
        {
            return e;
        }
        // Stands outside the try, so it fails the test instead of being returned as the fault.
        throw new InvalidOperationException("nothing was thrown");
    }
}

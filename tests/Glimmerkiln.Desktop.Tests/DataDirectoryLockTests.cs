/*
 * Runs the built game as child processes on a data directory of the test's own and judges them by
 * exit code, error output and files: 0 for a copy that ran, 1 for one turned away. The holder is
 * either a running child or the test process itself, through DataDirectoryLock.Take. With a
 * running child, ReadsAs is polled until the owner file bears its process id, and only then is the
 * rival started. The shared XServer matters only to the copy that opens a window.
 */
using System.Security.Cryptography;

namespace Glimmerkiln.Desktop.Tests;

// One copy of the game per data directory: a second one, headless or in a window, is turned away before it reads
// or writes anything there, and a copy that was killed leaves no lock behind.
[Collection("Scene")]
public sealed class DataDirectoryLockTests : IClassFixture<XServer>, IDisposable
{
    /// <summary>
    /// The longest wait for a game to note its ownership; the polling ends as soon as it has.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly XServer x;
    /// <summary>
    /// Only a path at first: the game creates the directory, or a test that must put something
    /// there beforehand.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "glimmerkiln-lock-" + Guid.NewGuid().ToString("N"));

    public DataDirectoryLockTests(XServer x)
    {
        this.x = x;
    }

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void A_second_copy_says_which_process_holds_the_directory_exits_1_and_changes_nothing_there()
    {
        // A played game's files, then a holder that writes nothing more: every byte and date must stay.
        var first = GameProcess.Run(null, "--headless", "--autoplay", "--rounds", "1", "--seed", "4", "--data-dir", data);
        Assert.True(first.ExitCode == 0, first.ToString());
        // The test process becomes the holder, which is why the message below must carry its own
        // process id.
        var attempt = DataDirectoryLock.Take(data);
        using var held = attempt.Lock;
        Assert.NotNull(held);
        // Taken after the lock, so whatever taking it writes is already part of the picture.
        var before = Snapshot();

        var copies = new List<string[]> { new[] { "--headless", "--frames", "30", "--data-dir", data } };
        // Without a display only the headless copy is tried.
        if (x.Unavailable == null) copies.Add(["--frames", "30", "--data-dir", data]);
        foreach (var args in copies)
        {
            var second = GameProcess.Run(args.Contains("--headless") ? null : x.Display, args);
            Assert.True(second.ExitCode == 1, second.ToString());
            // Equal rather than Contains: the refusal must be all that the copy writes to its
            // error output.
            Assert.Equal($"Glimmerkiln is already running with this data directory (process {Environment.ProcessId})", second.Stderr.Trim());
            Assert.Equal(before, Snapshot());
        }
    }

    [Fact]
    public void The_game_holds_the_lock_while_it_runs_and_a_killed_copy_leaves_none_behind()
    {
        using var game = GameProcess.Start(null, "--headless", "--data-dir", data);
        // Both outputs are drained in the background, because a child blocks once a pipe nobody
        // reads is full.
        _ = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        _ = game.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        string owner = Path.Combine(data, DataDirectoryLock.OwnerFileName);
        // A rival started before this point could win the lock itself and turn the test around.
        Assert.True(SpinWait.SpinUntil(() => ReadsAs(owner, game.Id.ToString()), Patience), "the game never noted that it holds the directory");

        var second = GameProcess.Run(null, "--headless", "--frames", "5", "--data-dir", data);
        Assert.True(second.ExitCode == 1, second.ToString());
        Assert.Contains($"(process {game.Id})", second.Stderr);

        // Killed outright: the system lets go of the lock as the process goes.
        game.Kill(entireProcessTree: true);
        // Kill returns before the process is gone, and the lock may be held until then.
        game.WaitForExit();
        var after = GameProcess.Run(null, "--headless", "--frames", "5", "--data-dir", data);
        Assert.True(after.ExitCode == 0, after.ToString());
        Assert.DoesNotContain("already running", after.Stderr);
    }

    [Fact]
    public void Deleting_or_replacing_the_lock_file_while_a_copy_runs_lets_no_second_copy_in()
    {
        using var game = GameProcess.Start(null, "--headless", "--data-dir", data);
        _ = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        _ = game.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        Assert.True(SpinWait.SpinUntil(() => ReadsAs(Path.Combine(data, DataDirectoryLock.OwnerFileName), game.Id.ToString()), Patience), "the game never noted that it holds the directory");
        try
        {
            string lockFile = Path.Combine(data, DataDirectoryLock.FileName);
            if (File.Exists(lockFile)) File.Delete(lockFile);
            // A folder now stands where the lock file was, so a newcomer cannot open that path as
            // a file, yet it still has to be refused and to name the holder.
            Directory.CreateDirectory(lockFile);

            var second = GameProcess.Run(null, "--headless", "--frames", "5", "--data-dir", data);
            Assert.True(second.ExitCode == 1, second.ToString());
            Assert.Contains($"(process {game.Id})", second.Stderr);
        }
        finally
        {
            // Started without a frame limit, so it is ended here even when an assertion fails;
            // Dispose would otherwise delete the directory under a running game.
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a link to nothing")]
    [InlineData("a link loop")]
    public void Something_in_the_lock_files_place_never_passes_for_another_copy_running(string thing)
    {
        string lockFile = Path.Combine(data, DataDirectoryLock.FileName);
        // Created by hand because the obstacle must be there before the game's first start.
        Directory.CreateDirectory(data);
        switch (thing)
        {
            case "a folder":
                Directory.CreateDirectory(lockFile);
                break;
            case "a link to nothing":
                // The folder "gone" is missing too, so opening through the link cannot create the
                // target.
                File.CreateSymbolicLink(lockFile, Path.Combine(data, "gone", "nowhere"));
                break;
            default:
                // Two links that point at each other, so resolving either one fails.
                File.CreateSymbolicLink(lockFile, lockFile + ".other");
                File.CreateSymbolicLink(lockFile + ".other", lockFile);
                break;
        }

        var run = GameProcess.Run(null, "--headless", "--frames", "5", "--data-dir", data);

        // The obstacle must not stop the game either: it runs its five frames and ends normally.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("already running", run.Stderr);
    }

    [Fact]
    public void Of_two_copies_started_together_one_plays_and_the_other_is_turned_away()
    {
        // Leaves a save at level 2, so that the pair has something to lose.
        var first = GameProcess.Run(null, "--headless", "--autoplay", "--rounds", "1", "--seed", "6", "--data-dir", data);
        Assert.True(first.ExitCode == 0, first.ToString());
        var runs = Enumerable.Range(0, 2)
            .Select(i => Task.Run(() => GameProcess.Run(null, "--headless", "--autoplay", "--rounds", "1", "--seed", (7 + i).ToString(), "--data-dir", data)))
            .ToArray();
        // Either copy may win; sorting by exit code puts the one that played first and the refused
        // one second.
        var ended = runs.Select(r => r.GetAwaiter().GetResult()).OrderBy(r => r.ExitCode).ToArray();

        Assert.True(ended[0].ExitCode == 0, ended[0].ToString());
        Assert.True(ended[1].ExitCode == 1, ended[1].ToString());
        Assert.StartsWith("Glimmerkiln is already running with this data directory (process ", ended[1].Stderr);
        // The one that played stored its piece on top of the first run's: nothing of it was written over.
        var inspect = GameProcess.Run(null, "save", "inspect", Path.Combine(data, "glimmerkiln.vbsv"));
        // One round takes a fresh save to level 2 and the winner's round takes it to 3. A winner
        // that had started afresh over the old save would leave 2.
        Assert.Contains("\"level\": 3", inspect.Stdout);
    }

    [Fact]
    public void Inspecting_a_save_needs_no_lock()
    {
        var first = GameProcess.Run(null, "--headless", "--autoplay", "--rounds", "1", "--seed", "5", "--data-dir", data);
        Assert.True(first.ExitCode == 0, first.ToString());
        // Held by the test process for the rest of the test, while the inspection runs in a
        // process of its own.
        using var held = DataDirectoryLock.Take(data).Lock;

        var inspect = GameProcess.Run(null, "save", "inspect", Path.Combine(data, "glimmerkiln.vbsv"));
        Assert.True(inspect.ExitCode == 0, inspect.ToString());
        Assert.Contains("\"level\": 2", inspect.Stdout);
    }

    private static bool ReadsAs(string path, string text)
    {
        try
        {
            // Shares writing and deleting, so that polling does not get in the way of the game as
            // it writes or replaces the file.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(file).ReadToEnd().Trim() == text;
        }
        catch (IOException)
        {
            // A missing file or folder is an IOException too, so "not there yet" reads as false
            // and the caller polls again.
            return false;
        }
    }

    // Every entry of the directory with its size, last write and content.
    private List<string> Snapshot() =>
        Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(path =>
        {
            var info = new FileInfo(path);
            // FileInfo.Exists is false for a folder, which has no content to hash; its write time
            // stands in for that.
            if (!info.Exists) return $"{path} directory {Directory.GetLastWriteTimeUtc(path):O}";
            // The lock file is not opened, as it may be held at that moment; its size and date are
            // still compared.
            string hash = path.EndsWith(DataDirectoryLock.FileName, StringComparison.Ordinal) ? "held" : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
            // The directory's own write time comes last: it moves when an entry is added or
            // removed, so even a file created and deleted again between two snapshots shows.
            return $"{path} {info.Length} {info.LastWriteTimeUtc:O} {hash}";
        }).Append($"{data} {Directory.GetLastWriteTimeUtc(data):O}").ToList();
}

/*
 * Runs the built game as a separate process and compares what it prints and logs with BuildInfo
 * and with the output of the repository's version script. The log test gives its runs a temporary
 * data directory, which Dispose removes afterwards. ScriptedVersion needs bash and a checkout
 * around the built game.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>Which version the game says it is, and where it says so.</summary>
[Collection("Scene")]
public sealed class VersionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each its own directory.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "glimmerkiln-version-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The version test never passes this directory to the game, so it may not exist.
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void VersionPrintsTheGameAndTheVersionGitGivesThisCommit()
    {
        var run = GameProcess.Run(null, "--version");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal($"Glimmerkiln {BuildInfo.Version}", run.Stdout.Trim());
        // Accepts forms such as 1.2.3, 1.2.3-dev and 1.2.3-dev+0a1b2c3.
        Assert.Matches(new Regex(@"^\d+\.\d+\.\d+(-dev(\+[0-9a-f]{7,})?)?$"), BuildInfo.Version);
        Assert.Equal(ScriptedVersion(), BuildInfo.Version);
    }

    [Fact]
    public void EveryRunBeginsItsPartOfTheLogWithTheVersionAndTheSystem()
    {
        // Both runs share one data directory, so the second must add to the log and not replace
        // it; otherwise the count below would be 1.
        for (int i = 0; i < 2; i++)
        {
            var run = GameProcess.Run(null, "--headless", "--frames", "2", "--mute", "--data-dir", data);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.DoesNotContain(BuildInfo.NameAndVersion, run.Stderr);
        }

        var lines = File.ReadAllLines(Path.Combine(data, "glimmerkiln.log"));
        string first = $"{BuildInfo.NameAndVersion} on {BuildInfo.System}, started ";
        Assert.StartsWith(first, lines[0]);
        Assert.Equal(2, lines.Count(l => l.StartsWith(first, StringComparison.Ordinal)));
    }

    // What scripts/version says of the checkout the tests were built from.
    private static string ScriptedVersion()
    {
        // The innermost call drops the file name and the other three each climb one folder; the
        // loop then goes on upwards until it meets the solution file.
        var repo = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(GameProcess.GameDll))))!;
        for (var dir = new DirectoryInfo(repo); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Glimmerkiln.slnx"))) continue;
            var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(dir.FullName, "scripts", "version"));
            using var process = Process.Start(start)!;
            // Output is read to its end before waiting, because a child that fills the pipe would
            // otherwise block and never exit.
            var output = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit();
            return output;
        }
        throw new DirectoryNotFoundException("No Glimmerkiln.slnx above the game.");
    }
}

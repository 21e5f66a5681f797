using System.Diagnostics;

namespace Glimmerkiln.Desktop.Tests;

// The signals that end the game are never swallowed by a game that is stuck.
public sealed class SignalGuardTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(1);

    [Theory]
    [InlineData("a second signal", true)]
    [InlineData("a first signal the game never answers", false)]
    public async Task The_process_ends_after_the_last_save_attempt(string what, bool twice)
    {
        int quits = 0, saveWaits = 0;
        var ended = new TaskCompletionSource<int>();
        // A long grace for the second signal, so it is what ends the process; a short one otherwise.
        var guard = new SignalGuard(() => quits++, () => false, () => saveWaits++, code => ended.TrySetResult(code), TimeSpan.FromMilliseconds(twice ? 600_000 : 50));

        guard.Received("SIGTERM", 143);
        if (twice) guard.Received("SIGTERM", 143);

        int code = await ended.Task.WaitAsync(Bound, TestContext.Current.CancellationToken);
        Assert.True(code == 143, what);
        Assert.Equal((1, 1), (quits, saveWaits));
    }

    [Fact]
    public async Task A_game_that_begins_closing_is_left_to_close()
    {
        var ended = new TaskCompletionSource<int>();
        var looked = new TaskCompletionSource();
        var guard = new SignalGuard(() => { }, () => { looked.TrySetResult(); return true; }, () => { }, code => ended.TrySetResult(code), TimeSpan.FromMilliseconds(20));

        guard.Received("SIGINT", 130);

        await looked.Task.WaitAsync(Bound, TestContext.Current.CancellationToken);
        Assert.False(ended.Task.IsCompleted);
    }
}

// The real game, stuck: its X server is stopped, so the frame loop waits on the display for ever.
[Collection("Scene")]
public sealed class StuckGameSignalTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "glimmerkiln-stuck-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void A_game_stuck_on_its_display_still_ends_on_a_signal()
    {
        using var server = XServer.WithMonitor(800, 1000);
        if (server.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        using var game = GameProcess.Launch(server.Display, "--data-dir", data);
        game.WaitForFrames(30, TimeSpan.FromMinutes(2));
        Signal("STOP", server.ProcessId!.Value);
        try
        {
            Signal("TERM", game.Id);
            // The signal's grace and the bounded wait for the saves, well within this.
            var run = game.WaitForExit(TimeSpan.FromSeconds(60));
            Assert.True(run.ExitCode == 128 + 15, run.ToString());
            Assert.Contains("did not begin closing within", run.Stderr);
        }
        finally
        {
            Signal("CONT", server.ProcessId!.Value);
        }
    }

    private static void Signal(string signal, int process)
    {
        using var kill = Process.Start("kill", ["-" + signal, process.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }
}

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

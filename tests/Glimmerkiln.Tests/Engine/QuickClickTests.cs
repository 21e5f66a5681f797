using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

/// <summary>A click whose press and release both fall between two frames is still a press and a release.</summary>
[Collection("Scene")]
public sealed class QuickClickTests
{
    private sealed class ButtonWatcher : Component
    {
        public readonly List<string> seen = new();

        protected internal override void Update() =>
            seen.Add($"{(Input.GetMouseButtonDown(0) ? "down " : "")}{(Input.GetMouseButtonUp(0) ? "up " : "")}{(Input.GetMouseButton(0) ? "held" : "free")}");
    }

    [Theory]
    [InlineData(false, "down held", "up free")]
    [InlineData(true, "up free", "down held")]
    public void A_change_and_its_undoing_within_one_frame_reach_the_game_over_the_next_two_frames(bool heldBefore, string first, string second)
    {
        ButtonWatcher watcher = null!;
        using var host = new TestHost(_ => watcher = new GameObject("Watcher").AddComponent<ButtonWatcher>());
        if (heldBefore) host.Hold();
        host.Step(2);
        watcher.seen.Clear();

        // The host saw the button flip and flip back; the held state it reports is unchanged.
        host.QuickClick(host.Pointer);
        host.Step();

        Assert.Equal([first, second, heldBefore ? "held" : "free"], watcher.seen);
    }

    [Fact]
    public void A_quick_click_that_ends_held_is_an_ordinary_press_and_two_quick_clicks_are_two_clicks()
    {
        ButtonWatcher watcher = null!;
        using var host = new TestHost(_ => watcher = new GameObject("Watcher").AddComponent<ButtonWatcher>());
        host.Step();
        watcher.seen.Clear();

        // Down, up and down again before the frame: the player is holding now.
        host.Hold();
        Input.AddQuickClick(0);
        host.Step();
        host.Release();
        host.Step();
        Assert.Equal(["down held", "up free"], watcher.seen);

        watcher.seen.Clear();
        Input.AddQuickClick(0);
        Input.AddQuickClick(0);
        host.Step(5);
        Assert.Equal(["down held", "up free", "down held", "up free", "free"], watcher.seen);
    }
}

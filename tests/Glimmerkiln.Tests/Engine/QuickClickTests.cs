using System.Numerics;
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

    private sealed class TapCounter : Component
    {
        public int taps;
        protected internal override void OnMouseUpAsButton() => taps++;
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
        Input.SetState(host.Pointer, heldBefore, false);
        Input.AddQuickClick(0);
        host.Scene.Frame(1 / 60f);
        Input.SetState(host.Pointer, heldBefore, false);
        host.Scene.Frame(1 / 60f);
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
        Input.SetState(host.Pointer, true, false);
        Input.AddQuickClick(0);
        host.Scene.Frame(1 / 60f);
        Input.SetState(host.Pointer, false, false);
        host.Scene.Frame(1 / 60f);
        Assert.Equal(["down held", "up free"], watcher.seen);

        watcher.seen.Clear();
        Input.SetState(host.Pointer, false, false);
        Input.AddQuickClick(0);
        Input.AddQuickClick(0);
        for (int i = 0; i < 5; i++) host.Scene.Frame(1 / 60f);
        Assert.Equal(["down held", "up free", "down held", "up free", "free"], watcher.seen);
    }

    [Fact]
    public void A_quick_click_reaches_the_button_and_the_collider_under_the_pointer()
    {
        TapCounter ball = null!;
        UIButton button = null!;
        int clicks = 0;
        using var host = new TestHost(_ =>
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.isMain = true;
            var go = new GameObject("Ball");
            go.transform.position = new Vector3(0.5f, -0.5f, 4);
            go.AddComponent<SphereCollider>().radius = 0.3f;
            ball = go.AddComponent<TapCounter>();

            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var b = new GameObject("Start");
            b.transform.SetParent(canvas.transform, false);
            var rt = b.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.9f);
            rt.sizeDelta = new Vector2(300, 120);
            button = b.AddComponent<UIButton>();
            button.onClick += () => clicks++;
        });

        host.QuickTap(ball.gameObject);
        host.QuickClick(button);
        host.QuickClick(button);
        Assert.Equal((1, 2), (ball.taps, clicks));
    }
}

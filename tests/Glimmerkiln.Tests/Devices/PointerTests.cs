using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Devices;

/// <summary>
/// The one pointer: the stick and the keys move it with acceleration, the last device used owns it, and the
/// hold toggle turns a press into the start or the end of a hold, while a press on the HUD stays a click.
/// </summary>
[Collection("Scene")]
public sealed class PointerTests
{
    private const float Frame = 1 / 60f;
    private static readonly Vector2 Centre = new(TestHost.ScreenWidth / 2f, TestHost.ScreenHeight / 2f);
    private static readonly Vector2 OnButton = new(270, 864);

    private sealed class Fixture
    {
        public int clicks;
        public GameObject menu = null!;

        public TestHost Start() => new(_ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            var button = Widget(canvas, "Start", new Vector2(0.5f, 0.9f));
            button.AddComponent<UIImage>();
            button.AddComponent<UIButton>().Clicked += () => clicks++;
            menu = Widget(canvas, "Menu", new Vector2(0.5f, 0.3f));
            menu.AddComponent<ModalPanel>();
            menu.SetActive(false);
        });

        private static GameObject Widget(GameObject canvas, string name, Vector2 anchor)
        {
            var go = new GameObject(name);
            go.transform.SetParent(canvas.transform, false);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = anchor;
            rt.sizeDelta = new Vector2(300, 120);
            return go;
        }
    }

    // How far the pointer goes in a quarter of a second and in a whole one, from the middle of the window.
    private static (float quarter, float second) Travel(TestHost host, Action push, Action letGo)
    {
        host.Step();
        var from = Input.mousePosition;
        push();
        host.Step(15, Frame);
        float quarter = Vector2.Distance(from, Input.mousePosition);
        host.Step(45, Frame);
        float second = Vector2.Distance(from, Input.mousePosition);
        letGo();
        return (quarter, second);
    }

    [Theory]
    // push, speed setting: a light push creeps, a full one runs and speeds up the longer it is held.
    [InlineData(0.3f, 1f, 0.5f, 20f)]
    [InlineData(0.6f, 1f, 10f, 110f)]
    [InlineData(1f, 1f, 130f, 420f)]
    [InlineData(0.3f, 2f, 1.5f, 40f)]
    public void The_stick_moves_the_pointer_fine_near_rest_and_fast_when_pushed(float push, float speed, float atLeast, float atMost)
    {
        using var host = new Fixture().Start();
        PointerOptions.pointerSpeed = speed;
        var (quarter, second) = Travel(host,
            () => host.Gamepad = new GamepadState(new Vector2(0, push), PadButton.None),
            () => host.Gamepad = GamepadState.None);

        Assert.Equal(InputDevice.Gamepad, Input.device);
        Assert.InRange(quarter, atLeast, atMost);
        // Held on, it goes on: more than four quarters' worth once it has sped up, or to the window's edge.
        Assert.True(second >= Math.Min(3.9f * quarter, TestHost.ScreenHeight / 2f - 2), $"a quarter {quarter} px, a second {second} px");
    }

    [Fact]
    public void A_push_inside_the_dead_zone_leaves_the_pointer_and_the_device_alone()
    {
        using var host = new Fixture().Start();
        host.Step();
        host.Gamepad = new GamepadState(new Vector2(0.15f, -0.1f), PadButton.None);
        host.Step(30, Frame);

        Assert.Equal(InputDevice.Mouse, Input.device);
        Assert.Equal(Centre, Input.mousePosition);
    }

    [Fact]
    public void A_tapped_arrow_nudges_the_pointer_and_a_held_one_runs_to_the_edge_and_stops_there()
    {
        using var host = new Fixture().Start();
        host.Step();
        // A tap too quick for any frame to see the key held still nudges the pointer by a frame's worth.
        host.TapKey(Key.Right);
        Assert.Equal(InputDevice.Keyboard, Input.device);
        Assert.Equal(Centre.Y, Input.mousePosition.Y);
        Assert.InRange(Input.mousePosition.X - Centre.X, 1f, 4f);
        host.HoldKey(Key.D);
        host.Step();
        host.ReleaseKey(Key.D);
        host.Step();
        Assert.InRange(Input.mousePosition.X - Centre.X, 2f, 8f);

        host.HoldKey(Key.Left);
        host.HoldKey(Key.W);
        host.Step(120, Frame);
        Assert.Equal(0, Input.mousePosition.X);
        Assert.Equal(TestHost.ScreenHeight - 1, Input.mousePosition.Y);
    }

    [Fact]
    public void The_last_device_used_owns_the_pointer_and_each_starts_where_the_other_left_it()
    {
        using var host = new Fixture().Start();
        host.MovePointer(new Vector2(100, 200));
        host.Step();
        host.Gamepad = new GamepadState(new Vector2(1, 0), PadButton.None);
        host.Step();
        Assert.Equal(InputDevice.Gamepad, Input.device);
        Assert.InRange(Input.mousePosition.X, 101, 120);
        Assert.Equal(200, Input.mousePosition.Y);

        // The stick let go, Esc and P do not take the pointer: only keys that move or hold it do.
        host.Gamepad = GamepadState.None;
        host.TapKey(Key.Escape);
        host.TapKey(Key.P);
        Assert.Equal(InputDevice.Gamepad, Input.device);
        host.HoldKey(Key.Down);
        host.Step();
        Assert.Equal(InputDevice.Keyboard, Input.device);
        host.ReleaseKey(Key.Down);

        // The mouse moved: the pointer is the mouse's again, where the mouse is.
        host.MovePointer(new Vector2(300, 400));
        host.Step();
        Assert.Equal(InputDevice.Mouse, Input.device);
        Assert.Equal(new Vector2(300, 400), Input.mousePosition);
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("space")]
    [InlineData("south")]
    public void With_hold_to_toggle_one_press_starts_the_hold_and_the_next_ends_it(string device)
    {
        using var host = new Fixture().Start();
        PointerOptions.holdToToggle = true;
        host.Step();
        void Press()
        {
            switch (device)
            {
                case "mouse": host.Hold(); host.Step(); host.Release(); host.Step(); break;
                case "space": host.TapKey(Key.Space); host.Step(); break;
                default: host.PressButton(PadButton.South); break;
            }
        }

        Press();
        host.Step(30, Frame);
        Assert.True(Input.GetMouseButton(0), "the hold goes on after the press was let go");
        Press();
        Assert.False(Input.GetMouseButton(0), "the second press ends the hold");
        host.Step(30, Frame);
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void With_hold_to_toggle_a_press_on_a_button_is_a_click_and_the_press_that_ends_a_hold_there_clicks_it_too()
    {
        var fixture = new Fixture();
        using var host = fixture.Start();
        PointerOptions.holdToToggle = true;
        host.Click(host.Scene.Find("Start")!.GetComponent<UIButton>()!);
        Assert.Equal(1, fixture.clicks);
        Assert.False(Input.holdLatched, "a click holds nothing");

        // A hold begun on the workshop, ended by a press on the button: one press, one click.
        host.MovePointer(Centre);
        host.Hold(); host.Step(); host.Release(); host.Step();
        Assert.True(Input.GetMouseButton(0));
        host.MovePointer(OnButton);
        host.Hold(); host.Step();
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(2, fixture.clicks);
        host.Release(); host.Step(5, Frame);
        Assert.Equal(2, fixture.clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_taps_of_the_hold_key_between_two_frames_are_two_presses(bool toggle)
    {
        using var host = new Fixture().Start();
        PointerOptions.holdToToggle = toggle;
        host.Keyboard.AddPress(Key.Space);
        host.Keyboard.AddPress(Key.Space);
        var seen = new List<bool>();
        int presses = 0;
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            seen.Add(Input.GetMouseButton(0));
            if (Input.GetMouseButtonDown(0)) presses++;
        }

        Assert.Equal(toggle ? 1 : 2, presses);
        // With the toggle, the second tap ends the hold the first began.
        Assert.False(seen[^1]);
        Assert.False(Input.holdLatched);
    }

    [Fact]
    public void A_menu_that_opens_over_a_toggled_hold_ends_it()
    {
        var fixture = new Fixture();
        using var host = fixture.Start();
        PointerOptions.holdToToggle = true;
        host.TapKey(Key.Space);
        host.Step();
        Assert.True(Input.GetMouseButton(0));
        fixture.menu.SetActive(true);
        host.Step();
        Assert.False(Input.GetMouseButton(0));
        Assert.False(Input.holdLatched);
    }
}

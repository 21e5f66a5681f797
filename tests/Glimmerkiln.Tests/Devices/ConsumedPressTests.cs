using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Tests.Devices;

/// <summary>A press a page took for itself (the new binding of a rebind) reaches nothing else, however long it is held.</summary>
[Collection("Scene")]
public class ConsumedPressTests
{
    private static UIButton Button(TestHost host, string name) => host.Scene.Find(name)!.GetComponent<UIButton>()!;

    private static ControlsMenu OpenControlsByPad(TestHost host, WorkshopScene w, string row)
    {
        w.hud.OpenSettingsMenu();
        host.Step();
        host.Click(Button(host, "ControlsButton"));
        // The pad's pointer rests on Reset to defaults: a press that reached the page would reset everything.
        host.MovePointer(Button(host, "ControlsResetButton").GetComponent<RectTransform>()!.screenRect.center);
        host.Step();
        host.PressButton(PadButton.RightShoulder);
        Assert.True(host.Scene.focus.FocusOn(Button(host, row)));
        host.PressButton(PadButton.South);
        var controls = w.hud.controlsMenu!;
        Assert.NotNull(controls.WaitingFor);
        return controls;
    }

    [Theory]
    // The new hold button, held on: it must not press the button under the pointer nor the focused one.
    [InlineData("HoldPadButton", PadButton.West, InputAction.Hold)]
    // The new back button: the page must not close under the press that chose it.
    [InlineData("BackPadButton", PadButton.North, InputAction.Back)]
    // The new focus button: the focus stays where it was.
    [InlineData("FocusNextPadButton", PadButton.West, InputAction.FocusNext)]
    public void The_button_that_ends_a_rebind_reaches_nothing_else(string row, PadButton pressed, InputAction action)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var controls = OpenControlsByPad(host, w, row);
        var focusBefore = host.Scene.focus.current?.name;

        host.Gamepad = new GamepadState(default, pressed);
        host.Step();
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            Assert.False(Input.GetActionDown(action), "the press still counts");
        }
        host.Gamepad = default;
        host.Step(3);
        Assert.Null(controls.WaitingFor);
        Assert.Equal(pressed, InputBindings.ButtonFor(action));
        Assert.True(controls.IsOpen, "the page closed");
        Assert.False(w.hud.optionsMenu!.IsOpen, "the options page opened");
        Assert.Equal(focusBefore, host.Scene.focus.current?.name);

        // Pressed again, it does its new work.
        host.Gamepad = new GamepadState(default, pressed);
        host.Step();
        Assert.True(Input.GetActionDown(action) || action == InputAction.Hold);
        host.Gamepad = default;
        host.Step();
    }
}

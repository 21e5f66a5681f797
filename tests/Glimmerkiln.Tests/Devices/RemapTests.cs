/*
 * Runs the workshop scene in a test host and changes input bindings, either through the controls
 * page or by calling InputBindings directly. On the page, a click on an action's key or pad button
 * starts a wait, and the next accepted key or button ends it; WaitingFor and the prompt show where
 * that stands. OpenControls has to come before any such click. The results are read back from
 * InputBindings, which is static, from the page's labels and glyphs, and from Input while keys are
 * held.
 */
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Tests.Devices;

/// <summary>The controls page binds a new key or button to an action; the bindings outlive a restart and Esc always goes back.</summary>
[Collection("Scene")]
public class RemapTests
{
    private static UIButton Button(TestHost host, string name) => host.Scene.Find(name)!.GetComponent<UIButton>()!;

    /// <summary>
    /// Goes in by way of the settings menu, with a step before the click on its ControlsButton. The
    /// assertion makes a page that failed to open show up here and not as a puzzling failure later
    /// in the test.
    /// </summary>
    private static void OpenControls(TestHost host, WorkshopScene w)
    {
        w.hud.OpenSettingsMenu();
        host.Step();
        host.Click(Button(host, "ControlsButton"));
        Assert.True(w.hud.controlsMenu!.IsOpen);
    }

    [Fact]
    public void A_key_and_a_button_bound_on_the_controls_page_hold_after_a_restart_and_the_old_ones_do_not()
    {
        // The random name gives each run a folder of its own, and both starts below are handed
        // this same path.
        var dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (host, w) = Games.Start(dataDir: dir);
            // The first host is disposed at the end of this block, before the second one starts on
            // the same folder, so the two sessions do not overlap.
            using (host)
            {
                OpenControls(host, w);
                host.Click(Button(host, "HoldKeyButton"));
                Assert.Equal(InputAction.Hold, w.hud.controlsMenu!.WaitingFor);
                Assert.Equal("Press the new key for Hold", w.hud.controlsMenu.prompt.text);
                // Esc is never offered: it always goes back.
                Assert.False(InputBindings.Bind(InputAction.Hold, Key.Escape));
                // The refused Bind above left the wait running, so this tap is still taken as the
                // new key for Hold.
                host.TapKey(Key.H);
                Assert.Null(w.hud.controlsMenu.WaitingFor);
                Assert.Equal("H", host.Scene.Find("HoldKeyButtonLabel")!.GetComponent<RichLabel>()!.text);

                host.Click(Button(host, "HoldPadButton"));
                host.PressButton(PadButton.West);
                Assert.Equal(PadButton.West, InputBindings.ButtonFor(InputAction.Hold));
            }

            var (again, w2) = Games.Start(dataDir: dir);
            using (again)
            {
                Assert.Equal(Key.H, InputBindings.KeyFor(InputAction.Hold));
                Assert.Equal(PadButton.West, InputBindings.ButtonFor(InputAction.Hold));
                Assert.Equal("H", again.Scene.Find("HoldKeyButtonLabel")!.GetComponent<RichLabel>()!.text);
                // The old key is tried first and alone. Each input is let go before the next is
                // pressed, so a hold seen later can be credited to H and then to the West button.
                again.HoldKey(Key.Space);
                again.Step(3, 1 / 60f);
                Assert.False(Input.GetMouseButton(0), "Space holds no more");
                again.ReleaseKey(Key.Space);
                again.HoldKey(Key.H);
                again.Step(3, 1 / 60f);
                Assert.True(Input.GetMouseButton(0), "H holds");
                again.ReleaseKey(Key.H);
                again.Gamepad = new GamepadState(default, PadButton.West);
                again.Step(3, 1 / 60f);
                Assert.True(Input.GetMouseButton(0), "X holds");
            }
        }
        finally
        {
            // Without the check, a start that failed before the folder was made would have its own
            // error replaced by the one Delete throws.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Esc_gives_up_a_wait_and_goes_back_whatever_is_bound_and_a_key_the_game_keeps_is_refused()
    {
        var (host, w) = Games.Start();
        // A deconstruction cannot be a using declaration, so the host is given a second name just
        // to have it disposed when the test ends.
        using var _ = host;
        var controls = w.hud.controlsMenu!;
        OpenControls(host, w);

        host.Click(Button(host, "BackKeyButton"));
        // Enter is refused but the wait goes on, as WaitingFor still being Back shows. Escape then
        // ends the wait without binding anything, which leaves Back on Backspace.
        host.TapKey(Key.Enter);
        Assert.Equal(ControlsMenu.RefusedText, controls.prompt.text);
        Assert.Equal(InputAction.Back, controls.WaitingFor);
        host.TapKey(Key.Escape);
        Assert.Null(controls.WaitingFor);
        Assert.Equal(Key.Backspace, InputBindings.KeyFor(InputAction.Back));

        // Back moved onto Q: Esc still goes back, Q does too, Backspace no more.
        host.Click(Button(host, "BackKeyButton"));
        host.TapKey(Key.Q);
        Assert.Equal(Key.Q, InputBindings.KeyFor(InputAction.Back));
        foreach (var (key, back) in new[] { (Key.Escape, true), (Key.Q, true), (Key.Backspace, false) })
        {
            // The press is handed to Input and read at once, with no step in between. Clearing it
            // before the step keeps it from counting again in the next round, where Backspace has
            // to read false after Escape and Q read true.
            host.Keyboard.AddPress(key);
            Input.SetKeyboard(host.Keyboard);
            Assert.Equal(back, Input.GetActionDown(InputAction.Back));
            host.Keyboard.ClearPresses();
            host.Step();
        }
        w.hud.Back();
        Assert.False(controls.IsOpen);
    }

    // The gamepad's column shows each bound button as the pad draws it, not its name in words, and the page's
    // header names the back control of the device in use.
    [Fact]
    public void The_controls_page_draws_the_pad_s_buttons_and_names_the_device_s_back()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        // Bound before the page opens, so the page has to pick up the current binding when it is
        // shown.
        InputBindings.Bind(InputAction.FocusNext, PadButton.RightTrigger);
        OpenControls(host, w);
        var controls = w.hud.controlsMenu!;
        host.Step();
        foreach (var action in InputBindings.actions)
        {
            // The widgets are found by the action's name plus a fixed suffix, so renaming an
            // action or a widget breaks this lookup. An action with no pad button shows a dash as
            // its caption; a bound one has an empty caption, since the glyph stands in for it.
            var glyph = host.Scene.Find(action + "PadGlyph")!.GetComponent<UIGlyph>()!;
            var caption = host.Scene.Find(action + "PadButtonLabel")!.GetComponent<RichLabel>()!;
            var bound = InputBindings.ButtonFor(action);
            Assert.Equal(InputGlyphs.ButtonGlyph(bound), glyph.current);
            Assert.Equal(bound == PadButton.None ? "\u2014" : "", caption.text);
        }
        // The loop compares the page with ButtonGlyph, so it would pass even if both were wrong.
        // This pins one glyph to literal values.
        Assert.Equal(new Glyph(GlyphShape.PadButton, "RT", PadButton.RightTrigger), host.Scene.Find("FocusNextPadGlyph")!.GetComponent<UIGlyph>()!.current);
        Assert.Equal(ControlsMenu.ChooseText, controls.prompt.text);

        // Any pad press would do here: it makes the gamepad the device in use, and the prompt then
        // names the pad's back button.
        host.PressButton(PadButton.DpadDown);
        Assert.Equal("Choose a key or a button to change it. B goes back.", controls.prompt.text);
        InputBindings.Bind(InputAction.Back, PadButton.North);
        // Bind was called directly and no frame is stepped, so the page is told to rebuild its
        // prompt before it is read.
        controls.Refresh();
        Assert.Equal("Choose a key or a button to change it. Y goes back.", controls.prompt.text);
        host.TapKey(Key.Tab);
        Assert.Equal(ControlsMenu.ChooseText, controls.prompt.text);
    }

    /// <summary>
    /// The rows count on the starting keys: Hold on Space, Pause on P, FocusNext on Tab. In the
    /// first, Hold takes P and Pause is left with Space. In the third, FocusPrevious has no plain
    /// key of its own to give, so Hold ends up with Key.None.
    /// </summary>
    [Theory]
    // The key an action takes from another swaps with it, so no key does two things.
    [InlineData(InputAction.Hold, Key.P, InputAction.Pause, Key.Space)]
    [InlineData(InputAction.Pause, Key.Tab, InputAction.FocusNext, Key.P)]
    [InlineData(InputAction.FocusPrevious, Key.Space, InputAction.Hold, Key.None)]
    public void Binding_a_key_another_action_has_swaps_the_two(InputAction action, Key key, InputAction other, Key otherGets)
    {
        var (host, _) = Games.Start();
        using var __ = host;
        Assert.True(InputBindings.Bind(action, key));
        Assert.Equal(key, InputBindings.KeyFor(action));
        Assert.Equal(otherGets, InputBindings.KeyFor(other));
    }

    [Fact]
    public void Reset_gives_every_action_its_first_key_and_button_back()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        // One key and one pad button are changed, so the reset has something to undo in both
        // columns.
        InputBindings.Bind(InputAction.Hold, Key.H);
        InputBindings.Bind(InputAction.Back, PadButton.North);
        OpenControls(host, w);
        host.Click(Button(host, "ControlsResetButton"));
        foreach (var action in InputBindings.actions)
        {
            Assert.Equal(InputBindings.DefaultKey(action), InputBindings.KeyFor(action));
            Assert.Equal(InputBindings.DefaultButton(action), InputBindings.ButtonFor(action));
        }
        // FocusPrevious is labelled with a key combination, so its text is checked apart from the
        // key values.
        Assert.Equal("Shift+Tab", host.Scene.Find("FocusPreviousKeyButtonLabel")!.GetComponent<RichLabel>()!.text);
    }
}

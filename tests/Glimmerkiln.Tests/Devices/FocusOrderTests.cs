using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Interface;
using Glimmerkiln.Tests.Round;
using Glimmerkiln.UI;
using Glimmerkiln.Workshop;
using static Glimmerkiln.Tests.Interface.Shelved;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Devices;

/// <summary>
/// Every menu page, panel and station button is reached by the focus, in reading order, and the focus works
/// them: Tab and the d-pad move it, Enter and the south button activate, left and right step a slider.
/// </summary>
[Collection("Scene")]
public class FocusOrderTests
{
    /// <summary>
    /// Each link in the privacy text is a stop of its own, named by its address. This has to be a
    /// constant, as attribute arguments accept nothing else.
    /// </summary>
    private const string Policies = "PrivacyText:" + ConsentMenuBuilder.AttributionPolicy + ", PrivacyText:" + ConsentMenuBuilder.EventsPolicy;

    // The stops by name; a shelved piece by its slot, as the three look alike.
    private static string Order(TestHost host, Shelved game) => string.Join(", ", host.Scene.focus.stops.Select(s =>
        s.target.GetComponent<StoreGlassBall>() is { } piece ? "piece " + game.W.shelves.sculptures.IndexOf(piece.sculpture!) : s.name));

    [Theory]
    [InlineData("welcome back", "WelcomeBackInfo")]
    [InlineData("store", "SettingsButton, piece 2, piece 0, piece 1, StartBlowButton")]
    [InlineData("settings", "VibrationToggleButton, SoundToggleButton, OptionsButton, ControlsButton, PrivacyButton, SettingsCloseButton, QuitButton")]
    [InlineData("options", "LanguageButton, MasterVolumeSlider, EffectsVolumeSlider, AmbienceVolumeSlider, HoldToToggleButton, PointerSpeedSlider, TextSizeButton, ReducedMotionButton, MaterialNamesButton, OptionsBackButton")]
    [InlineData("controls", "HoldKeyButton, HoldPadButton, FocusNextKeyButton, FocusNextPadButton, FocusPreviousKeyButton, FocusPreviousPadButton, BackKeyButton, BackPadButton, PauseKeyButton, PausePadButton, ControlsResetButton, ControlsBackButton")]
    [InlineData("privacy", Policies + ", PrivacyDetailsButton, OptOutButton, PrivacyBackButton")]
    [InlineData("privacy details", "PrivacyDetailsBackButton")]
    [InlineData("privacy warning", "CancelOptOutButton, ConfirmOptOutButton")]
    [InlineData("piece panel", "StoreItemCloseButton")]
    public void Each_page_offers_its_stops_in_reading_order(string page, string order)
    {
        // Three pieces on two shelves, and time away to be welcomed back for.
        using var game = new Shelved(1000, Piece(0, 1f, 1f, 100, Amber), Piece(1, 1f, 1f, 100, Amber), Piece(2, 1f, 1f, 100, Amber));
        var (host, ui) = (game.Host, game.W.hud);
        // The game opens with the welcome-back panel because of the 1000 passed above, so every
        // other page needs it hidden first.
        if (page != "welcome back") ui.HideWelcomeBack();
        // The three pages left out here do not lie behind the settings menu; all the others are
        // opened from it.
        if (page is not ("welcome back" or "store" or "piece panel")) ui.OpenSettingsMenu();
        switch (page)
        {
            case "options": ui.optionsMenu!.Open(); break;
            case "controls": ui.controlsMenu!.Open(); break;
            case "privacy": ui.privacyMenu!.Open(); break;
            // Details and warning are reached by clicking their buttons on the privacy page, and
            // the page gets a step of its own before the click.
            case "privacy details": ui.privacyMenu!.Open(); host.Step(); host.Click(Button(host, "PrivacyDetailsButton")); break;
            case "privacy warning": ui.privacyMenu!.Open(); host.Step(); host.Click(Button(host, "OptOutButton")); break;
            case "piece panel": host.Tap(game.Shown(0).gameObject); break;
        }
        // The page just opened needs a step before its stops are read.
        host.Step();

        Assert.Equal(order, Order(host, game));
    }

    // A landscape window stands the options in two columns whose rows do not line up: each column is read
    // down before the next, so Down from a slider goes to the one under it, never across.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    public void Two_columns_of_options_are_read_one_column_after_the_other(int width, int height)
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 100, Amber));
        var (host, ui) = (game.Host, game.W.hud);
        Screen.width = width;
        Screen.height = height;
        ui.OpenSettingsMenu();
        ui.optionsMenu!.Open();
        host.Step();
        Assert.True(host.Scene.Find("OptionsMenu")!.GetComponent<OptionsLayout>()!.TwoColumns);

        Assert.Equal("LanguageButton, MasterVolumeSlider, EffectsVolumeSlider, AmbienceVolumeSlider, HoldToToggleButton, PointerSpeedSlider, TextSizeButton, ReducedMotionButton, MaterialNamesButton, OptionsBackButton", Order(host, game));
        host.TapKey(Key.Tab);
        Assert.Equal("LanguageButton", host.Scene.focus.current?.name);
        host.TapKey(Key.Down);
        host.TapKey(Key.Down);
        host.TapKey(Key.Down);
        Assert.Equal("AmbienceVolumeSlider", host.Scene.focus.current?.name);
    }

    // The arrows go to the nearest stop the way they point, whatever the reading order: down a column of
    // key cells, across to the pad cell beside, and from the bottom of one column of options across to the
    // one beside it, not to the other column's top. Left and right still step a slider.
    [Theory]
    [InlineData("controls", "HoldKeyButton", "Down FocusNextKeyButton, Right FocusNextPadButton, Down FocusPreviousPadButton, Left FocusPreviousKeyButton, Up FocusNextKeyButton")]
    [InlineData("controls", "PausePadButton", "Down ControlsResetButton, Down ControlsBackButton, Up ControlsResetButton, Up PauseKeyButton")]
    [InlineData("options", "ReducedMotionButton", "Up TextSizeButton, Left MasterVolumeSlider, Up LanguageButton, Right PointerSpeedSlider, Down TextSizeButton, Down ReducedMotionButton, Down MaterialNamesButton")]
    [InlineData("options", "AmbienceVolumeSlider", "Down HoldToToggleButton, Down OptionsBackButton, Up HoldToToggleButton")]
    public void The_arrows_move_the_focus_to_the_nearest_stop_the_way_they_point(string page, string start, string path)
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 100, Amber));
        var (host, ui) = (game.Host, game.W.hud);
        var focus = host.Scene.focus;
        Screen.width = 1280;
        Screen.height = 800;
        ui.OpenSettingsMenu();
        if (page == "options") ui.optionsMenu!.Open(); else ui.controlsMenu!.Open();
        host.TapKey(Key.Tab);
        var at = host.Scene.Find(start)!;
        Assert.True(focus.FocusOn((Component?)at.GetComponent<UIButton>() ?? at.GetComponent<UISlider>()!));
        var walked = new List<string>();
        foreach (var step in path.Split(", "))
        {
            var way = step.Split(' ')[0];
            host.PressButton(way switch { "Down" => PadButton.DpadDown, "Up" => PadButton.DpadUp, "Left" => PadButton.DpadLeft, _ => PadButton.DpadRight });
            walked.Add(way + " " + focus.current?.name);
        }
        Assert.Equal(path, string.Join(", ", walked));
    }

    // Going back puts the focus on the button the player came from, a page deeper or a panel closed.
    [Fact]
    public void Going_back_puts_the_focus_on_the_button_that_opened_the_page()
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 100, Amber));
        var (host, ui) = (game.Host, game.W.hud);
        var focus = host.Scene.focus;
        ui.OpenSettingsMenu();
        host.TapKey(Key.Tab);
        foreach (var (button, first) in new[] { ("OptionsButton", "LanguageButton"), ("ControlsButton", "HoldKeyButton"), ("PrivacyButton", "PrivacyText:" + ConsentMenuBuilder.AttributionPolicy) })
        {
            Assert.True(focus.FocusOn(Button(host, button)));
            host.TapKey(Key.Enter);
            host.Step();
            Assert.Equal(first, focus.current?.name);
            host.TapKey(Key.Down);
            ui.Back();
            host.Step();
            Assert.Equal(button, focus.current?.name);
        }
        // The menu opened from the cog and closed again leaves the focus on the cog.
        ui.Back();
        host.Step();
        host.TapKey(Key.Tab);
        Assert.True(focus.FocusOn(Button(host, "SettingsButton")));
        host.TapKey(Key.Enter);
        host.Step();
        Assert.True(ui.settingsMenu.activeSelf);
        ui.Back();
        host.Step();
        Assert.Equal("SettingsButton", focus.current?.name);
    }

    // After the tutorial, a round played by keys finds Next focused at the show-off and Start at the shelves,
    // each with its glyph, without a Tab: Enter presses them.
    [Fact]
    public void The_main_button_has_the_focus_when_a_key_was_used_last()
    {
        var (host, w, player) = RoundPlay.StartAt(Phase.Cure);
        using var _ = host;
        RoundPlay.Autoplay(host, player, () => w.stage.currentPhase == Phase.CureToShowOff, 60, "the cured piece");
        host.Release();
        // The arrow still held from the cure's sweep when Next comes does not take the focus from it.
        host.HoldKey(Key.Left);
        host.Step();
        Assert.Equal(InputDevice.Keyboard, Input.device);
        var next = host.Scene.Find("FinishedItemNextButton")!;
        host.StepUntil(() => next.activeInHierarchy, 20, "Next");
        host.Step(10);
        host.ReleaseKey(Key.Left);
        host.Step();
        Assert.Equal("FinishedItemNextButton", host.Scene.focus.current?.name);
        host.TapKey(Key.Enter);
        host.StepUntil(() => w.stage.currentPhase == Phase.Store && w.hud.startBlowButton.gameObject.activeInHierarchy, 20, "the shelves");
        host.Step();
        Assert.Equal("StartBlowButton", host.Scene.focus.current?.name);
        // The mouse needs no ring: moved, it takes the focus away, and a key brings it back only with a focus move.
        host.MovePointer(new Vector2(20, 20));
        host.Step();
        Assert.Null(host.Scene.focus.current);
    }

    // The arrows steered the pointer after Next came (the cure's sweep ran on): the ring went with the move.
    // Enter then brings it back onto Next, and a second Enter presses it.
    [Fact]
    public void Enter_after_the_pointer_moved_brings_the_focus_back_to_the_main_button()
    {
        var (host, w, player) = RoundPlay.StartAt(Phase.Cure);
        using var _ = host;
        RoundPlay.Autoplay(host, player, () => w.stage.currentPhase == Phase.CureToShowOff, 60, "the cured piece");
        host.Release();
        host.HoldKey(Key.Left);
        host.Step();
        var next = host.Scene.Find("FinishedItemNextButton")!;
        host.StepUntil(() => next.activeInHierarchy, 20, "Next");
        host.Step(10);
        host.ReleaseKey(Key.Left);
        host.Step(5);
        Assert.Equal("FinishedItemNextButton", host.Scene.focus.current?.name);
        host.HoldKey(Key.Right);
        host.Step(20);
        host.ReleaseKey(Key.Right);
        host.Step();
        Assert.Null(host.Scene.focus.current);
        host.TapKey(Key.Enter);
        host.Step();
        Assert.Equal("FinishedItemNextButton", host.Scene.focus.current?.name);
        Assert.Equal(Phase.ShowOff, w.stage.currentPhase);
        host.TapKey(Key.Enter);
        host.StepUntil(() => w.stage.currentPhase == Phase.Store, 20, "the shelves");
    }

    [Fact]
    public void The_keys_walk_the_settings_menu_round_and_back_and_Enter_or_Space_works_a_switch_without_holding()
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 100, Amber));
        var (host, ui) = (game.Host, game.W.hud);
        var focus = host.Scene.focus;
        ui.OpenSettingsMenu();
        host.Step();
        // Opened with the mouse in use: no ring until a key is touched.
        Assert.Null(focus.current);

        host.TapKey(Key.Tab);
        Assert.Equal("VibrationToggleButton", focus.current?.name);
        host.TapKey(Key.Tab);
        Assert.Equal("SoundToggleButton", focus.current?.name);
        host.TapShifted(Key.Tab);
        host.TapShifted(Key.Tab);
        Assert.Equal("QuitButton", focus.current?.name);
        host.TapShifted(Key.Tab);
        Assert.Equal("SettingsCloseButton", focus.current?.name);
        host.TapKey(Key.Down);
        host.TapKey(Key.S);
        Assert.Equal("SoundToggleButton", focus.current?.name);

        Assert.True(Sound.on);
        host.TapKey(Key.Enter);
        Assert.False(Sound.on);
        host.HoldKey(Key.Space);
        host.Step(10, 1 / 60f);
        Assert.True(Sound.on);
        Assert.False(Input.GetMouseButton(0), "the press that worked the switch holds nothing");
        host.ReleaseKey(Key.Space);
        host.Step();
        Assert.True(ui.settingsMenu.activeSelf);
    }

    [Fact]
    public void The_gamepad_opens_a_menu_with_its_first_stop_focused_steps_sliders_and_presses_switches()
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 100, Amber));
        var (host, ui) = (game.Host, game.W.hud);
        var focus = host.Scene.focus;
        host.PressButton(PadButton.DpadDown);
        Assert.Equal(InputDevice.Gamepad, Input.device);
        ui.OpenSettingsMenu();
        ui.optionsMenu!.Open();
        host.Step();
        Assert.Equal("LanguageButton", focus.current?.name);
        host.PressButton(PadButton.DpadDown);
        Assert.Equal("MasterVolumeSlider", focus.current?.name);

        var master = (UISlider)focus.current!.Value.target;
        float before = master.value;
        host.PressButton(PadButton.DpadLeft);
        host.PressButton(PadButton.DpadLeft);
        Assert.Equal(before - 2 * master.step, master.value, 1e-4f);

        for (int i = 0; i < 3; i++) host.PressButton(PadButton.DpadDown);
        Assert.Equal("HoldToToggleButton", focus.current?.name);
        host.PressButton(PadButton.South);
        Assert.True(PointerOptions.holdToToggle);
        // The shoulders move the focus too.
        host.PressButton(PadButton.RightShoulder);
        Assert.Equal("PointerSpeedSlider", focus.current?.name);
        host.PressButton(PadButton.LeftShoulder);
        Assert.Equal("HoldToToggleButton", focus.current?.name);
    }

    [Fact]
    public void A_shelved_piece_panel_opens_from_the_focus_and_closes_from_it()
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 100, Amber), Piece(1, 1f, 1f, 100, Amber));
        var (host, ui) = (game.Host, game.W.hud);
        var focus = host.Scene.focus;

        // The first key press finds Start focused, the screen's main button; the focus goes round from there.
        host.TapKey(Key.Tab);
        Assert.Equal("StartBlowButton", focus.current?.name);
        host.TapKey(Key.Tab);
        Assert.Equal("SettingsButton", focus.current?.name);
        host.TapKey(Key.Tab);
        Assert.Same(game.Shown(0), focus.current?.target.GetComponent<StoreGlassBall>());
        host.TapKey(Key.Enter);
        Assert.True(ui.storeItemInfo.activeSelf);
        host.Step();
        // The panel is a menu: its one stop has the focus at once.
        Assert.Equal("StoreItemCloseButton", focus.current?.name);
        host.TapKey(Key.Enter);
        Assert.False(ui.storeItemInfo.activeSelf);
        Assert.False(UIHandler.BlockingMenuOpen);
        host.Step();
        // Closed, it leaves the focus on the piece it described.
        Assert.Same(game.Shown(0), focus.current?.target.GetComponent<StoreGlassBall>());
    }

    [Fact]
    public void The_pointer_moved_takes_the_lead_from_the_focus_until_the_focus_is_moved_again()
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 100, Amber));
        var (host, ui) = (game.Host, game.W.hud);
        var focus = host.Scene.focus;
        host.TapKey(Key.Tab);
        Assert.NotNull(focus.current);

        host.Gamepad = new GamepadState(new Vector2(0.8f, 0), PadButton.None);
        host.Step(5, 1 / 60f);
        host.Gamepad = GamepadState.None;
        host.Step();
        Assert.Null(focus.current);
        // A menu opened focuses its first stop; in it too the stick's pointer takes the lead, and the d-pad gives it back.
        ui.OpenSettingsMenu();
        host.Step();
        Assert.Equal("VibrationToggleButton", focus.current?.name);
        host.Gamepad = new GamepadState(new Vector2(0, -0.8f), PadButton.None);
        host.Step(5, 1 / 60f);
        host.Gamepad = GamepadState.None;
        host.Step(5, 1 / 60f);
        Assert.Null(focus.current);
        host.PressButton(PadButton.DpadDown);
        Assert.NotNull(focus.current);
        // The mouse's hand needs no ring.
        host.MovePointer(new Vector2(10, 10));
        host.Step();
        Assert.Null(focus.current);
    }

    [Fact]
    public void A_focused_link_opens_its_own_address()
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 100, Amber));
        var (host, ui) = (game.Host, game.W.hud);
        var before = Application.urlOpener;
        var opener = new LoggingUrlOpener();
        Application.urlOpener = opener;
        try
        {
            ui.OpenSettingsMenu();
            ui.privacyMenu!.Open();
            host.TapKey(Key.Tab);
            host.TapKey(Key.Tab);
            Assert.Equal("PrivacyText:" + ConsentMenuBuilder.EventsPolicy, host.Scene.focus.current?.name);
            host.TapKey(Key.Enter);
            Assert.Equal(new[] { new Uri(ConsentMenuBuilder.EventsPolicy) }, opener.opened);
        }
        finally
        {
            Application.urlOpener = before;
        }
    }

    [Theory]
    // Next at the show-off is the screen's main button: the first key press finds it focused. The shape
    // station's Next is not, as the hold key works the tongs there.
    [InlineData(Phase.ShowOff, "FinishedItemNextButton", 1)]
    [InlineData(Phase.Shape, "ShapeForceNextButton", 2)]
    public void A_station_button_takes_the_focus_and_Enter_presses_it(Phase phase, string button, int tabs)
    {
        var (host, w, player) = RoundPlay.StartAt(phase);
        using var _ = host;
        var target = host.Scene.Find(button)!;
        RoundPlay.Autoplay(host, player, () => target.activeInHierarchy, 120, button);
        host.Release();
        host.Step();

        for (int i = 0; i < tabs; i++) host.TapKey(Key.Tab);
        Assert.Equal(new[] { "SettingsButton", button }, host.Scene.focus.stops.Select(s => s.name));
        Assert.Equal(button, host.Scene.focus.current?.name);
        host.TapKey(Key.Enter);
        host.Step();
        Assert.NotEqual(phase, w.stage.currentPhase);
    }

    /// <summary>
    /// Throws when no object has that name, so a renamed button fails the test at this lookup.
    /// </summary>
    private static UIButton Button(TestHost host, string name) => host.Scene.Find(name)!.GetComponent<UIButton>()!;
}

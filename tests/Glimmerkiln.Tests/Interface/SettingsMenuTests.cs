/*
 * Exercises the settings menu in a running game: the cog, Close and Quit buttons, the version
 * line, the vibration switch and the adding of further rows. Most tests start a game, reach the
 * controls through the HUD or by object name, click them and then read object state, captions or
 * stored preferences. One follows the tutorial hint, which has to stay out of sight while the menu
 * or a page of it is open. The quit request and the version are static, so the tests that change
 * them put them back in a finally block.
 */
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Tests.Interface;

[Collection("Scene")]
public class SettingsMenuTests
{
    private static UIButton Cog(WorkshopScene w) => w.hud.settingsMenu.scene.Find("SettingsButton")!.GetComponent<UIButton>()!;

    /// <summary>
    /// Only the caption is exposed by the HUD, so the button is found as the caption's parent.
    /// </summary>
    private static UIButton VibrationSwitch(WorkshopScene w) => w.hud.vibrationToggleButtonText.transform.parent!.gameObject.GetComponent<UIButton>()!;

    [Fact]
    public void The_cog_opens_and_shuts_the_menu_and_Close_shuts_it()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var menu = w.hud.settingsMenu;
        Assert.False(menu.activeSelf);

        host.Click(Cog(w));
        Assert.True(menu.activeSelf);
        host.Click(Cog(w));
        Assert.False(menu.activeSelf);

        host.Click(Cog(w));
        host.Click(menu.scene.Find("SettingsCloseButton")!.GetComponent<UIButton>()!);
        Assert.False(menu.activeSelf);

        // One panel at a time: the menu takes the place of a shelved piece's panel.
        w.hud.DisplayStoreItemUI(Shelved.Piece(0, 1f, 1f, 60, Shelved.Amber));
        host.Click(Cog(w));
        Assert.True(menu.activeSelf);
        Assert.False(w.hud.storeItemInfo.activeSelf);
        // The flag goes with the piece's panel: replacing that panel clears it, and the settings
        // menu does not set it.
        Assert.False(UIHandler.BlockingMenuOpen);
    }

    // Whether the window draws the hint line, or one of its glyphs, as it stands now.
    private static bool HintDrawn(WorkshopScene w)
    {
        var hint = w.hud.roundEndTutorialText;
        // A fully transparent hint is still active, so its alpha, with that of its parents, has to
        // be asked as well.
        if (!hint.gameObject.activeInHierarchy || hint.GetComponent<RectTransform>()!.alphaInHierarchy <= 0) return false;
        // The hint may consist of glyphs with no text of its own, so either one counts as drawn.
        return !hint.textSpan.IsEmpty || hint.gameObject.GetComponentsInChildren<UIGlyph>().Any(g => g.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_tutorial_hint_and_its_glyphs_wait_behind_the_menu_and_its_pages_and_come_back_unchanged()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        host.StepUntil(() => w.hud.roundEndTutorialText.text == Language.Text("Hint.Shovel"), 10, "the shovel's hint");
        host.Step(2);
        Assert.True(HintDrawn(w));
        // Text alone would satisfy HintDrawn, so the glyphs are checked separately before the menu
        // hides them.
        Assert.Contains(w.hud.roundEndTutorialText.gameObject.GetComponentsInChildren<UIGlyph>(), g => g.gameObject.activeInHierarchy);

        var scene = w.hud.settingsMenu.scene;
        // The empty name stands for the settings menu by itself, with no page opened from it.
        foreach (var page in new[] { "", "OptionsButton", "ControlsButton", "PrivacyButton" })
        {
            host.Click(Cog(w));
            host.Step();
            Assert.False(HintDrawn(w), "under the settings menu");
            if (page != "")
            {
                host.Click(scene.Find(page)!.GetComponent<UIButton>()!);
                host.Step();
                Assert.False(HintDrawn(w), "under the page of " + page);
            }
            // Shuts an open page too, and leaves the menu closed so that the cog opens it in the
            // next round.
            w.hud.CloseSettingsMenu();
            host.Step();
            // Not through the menu as it fades out, but once it has gone.
            if (!PlayerOptions.ReducedMotion) Assert.False(HintDrawn(w), "through the fading menu");
            host.StepUntil(() => HintDrawn(w), 1, "the hint back after " + (page == "" ? "the menu" : page));
            // The hint must be hidden and not rewritten: it returns with the same words.
            Assert.Equal(Language.Text("Hint.Shovel"), w.hud.roundEndTutorialText.text);
        }
    }

    [Fact]
    public void Quit_beside_Close_ends_the_game_as_closing_its_window_does()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        host.Click(Cog(w));
        var scene = w.hud.settingsMenu.scene;
        var close = scene.Find("SettingsCloseButton")!.GetComponent<RectTransform>()!;
        var quit = scene.Find(SettingsMenuBuilder.QuitName)!.GetComponent<RectTransform>()!;
        Assert.Equal("Quit", quit.gameObject.GetComponentsInChildren<RichLabel>()[0].text);
        // On Close's line, to its right, apart from it.
        Assert.Equal(close.anchoredPosition.Y, quit.anchoredPosition.Y);
        // Positions are taken as centres, so two buttons 100 and 60 wide need at least 80 between
        // them.
        Assert.True(quit.anchoredPosition.X - close.anchoredPosition.X >= (close.sizeDelta.X + quit.sizeDelta.X) / 2,
            "Quit overlaps Close");

        try
        {
            // Makes sure the request comes from the click below and was not left over from before.
            Assert.False(Application.quitRequested);
            host.Click(quit.gameObject.GetComponent<UIButton>()!);
            Assert.True(Application.quitRequested);
        }
        finally
        {
            // The request is static and would otherwise still stand when the next test starts.
            Application.ResetQuit();
        }
    }

    [Fact]
    public void The_menu_names_the_game_and_its_version_small_under_Close()
    {
        var before = Application.version;
        // Set before the game starts, so the menu finds it whether it reads the version when built
        // or when opened.
        Application.version = "1.2.3-dev+abc1234";
        try
        {
            var (host, w) = Games.Start();
            using var _ = host;
            host.Click(Cog(w));

            var label = w.hud.settingsMenu.scene.Find(SettingsMenuBuilder.VersionName)!.GetComponent<RichLabel>()!;
            Assert.True(label.gameObject.activeInHierarchy);
            Assert.Equal("Glimmerkiln 1.2.3-dev+abc1234", label.text);
            var close = w.hud.settingsMenu.scene.Find("SettingsCloseButton")!.GetComponent<RectTransform>()!;
            var title = w.hud.settingsMenu.scene.Find("SettingsTitle")!.GetComponent<RichLabel>()!;
            // Small means under two thirds of the title's size: with a title of 30 points, less
            // than 20.
            Assert.True(label.fontSize < title.fontSize / 1.5f, $"the version is set in {label.fontSize} points, the title in {title.fontSize}");
            var box = label.GetComponent<RectTransform>()!;
            // The label's position is taken as its lower edge and Close's as its centre: with
            // Close at 40 and 20 high, the label's top may reach 30.
            Assert.True(box.anchoredPosition.Y + box.sizeDelta.Y <= close.anchoredPosition.Y - close.sizeDelta.Y / 2,
                "the version must sit below the Close button, not over it");
        }
        finally
        {
            Application.version = before;
        }
    }

    /// <summary>
    /// A missing setting counts as on, and so does 1; any other number tried here, 0 or 5, counts
    /// as off. The last value is what the first click stores, so 5 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(null, true, 0)]
    [InlineData(1, true, 0)]
    [InlineData(0, false, 1)]
    [InlineData(5, false, 1)]
    public void The_vibration_switch_reads_the_stored_setting_and_each_click_flips_caption_and_preference(int? stored, bool on, int afterClick)
    {
        string dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (stored != null)
            {
                Paths.Use(dir);
                // The first unload drops values held from another directory; the second makes the
                // game read the setting afresh and not from memory.
                Preferences.Unload();
                Preferences.SetInt(UIHandler.VibrationKey, stored.Value);
                Preferences.Unload();
            }
            var (host, w) = Games.Start(dataDir: dir);
            using var _ = host;
            Assert.Equal(on, UIHandler.VibrationOn);
            Assert.Equal("Vibrations: " + (on ? "On" : "Off"), w.hud.vibrationToggleButtonText.text);

            host.Click(Cog(w));
            host.Click(VibrationSwitch(w));
            // The fallback of -1 is neither state, so a key that was not written fails the check.
            Assert.Equal(afterClick, Preferences.GetInt(UIHandler.VibrationKey, -1));
            Assert.Equal(!on, UIHandler.VibrationOn);
            Assert.Equal("Vibrations: " + (on ? "Off" : "On"), w.hud.vibrationToggleButtonText.text);

            // The second click returns to the state at the start, which shows that the switch
            // flips and does not merely set one value.
            host.Click(VibrationSwitch(w));
            Assert.Equal(on, UIHandler.VibrationOn);
            Assert.Equal("Vibrations: " + (on ? "On" : "Off"), w.hud.vibrationToggleButtonText.text);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_added_row_stands_under_the_last_one_inside_the_grown_panel()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        w.hud.OpenSettingsMenu();
        var first = VibrationSwitch(w).GetComponent<RectTransform>()!;
        var panel = w.hud.settingsMenu.GetComponent<RectTransform>()!;
        // Taken before the row is added, because adding it stretches the panel.
        float heightBefore = panel.canvasRect.height;

        var second = SettingsMenuBuilder.AddRow(w.hud, "SoundToggleButton", out var caption).GetComponent<RectTransform>()!;
        caption.text = "Sound: On";

        // A rectangle's y is its lower edge and yMax its upper one, with y growing upwards: the
        // new row's top lies under the first row's bottom.
        Assert.True(second.canvasRect.yMax < first.canvasRect.y, "the new row is below the first");
        Assert.True(panel.canvasRect.height > heightBefore);
        Assert.True(second.canvasRect.y > panel.canvasRect.y, "the new row is inside the panel");
        int clicks = 0;
        second.GetComponent<UIButton>()!.Clicked += () => clicks++;
        // A real pointer click, so the new row must be laid out where it can be hit, and it must
        // fire once and not twice.
        host.Click(second.GetComponent<UIButton>()!);
        Assert.Equal(1, clicks);
    }
}

/*
 * Drives the options page as a player would, with pointer clicks and slider drags, and compares
 * three things: the live setting, the caption beside the control and what is kept on disk. Helpers
 * open the page through the settings menu, drag a slider and read a setting as a number. The
 * settings live in static members, so they outlast a single game; each restart test therefore uses
 * a data directory of its own and starts a second game on it. The remaining tests cover when a
 * drag is written and how the page closes.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;

namespace Glimmerkiln.Tests.Interface;

[Collection("Scene")]
public sealed class OptionsMenuTests
{
    private static UIButton Button(TestHost host, string name) => host.Scene.Find(name)!.GetComponent<UIButton>()!;

    /// <summary>
    /// The cog toggles the settings menu, so call this while that menu is shut; otherwise the first
    /// click closes it and the options button is out of reach.
    /// </summary>
    private static void OpenOptions(TestHost host)
    {
        host.Click(Button(host, "SettingsButton"));
        host.Click(Button(host, "OptionsButton"));
    }

    // Presses the middle of the slider, drags to where the knob stands for the value and lets go there.
    private static void DragSlider(TestHost host, string name, float place)
    {
        // Read once the page is open and laid out, as the pointer needs the slider's real place on
        // the screen.
        var rect = host.Scene.Find(name)!.GetComponent<RectTransform>()!.screenRect;
        var (from, to) = UISlider.TrackSpan(rect);
        // A place is a fraction of the knob's travel: on a track from 100 to 300, place 0.3 lies
        // at 160.
        var point = new Vector2(from + (to - from) * place, rect.center.Y);
        host.MovePointer(rect.center);
        host.Hold();
        // A step after the press and after each later change lets the game see them one by one, as
        // a press, a move and a release rather than a single jump.
        host.Step();
        host.MovePointer(point);
        host.Step();
        host.Release();
        host.Step();
    }

    /// <summary>
    /// Switches read as 1 or 0 so that one theory can compare sliders and buttons alike; an unknown
    /// word throws instead of passing silently.
    /// </summary>
    private static float Reading(string what) => what switch
    {
        "master" => Sound.masterVolume,
        "effects" => Sound.effectsVolume,
        "ambience" => Sound.ambienceVolume,
        "speed" => PointerOptions.pointerSpeed,
        "hold" => PointerOptions.holdToToggle ? 1 : 0,
        "text" => Ui.textScale,
        "motion" => PlayerOptions.ReducedMotion ? 1 : 0,
        "names" => PlayerOptions.ShowMaterialNames ? 1 : 0,
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// No clicks means the control is a slider dragged to the given place; otherwise it is a button
    /// pressed that many times. The place is not the value: for the pointer speed, place 1 gives 2
    /// and place 0.03 gives 0.5. Text size goes round, 1, 1.25, 1.5 and back to 1 on the third
    /// click.
    /// </summary>
    [Theory]
    [InlineData("MasterVolumeSlider", 0.3f, 0, "master", 1f, 0.3f, "MasterVolumeValue", "30 %")]
    [InlineData("EffectsVolumeSlider", 0f, 0, "effects", 1f, 0f, "EffectsVolumeValue", "0 %")]
    [InlineData("AmbienceVolumeSlider", 0.55f, 0, "ambience", 1f, 0.55f, "AmbienceVolumeValue", "55 %")]
    [InlineData("PointerSpeedSlider", 1f, 0, "speed", 1f, 2f, "PointerSpeedValue", "200 %")]
    [InlineData("PointerSpeedSlider", 0.03f, 0, "speed", 1f, 0.5f, "PointerSpeedValue", "50 %")]
    [InlineData("HoldToToggleButton", 0f, 1, "hold", 0f, 1f, "HoldToToggleButtonLabel", "Hold to toggle: On")]
    [InlineData("TextSizeButton", 0f, 1, "text", 1f, 1.25f, "TextSizeButtonLabel", "Text size: 125 %")]
    [InlineData("TextSizeButton", 0f, 2, "text", 1f, 1.5f, "TextSizeButtonLabel", "Text size: 150 %")]
    [InlineData("TextSizeButton", 0f, 3, "text", 1f, 1f, "TextSizeButtonLabel", "Text size: 100 %")]
    [InlineData("ReducedMotionButton", 0f, 1, "motion", 0f, 1f, "ReducedMotionButtonLabel", "Reduced motion: On")]
    [InlineData("MaterialNamesButton", 0f, 1, "names", 0f, 1f, "MaterialNamesButtonLabel", "Material names: On")]
    [InlineData("MaterialNamesButton", 0f, 2, "names", 0f, 0f, "MaterialNamesButtonLabel", "Material names: Off")]
    public void An_option_set_on_the_page_applies_at_once_and_survives_a_restart(string control, float place, int clicks, string what, float before, float after, string shownBy, string shown)
    {
        string dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (host, _) = Games.Start(dataDir: dir);
            using (host)
            {
                // An earlier row may have left its value in the static settings, so starting on an
                // empty directory has to bring the default back.
                Assert.Equal(before, Reading(what), 3);
                OpenOptions(host);
                if (clicks == 0) DragSlider(host, control, place);
                for (int i = 0; i < clicks; i++) host.Click(Button(host, control));
                Assert.Equal(after, Reading(what), 3);
                Assert.Equal(shown, host.Scene.Find(shownBy)!.GetComponent<RichLabel>()!.text);
            }

            // The first game is disposed by now, and the second shares nothing with it on disk but
            // this directory.
            var (again, _) = Games.Start(dataDir: dir);
            using (again)
            {
                again.Step();
                Assert.Equal(after, Reading(what), 3);
                OpenOptions(again);
                Assert.Equal(shown, again.Scene.Find(shownBy)!.GetComponent<RichLabel>()!.text);
                if (clicks == 0)
                {
                    var slider = again.Scene.Find(control)!.GetComponent<UISlider>()!;
                    // The knob is placed from the stored value, so it may stand a little off the
                    // dragged place: for 0.3, anything from 0.26 to 0.34 passes.
                    Assert.InRange(slider.value, place - 0.04f, place + 0.04f);
                }
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_is_heard_at_once_and_written_once_when_it_ends_or_the_page_closes_under_it(bool closedMidDrag)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        OpenOptions(host);
        string file = Path.Combine(host.DataDirectory, Preferences.FileName);
        // A missing file counts as empty text, since nothing may have been saved yet.
        string Stored() => File.Exists(file) ? File.ReadAllText(file) : "";
        var rect = host.Scene.Find("MasterVolumeSlider")!.GetComponent<RectTransform>()!.screenRect;
        var (from, to) = UISlider.TrackSpan(rect);

        host.MovePointer(rect.center);
        host.Hold();
        host.Step();
        foreach (float place in new[] { 0.4f, 0.3f, 0.2f })
        {
            host.MovePointer(new System.Numerics.Vector2(from + (to - from) * place, rect.center.Y));
            host.Step();
            // Checked with the button still held, so the sound must follow each move and not wait
            // for the release.
            Assert.Equal(place, Sound.masterVolume, 2);
            Assert.Equal(OptionsMenu.VolumePercent(place) + " %", host.Scene.Find("MasterVolumeValue")!.GetComponent<RichLabel>()!.text);
        }
        // Three moves have been heard by now, but the key must not reach the file before the drag
        // ends.
        Assert.DoesNotContain(PlayerOptions.MasterVolumeKey, Stored());

        // Closes the page with the button still down, so the slider is hidden before the release
        // comes; the last value must be saved all the same.
        if (closedMidDrag) w.hud.Back();
        host.Release();
        host.Step();
        // The file holds whole percents, so 0.2 is written as 20.
        Assert.Contains($"\"{PlayerOptions.MasterVolumeKey}\": 20", Stored());
        Assert.Equal(0.2f, Sound.masterVolume, 2);
    }

    [Fact]
    public void Back_and_Esc_leave_the_page_for_the_settings_and_closing_the_settings_shuts_it_too()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var page = host.Scene.Find("OptionsMenu")!;
        OpenOptions(host);
        Assert.True(page.activeInHierarchy);
        host.Click(Button(host, "OptionsBackButton"));
        Assert.False(page.activeSelf);
        Assert.True(w.hud.settingsMenu.activeSelf);

        host.Click(Button(host, "OptionsButton"));
        // Back goes one level at a time: the page shuts and the settings stay open beneath it.
        w.hud.Back();
        Assert.False(page.activeSelf);
        Assert.True(w.hud.settingsMenu.activeSelf);

        host.Click(Button(host, "OptionsButton"));
        w.hud.CloseSettingsMenu();
        w.hud.OpenSettingsMenu();
        // Looked at after the settings open again, because the page must not come back along with
        // them.
        Assert.False(page.activeSelf);
    }
}

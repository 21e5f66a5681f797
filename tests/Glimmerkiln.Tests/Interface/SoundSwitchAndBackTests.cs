/*
 * Works the HUD's sound switch and its Back action in a started scene, checking the stored
 * preference, the live sound state and the label against one another. The sound tests set up what
 * the start will read, open the settings menu, click, and then compare all three. Sound,
 * Preferences and Paths are static state, so the class sits in the "Scene" collection, whose tests
 * xUnit does not run in parallel with each other.
 */
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Tests.Save;

namespace Glimmerkiln.Tests.Interface;

[Collection("Scene")]
public class SoundSwitchAndBackTests
{
    /// <summary>
    /// Finds the button through its label: the UIButton component sits on the label's parent
    /// object.
    /// </summary>
    private static UIButton SoundSwitch(UIHandler hud) => hud.soundToggleButtonText.transform.parent!.gameObject.GetComponent<UIButton>()!;

    /// <summary>
    /// Nothing stored counts as on, just like 1, so the first click writes 0; from a stored 0 it
    /// writes 1.
    /// </summary>
    [Theory]
    [InlineData(null, true, 0)]
    [InlineData(1, true, 0)]
    [InlineData(0, false, 1)]
    public void The_sound_switch_beside_vibration_reads_the_stored_setting_and_each_click_flips_it(int? stored, bool on, int afterClick)
    {
        string dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (stored != null)
            {
                Paths.Use(dir);
                // Unloading before the write keeps values loaded for another directory out of this
                // one; unloading after it makes the start read the setting back.
                Preferences.Unload();
                Preferences.SetInt(UIHandler.SoundKey, stored.Value);
                Preferences.Unload();
            }
            var (host, w) = Games.Start(dataDir: dir);
            using var _ = host;
            Assert.Equal(on, Sound.on);
            Assert.Equal("Sound: " + (on ? "On" : "Off"), w.hud.soundToggleButtonText.text);
            Assert.Same(w.hud.vibrationToggleButtonText.transform.parent!.parent, w.hud.soundToggleButtonText.transform.parent!.parent);

            w.hud.OpenSettingsMenu();
            host.Click(SoundSwitch(w.hud));
            // The fallback of -1 tells a key that was never written apart from a stored 0.
            Assert.Equal(afterClick, Preferences.GetInt(UIHandler.SoundKey, -1));
            Assert.Equal(!on, Sound.on);
            Assert.Equal("Sound: " + (on ? "Off" : "On"), w.hud.soundToggleButtonText.text);
            Assert.True(UIHandler.VibrationOn, "the sound switch leaves vibration alone");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    // The device is found missing as the workshop starts, or only a few frames later (it opens beside it).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_an_audio_device_the_sound_switch_says_so_and_still_keeps_the_players_choice(bool knownAtStart)
    {
        Sound.noDevice = knownAtStart;
        var (host, w) = Games.Start();
        using var _ = host;
        Sound.noDevice = true;
        host.Step();
        Assert.Equal("Sound: no device", w.hud.soundToggleButtonText.text);

        w.hud.OpenSettingsMenu();
        host.Click(SoundSwitch(w.hud));
        // The click still flips the default from on to 0, though the label keeps its notice and
        // shows the choice only once a device is back.
        Assert.Equal(0, Preferences.GetInt(UIHandler.SoundKey, -1));
        Assert.False(Sound.on);
        Assert.Equal("Sound: no device", w.hud.soundToggleButtonText.text);

        // A device that turns up (found again mid-game, or the next run's) gives the switch its word back.
        Sound.noDevice = false;
        host.Step();
        Assert.Equal("Sound: Off", w.hud.soundToggleButtonText.text);
    }

    [Fact]
    public void Back_closes_the_welcome_back_then_an_open_pieces_panel_then_opens_and_shuts_the_settings_menu()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var hud = w.hud;
        hud.DisplayStoreItemUI(SaveFixtures.Piece(0, SaveFixtures.Ruby()));
        hud.DisplayWelcomeBack(120, 3600);
        Assert.True(UIHandler.BlockingMenuOpen);

        hud.Back();
        Assert.False(hud.welcomeBackInfo.activeSelf);
        Assert.True(hud.storeItemInfo.activeSelf);

        hud.Back();
        Assert.False(hud.storeItemInfo.activeSelf);
        Assert.False(UIHandler.BlockingMenuOpen);
        Assert.False(hud.settingsMenu.activeSelf);

        // With nothing left open, the same call opens the settings instead of closing something.
        hud.Back();
        Assert.True(hud.settingsMenu.activeSelf);
        hud.Back();
        Assert.False(hud.settingsMenu.activeSelf);
    }
}

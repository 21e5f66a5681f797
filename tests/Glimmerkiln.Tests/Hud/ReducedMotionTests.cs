/*
 * Plays the same scene with and without reduced motion and samples what moves after each stepped
 * frame. Each test starts a game and switches the option before the animations it watches begin.
 * Toggle flips the setting, so the reduced case relies on it being off at the start. Stillness is
 * checked by exact values, motion by loose thresholds, so an animation can be retuned a little
 * without breaking the tests.
 */
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;

namespace Glimmerkiln.Tests.Hud;

[Collection("Scene")]
public sealed class ReducedMotionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_stills_the_hint_s_pulse_the_start_button_s_flashing_the_camera_s_shudder_and_the_blow_verdict_s_flashing(bool reduced)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        if (reduced) PlayerOptions.Toggle(PlayerOptions.ReducedMotionKey);
        w.hud.SetRoundEndTutorialText("Tap & Hold to shovel sand into the furnace!", pulse: true);
        w.hud.startBlowButton.gameObject.SetActive(true);
        var startImage = w.hud.startBlowButton.GetComponent<UIImage>()!;

        float largest = 0, shudder = 0;
        // A set keeps distinct colours only, so a single entry after 90 frames means the button
        // never changed.
        var colours = new HashSet<Color>();
        for (int i = 0; i < 90; i++)
        {
            // Played at frames 0, 30 and 60, as the camera only shudders in answer to something.
            if (i % 30 == 0) Haptics.PlayPreset(HapticPreset.Failure);
            host.Step();
            largest = MathF.Max(largest, w.hud.roundEndTutorialText.transform.localScale.X);
            shudder = MathF.Max(shudder, w.mainCamera.nudge.Length());
            colours.Add(startImage.color);
        }

        if (reduced)
        {
            Assert.Equal(1f, largest);
            Assert.Single(colours);
            Assert.Equal(0f, shudder);
        }
        else
        {
            Assert.True(largest > 1.1f, $"the hint grew only to {largest}");
            Assert.True(colours.Count > 10, $"the start button showed {colours.Count} colours");
            Assert.True(shudder > 0.001f, $"the view moved {shudder}");
        }

        // The blow's verdict: with reduced motion it neither pops nor flashes its circle.
        w.blowResult.Show(1.1f);
        var ringStates = new List<bool>();
        var scales = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            ringStates.Add(w.blowResult.ring.activeSelf);
            scales.Add(w.blowResult.panel.transform.localScale.X);
        }
        // Pairs each sample with the next and counts the changes: on, on, off, on makes 2
        // switches.
        int switches = ringStates.Zip(ringStates.Skip(1)).Count(p => p.First != p.Second);
        if (reduced)
        {
            // One switch, starting lit, means the circle glows steadily, goes out once and stays
            // out for the rest of the 60 frames.
            Assert.Equal(1, switches);
            Assert.True(ringStates[0], "the circle does not glow at first");
            Assert.Equal(new[] { 1f }, scales);
        }
        else
        {
            Assert.True(switches >= 4, $"the circle switched {switches} times");
            Assert.True(scales.Count > 3);
        }

        // Turned off again, the hint pulses from where it stood.
        if (reduced)
        {
            // The hint's text is not set again here, so its pulse must resume from the request
            // made at the start.
            PlayerOptions.Toggle(PlayerOptions.ReducedMotionKey);
            host.Step(30);
            Assert.True(w.hud.roundEndTutorialText.transform.localScale.X > 1f);
        }
    }

    // Each panel and page fades in over a few frames as it appears, every time it appears; with reduced motion
    // it shows whole at once. Its buttons work from the first frame.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Panels_and_pages_fade_in_as_they_appear_unless_motion_is_reduced(bool reduced)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        if (reduced) PlayerOptions.Toggle(PlayerOptions.ReducedMotionKey);
        host.Step();
        var menu = w.hud.settingsMenu.GetComponent<RectTransform>()!;
        var options = w.hud.optionsMenu!.GetComponent<RectTransform>()!;
        // The second pass proves that the fade starts afresh on reopening, which needs the close
        // and the step at the end of the first.
        for (int time = 0; time < 2; time++)
        {
            w.hud.OpenSettingsMenu();
            // One short frame catches the fade near its start; the quarter second after it must be
            // enough to finish.
            host.Step(1 / 60f);
            float first = menu.alpha;
            host.Step(0.25f);
            Assert.Equal(1f, menu.alpha);
            if (reduced) Assert.Equal(1f, first);
            else Assert.True(first < 0.6f, $"opening {time + 1}: the menu's first frame is drawn at {first}");

            host.Click(host.Scene.Find("OptionsButton")!.GetComponent<UIButton>()!);
            host.Step(1 / 60f);
            Assert.True(w.hud.optionsMenu.IsOpen);
            Assert.True(reduced ? options.alphaInHierarchy == 1 : options.alphaInHierarchy < 0.6f, $"the options page is drawn at {options.alphaInHierarchy}");
            w.hud.CloseSettingsMenu();
            host.Step();
        }
    }
}

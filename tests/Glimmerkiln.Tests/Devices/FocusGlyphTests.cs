using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Interface;
using static Glimmerkiln.Tests.Interface.Shelved;

namespace Glimmerkiln.Tests.Devices;

/// <summary>
/// The glyph of what activates the focused stop stands where the player can read both it and the HUD:
/// inside the window, over no label's text.
/// </summary>
[Collection("Scene")]
public class FocusGlyphTests
{
    private static void AssertReadable(Rect glyph, Scene scene)
    {
        Assert.True(glyph.x >= 0 && glyph.y >= 0 && glyph.xMax <= Screen.width && glyph.yMax <= Screen.height, $"the glyph {glyph} leaves the {Screen.width} x {Screen.height} window");
        foreach (var text in FocusRing.VisibleTexts(scene))
            Assert.False(glyph.x < text.xMax && text.x < glyph.xMax && glyph.y < text.yMax && text.y < glyph.yMax, $"the glyph {glyph} covers text at {text}");
    }

    // The cog sits in the top right corner with the level beside it: the glyph goes elsewhere, not over "Lvl".
    [Theory]
    [InlineData(1280, 720, InputDevice.Keyboard, 1f)]
    [InlineData(1920, 1080, InputDevice.Keyboard, 1f)]
    [InlineData(1920, 1080, InputDevice.Gamepad, 1f)]
    [InlineData(1280, 800, InputDevice.Keyboard, 1.5f)]
    [InlineData(2560, 1080, InputDevice.Gamepad, 1.25f)]
    [InlineData(800, 600, InputDevice.Keyboard, 1f)]
    [InlineData(540, 960, InputDevice.Keyboard, 1f)]
    [InlineData(360, 640, InputDevice.Gamepad, 1.5f)]
    [InlineData(1080, 1920, InputDevice.Keyboard, 1f)]
    public void With_the_cog_focused_the_glyph_covers_no_text_and_stays_in_the_window(int width, int height, InputDevice device, float textScale)
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 100, Amber));
        var host = game.Host;
        Screen.width = width;
        Screen.height = height;
        Ui.textScale = textScale;
        try
        {
            game.W.hud.UpdateLevelText(1234);
            host.Step();
            var cog = host.Scene.Find("SettingsButton")!.GetComponent<UIButton>()!;
            Assert.True(host.Scene.focus.FocusOn(cog));
            var at = cog.GetComponent<RectTransform>()!.screenRect;
            // The level's text stands on the cog's row.
            Assert.Contains(FocusRing.VisibleTexts(host.Scene), t => t.y < at.yMax && at.y < t.yMax && t.xMax <= at.x);

            var place = FocusRing.Place(host.Scene, host.Scene.focus.current!.Value, InputGlyphs.For(Prompt.Activate, device));

            Assert.NotNull(place.glyph);
            AssertReadable(place.glyph.Value, host.Scene);
        }
        finally
        {
            Ui.textScale = 1f;
        }
    }

    // The welcome back is the whole window: a ring along its edge and a glyph in a corner would mark nothing
    // (and stood over the money); the panel's own line says what to press on the device in use.
    [Theory]
    [InlineData(360, 640, InputDevice.Keyboard, "Press Enter to continue")]
    [InlineData(1280, 720, InputDevice.Gamepad, "Press A to continue")]
    [InlineData(1920, 1080, InputDevice.Mouse, "Click anywhere to continue")]
    public void The_welcome_back_shows_no_ring_and_says_what_to_press(int width, int height, InputDevice device, string hint)
    {
        using var game = new Shelved(1000, Piece(0, 1f, 1f, 100, Amber));
        var host = game.Host;
        Screen.width = width;
        Screen.height = height;
        host.Step();
        switch (device)
        {
            case InputDevice.Keyboard: host.TapKey(Key.Tab); break;
            case InputDevice.Gamepad: host.PressButton(PadButton.RightShoulder); break;
        }
        host.Step();

        Assert.Equal(hint, host.Scene.Find("WelcomeBackHint")!.GetComponent<RichLabel>()!.text);
        if (device == InputDevice.Mouse) return;
        Assert.Equal("WelcomeBackInfo", host.Scene.focus.current?.name);
        var place = FocusRing.Place(host.Scene, host.Scene.focus.current!.Value, InputGlyphs.For(Prompt.Activate, device));
        Assert.True(place.hidden);
        Assert.Null(place.glyph);
    }

    // The ring round the focused stop never runs over words or a glyph beside it: not the cog's key under the
    // cog, not a slider's name, not the lines round a link in the privacy text.
    [Theory]
    [InlineData("store", 1280, 800)]
    [InlineData("options", 1280, 800)]
    [InlineData("options", 540, 960)]
    [InlineData("privacy", 1280, 800)]
    [InlineData("privacy", 360, 640)]
    [InlineData("controls", 1280, 800)]
    [InlineData("settings", 1920, 1080)]
    public void A_focus_ring_covers_no_text(string page, int width, int height)
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 100, Amber));
        var (host, ui) = (game.Host, game.W.hud);
        Screen.width = width;
        Screen.height = height;
        if (page != "store") ui.OpenSettingsMenu();
        switch (page)
        {
            case "options": ui.optionsMenu!.Open(); break;
            case "privacy": ui.privacyMenu!.Open(); break;
            case "controls": ui.controlsMenu!.Open(); break;
        }
        host.TapKey(Key.Tab);
        host.Step();
        var stops = host.Scene.focus.stops.ToList();
        Assert.NotEmpty(stops);
        var marks = FocusRing.VisibleTexts(host.Scene).ToList();
        foreach (var stop in stops)
        {
            var place = FocusRing.Place(host.Scene, stop, InputGlyphs.For(Prompt.Activate, InputDevice.Keyboard));
            var ring = place.extent;
            // Its own caption lies inside it; what lies beside it must stay clear of the ring's band.
            foreach (var text in marks)
            {
                var c = text.center;
                if (c.X >= stop.screenRect.x && c.X <= stop.screenRect.xMax && c.Y >= stop.screenRect.y && c.Y <= stop.screenRect.yMax) continue;
                float gap = text.height * 0.12f;
                var letters = new Rect(text.x, text.y + gap, text.width, text.height - 2 * gap);
                // Touching is not covering: half a pixel of rounding either way.
                bool crosses = ring.x < letters.xMax - 0.5f && letters.x < ring.xMax - 0.5f && ring.y < letters.yMax - 0.5f && letters.y < ring.yMax - 0.5f;
                Assert.False(crosses, $"the ring round {stop.name} at {ring} runs over text at {letters}");
            }
        }
    }
}

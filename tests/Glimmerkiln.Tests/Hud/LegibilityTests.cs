using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;

namespace Glimmerkiln.Tests.Hud;

/// <summary>
/// At 1280 x 800, the handheld PC's screen, every letter the HUD and its panels can show is big enough to read:
/// a capital at least 12 pixels high and a small letter at least 9, in the font the window draws with.
/// </summary>
[Collection("Scene")]
public sealed class LegibilityTests
{
    private static bool OnScreenCanvas(RichLabel label)
    {
        for (var t = label.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is Canvas c) return !c.worldSpace;
        return false;
    }

    [Theory]
    [InlineData(1280, 800, 100)]
    [InlineData(1280, 800, 150)]
    [InlineData(1920, 1080, 100)]
    public void The_smallest_letter_of_the_HUD_and_its_panels_is_at_least_12_pixels_high(int width, int height, int textSize)
    {
        var font = BundledFont.Load();
        var (host, _) = Games.Start();
        using var run = host;
        RichLabel.measurer = font;
        Screen.width = width;
        Screen.height = height;
        Preferences.SetInt(PlayerOptions.TextSizeKey, textSize);
        PlayerOptions.Apply();
        host.Step();

        // Every label of the screen's canvases, the hidden panels' too: each of them shows at some time.
        var labels = host.Scene.FindAll<RichLabel>().Where(OnScreenCanvas).ToList();
        Assert.True(labels.Count > 30, $"only {labels.Count} labels found");
        // Each at the size it is drawn at, after any fitting to its box.
        foreach (var label in labels) label.Layout();
        var smallest = labels.MinBy(l => l.layoutFontSize)!;
        float pixels = smallest.layoutFontSize * Ui.scaleFactor;
        Assert.True(pixels * font.CapShare >= 12, $"'{smallest.gameObject.name}' has capitals {pixels * font.CapShare:0.0} px high");
        Assert.True(pixels * font.SmallShare >= 9, $"'{smallest.gameObject.name}' has small letters {pixels * font.SmallShare:0.0} px high");
    }
    // The card beside a falling drop stands in the world: its letters are as large as its distance makes them.
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(540, 960)]
    public void A_falling_drop_s_material_name_is_at_least_12_pixels_high_all_the_way_down(int width, int height)
    {
        var font = BundledFont.Load();
        var (host, w) = Games.Start();
        using var run = host;
        Screen.width = width;
        Screen.height = height;
        PlayerOptions.Toggle(PlayerOptions.MaterialNamesKey);
        host.Step();
        var camera = w.mainCamera;
        camera.transform.SetPositionAndRotation(w.rig.colorPos.transform.position, w.rig.colorPos.transform.rotation);

        w.dropper.Drop();
        var drop = w.dropper.activeDrops[^1];
        var card = drop.transform.Find("DropCard")!;
        var name = card.Find("DropMaterialName")!.gameObject.GetComponent<RichLabel>()!;
        float focal = camera.pixelHeight / (2 * MathF.Tan(camera.fieldOfView * MathF.PI / 360));
        float smallest = float.MaxValue;
        for (int i = 0; i < 120 && drop.activeInHierarchy && !drop.isDestroyed; i++)
        {
            var seen = camera.WorldToScreenPoint(card.position);
            if (seen.Z > 0) smallest = MathF.Min(smallest, name.fontSize * card.lossyScale.X * focal / seen.Z);
            host.Step();
        }
        Assert.True(smallest < float.MaxValue, "the drop was never in front of the camera");
        Assert.True(smallest * font.CapShare >= 12, $"the drop's name has capitals {smallest * font.CapShare:0.0} px high");
    }
}

/// <summary>
/// The names in the prompts' glyphs (a key cap's, a button's letter) read as well as the HUD's text: capitals
/// at least 12 pixels high at 1280 x 800, growing with the text size, in ink that stands out from the glyph
/// at least 4.5 to 1.
/// </summary>
[Collection("Scene")]
public sealed class GlyphLegibilityTests
{
    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    public void Every_glyph_s_name_has_capitals_at_least_12_pixels_high_and_grows_with_the_text(int textSize)
    {
        var font = BundledFont.Load();
        using var game = new Interface.Shelved(0, Interface.Shelved.Piece(0, 1f, 1f, 100, Interface.Shelved.Amber));
        var host = game.Host;
        Screen.width = 1280;
        Screen.height = 800;
        Preferences.SetInt(PlayerOptions.TextSizeKey, textSize);
        PlayerOptions.Apply();
        try
        {
            host.Step();
            float wanted = 12 * textSize / 100f;
            var glyphs = host.Scene.FindAll<UIGlyph>().ToList();
            Assert.True(glyphs.Count >= 8, $"only {glyphs.Count} glyphs");
            foreach (var glyph in glyphs)
            {
                // The size it stands at once it shows; one that shows now stands at it already.
                float pixels = glyph.height * Ui.scaleFactor;
                if (glyph.gameObject.activeInHierarchy) Assert.Equal(glyph.height, glyph.GetComponent<RectTransform>()!.sizeDelta.Y, 3);
                float caps = pixels * InputGlyphs.LabelShare * font.CapShare;
                Assert.True(caps >= wanted - 0.01f, $"'{glyph.gameObject.name}' has capitals {caps:0.0} px high");
            }

            // The focus ring's glyph too, at the smallest stops: the cog and a link of the privacy text.
            foreach (var stop in new[] { "SettingsButton", "PrivacyText" })
            {
                if (stop == "PrivacyText")
                {
                    game.W.hud.OpenSettingsMenu();
                    game.W.hud.privacyMenu!.Open();
                }
                host.TapKey(Key.Tab);
                var target = host.Scene.focus.stops.First(s => s.target.gameObject.name == stop);
                var place = FocusRing.Place(host.Scene, target, InputGlyphs.For(Prompt.Activate, InputDevice.Keyboard));
                var size = InputGlyphs.minHeight;
                Assert.True(size * InputGlyphs.LabelShare * font.CapShare >= wanted - 0.01f, $"the ring's glyph at {stop} has capitals {size * InputGlyphs.LabelShare * font.CapShare:0.0} px high");
                if (place.glyph is { } at) Assert.True(at.height >= size - 0.01f, $"the ring's glyph at {stop} is {at.height:0.0} px high");
            }
        }
        finally
        {
            Preferences.SetInt(PlayerOptions.TextSizeKey, 100);
            PlayerOptions.Apply();
        }
    }

    [Theory]
    [InlineData(PadButton.South)]
    [InlineData(PadButton.East)]
    [InlineData(PadButton.West)]
    [InlineData(PadButton.North)]
    public void A_face_button_s_letter_stands_out_from_its_colour(PadButton button)
    {
        float ratio = Color.ContrastRatio(InputGlyphs.FaceLabel(button), InputGlyphs.FaceInner(button));
        Assert.True(ratio >= 4.5f, $"{button}'s letter has a contrast of {ratio:0.00}");
    }

    [Fact]
    public void Key_caps_and_pills_have_their_names_in_ink_that_stands_out()
    {
        Assert.True(Color.ContrastRatio(InputGlyphs.Ink, InputGlyphs.Cap) >= 4.5f);
        Assert.True(Color.ContrastRatio(InputGlyphs.Cap, InputGlyphs.PillFace) >= 4.5f);
        // The measure itself: black on white is 21 to 1, a colour on itself 1.
        Assert.Equal(21f, Color.ContrastRatio(Color.Black, Color.White), 2);
        Assert.Equal(1f, Color.ContrastRatio(InputGlyphs.Cap, InputGlyphs.Cap), 3);
    }
}

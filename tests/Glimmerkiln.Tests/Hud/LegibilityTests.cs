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
        RichLabel.Measurer = font;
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
        var smallest = labels.MinBy(l => l.LayoutFontSize)!;
        float pixels = smallest.LayoutFontSize * Ui.ScaleFactor;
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
        float focal = camera.PixelHeight / (2 * MathF.Tan(camera.fieldOfView * MathF.PI / 360));
        float smallest = float.MaxValue;
        for (int i = 0; i < 120 && drop.activeInHierarchy && !drop.IsDestroyed; i++)
        {
            var seen = camera.WorldToScreenPoint(card.position);
            if (seen.Z > 0) smallest = MathF.Min(smallest, name.fontSize * card.lossyScale.X * focal / seen.Z);
            host.Step();
        }
        Assert.True(smallest < float.MaxValue, "the drop was never in front of the camera");
        Assert.True(smallest * font.CapShare >= 12, $"the drop's name has capitals {smallest * font.CapShare:0.0} px high");
    }
}

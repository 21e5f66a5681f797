/*
 * Resizes a running scene and checks that the HUD's widgets follow. One theory compares whole
 * widget rectangles with the window, another follows the single letters of the pulsing hint past
 * the settings button, and the last test makes room for a banner and takes it away again. Each
 * sets the window size and steps the host before reading a rectangle, because the widgets are
 * placed anew in that step.
 */
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;

namespace Glimmerkiln.Tests.Hud;

[Collection("Scene")]
public sealed class WindowShapeTests
{
    /// <summary>
    /// Looked up by object name, so a renamed widget fails the test. Their rectangles are checked
    /// whether or not the widget is shown at the time.
    /// </summary>
    private static readonly string[] Widgets =
    {
        "Money", "MoneyPerSec", "Level", "SettingsButton", "RoundEndTutorialText", "PatternCamDisplay", "StartBlowButton",
        "ShapeForceNextButton", "FinishedItemInfo", "FinishedItemNextButton", "StoreItemInfo", "SettingsMenu", "PrivacyStartPage", "WelcomeBackPanel",
    };

    [Theory]
    [InlineData(540, 960, 420)]
    [InlineData(360, 640, 420)]
    [InlineData(400, 900, 420)]
    [InlineData(1080, 1080, 576)]
    [InlineData(800, 600, 576)]
    [InlineData(1280, 720, 660)]
    [InlineData(1920, 1080, 660)]
    public void After_a_resize_the_pattern_view_is_sized_for_the_window_and_no_widget_is_cropped(int width, int height, float patternSide)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        // Settles the scene at its starting size first, so that what follows is a real resize and
        // not the first layout.
        host.Step();
        Screen.width = width;
        Screen.height = height;
        host.Step();

        var view = host.Scene.Find("PatternCamDisplay")!.GetComponent<RectTransform>()!;
        var picture = host.Scene.Find("PatternCamRenderTexture")!.GetComponent<RectTransform>()!;
        Assert.Equal(patternSide, view.canvasRect.width, 2);
        // The picture is 40 units smaller than its frame both ways: a side of 420 leaves 380 x
        // 380.
        Assert.Equal((patternSide - 40, patternSide - 40), (picture.canvasRect.width, picture.canvasRect.height));

        // The hint line at the top of its pulse.
        w.hud.roundEndTutorialText.transform.localScale = new System.Numerics.Vector3(1.2f + 1 / 60f, 1.2f + 1 / 60f, 1);
        foreach (string name in Widgets)
        {
            var r = host.Scene.Find(name)!.GetComponent<RectTransform>()!.screenRect;
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= width + 0.01f && r.yMax <= height + 0.01f, $"{name} at {r} in a {width} x {height} window");
        }
        // Taken in pixels, like the view it is compared with, so the one unit of slack in Overlap
        // is one pixel here.
        var hint = w.hud.roundEndTutorialText.GetComponent<RectTransform>()!.screenRect;
        Assert.False(Overlap(hint, view.screenRect), $"the hint line {hint} runs into the pattern view {view.screenRect}");
        var panel = w.hud.finishedItemInfo.GetComponent<RectTransform>()!.screenRect;
        Assert.False(Overlap(panel, w.hud.finishedItemNextButton.GetComponent<RectTransform>()!.screenRect), "Next lies on the finished piece's panel");
        // The font size is in canvas units and the factor turns it into pixels: at a factor of
        // 0.5, a size of 38 is just enough.
        Assert.True(w.hud.roundEndTutorialText.fontSize * Ui.scaleFactor >= 19, "the hint is too small to read");
    }

    // The hint line's longest texts, pulsing at their largest: not one letter may slip under the cog, which is
    // drawn over the hint and would hide it.
    [Theory]
    [InlineData(540, 960, "Hold & Drag to gather color! Some are more valuable than others!")]
    [InlineData(540, 960, "Stop holding down for a few seconds or tap \"Next\" to continue.")]
    [InlineData(400, 900, "Hold & Drag to gather color! Some are more valuable than others!")]
    [InlineData(800, 600, "Hold & Drag to gather color! Some are more valuable than others!")]
    public void The_pulsing_hint_line_keeps_clear_of_the_settings_cog(int width, int height, string hint)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        Screen.width = width;
        Screen.height = height;
        host.Step();
        var label = w.hud.roundEndTutorialText;
        // No step follows the new text and scale, so no scene update can overwrite them before the
        // layout is read.
        label.text = hint;
        label.transform.localScale = new System.Numerics.Vector3(1.2f + 1 / 60f, 1.2f + 1 / 60f, 1);

        var cog = host.Scene.Find("SettingsButton")!.GetComponent<RectTransform>()!.canvasRect;
        // Checks run by run, because the label's full rectangle may reach under the cog where no
        // letter stands.
        foreach (var run in label.Layout())
        {
            var drawn = Scaled(run.rect, label.scaleOrigin, label.drawScale);
            Assert.False(Overlap(drawn, cog), $"'{run.text}' drawn at {drawn} runs under the cog at {cog}");
        }
    }

    /// <summary>
    /// Grows the box about the origin: at a scale of 1.2, an edge 50 left of it ends up 60 left,
    /// and a width of 100 becomes 120.
    /// </summary>
    private static Rect Scaled(Rect r, System.Numerics.Vector2 origin, float scale) =>
        new(origin.X + (r.x - origin.X) * scale, origin.Y + (r.y - origin.Y) * scale, r.width * scale, r.height * scale);

    [Fact]
    public void Room_made_for_a_banner_moves_the_bottom_buttons_up_and_the_banner_room_follows_it()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        Screen.width = 1080;
        Screen.height = 1920;
        host.Step();
        var banner = host.Scene.Find("BannerRoom")!.GetComponent<RectTransform>()!;
        var start = w.hud.startBlowButton.GetComponent<RectTransform>()!;
        // Kept from before the banner, as the button's rise is measured against it.
        float startBottom = start.canvasRect.y;

        // The room is anchored as a share of the height, 192 / 1920 = 0.1, and the start button
        // must rise by the same 192 units.
        w.hud.AdjustBottomAreaForBanner(192);
        Assert.Equal(0.1f, banner.anchorMax.Y, 5);
        Assert.Equal(192f, banner.canvasRect.yMax, 2);
        Assert.Equal(startBottom + 192, start.canvasRect.y, 2);

        // A resize re-glues it where it is; a banner taken away lowers both again.
        Screen.width = 1000;
        // Only the width has changed, so the banner's share of the height has to stay at 0.1.
        host.Step();
        Assert.Equal(0.1f, banner.anchorMax.Y, 5);
        Screen.width = 1080;
        host.Step();
        // The amount is added to the room already made, so the negative value brings it back to
        // nothing.
        w.hud.AdjustBottomAreaForBanner(-192);
        Assert.Equal(0f, banner.anchorMax.Y, 5);
        Assert.Equal(0f, banner.canvasRect.height, 2);
    }

    /// <summary>
    /// Needs more than one unit in common on both axes, so rectangles that merely share an edge do
    /// not count.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 1 && b.x < a.xMax - 1 && a.y < b.yMax - 1 && b.y < a.yMax - 1;
}

/*
 * Starts a whole game, forces the hint's pulse to its peak and compares canvas rectangles at
 * several window sizes. The glyph's rectangle is tested against the canvas edges, then against
 * each run of text, scaled here by hand because Layout gives runs without the pulse.
 */
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Tests.Interface;

namespace Glimmerkiln.Tests.Hud;

/// <summary>The device's glyph beside the hint line, while the line pulses: it stays in the window and off the letters.</summary>
[Collection("Scene")]
public sealed class HintGlyphTests
{
    [Theory]
    [InlineData(540, 960, "Tap & Hold to shovel sand into the furnace!")]
    [InlineData(360, 640, "Tap & Hold to shovel sand into the furnace!")]
    [InlineData(1280, 720, "Tap & Hold to shovel sand into the furnace!")]
    [InlineData(540, 960, "Hold & Drag to gather color! Some are more valuable than others!")]
    [InlineData(1920, 1080, "Tap!")]
    public void At_the_top_of_its_pulse_the_hint_s_glyph_stays_in_the_window_and_clear_of_the_text(int width, int height, string hint)
    {
        using var culture = new EnglishCulture();
        var (host, w) = Games.Start();
        using var _ = host;
        // Real letter widths decide where the text ends, so the font is set before the hint is
        // laid out.
        RichLabel.measurer = BundledFont.Load();
        Screen.width = width;
        Screen.height = height;
        var label = w.hud.roundEndTutorialText;
        w.hud.SetRoundEndTutorialText(hint, pulse: true);
        w.hud.roundEndTextPulsar.curMult = 1.2f;
        // Heading down from 1.2, the next frame draws about 1.183, above the 1.15 checked below.
        w.hud.roundEndTextPulsar.up = false;
        host.Step();
        Assert.True(label.drawScale > 1.15f, $"the hint is drawn at {label.drawScale}");

        var glyph = host.Scene.Find("HintHoldGlyph")!;
        Assert.True(glyph.activeInHierarchy);
        var g = glyph.GetComponent<RectTransform>()!.canvasRect;
        Assert.True(g.x >= 0 && g.xMax <= Ui.canvasWidth && g.y >= 0 && g.yMax <= Ui.canvasHeight,
            $"the glyph at {g} leaves the {Ui.canvasWidth} x {Ui.canvasHeight} canvas");
        var o = label.scaleOrigin;
        float s = label.drawScale;
        foreach (var run in label.Layout())
        {
            var r = run.rect;
            // Distances from the pivot grow by s: an edge 100 units left of it moves to 118 at
            // 1.18.
            var drawn = new Rect(o.X + (r.x - o.X) * s, o.Y + (r.y - o.Y) * s, r.width * s, r.height * s);
            // Strict comparisons, so edges that only touch don't count as overlap.
            bool overlap = g.x < drawn.xMax && drawn.x < g.xMax && g.y < drawn.yMax && drawn.y < g.yMax;
            Assert.False(overlap, $"the glyph at {g} lies on '{run.text}' at {drawn}");
        }
    }
}

/*
 * Lays out a notice with the bundled font's real widths, then checks the size of its lines, their
 * place in the box and that no character is lost at a break. The measurer and the text scale are
 * static state, so both are set before the layout and put back in the finally block, even when an
 * assertion throws.
 */
using Glimmerkiln.Engine;
using Glimmerkiln.UI;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Tests.Hud;

/// <summary>A notice too long for the window (a screenshot's path) wraps at the player's text size instead of shrinking.</summary>
[Collection("Scene")]
public sealed class OverlayNoticeTests
{
    [Theory]
    [InlineData(360, 640, 1.5f, "Screenshot saved: /home/player/.local/share/glimmerkiln/screenshots/2026-12-23 12-00-00.png")]
    [InlineData(360, 640, 1f, "Screenshot saved: C:\\Users\\player\\Pictures\\Glimmerkiln\\2026-12-23 12-00-00.png")]
    [InlineData(640, 360, 1.25f, "Screenshot saved: /tmp/aVeryLongFolderNameWithNoBreakInItAnywhereAtAllForTheWrapToUse/x.png")]
    [InlineData(1920, 1080, 1f, "Screenshot saved")]
    public void A_long_notice_wraps_within_the_window_at_the_text_size_it_asks(int width, int height, float textScale, string text)
    {
        var measurer = RichLabel.measurer;
        RichLabel.measurer = BundledFont.Load();
        Ui.textScale = textScale;
        try
        {
            var notice = OverlayLayout.Notice(width, height, text);
            // The shorter side sets the size, with a floor of 12 before scaling: 360 x 640 gives
            // 11.52, so 12, and at 1.5 the lines must be 18.
            float size = MathF.Max(12, MathF.Min(width, height) * 0.032f) * textScale;
            Assert.All(notice.Lines, line => Assert.Equal(size, line.Size));
            Assert.InRange(notice.Box.x, 0, width);
            Assert.InRange(notice.Box.xMax, 0, width);
            foreach (var line in notice.Lines)
            {
                // Centre.X is a line's middle, so half its measured width must fit on either side.
                float half = RichLabel.measurer.Width(line.Text, line.Size) / 2;
                Assert.True(line.Centre.X - half >= notice.Box.x && line.Centre.X + half <= notice.Box.xMax, $"'{line.Text}' leaves the box {notice.Box}");
                Assert.InRange(line.Centre.Y, notice.Box.y, notice.Box.yMax);
            }
            // Nothing lost at the breaks: the lines read as the text, only the spaces they broke at left out.
            Assert.Equal(text.Replace(" ", ""), string.Concat(notice.Lines.Select(l => l.Text)).Replace(" ", ""));
            // Capping the count at 2 lets a long text take two or more lines, while the short one
            // must stay on exactly one.
            Assert.Equal(text == "Screenshot saved" ? 1 : 2, Math.Min(notice.Lines.Count, 2));
        }
        finally
        {
            Ui.ResetTextScale();
            RichLabel.measurer = measurer;
        }
    }
}

/*
 * Checks rich text from parsing to layout, and the label component that uses both. RichText.Parse
 * turns a string into runs of text, sprites and line breaks, and RichText.Layout gives them
 * rectangles in canvas units with the help of a text measurer. RichLabel keeps its layout and
 * answers which link lies under a screen point. The tests use measurers with simple fixed widths,
 * so that the expected positions can be worked out by hand. Those that need a label build it
 * through Fixture, which owns the host and must be disposed.
 */
using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

[Collection("Scene")]
public sealed class RichTextTests
{
    // Runs written compactly: text in quotes (with @link), sprites as #N, line breaks as /.
    private static string Describe(IEnumerable<RichRun> runs) => string.Join(" ", runs.Select(r => r.kind switch
    {
        RichRunKind.Sprite => "#" + r.sprite + (r.link != null ? "@" + r.link : ""),
        RichRunKind.LineBreak => "/",
        _ => "'" + r.text + "'" + (r.link != null ? "@" + r.link : ""),
    }));

    [Theory]
    [InlineData("<sprite=0>1.5K", "#0 '1.5K'")]
    [InlineData("<sprite=0>12.34/sec", "#0 '12.34/sec'")]
    [InlineData("Read our <link=\"https://example.com/p\">privacy policy</link>.", "'Read our ' 'privacy policy'@https://example.com/p '.'")]
    [InlineData("<link=site>a<sprite=2></link>", "'a'@site #2@site")]
    [InlineData("one\ntwo\r\n\nthree", "'one' / 'two' / / 'three'")]
    [InlineData("<sprite=x> <sprite=3 <sprite=> <b>bold</b>", "'<sprite=x> <sprite=3 <sprite=> <b>bold</b>'")]
    [InlineData("</link> <link=\"\">x <link=\"open", "'</link> <link=\"\">x <link=\"open'")]
    [InlineData("a < b > c", "'a < b > c'")]
    [InlineData("", "")]
    public void Parse_splits_sprites_links_and_line_feeds_and_keeps_broken_tags_as_text(string text, string expected)
    {
        // A carriage return and line feed make one break, and a blank line gives two breaks in a
        // row. A tag with no number, an empty link target or no closing bracket stays in the text
        // as written, and so does a closing tag with nothing open. A sprite inside a link carries
        // the link as text does.
        Assert.Equal(expected, Describe(RichText.Parse(text)));
    }

    private sealed class Fixture : IDisposable
    {
        public readonly TestHost host;
        public RichLabel label = null!;
        public RectTransform rect = null!;

        // A label 600 x 200 canvas units with its lower left corner at (100, 300); 20-unit font,
        // so each character of the stand-in measurer is 11 wide and a line 24 high.
        public Fixture(string text, TextAlignment alignment = TextAlignment.Left)
        {
            // The measurer is static and is set before the label exists, since the widths and
            // heights expected below rest on it.
            RichLabel.measurer = new ApproximateTextMeasurer();
            host = new TestHost(_ =>
            {
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<Canvas>();
                var go = new GameObject("Label");
                go.transform.SetParent(canvas.transform, false);
                rect = go.AddComponent<RectTransform>();
                // With anchors and pivot at zero, the anchored position is the lower left corner
                // itself. The label covers x 100 to 700 and y 300 to 500, and its text is centred
                // on y 400.
                rect.anchorMin = rect.anchorMax = Vector2.Zero;
                rect.pivot = Vector2.Zero;
                rect.anchoredPosition = new Vector2(100, 300);
                rect.sizeDelta = new Vector2(600, 200);
                label = go.AddComponent<RichLabel>();
                label.fontSize = 20;
                label.alignment = alignment;
                label.text = text;
            });
        }

        /// <summary>
        /// LinkAt takes screen pixels while the tests reckon in canvas units, so each point is
        /// scaled first.
        /// </summary>
        public Vector2 Screen(float canvasX, float canvasY) => new Vector2(canvasX, canvasY) * Ui.scaleFactor;

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void LinkAt_finds_the_link_under_a_screen_point_and_nothing_beside_it()
    {
        using var f = new Fixture("Tap <link=\"https://example.com\">here</link> now");
        // The single line is 24 high and centred here, from 388 to 412: 10 higher still hits it,
        // 30 higher misses.
        float middle = 400;

        // "Tap " spans x 100..144, "here" 144..188.
        Assert.Equal("https://example.com", f.label.LinkAt(f.Screen(166, middle)));
        Assert.Equal("https://example.com", f.label.LinkAt(f.Screen(145, middle + 10)));
        Assert.Null(f.label.LinkAt(f.Screen(120, middle)));
        Assert.Null(f.label.LinkAt(f.Screen(200, middle)));
        Assert.Null(f.label.LinkAt(f.Screen(166, middle + 30)));
    }

    [Fact]
    public void Wrapped_link_is_found_on_the_line_it_moved_to()
    {
        // 600 wide holds 54 characters: the link's word does not fit after the filler and goes down a line.
        var filler = new string('x', 50);
        // Filler, space and "visit" come to 56 characters, two more than fit.
        using var f = new Fixture(filler + " <link=\"site\">visit</link>");
        var runs = f.label.Layout();

        var link = Assert.Single(runs, r => r.link == "site");
        Assert.Equal(1, link.line);
        // The link starts at the label's left edge, so the space before it is not carried down to
        // the new line.
        Assert.Equal(100f, link.rect.x, 1e-3f);
        Assert.Equal(5 * 11f, link.rect.width, 1e-3f);
        // Two lines of 24 centred on y 400: the second sits from 376 to 400.
        Assert.Equal(376f, link.rect.y, 1e-3f);
        Assert.Equal("site", f.label.LinkAt(f.Screen(120, 390)));
        // At y 410 the point is in the first line, 400 to 424, on the filler.
        Assert.Null(f.label.LinkAt(f.Screen(120, 410)));
        Assert.All(runs, r => Assert.True(r.rect.xMax <= 700f + 1e-3f, $"{r} overflows the label"));
    }

    [Theory]
    [InlineData(TextAlignment.Left, 100f)]
    [InlineData(TextAlignment.Center, 400f - 55f)]
    [InlineData(TextAlignment.Right, 700f - 110f)]
    public void Each_line_is_aligned_and_a_sprite_is_a_square_of_the_font_size_in_its_line(TextAlignment alignment, float firstLineX)
    {
        // Line one: a sprite (20) and "1.5K" (44) = 64 wide; line two "per second" = 110 wide.
        using var f = new Fixture("<sprite=0>1.5K\nper second", alignment);
        var runs = f.label.Layout();

        var sprite = runs.Single(r => r.kind == RichRunKind.Sprite);
        // Two lines of 24 centred on y 400 put the first at 400 to 424. The sprite is 20 high,
        // which leaves 2 below and 2 above it.
        Assert.Equal(new Rect(sprite.rect.x, 400 + 2, 20, 20), sprite.rect);
        Assert.Equal(sprite.rect.xMax, runs.Single(r => r.text == "1.5K").rect.x, 1e-3f);
        var second = runs.Single(r => r.line == 1);
        Assert.Equal("per second", second.text);
        // Despite its name, firstLineX is the left edge of the second line, which is 110 wide: 345
        // when centred between 100 and 700, 590 when aligned right.
        Assert.Equal(firstLineX, second.rect.x, 1e-3f);
    }

    // Two labels with lines two apart, the second one line lower, interleave: a name over its figure, line by line.
    [Fact]
    public void Lines_spaced_two_apart_leave_a_line_between_them_and_the_block_stays_centred()
    {
        var runs = RichText.Parse("one\ntwo\nthree");
        var measurer = new ApproximateTextMeasurer();
        float line = measurer.LineHeight(20);
        // Three lines spaced two apart need one line plus two steps of two, five in all, so the
        // block fills this box exactly.
        var box = new Rect(0, 0, 300, 5 * line);
        var spaced = RichText.Layout(runs, box, 20, TextAlignment.Left, measurer, lineSpacing: 2);

        // Each y is the bottom edge of a line, counted down from the top of the box: one, three
        // and five line heights.
        Assert.Equal([box.yMax - line, box.yMax - 3 * line, box.yMax - 5 * line], spaced.Select(r => r.rect.y).ToArray());
        Assert.Equal(5 * line, RichText.BlockHeight(3, line, 2), 1e-3f);
        Assert.Equal(3 * line, RichText.BlockHeight(3, line), 1e-3f);
        // No lines means no height; the sum for spaced lines would give minus one line here.
        Assert.Equal(0, RichText.BlockHeight(0, line, 2));
    }

    [Fact]
    public void Layout_is_kept_until_the_text_or_the_rectangle_changes()
    {
        using var f = new Fixture("<link=a>one</link>");
        var first = f.label.Layout();
        // The same object must come back, not merely an equal one: that is what shows the layout
        // was not computed again.
        Assert.Same(first, f.label.Layout());

        f.rect.anchoredPosition = new Vector2(300, 300);
        var moved = f.label.Layout();
        Assert.NotSame(first, moved);
        Assert.Equal(300f, moved[0].rect.x, 1e-3f);
        // The link now spans x 300 to 333, so a hit at 310 shows that LinkAt uses the new layout
        // too.
        Assert.Equal("a", f.label.LinkAt(f.Screen(310, 400)));

        f.label.text = "plain";
        // The same point hit a link a moment ago; new text must discard the old runs.
        Assert.Null(f.label.LinkAt(f.Screen(310, 400)));
    }

    [Theory]
    [InlineData("<sprite=0>1.5K", 20 + 4 * 11)]
    [InlineData("ab\nabcd\n", 4 * 11)]
    [InlineData("", 0)]
    public void A_label_wants_the_width_of_its_widest_line_with_a_sprite_one_font_size_wide(string text, float width)
    {
        using var f = new Fixture(text);
        // In "ab\nabcd\n" the four letters of the second line decide, at 44, and the break at the
        // end adds nothing.
        Assert.Equal(width, f.label.preferredWidth, 1e-4f);
    }

    // Letters 10 wide with 1 between any two, as the window's font spaces them: a line measured whole is wider
    // than its words and spaces measured apart.
    private sealed class SpacedMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Eight characters give 80 plus 7 gaps, 87. Measured apart, the words give 21 each and the
        /// spaces 10 each, 83, because the gaps between pieces are missing. Empty text needs its
        /// own case, or it would come out as -1.
        /// </summary>
        public float Width(string text, float fontSize) => text.Length == 0 ? 0 : 10 * text.Length + (text.Length - 1);

        public float LineHeight(float fontSize) => 12;
    }

    // "aa bb cc" is 87 wide drawn whole, 83 as its five pieces added up.
    [Theory]
    [InlineData(87f, 1)]
    [InlineData(86f, 2)]
    [InlineData(84f, 2)]
    public void A_line_breaks_where_the_text_drawn_whole_would_overflow_the_width(float width, int lines)
    {
        var box = new Rect(0, 0, width, 100);
        // Widths 84 and 86 lie between the two sums: adding up pieces would keep one line and
        // overflow, so the text must wrap. At 87 it fits exactly and stays whole.
        var runs = RichText.Layout(RichText.Parse("aa bb cc"), box, 10, TextAlignment.Left, new SpacedMeasurer());

        // Line numbers count from zero, so the last run's line plus one is the number of lines.
        Assert.Equal(lines, runs[^1].line + 1);
        Assert.All(runs, r => Assert.True(r.rect.xMax <= box.xMax + 1e-3f, $"{r} overflows the {width} wide box"));
    }
}

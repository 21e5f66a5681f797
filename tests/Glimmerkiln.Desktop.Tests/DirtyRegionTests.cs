/*
 * Checks how DirtyRegion gathers the pixels to draw again and how PictureItems.Differ fills such a
 * region from two lists of things. A region is first given the window's size by Reset, then takes
 * rectangles through Add, or from Differ, and its Rects are compared with those expected. Both
 * sides are sorted by position where whole lists are compared, so the order a region keeps its
 * rectangles in is left open. Rects turns the flat number rows of both theories into rectangles.
 */
using Glimmerkiln.Desktop.Rendering;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>The rectangles a frame draws again: merged where that costs little, kept apart where it would not.</summary>
public sealed class DirtyRegionTests
{
    private const int Width = 1000, Height = 1000;

    /// <summary>
    /// Each row holds a name, the rectangles added and those expected. What decides a merge is the
    /// extra pixels the union brings: the close pair becomes 45 x 20 = 900 pixels instead of 800,
    /// and the pair in one row 610 x 10 = 6,100 instead of 200, yet both merge. The far pair would
    /// need 910 x 910 = 828,100 instead of 800 and stays apart.
    /// </summary>
    public static TheoryData<string, int[], int[]> Additions => new()
    {
        { "one rectangle stays as it is", [10, 10, 20, 20], [10, 10, 20, 20] },
        { "two that overlap become their union", [10, 10, 20, 20, 20, 20, 20, 20], [10, 10, 30, 30] },
        { "two small ones far apart stay two", [10, 10, 20, 20, 900, 900, 20, 20], [10, 10, 20, 20, 900, 900, 20, 20] },
        { "two close together become one", [10, 10, 20, 20, 35, 10, 20, 20], [10, 10, 45, 20] },
        { "two in one row become one, as the pixels between cost little", [0, 0, 10, 10, 600, 0, 10, 10], [0, 0, 610, 10] },
        { "a union that reaches a third takes it in", [0, 0, 10, 10, 300, 0, 10, 10, 5, 0, 300, 5], [0, 0, 310, 10] },
        { "what lies outside the window is cut off", [-10, 990, 30, 30], [0, 990, 20, 10] },
        { "an empty rectangle adds nothing", [10, 10, 0, 20], [] },
    };

    [Theory]
    [MemberData(nameof(Additions))]
    public void Rectangles_merge_when_they_overlap_or_lie_close(string what, int[] addedRects, int[] expectedRects)
    {
        var added = Rects(addedRects);
        var expected = Rects(expectedRects);
        var region = new DirtyRegion();
        region.Reset(Width, Height);
        foreach (var r in added) region.Add(r);
        // No row covers enough of the window to be drawn whole, which would replace the expected
        // rectangles with a single one.
        Assert.False(region.Whole, what);
        Assert.Equal(expected.OrderBy(r => (r.X, r.Y)), region.Rects.ToArray().OrderBy(r => (r.X, r.Y)));
    }

    // Rectangles written as x, y, width, height in a row.
    internal static PixelRect[] Rects(int[] n) =>
        Enumerable.Range(0, n.Length / 4).Select(i => new PixelRect(n[4 * i], n[4 * i + 1], n[4 * i + 2], n[4 * i + 3])).ToArray();

    [Fact]
    public void More_rectangles_than_are_kept_merge_the_cheapest_pair()
    {
        var region = new DirtyRegion();
        region.Reset(Width, Height);
        // The four corners and the middle, too far apart to merge as they come: the two corners of one edge
        // (the cheapest union) become one.
        PixelRect[] apart = [new(0, 0, 50, 50), new(950, 0, 50, 50), new(0, 950, 50, 50), new(950, 950, 50, 50), new(475, 475, 50, 50)];
        // Joining two corners of one edge covers 1000 x 50 = 50,000 pixels, 45,000 more than the
        // corners alone. A corner with the middle would cover 525 x 525 = 275,625, so the edge
        // pair is the cheapest when the fifth rectangle exceeds the limit.
        foreach (var r in apart) region.Add(r);
        Assert.Equal(DirtyRegion.MaxRects, region.Count);
        var rects = region.Rects.ToArray();
        Assert.Contains(new PixelRect(475, 475, 50, 50), rects);
        // The four edges cost the same, so the test accepts any of them but only one: a rectangle
        // as wide or as high as the window.
        Assert.Single(rects, r => r.Width == Width || r.Height == Height);
        // Every pixel added is still covered.
        foreach (var r in apart) Assert.Contains(rects, c => c.Intersect(r) == r);
    }

    [Fact]
    public void Most_of_the_window_is_drawn_whole()
    {
        var region = new DirtyRegion();
        region.Reset(Width, Height);
        // Exactly half the window, 500,000 of 1,000,000 pixels, is still drawn as a rectangle; the
        // next one brings the cover to at least 800,000 and tips it over.
        region.Add(new PixelRect(0, 0, 1000, 500));
        Assert.False(region.Whole);
        region.Add(new PixelRect(0, 600, 1000, 300));
        Assert.True(region.Whole);
        Assert.Equal([new PixelRect(0, 0, Width, Height)], region.Rects.ToArray());
        // Once whole, a region stays so whatever is added, until Reset empties it.
        region.Add(new PixelRect(5, 5, 5, 5));
        Assert.True(region.Whole);
        region.Reset(Width, Height);
        Assert.True(region.IsEmpty);
    }
}

/// <summary>Two pictures' things compared: what changed, appeared or went dirties its pixels, before and now.</summary>
public sealed class PictureItemsTests
{
    /// <summary>
    /// The names select the cases of the switch in the test. A new row needs a case of the same
    /// name, or the second list stays empty and all three things count as gone.
    /// </summary>
    public static TheoryData<string, int[]> Changes => new()
    {
        { "nothing changes", [] },
        { "a thing moves", [0, 0, 10, 10, 300, 300, 10, 10] },
        { "a thing changes in place", [0, 0, 10, 10] },
        { "a thing goes", [500, 500, 10, 10] },
        { "a thing appears", [800, 0, 10, 10] },
        { "a thing goes and another takes its place in the list", [500, 500, 10, 10, 800, 0, 10, 10] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_pixels_that_differ_are_those_of_what_changed(string change, int[] dirtyRects)
    {
        var dirty = DirtyRegionTests.Rects(dirtyRects);
        var before = new PictureItems();
        Write(before, (1, 1f, new PixelRect(0, 0, 10, 10)), (2, 2f, new PixelRect(500, 500, 10, 10)), (3, 3f, new PixelRect(200, 800, 10, 10)));
        var now = new PictureItems();
        switch (change)
        {
            case "nothing changes":
                Write(now, (1, 1f, new PixelRect(0, 0, 10, 10)), (2, 2f, new PixelRect(500, 500, 10, 10)), (3, 3f, new PixelRect(200, 800, 10, 10)));
                break;
            case "a thing moves":
                // A move dirties two places: where the thing was, to uncover what lies behind it,
                // and where it is now.
                Write(now, (1, 1.5f, new PixelRect(300, 300, 10, 10)), (2, 2f, new PixelRect(500, 500, 10, 10)), (3, 3f, new PixelRect(200, 800, 10, 10)));
                break;
            case "a thing changes in place":
                // Only the value differs here, which is enough to dirty the rectangle, once.
                Write(now, (1, 9f, new PixelRect(0, 0, 10, 10)), (2, 2f, new PixelRect(500, 500, 10, 10)), (3, 3f, new PixelRect(200, 800, 10, 10)));
                break;
            case "a thing goes":
                // Thing 3 moves up one place in the list yet must stay clean, so things cannot be
                // matched by index alone.
                Write(now, (1, 1f, new PixelRect(0, 0, 10, 10)), (3, 3f, new PixelRect(200, 800, 10, 10)));
                break;
            case "a thing appears":
                Write(now, (1, 1f, new PixelRect(0, 0, 10, 10)), (2, 2f, new PixelRect(500, 500, 10, 10)), (3, 3f, new PixelRect(200, 800, 10, 10)), (4, 4f, new PixelRect(800, 0, 10, 10)));
                break;
            case "a thing goes and another takes its place in the list":
                // Thing 4 stands at the index thing 2 had, and the pixels of both must be dirty.
                Write(now, (1, 1f, new PixelRect(0, 0, 10, 10)), (4, 4f, new PixelRect(800, 0, 10, 10)), (3, 3f, new PixelRect(200, 800, 10, 10)));
                break;
        }
        var region = new DirtyRegion();
        region.Reset(1000, 1000);
        // The result must agree with the region: true only when something was dirtied.
        Assert.Equal(dirty.Length > 0, PictureItems.Differ(now, before, region));
        Assert.Equal(dirty.OrderBy(r => (r.X, r.Y)), region.Rects.ToArray().OrderBy(r => (r.X, r.Y)));
    }

    /// <summary>
    /// Replaces whatever the list held; the arguments' order becomes the list's order, which the
    /// last two kinds of change rely on.
    /// </summary>
    private static void Write(PictureItems items, params (long key, float value, PixelRect covers)[] things)
    {
        items.Clear();
        foreach (var (key, value, covers) in things) items.Add(key, value, covers);
    }
}

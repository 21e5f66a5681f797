using Glimmerkiln.Desktop.Rendering;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>What of a region is left to copy the view into once opaque widgets are taken out of it.</summary>
public sealed class UncoveredTests
{
    [Theory]
    [InlineData("0 0 200 200", "40 60 100 80", 4)] // a button inside: a frame of four pieces round it
    [InlineData("0 0 200 200", "400 0 100 100", 1)] // elsewhere: untouched
    [InlineData("0 0 200 200", "-20 -20 400 400", 0)] // the whole of it hidden
    [InlineData("0 0 200 200", "100 -20 200 80", 2)] // over a corner: what lies above it and beside it
    [InlineData("0 0 200 200", "20 20 40 40", 1)] // too small to be worth cutting round
    [InlineData("0 0 200 200; 200 0 120 200", "160 40 80 80", 6)] // across two rectangles
    public void Every_pixel_outside_the_covers_is_copied_once_and_none_under_them(string rects, string cover, int pieces)
    {
        var region = Rects(rects);
        var covers = Rects(cover);
        var left = new Uncovered().Of(region.ToArray(), covers).ToArray();

        Assert.Equal(pieces, left.Length);
        // Pixel by pixel: inside the region and outside the cover, exactly once; anywhere else, never.
        for (int x = -30; x < 440; x += 3)
        for (int y = -30; y < 440; y += 3)
        {
            int inRegion = region.Count(r => Holds(r, x, y));
            bool hidden = covers[0].Area >= Uncovered.SmallestCover && Holds(covers[0], x, y);
            int copied = left.Count(r => Holds(r, x, y));
            Assert.True(copied == (hidden ? 0 : inRegion), $"pixel {x},{y}: copied {copied} times");
        }
    }

    [Theory]
    [InlineData(null, 300, 90)]
    [InlineData("rounded", 300, 90)]
    [InlineData("rounded", 60, 200)]
    public void An_opaque_image_fills_what_it_is_said_to_fill_and_no_corner_beyond(string? sprite, float width, float height)
    {
        var filled = Sprites.Filled(sprite, 10.5f, 20.25f, width, height);

        Assert.False(filled.IsEmpty);
        Assert.True(filled.X >= 10.5f && filled.Y >= 20.25f && filled.Right <= 10.5f + width && filled.Top <= 20.25f + height, filled.ToString());
        if (sprite == "rounded")
        {
            // The corners of what is filled lie inside the rounded corners' quarter circles, as drawn.
            float radius = 0.35f * MathF.Min(width, height) / 2;
            float cx = 10.5f + radius, cy = 20.25f + radius;
            Assert.True(MathF.Sqrt((filled.X - cx) * (filled.X - cx) + (filled.Y - cy) * (filled.Y - cy)) <= radius, filled.ToString());
        }
    }

    [Theory]
    [InlineData("hand")]
    [InlineData("emblem3")]
    public void A_sprite_of_another_shape_fills_nothing_of_its_own(string sprite) =>
        Assert.True(Sprites.Filled(sprite, 0, 0, 200, 200).IsEmpty);

    private static bool Holds(PixelRect r, int x, int y) => x >= r.X && x < r.Right && y >= r.Y && y < r.Top;

    private static List<PixelRect> Rects(string text) =>
        text.Split(';').Select(part => part.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray())
            .Select(n => new PixelRect(n[0], n[1], n[2], n[3])).ToList();
}

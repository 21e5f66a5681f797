/*
 * Checks the two one-pixel-wide maps that describe the glass ball: a colour map of 32 rows and a
 * shape map of 64 rows, whose red channel is 1 where the glass is untouched and falls as it is
 * thinned. Tests start a game through Games.Start, paint or press at a height v between 0 and 1,
 * and read the rows back. The list of colours used is static on GlassBall and gives the base
 * value.
 */
using System.Numerics;
using GlassClasses;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Tests.Game;

[Collection("Scene")]
public class BallMapTests
{
    /// <summary>
    /// The 14 is what one drop adds to the base value, as the total of 28 for two drops shows.
    /// </summary>
    private static readonly ColorMaterial Ruby = new("Ruby", new Color(0.8f, 0.1f, 0.2f, 1), 14);

    private static float Red(Texture2D map, int row) => map.GetPixel(0, row).r;

    /// <summary>
    /// Aims at the middle of a row, so that rounding cannot slip into a neighbour: row 10 of 64
    /// gives 10.5 / 64. The x makes no difference on a map one pixel wide.
    /// </summary>
    private static Vector2 AtRow(int row, int rows) => new(0.7f, (row + 0.5f) / rows);

    [Fact]
    public void Reset_gives_fresh_maps_a_new_list_and_three_rows_per_drop()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var ball = w.ball;
        var earlierList = GlassBall.CurrentColors;
        earlierList.Add(Ruby);
        var earlierShape = ball.shapeMap;

        ball.ResetBall();

        Assert.NotSame(earlierList, GlassBall.CurrentColors);
        // The old list still holds its entry, so a reset replaces the list rather than emptying
        // it, and code that kept the old one does not see the change.
        Assert.Single(earlierList);
        Assert.Empty(GlassBall.CurrentColors);
        Assert.Equal(3, ball.paintRingHeight);
        Assert.NotSame(earlierShape, ball.shapeMap);
        Assert.All(ball.shapeMap.GetPixels(), p => Assert.Equal(Color.White, p));
        Assert.Equal((1, 32, FilterMode.Point), (ball.colorMap.width, ball.colorMap.height, ball.colorMap.filterMode));
        Assert.Equal((1, 64, FilterMode.Bilinear), (ball.shapeMap.width, ball.shapeMap.height, ball.shapeMap.filterMode));
        Assert.Same(ball.shapeMap, ball.patternCurrenctShapeBall.material.GetTexture("_ShapeMap"));
        Assert.Same(ball.colorMap, ball.mr.material.GetTexture("_MainTexture"));
    }

    /// <summary>
    /// The first row is v * 32 rounded down: 0.95 gives 30.4, so rows 30 and 31 are painted and the
    /// third is cut off. A v of 1 would give row 32 and is held to 31.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 3)]
    [InlineData(0.5f, 16, 3)]
    [InlineData(0.95f, 30, 2)]
    [InlineData(0.99f, 31, 1)]
    [InlineData(1f, 31, 1)]
    public void A_drop_paints_three_rows_from_its_row_cut_to_the_rows_that_exist(float v, int firstRow, int rowsPainted)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var ball = w.ball;

        ball.PaintMap(new Vector2(0.3f, v), Ruby);

        var painted = Enumerable.Range(0, 32).Where(r => ball.colorMap.GetPixel(0, r).a > 0 || ball.colorMap.GetPixel(0, r).r > 0).ToArray();
        Assert.Equal(Enumerable.Range(firstRow, rowsPainted), painted);
        // Both sides are reduced to eight bits per channel, so that rounding in the texture does
        // not matter.
        Assert.Equal((Color32)Ruby.color, (Color32)ball.colorMap.GetPixel(0, firstRow));
        Assert.Same(Ruby, Assert.Single(GlassBall.CurrentColors));
    }

    [Fact]
    public void Each_drop_counts_toward_the_base_value_even_when_painted_over()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        Assert.Equal(0, GlassBall.GetCurrentBaseValue());
        w.ball.PaintMap(new Vector2(0, 0.5f), Ruby);
        w.ball.PaintMap(new Vector2(0, 0.5f), Ruby);
        Assert.Equal(2, GlassBall.CurrentColors.Count);
        Assert.Equal(28, GlassBall.GetCurrentBaseValue());
    }

    /// <summary>
    /// The refused rows reach from either end up to 2 and 61. Rows 3 and 60, tested below, are the
    /// outermost that can be pressed.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(61)]
    [InlineData(0)]
    [InlineData(63)]
    public void Pressing_refuses_rings_near_either_end(int row)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        Assert.False(w.ball.PaintShapeMap(AtRow(row, 64), 0.4f, false));
        Assert.All(w.ball.shapeMap.GetPixels(), p => Assert.Equal(1f, p.r));
    }

    [Theory]
    [InlineData(3, new[] { 2, 3, 4 })]
    [InlineData(60, new[] { 59, 60, 61 })]
    public void Pressing_thins_the_ring_and_its_two_neighbours(int row, int[] thinned)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        Assert.True(w.ball.PaintShapeMap(AtRow(row, 64), 0.4f, false));
        var changed = Enumerable.Range(0, 64).Where(r => Red(w.ball.shapeMap, r) < 1).ToArray();
        Assert.Equal(thinned, changed);
    }

    [Fact]
    public void Thinning_has_a_floor_is_stored_in_eight_bits_and_never_thickens()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var ball = w.ball;

        // The target of 0.05 lies below the floor, so the ring stops at 32 / 255, about 0.125, and
        // the press still counts as a change.
        Assert.True(ball.PaintShapeMap(AtRow(10, 64), 0.05f, false));
        Assert.Equal(32 / 255f, Red(ball.shapeMap, 10), 5);

        Assert.True(ball.PaintShapeMap(AtRow(30, 64), 0.9f, false));
        Assert.Equal(230 / 255f, Red(ball.shapeMap, 30), 5);
        // 0.9 * 255 is 229.5 and is stored as 230, slightly above 0.9. Pressing to the same target
        // again must still report no change, although the stored value is a little larger than the
        // target.
        Assert.False(ball.PaintShapeMap(AtRow(30, 64), 0.9f, false));

        ball.PaintShapeMap(AtRow(45, 64), 0.4f, false);
        // The ring is already at 0.4, stored as 102, so a target of 0.7 would thicken it and is
        // refused.
        Assert.False(ball.PaintShapeMap(AtRow(45, 64), 0.7f, false));
        Assert.Equal(102 / 255f, Red(ball.shapeMap, 45), 5);

        Assert.True(ball.PaintShapeMap(AtRow(20, 64), 0.5f, true));
        // With the last argument true only the ring itself is thinned, so its neighbours 19 and 21
        // stay at 1.
        Assert.Equal(new[] { 20 }, Enumerable.Range(15, 10).Where(r => Red(ball.shapeMap, r) < 1));
    }

    [Fact]
    public void The_timed_press_thins_a_little_each_frame_down_to_the_floor()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var ball = w.ball;
        for (int i = 0; i < 300; i++)
        {
            host.Step(0.02f);
            // This overload takes no target and accepts row 0, which the other one refuses. The
            // 300 frames of 0.02 seconds give it 6 seconds to reach the floor. Row 0 has a
            // neighbour on one side only, so rows 0 and 1 change and row 2 does not.
            ball.PaintShapeMap(AtRow(0, 64));
        }
        Assert.Equal(32 / 255f, Red(ball.shapeMap, 0), 5);
        Assert.Equal(32 / 255f, Red(ball.shapeMap, 1), 5);
        Assert.Equal(1f, Red(ball.shapeMap, 2));
    }

    [Fact]
    public void Reading_the_shape_map_at_the_very_top_reads_the_last_ring()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        w.ball.PaintShapeMap(AtRow(60, 64), 0.3f, false);
        // A v of 1 would point at row 64, one past the end, and is held to row 63, which the press
        // at row 60 left at 1.
        Assert.Equal(1f, w.ball.ReadShapeMap(new Vector2(0, 1f)).r);
        Assert.Equal(w.ball.shapeMap.GetPixel(0, 60).r, w.ball.ReadShapeMap(AtRow(60, 64)).r);
    }

    /// <summary>
    /// The results fit scale * (1 - amount) across and scale * (1 + amount) along, with the amount
    /// held between 0 and 1. For 0.6 and 0.5 that is 0.2 and 0.8, while -1 counts as 0 and 3 counts
    /// as 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.6f, 0.5f, 0.2f, 0.8f)]
    [InlineData(3f, 1f, 0f, 2f)]
    public void ZStretch_squashes_across_and_stretches_along_the_axis(float amount, float scale, float across, float along)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        w.ball.ZStretch(amount, scale);
        var s = w.ball.transform.localScale;
        Assert.Equal(across, s.X, 5);
        Assert.Equal(across, s.Y, 5);
        Assert.Equal(along, s.Z, 5);
    }
}

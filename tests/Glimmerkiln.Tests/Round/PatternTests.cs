/*
 * Checks the target patterns that GlassBall makes and the distance it measures between two shape
 * maps. Generated patterns go through AssertIsAPattern, both straight from the generator and from
 * a round played up to shaping. The distance tests use Map instead, which builds a full map with
 * chosen rows changed, so the expected result can be worked out by hand.
 */
using Glimmerkiln.Engine;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Round;

// The random source is shared class-level state, so these run with the scene tests.
[Collection("Scene")]
public class PatternTests
{
    private const int Rows = 64;

    // A shape map with every ring full, but for the rows given.
    private static Texture2D Map(params (int row, Color32 value)[] rows)
    {
        var map = new Texture2D(1, Rows);
        for (int y = 0; y < Rows; y++) map.SetPixel(0, y, Color.White);
        foreach (var (row, value) in rows) map.SetPixel(0, row, value);
        return map;
    }

    private static void AssertIsAPattern(Texture2D pattern)
    {
        // Row 0 and row 63 are the ball's ends; with their neighbours 1 and 62 they must stay
        // full, while rows 2 to 61 may be thinned down to the floor.
        Assert.Equal((1, Rows), (pattern.width, pattern.height));
        Assert.Equal(FilterMode.Bilinear, pattern.filterMode);
        foreach (int row in new[] { 0, 1, Rows - 2, Rows - 1 })
            Assert.Equal(Color.White, pattern.GetPixel(0, row));
        for (int row = 2; row < Rows - 2; row++)
            Assert.InRange(pattern.GetPixel(0, row).r, GlassBall.minThickness, 1f);
        // Without this a map that is full throughout would pass the range check above.
        Assert.Contains(pattern.GetPixels(), p => p.r < 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(1234)]
    public void Every_pattern_keeps_its_end_rows_full_lies_between_the_floor_and_full_and_matches_itself(int seed)
    {
        // Seeding makes a failing case repeatable. The two patterns drawn one after the other must
        // still differ.
        GameRandom.Seed(seed);
        var first = GlassBall.GetPatternToMatch(Rows);
        var second = GlassBall.GetPatternToMatch(Rows);

        AssertIsAPattern(first);
        AssertIsAPattern(second);
        Assert.NotEqual(first.GetPixels(), second.GetPixels());
        Assert.Equal(0f, GlassBall.CheckPatternMatch(first, first));
        Assert.Equal(0f, GlassBall.CheckPatternMatch(first, first.Copy()));
    }

    [Fact]
    public void The_rounds_target_is_a_pattern_shown_on_the_guide_ball_and_in_the_pattern_view()
    {
        var (host, w, _) = RoundPlay.StartAt(Phase.Shape);
        using var __ = host;
        var pattern = w.ball.patternToMatch!;

        AssertIsAPattern(pattern);
        Assert.Same(pattern, w.stage.guideBall.GetComponent<MeshRenderer>()!.material.GetTexture("_ShapeMap"));
        Assert.Same(pattern, w.ball.patternBall.material.GetTexture("_ShapeMap"));
        Assert.True(w.ball.patternCam.activeSelf);
        Assert.True(w.hud.patternCamDisplay.activeSelf);
        // The untouched ball is the pattern's weighted distance from full.
        Assert.Equal(GlassBall.CheckPatternMatch(Map(), pattern), w.ball.CheckPatternMatch());
        Assert.True(w.ball.CheckPatternMatch() > 0);
    }

    // The nearest 8-bit values half a unit apart: 255 and 128.
    private const float Half = 127 / 255f;

    /// <summary>
    /// The weight is highest at the two middle rows, 31 and 32, and falls to 0.125 at both ends.
    /// </summary>
    [Theory]
    [InlineData(32, 0.9998740f)]
    [InlineData(31, 0.9998740f)]
    [InlineData(16, 0.8705593f)]
    [InlineData(1, 0.2499685f)]
    [InlineData(0, 0.125f)]
    [InlineData(63, 0.125f)]
    public void A_difference_in_one_row_counts_by_that_rings_weight_over_the_row_count(int row, float weight)
    {
        // Red 128 against 255 differs by 127/255, about 0.498. In row 32 that gives 0.498 *
        // 0.999874 / 64, about 0.00778; in row 0 only about 0.00097. Swapping the maps must not
        // change the result.
        var pressed = Map((row, new Color32(128, 255, 255, 255)));
        Assert.Equal(Half * weight / Rows, GlassBall.CheckPatternMatch(pressed, Map()), 1e-7f);
        Assert.Equal(Half * weight / Rows, GlassBall.CheckPatternMatch(Map(), pressed), 1e-7f);
    }

    [Fact]
    public void Only_the_red_channel_counts()
    {
        var tinted = Map((32, new Color32(255, 0, 0, 0)), (10, new Color32(255, 12, 200, 30)));
        Assert.Equal(0f, GlassBall.CheckPatternMatch(tinted, Map()));
    }
}

using Glimmerkiln.Desktop.Rendering;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>A camera image is drawn at the size the HUD shows it, never smaller, in steps that a sliding panel does not jitter.</summary>
public sealed class CameraImageSizeTests
{
    [Theory]
    // The pattern view in a portrait 1080 x 1920 window (380 pixels), at 540 x 960 (190), in a landscape
    // 1920 x 1080 one (285), and in a bigger window than the game's own image (760).
    [InlineData(380f, 380f, 384, 384)]
    [InlineData(190f, 190f, 192, 192)]
    [InlineData(285f, 285f, 288, 288)]
    [InlineData(760f, 760f, 768, 768)]
    // A side exactly on a step keeps it; a fraction over takes the next.
    [InlineData(384f, 383.2f, 384, 384)]
    [InlineData(384.01f, 256f, 416, 256)]
    // A sliver is still a picture; a huge one is capped.
    [InlineData(0.5f, 3f, 32, 32)]
    [InlineData(100000f, 9000f, 4096, 4096)]
    public void The_target_covers_the_shown_size_rounded_up_to_a_step(float shownWidth, float shownHeight, int width, int height)
    {
        var (w, h) = GpuCache.TargetSize(512, 512, shownWidth, shownHeight);
        Assert.Equal((width, height), (w, h));
        Assert.True(w >= Math.Min(shownWidth, GpuCache.MaxTarget) && h >= Math.Min(shownHeight, GpuCache.MaxTarget), "the picture would be stretched up");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 380f)]
    [InlineData(380f, 0f)]
    [InlineData(float.NaN, 380f)]
    public void Before_it_is_shown_or_when_shown_at_no_size_the_game_s_own_size_is_used(float shownWidth, float shownHeight)
    {
        Assert.Equal((512, 256), GpuCache.TargetSize(512, 256, shownWidth, shownHeight));
        Assert.Equal((1, 1), GpuCache.TargetSize(0, -3, shownWidth, shownHeight));
    }

    [Fact]
    public void A_size_that_moves_by_a_pixel_within_a_step_keeps_its_target()
    {
        var sizes = Enumerable.Range(0, 31).Select(i => GpuCache.TargetSize(512, 512, 353f + i, 353f + i)).Distinct().ToList();
        Assert.Equal([(384, 384)], sizes);
    }
}

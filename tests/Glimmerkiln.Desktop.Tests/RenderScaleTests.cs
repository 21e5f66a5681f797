/*
 * Feeds a fresh RenderScale made-up frame times and pixel counts through Run, then reads Value,
 * the share it settled on. Nothing is drawn and no clock is read, so the outcome depends only on
 * the numbers given. The cases cover long slowness, a sudden load, a lone spike and a calm after
 * slowness.
 */
using Glimmerkiln.Desktop.Rendering;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>The share of the window the 3D view is drawn at, as frames turn slow and calm again.</summary>
public sealed class RenderScaleTests
{
    private const float Frame = 1f / 60;
    private const int Small = 540 * 960;
    private const int Big = 1080 * 1920;
    private const int Huge = 3840 * 2160;

    [Theory]
    [InlineData(Small, 0.75f)]
    [InlineData(1280 * 800, 0.75f)]
    [InlineData(Big, 0.75f)]
    [InlineData(2560 * 1440, 0.35f)]
    [InlineData(Huge, 0.35f)]
    public void Frames_that_stay_slow_take_the_view_down_to_three_quarters_up_to_full_hd_and_further_only_beyond(int pixels, float lowest)
    {
        var scale = new RenderScale();
        Run(scale, 600, 0.05f, pixels);
        Assert.Equal(lowest, scale.Value);
    }

    [Fact]
    public void A_sudden_heavy_view_is_answered_within_a_few_frames_and_by_as_many_steps_as_it_needs()
    {
        var scale = new RenderScale();
        Run(scale, 3, 0.04f, Huge);
        // Three times over the budget: the pixels must shrink by about three, not one step of the seven.
        Assert.True(scale.Value <= 0.6f, $"after three frames of 40 ms the share is {scale.Value}");
    }

    [Fact]
    public void One_slow_frame_alone_moves_nothing()
    {
        var scale = new RenderScale();
        Run(scale, 1, 0.08f, Big);
        Run(scale, 100, 0.005f, Big);
        Assert.Equal(1f, scale.Value);
    }

    /// <summary>
    /// Both calm loads fit inside a sixtieth of a second, so Run reports the same frame length for
    /// each and only the work differs. 5 ms must earn a step up, 12 ms must not.
    /// </summary>
    [Theory]
    [InlineData(0.005f, true)]
    [InlineData(0.012f, false)]
    public void After_a_calm_it_steps_up_only_when_the_slowest_frame_would_still_fit(float calmWork, bool stepsUp)
    {
        var scale = new RenderScale();
        Run(scale, 3, 0.05f, Big);
        float low = scale.Value;
        Run(scale, 600, calmWork, Big);
        Assert.Equal(stepsUp, scale.Value > low);
    }

    /// <summary>
    /// A frame lasts at least a sixtieth of a second however little it works: 0.005 s of work is
    /// reported with a length of about 0.0167 s, 0.05 s with 0.05 s.
    /// </summary>
    private static void Run(RenderScale scale, int frames, float work, int pixels)
    {
        for (int i = 0; i < frames; i++) scale.Observe(work, MathF.Max(work, Frame), pixels);
    }
}

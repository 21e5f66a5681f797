/*
 * Checks how the ball inflates while the pointer is held, how air left in the rod goes on
 * inflating it after release, and when the blow phase ends. One theory covers a normal blow, one
 * held to the limit and one too short to count. It steps the game frame by frame through the hold
 * and the drain, then follows either the stalled blow or the move to the shape phase.
 */
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Round;

[Collection("Scene")]
public class BlowTests
{
    // Adds up exactly: two seconds of blowing are 128 frames and give a progress of exactly 1.
    private const float Frame = 1 / 64f;

    /// <summary>
    /// Progress grows by 0.5 a second up to 1.5, so 3.5 seconds give 1.5 and not 1.75. Excess air
    /// stops at 0.68. A release at progress 1 adds 0.68² / 2 = 0.2312; the short blow gets from
    /// 0.25 to only 0.375, under the 0.5 needed to end.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 1.0f, 0.68f, 1.2312f, true)]
    [InlineData(3.5f, 1.5f, 0.68f, 1.5f, true)]
    [InlineData(0.5f, 0.25f, 0.5f, 0.375f, false)]
    public void Air_left_in_the_rod_keeps_inflating_after_release_and_the_blow_ends_once_it_is_gone(
        float holdSeconds, float afterHold, float excessAfterHold, float afterDrain, bool ends)
    {
        var (host, w, _) = RoundPlay.StartAt(Phase.Blow);
        using var __ = host;
        var stage = w.stage;

        host.Hold();
        for (int i = 0; i < (int)(holdSeconds / Frame); i++)
        {
            host.Step(Frame);
            // Holding never ends the blow, not even after progress has reached its limit.
            Assert.Equal(Phase.Blow, stage.currentPhase);
        }
        Assert.Equal(afterHold, stage.blowProgress, 4);
        Assert.Equal(excessAfterHold, stage.excessAir, 4);

        host.Release();
        float drained = 0;
        // The limit of 3 seconds stops the loop in the short case, where the phase stays at Blow.
        while (stage.currentPhase == Phase.Blow && drained < 3)
        {
            float airBefore = stage.excessAir;
            host.Step(Frame);
            drained += Frame;
            // The blow ends only in a frame that started with the rod empty.
            if (stage.currentPhase != Phase.Blow) Assert.Equal(0f, airBefore);
            else if (airBefore == 0 && stage.blowProgress >= 0.5f) Assert.Fail("the rod was empty and the ball half inflated, yet the blow went on");
        }
        // The drain adds about e² / 2 for the excess air e left at release.
        Assert.Equal(afterDrain, stage.blowProgress, 1e-2);
        Assert.Equal(0f, stage.excessAir);

        if (!ends)
        {
            Assert.Equal(Phase.Blow, stage.currentPhase);
            var size = w.ball.transform.localScale;
            float progress = stage.blowProgress;
            // Two more seconds without a press must change neither progress nor size, so the
            // player can still blow again.
            host.Step(128, Frame);
            Assert.Equal(Phase.Blow, stage.currentPhase);
            Assert.Equal((progress, size), (stage.blowProgress, w.ball.transform.localScale));
            return;
        }

        Assert.Equal(Phase.Transition, stage.currentPhase);
        Assert.False(stage.dottedLine.activeSelf);
        host.StepUntil(() => stage.currentPhase == Phase.Shape, 1, "the shape phase", Frame);
        // The size is half of one plus the progress: 1.2312 gives about 1.116, and the limit of
        // 1.5 gives 1.25.
        Assert.Equal(0.5f + 0.5f * stage.blowProgress, stage.lastBlow, 1e-5);
        Assert.Equal(stage.lastBlow, w.ball.transform.localScale.X);
    }
}

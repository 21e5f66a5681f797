/*
 * Follows the first two stations of a round, from the first load of sand to the eighth drop of
 * colour. The shovel test holds the button from a fresh start and steps frame by frame; the colour
 * test lets the autoplayer catch drops and interrupts it at seven. Both look at the exact frame in
 * which the phase changes, and at where the camera is then heading.
 */
using System.Numerics;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Round;

[Collection("Scene")]
public class ShovelAndColorTests
{
    private const float Frame = RoundPlay.Frame;

    [Fact]
    public void The_fourth_dump_ends_the_shovelling_on_the_spot_and_no_later_stroke_brings_it_back()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var anim = w.shovel.shovelAndSandAnim;
        host.Hold();

        var dumps = new List<float>();
        while (dumps.Count < 4)
        {
            // A dump is recorded when a frame changes the sand progress. The ball is hidden until
            // the first dump, so its visibility must agree with the progress before the step.
            float before = w.stage.sandProgress;
            Assert.Equal(Phase.Shovel, w.stage.currentPhase);
            Assert.Equal(before > 0, w.ball.gameObject.activeSelf);
            host.Step(Frame);
            if (w.stage.sandProgress != before) dumps.Add(w.stage.sandProgress);
            // Stops the loop from running on if the dumps never come.
            Assert.True(host.Scene.GameTime < 10, "four dumps within ten seconds of shovelling");
        }

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], dumps);
        // In the frame of the fourth dump: the shovel stops and the camera is already bound for the colour station.
        Assert.Equal(Phase.ShovelToColor, w.stage.currentPhase);
        Assert.False(anim.GetBool(ToolsBuilder.ShovelParameter));
        Assert.True(CamTransitionController.transitioning);
        Assert.Same(w.rig.colorPos, w.rig.currentTransition[^1]);
        Assert.Equal(0.5f, w.rig.curTransitionTime);
        Assert.False(w.stage.glassBallCollider.enabled);

        // Still holding: the stroke under way finishes, none follows, and the colour phase keeps its place.
        host.Step(180, Frame);
        Assert.Equal(Phase.Color, w.stage.currentPhase);
        Assert.Equal(1f, w.stage.sandProgress);
        Assert.Equal(0, anim.currentClip);
    }

    [Fact]
    public void The_colour_phase_waits_at_seven_drops_and_ends_in_the_frame_the_eighth_lands()
    {
        var (host, w, player) = RoundPlay.StartAt(Phase.Color);
        using var _ = host;

        // Runs after each autoplayed frame, so leaving the phase with fewer than eight drops fails
        // in that very frame.
        void CheckFrame()
        {
            int count = GlassBall.CurrentColors.Count;
            if (count < 8) Assert.Equal(Phase.Color, w.stage.currentPhase);
        }
        RoundPlay.Autoplay(host, player, () => GlassBall.CurrentColors.Count >= 7, 60, "seven drops", Frame, CheckFrame);
        Assert.Equal(7, GlassBall.CurrentColors.Count);

        // The rod parked at the far end of its line, where no drop falls.
        host.MovePointer(new Vector2(TestHost.ScreenWidth * 1.5f, TestHost.ScreenHeight / 2f));
        // Four seconds without a drop show that the phase waits for the count and does not end by
        // time.
        host.Step(240, Frame);
        Assert.Equal(7, GlassBall.CurrentColors.Count);
        Assert.Equal(Phase.Color, w.stage.currentPhase);

        RoundPlay.Autoplay(host, player, () => w.stage.currentPhase != Phase.Color, 60, "the end of the colour phase", Frame, CheckFrame);
        Assert.Equal(8, GlassBall.CurrentColors.Count);
        Assert.Equal(Phase.ColorToBlow, w.stage.currentPhase);
        Assert.Same(w.rig.blowPos, w.rig.currentTransition[^1]);
        Assert.False(GlassBlowingRod.On);
        Assert.False(w.stage.glassBallCollider.enabled);
        // The stage records the rod's pose in the frame the phase ends, so it must equal where the
        // rod is now.
        Assert.Equal(Quaternion.Identity, w.stage.rodRotOnColorEnd);
        Assert.Equal(w.rod.transform.position, w.stage.rodPosOnColorEnd);
    }
}

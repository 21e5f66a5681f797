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
            float before = w.stage.sandProgress;
            Assert.Equal(Phase.Shovel, w.stage.currentPhase);
            Assert.Equal(before > 0, w.ball.gameObject.activeSelf);
            host.Step(Frame);
            if (w.stage.sandProgress != before) dumps.Add(w.stage.sandProgress);
            Assert.True(host.Scene.gameTime < 10, "four dumps within ten seconds of shovelling");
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
        Assert.Equal(0, anim.currentClipIndex);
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

    // A player sweeps the pointer across a share of the window, whatever its shape: the eight drops are caught
    // about as soon in a landscape window as in a portrait one (the view there narrows to a portrait window's width).
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_same_sweep_catches_the_drops_as_soon_in_a_landscape_window_as_in_a_portrait_one(int width, int height)
    {
        float portrait = SecondsToCatchEight(540, 960), landscape = SecondsToCatchEight(width, height);
        Assert.True(landscape <= 1.25f * portrait, $"{width} x {height}: {landscape:0.#} s against {portrait:0.#} s in 540 x 960");
    }

    // Game seconds, over a few seeds and two sweeps (across three tenths and three fifths of the window's width, a sweep each
    // way every two seconds), from the colour station's start to its last drop.
    private static float SecondsToCatchEight(int width, int height)
    {
        float total = 0;
        foreach (float share in new[] { 0.15f, 0.3f })
        {
            foreach (int seed in new[] { 1, 2, 3 })
            {
                var (host, w, _) = RoundPlay.StartAt(Phase.Color, seed);
                using var _h = host;
                Glimmerkiln.Engine.Screen.width = width;
                Glimmerkiln.Engine.Screen.height = height;
                host.Hold();
                float t = 0;
                while (w.stage.currentPhase == Phase.Color)
                {
                    Assert.True(t < 180, $"{width} x {height}: eight drops not caught in {t:0} s");
                    host.MovePointer(new Vector2(width / 2f + share * width * MathF.Sin(MathF.Tau * t / 2f), height / 2f));
                    host.Step(RoundPlay.Frame);
                    t += RoundPlay.Frame;
                }
                total += t;
            }
        }
        return total;
    }
}

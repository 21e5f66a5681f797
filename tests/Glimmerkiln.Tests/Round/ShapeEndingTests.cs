/*
 * Checks the ways the shape phase gives over to ShapeToCure: no input, a good enough match, the
 * time limit and the force-next button. None of them applies until stage.shapeStarted is set, so
 * most tests begin with Shaping, which autoplays to the phase and drags the tongs until that flag
 * turns true. The stage measures the match in ticks rather than in each frame, which is why the
 * tests compare values across ticks and allow for a tick's delay.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Round;

[Collection("Scene")]
public class ShapeEndingTests
{
    private const float Frame = RoundPlay.Frame;

    // The tongs start beside the ball with their tip inside its radius: dragging right presses the rings they cross.
    private static void DragAlong(TestHost host, Func<bool> until, float seconds, string what)
    {
        host.MovePointer(new Vector2(100, TestHost.ScreenHeight / 2f));
        host.Hold();
        // The condition doubles as the drag, moving the pointer two pixels right each time it is
        // polled. The hold is not let go here, so callers that need it up must release it.
        host.StepUntil(() =>
        {
            host.MovePointer(host.Pointer + new Vector2(2, 0));
            return until();
        }, seconds, what);
    }

    // Shapes until the match has changed between two ticks, then holds the pointer still.
    private static (TestHost host, WorkshopScene w) Shaping()
    {
        // The caller takes over the host, with its pointer still held, and must dispose of it.
        var (host, w, _) = RoundPlay.StartAt(Phase.Shape);
        DragAlong(host, () => w.stage.shapeStarted, 10, "shaping to start");
        return (host, w);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_ends_the_shaping_before_the_match_has_changed_between_two_ticks(bool pressBeforeTheFirstTick)
    {
        var (host, w, _) = RoundPlay.StartAt(Phase.Shape);
        using var _ = host;
        var stage = w.stage;
        float match = 1 - w.ball.CheckPatternMatch();

        if (pressBeforeTheFirstTick)
        {
            float start = host.Scene.gameTime;
            DragAlong(host, () => host.Scene.gameTime - start >= 1.3f, 2, "a short press");
            host.Release();
            // Shape time advances only at ticks, so 0 here proves that the press changed the match
            // before any tick had measured it.
            Assert.Equal(0f, stage.shapeTime);
            Assert.NotEqual(match, 1 - w.ball.CheckPatternMatch());
            // Let the ball turn once under the resting tongs before the first tick measures it.
            host.Step(30, Frame);
            match = 1 - w.ball.CheckPatternMatch();
        }

        // 130 seconds of frames, enough to pass the two-minute limit with shaping not yet started.
        for (int i = 0; i < 130 * 60; i++)
        {
            host.Step(Frame);
            Assert.Equal(Phase.Shape, stage.currentPhase);
        }
        Assert.False(stage.shapeStarted);
        Assert.True(stage.shapeTime >= GameStageHandler.maxShapeTime);
        Assert.Equal(0f, stage.shapeTimeSinceStarted);
        Assert.Equal(match, stage.lastPercentShaped);
        Assert.False(w.hud.shapeForceNextButton.gameObject.activeSelf);
    }

    [Fact]
    public void Six_seconds_without_holding_end_the_shaping_and_any_press_starts_the_count_again()
    {
        var (host, w) = Shaping();
        using var _ = host;
        var stage = w.stage;

        // Five seconds pass, then one held frame. Had that press not reset the count, the phase
        // would end about one second later instead of after the full timeout.
        host.Release();
        host.Step(300, Frame);
        Assert.Equal(Phase.Shape, stage.currentPhase);
        host.Hold();
        host.Step(Frame);
        host.Release();

        float waited = host.StepUntil(() => stage.currentPhase != Phase.Shape, 8, "the input timeout");
        Assert.InRange(waited, GameStageHandler.shapeNoInputTimeout - 1e-3f, GameStageHandler.shapeNoInputTimeout + 2 * Frame);

        // The ball leaves the rod and the tongs, and the guide ball goes out of sight.
        Assert.Equal(Phase.ShapeToCure, stage.currentPhase);
        Assert.False(GlassBall.ShapingOn);
        Assert.Equal(new Vector3(0, -10, 0), w.ball.tongs.transform.position);
        Assert.Null(w.ball.transform.parent);
        Assert.Equal(stage.glassBallShapeEndPos, w.ball.transform.position);
        Assert.False(stage.guideBall.activeSelf);
        Assert.Equal(new Vector3(0, -10, 0), stage.guideBall.transform.position);
        Assert.Same(w.rig.curePos, w.rig.currentTransition[^1]);
        Assert.Equal(0.5f, w.rig.curTransitionTime);
    }

    /// <summary>
    /// With the mismatch averaged over 64 rings, moving two of them by 84 costs 2 × 84/255 / 64,
    /// about 0.0103, and leaves the match just under 0.99; 80 costs about 0.0098 and leaves it just
    /// over.
    /// </summary>
    [Theory]
    [InlineData(84, false)]
    [InlineData(80, true)]
    public void A_match_of_at_least_0_99_ends_the_shaping_at_the_next_tick(byte offset, bool ends)
    {
        var (host, w) = Shaping();
        using var _ = host;
        var stage = w.stage;
        // The tongs finish pressing the rings they rest on, so the match computed below is still
        // the one the next tick reads.
        host.Step(60, Frame);

        // A target just off the ball's own shape in the two middle rings stands in for a player who shapes
        // that well.
        var target = w.ball.shapeMap.Copy();
        foreach (int row in new[] { 31, 32 })
        {
            byte r = ((Color32)target.GetPixel(0, row)).r;
            // Shifting towards the far half of the range keeps the byte from wrapping: 200 becomes
            // 116 and 100 becomes 184 with an offset of 84.
            byte off = (byte)(r >= 128 ? r - offset : r + offset);
            target.SetPixel(0, row, new Color32(off, off, off, 255));
        }
        w.ball.patternToMatch = target;
        float match = 1 - w.ball.CheckPatternMatch();
        Assert.Equal(ends, match >= GameStageHandler.completeShapePercent);
        Assert.InRange(match, 0.989f, 0.991f);

        bool ended = false;
        // The pointer is still held, so the no-input timeout cannot be what ends the phase within
        // these six seconds.
        for (int i = 0; i < 6 * 60 && !ended; i++)
        {
            host.Step(Frame);
            ended = stage.currentPhase != Phase.Shape;
        }
        Assert.Equal(ends, ended);
        if (ends)
        {
            Assert.Equal(Phase.ShapeToCure, stage.currentPhase);
            Assert.Equal(match, stage.lastPercentShaped);
            Assert.Equal(0f, stage.timeSinceLastShapeTick);
        }
    }

    [Fact]
    public void Two_minutes_of_shape_time_end_the_shaping_at_the_first_tick_past_them()
    {
        var (host, w) = Shaping();
        using var _ = host;
        var stage = w.stage;

        float last = 0;
        host.StepUntil(() =>
        {
            // Keeps the last shape time seen inside the phase; being below the limit, it shows
            // that no earlier tick had already passed it.
            if (stage.currentPhase == Phase.Shape) last = stage.shapeTime;
            return stage.currentPhase != Phase.Shape;
        }, 130, "the end of the shaping");

        Assert.Equal(Phase.ShapeToCure, stage.currentPhase);
        Assert.True(last < GameStageHandler.maxShapeTime);
        Assert.InRange(stage.shapeTime, GameStageHandler.maxShapeTime, GameStageHandler.maxShapeTime + 2.1f);
        Assert.True(stage.lastPercentShaped < GameStageHandler.completeShapePercent);
    }

    [Fact]
    public void The_force_next_button_shows_after_ten_seconds_of_started_shaping_and_ends_it()
    {
        var (host, w) = Shaping();
        using var _ = host;
        var stage = w.stage;
        var button = w.hud.shapeForceNextButton.gameObject;

        float since = 0;
        host.StepUntil(() =>
        {
            // The button is checked before the time is read, so since lags by one poll: once a
            // reading reaches ten, the very next poll must find the button shown.
            if (button.activeSelf) return true;
            Assert.True(since < 10, $"no button after {since} s of started shaping");
            since = stage.shapeTimeSinceStarted;
            return false;
        }, 15, "the force-next button");
        Assert.True(since >= 10);
        Assert.True(stage.shapeButtonShown);

        // Three more seconds show that the button stays up and does not end the phase by itself.
        host.Step(180, Frame);
        Assert.True(button.activeSelf);
        Assert.Equal(Phase.Shape, stage.currentPhase);

        // The drag's hold is let go for a frame first, so that the click is a press of its own.
        host.Release();
        host.Step(Frame);
        host.Click(w.hud.shapeForceNextButton);
        Assert.Equal(Phase.ShapeToCure, stage.currentPhase);
        Assert.False(button.activeSelf);
    }
}

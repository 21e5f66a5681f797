/*
 * Plays a round up to the cure or the show-off through RoundPlay.StartAt, then takes over the
 * pointer and checks the state that follows. One test keeps the torch on the ball until the camera
 * leaves for the show-off. The other follows the finished piece from its display, through the Next
 * click, to its shelf slot, the new level and the save file.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Round;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because Master and
/// Blowtorch are read through static members.
/// </summary>
[Collection("Scene")]
public class CureAndStoreTests
{
    private const float Frame = RoundPlay.Frame;

    [Fact]
    public void A_torch_held_still_on_the_ball_cures_it_in_3_125_seconds_and_the_glow_ends_at_zero()
    {
        var (host, w, _) = RoundPlay.StartAt(Phase.Cure);
        using var __ = host;
        var stage = w.stage;
        var material = stage.glassBallMeshRenderer.material;

        // The torch hangs below the pointer: aim a little above the ball and the flame meets it.
        host.MovePointer(RoundPlay.ScreenOf(w, w.ball.transform.position + new Vector3(0, 0.42f, 0)));
        host.Hold();
        host.Step(Frame);
        Assert.True(stage.cureProgress > 0, "the flame reaches the ball");

        // The step that proved contact already cured for one frame, so it is added to the time.
        // Heat is compared only while the phase is still Cure; the end values are checked exactly
        // below.
        float took = Frame + host.StepUntil(() =>
        {
            if (stage.currentPhase == Phase.Cure) Assert.Equal(1 - stage.cureProgress, material.GetFloat("_Heat"), 1e-6f);
            return stage.currentPhase != Phase.Cure;
        }, 4, "the cure");

        // Progress grows in whole frames, so the end may come up to one frame late: 3.125 s is
        // 187.5 frames, which makes 188 frames or about 3.133 s.
        Assert.InRange(took, 1 / GameStageHandler.cureSpeed, 1 / GameStageHandler.cureSpeed + Frame);
        Assert.Equal(1f, stage.cureProgress);
        Assert.Equal(0f, material.GetFloat("_Heat"));
        Assert.False(Blowtorch.On);
        Assert.Equal(Phase.CureToShowOff, stage.currentPhase);
        Assert.Same(w.rig.showOffPos, w.rig.currentTransition[^1]);
        Assert.Equal(1f, w.rig.curTransitionTime);
    }

    [Fact]
    public void The_show_off_says_Success_and_the_next_button_stores_the_piece_and_raises_the_level()
    {
        var (host, w, _) = RoundPlay.StartAt(Phase.ShowOff);
        using var __ = host;
        var stage = w.stage;
        var ui = w.hud;
        host.Step(Frame);

        Assert.Equal("Success!", ui.roundEndTutorialText.text);
        Assert.True(ui.roundEndTextPulsar.pulse);
        Assert.True(ui.finishedItemInfo.activeSelf);
        Assert.True(stage.glassBallSparkles.isEmitting);
        Assert.Equal(stage.ballShowOffPosition.transform.position, w.ball.transform.position);
        Assert.Empty(w.shelves.sculptures);
        Assert.Equal(1, w.master.level);

        // The click switches the phase at once, but the piece is not yet on the shelf: the list
        // and the level are checked after the transition.
        host.Click(ui.finishedItemNextButton.GetComponent<UIButton>()!);
        Assert.Equal(Phase.ShowOffToStore, stage.currentPhase);
        Assert.Equal("", ui.roundEndTutorialText.text);
        Assert.True(stage.shelfSystemObject.activeSelf);
        Assert.False(ui.finishedItemInfo.activeSelf);
        Assert.False(stage.glassBallSparkles.isEmitting);
        var slot = stage.nextSlot!;
        Assert.Same(w.shelves.shelves[0].slotOne, slot);

        host.StepUntil(() => stage.currentPhase == Phase.Store, 1.1f, "the piece on its shelf");
        var piece = Assert.Single(w.shelves.sculptures);
        // The stored piece must carry the round's own results, so its size and score are compared
        // with what the stage recorded.
        Assert.Equal((0, stage.lastBlow, stage.lastPercentShaped), (piece.slot, piece.blowSize, piece.shapeScore));
        Assert.False(slot.IsEmpty);
        Assert.Equal(0, slot.index);
        Assert.Equal(2, w.master.level);
        Assert.Equal("Lvl 2", ui.levelText.text);
        Assert.False(Master.Tutorial);
        Assert.False(Master.SuspendSave);
        Assert.True(ui.startBlowButton.gameObject.activeSelf);
        Assert.False(w.ball.gameObject.activeSelf);
        Assert.Equal(new Vector3(0.05f), w.ball.transform.localScale);

        // Placing the piece saved at once, before the level rose; the next save tick records the new level.
        var saved = DataSerialization.BinaryLoad(Master.saveFileName, false)!;
        Assert.Equal(1, saved.level);
        Assert.Single(saved.sculptures);
    }
}

/*
 * Takes a blown ball from shaping to its place on the shelf. Shape measures the match on a slow
 * tick and ends by match, time or idleness; AddCureProgress, called from outside, cools the ball
 * until it is done; SendToStore picks a slot and sends it off. Each ending sets a moving phase and
 * starts the camera, the Transition methods place the ball from the camera's progress, and the
 * TransitionEnd callbacks set up what follows. The ball's size, match and colours together
 * describe the piece, both on the finished display and in the slot.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using CamPosition = Glimmerkiln.Production.CamTransitionController.CamPosition;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Production;

/// <summary>
/// Pressing the spinning ball toward the target outline, curing it with the torch, showing it off and
/// carrying it to its shelf slot.
/// </summary>
internal sealed class ShapeCureAndShowOffPhases(GameStageHandler stage)
{
    /// <summary>
    /// Seconds between match checks; the shape clocks also advance only at these ticks.
    /// </summary>
    private const float ShapeTickInterval = 2f;
    /// <summary>
    /// Seconds of shaping before the button to move on appears. Clocks advance by slightly over 2
    /// per tick, so it is reached at about the fifth tick after shaping starts.
    /// </summary>
    private const float ForceNextAfter = 10f;
    private const float RodSpinDegreesPerSecond = -720f;
    private static readonly Vector3 OutOfSight = new(0, -10, 0);

    public void Shape()
    {
        float dt = Time.deltaTime;
        bool lateHint = stage.shapeStarted && stage.shapeTimeSinceStarted >= ForceNextAfter;
        stage.ShowHint(lateHint ? "Hint.ShapeDone" : "Hint.Shape");

        if (!stage.shapeButtonShown && stage.shapeTimeSinceStarted >= ForceNextAfter && stage.shapeStarted)
        {
            UIHandler.instance!.shapeForceNextButton.gameObject.SetActive(true);
            stage.shapeButtonShown = true;
        }

        stage.glassBlowingRod.transform.RotateLocal(Vector3.UnitZ, RodSpinDegreesPerSecond * dt);

        stage.timeSinceLastShapeTick += dt;
        if (stage.timeSinceLastShapeTick > ShapeTickInterval)
        {
            stage.shapeTime += stage.timeSinceLastShapeTick;
            // Runs before shapeStarted can be set below, so the tick that detects the start adds
            // nothing to this clock.
            if (stage.shapeStarted) stage.shapeTimeSinceStarted += stage.timeSinceLastShapeTick;
            stage.timeSinceLastShapeTick = 0;

            // CheckPatternMatch returns a difference, so it is inverted here. The first tick only
            // records a baseline: with 0.40, 0.40 and 0.43 in turn, shaping starts at the third.
            float match = 1 - GlassBall.instance!.CheckPatternMatch();
            // Shaping counts as started once the match changes between two ticks.
            if (!stage.shapeStarted && stage.lastPercentShaped != 0 && match != stage.lastPercentShaped)
                stage.shapeStarted = true;
            stage.lastPercentShaped = match;
            if (stage.shapeStarted && (match >= GameStageHandler.completeShapePercent || stage.shapeTime >= GameStageHandler.maxShapeTime))
                EndShapePhase();
        }

        // A player who has not changed the ball yet is never timed out for idleness; afterwards,
        // each frame with a press restarts the six seconds.
        if (!stage.shapeStarted) return;
        if (Input.GetMouseButton(0))
        {
            stage.timeSinceLastShapeInput = 0;
            return;
        }
        stage.timeSinceLastShapeInput += dt;
        if (stage.timeSinceLastShapeInput >= GameStageHandler.shapeNoInputTimeout) EndShapePhase();
    }

    public void EndShapePhase()
    {
        UIHandler.instance!.shapeForceNextButton.gameObject.SetActive(false);
        GlassBall.instance!.TurnShapingOff();

        var ball = stage.glassBall.transform;
        // Leaves the spinning rod but keeps its world pose, which is then saved as the start of
        // the move to the torch.
        ball.SetParent(null, true);
        stage.glassBallShapeEndPos = ball.position;
        stage.glassBallShapeEndRot = ball.rotation;

        var guide = stage.guideBall;
        // Taken off the ball first, otherwise it would travel along to the torch and the shelf.
        guide.transform.SetParent(null, true);
        guide.transform.position = OutOfSight;
        guide.SetActive(false);

        stage.currentPhase = Phase.ShapeToCure;
        GameStageHandler.Move(CamPosition.Cure, 0.5f, () => ShapeToCureTransitionEnd());
    }

    public void ShapeToCureTransition()
    {
        float p = CamTransitionController.transitionProgress;
        var ball = stage.glassBall.transform;
        var cure = stage.ballCurePosition.transform;
        ball.position = MathUtil.Lerp(stage.glassBallShapeEndPos, cure.position, p);
        ball.rotation = MathUtil.Nlerp(stage.glassBallShapeEndRot, cure.rotation, p);
    }

    public void ShapeToCureTransitionEnd()
    {
        GlassBall.instance!.HidePatternMatchDisplay();
        Blowtorch.On = true;
        // The ball left the rod in EndShapePhase, so the rod can be hidden without it.
        stage.glassBlowingRod.gameObject.SetActive(false);
        var cure = stage.ballCurePosition.transform;
        // Lands exactly on the target, whatever progress the last animated frame saw.
        stage.glassBall.transform.SetPositionAndRotation(cure.position, cure.rotation);
        stage.cureProgress = 0;
        stage.nextSlot = null;
        stage.currentPhase = Phase.Cure;
        Input.RenewHold();
        GameStageHandler.SendStageEvents("Shape", "Cure");
    }

    public void Cure() => stage.ShowHint("Hint.Cure");

    public void AddCureProgress(float dragDistance)
    {
        // The added 1 cures the ball even without movement. At dragDistance 1 the rate doubles, so
        // the full cure takes about 1.6 seconds instead of 3.1.
        stage.cureProgress += (dragDistance + 1) * Time.deltaTime * GameStageHandler.cureSpeed;
        stage.BallMaterial.SetFloat("_Heat", 1 - stage.cureProgress);
        if (stage.cureProgress < GameStageHandler.cureProgresssMax) return;

        // The last step usually overshoots, which would leave the heat slightly below zero; both
        // are set to their exact ends.
        stage.cureProgress = 1;
        stage.BallMaterial.SetFloat("_Heat", 0);
        Blowtorch.On = false;
        stage.currentPhase = Phase.CureToShowOff;
        GameStageHandler.Move(CamPosition.ShowOff, 1.0f, () => CureToShowOffTransitionEnd());
    }

    public void CureToShowOffTransition()
    {
        float p = CamTransitionController.transitionProgress;
        var ball = stage.glassBall.transform;
        var from = stage.ballCurePosition.transform;
        var to = stage.ballShowOffPosition.transform;
        ball.position = MathUtil.Lerp(from.position, to.position, p);
        ball.rotation = MathUtil.Nlerp(from.rotation, to.rotation, p);
    }

    public void CureToShowOffTransitionEnd()
    {
        var showOff = stage.ballShowOffPosition.transform;
        stage.glassBall.transform.SetPositionAndRotation(showOff.position, showOff.rotation);
        // Uses the same three values that ShowOffToStoreTransitionEnd later puts in the slot, so
        // display and shelf describe one piece.
        UIHandler.instance!.DisplayFinishedItemUI(ShelfSystem.GetSculptureFromValues(stage.lastBlow, stage.lastPercentShaped, GlassBall.CurrentColors));
        stage.glassBallMeshRenderer.castShadows = false;
        stage.blowtorch.transform.position = OutOfSight;
        stage.glassBallSparkles.Play();
        stage.currentPhase = Phase.ShowOff;
        GameStageHandler.SendStageEvents("Cure", null);
    }

    public void ShowOff() => stage.ShowHint("Hint.Success", everyRound: true);

    public void SendToStore()
    {
        UIHandler.instance!.SetRoundEndTutorialText("", false);
        // The shelves have been off since the camera reached the shovel and must be back before
        // the ball travels to them.
        stage.shelfSystemObject.SetActive(true);
        var shelves = ShelfSystem.instance!;
        stage.nextSlot = shelves.GetNextEmptySlot();
        if (stage.nextSlot == null)
        {
            // Full shelves: the least valuable piece makes room, even for a cheaper one.
            stage.nextSlot = shelves.GetLowestValueSlot();
            if (stage.nextSlot != null)
            {
                shelves.ClearSlot(stage.nextSlot);
                // Saving is held off while the old piece is gone and the new one not yet in place;
                // the end of the move lifts this.
                Master.SuspendSave = true;
            }
        }
        stage.currentPhase = Phase.ShowOffToStore;
        GameStageHandler.Move(CamPosition.Store, 1.0f, () => ShowOffToStoreTransitionEnd());
        stage.glassBallCollider.enabled = false;
        stage.glassBallMeshRenderer.castShadows = true;
        UIHandler.instance.HideFinishedItemUI();
        stage.glassBallSparkles.Stop();
    }

    public void ShowOffToStoreTransition()
    {
        var slot = stage.nextSlot;
        // Without a slot the ball is not moved, yet the round still ends normally when the camera
        // arrives.
        if (slot == null) return;
        float p = CamTransitionController.transitionProgress;
        var ball = stage.glassBall.transform;
        var cure = stage.ballCurePosition.transform;
        var slotT = slot.transform;
        // Raises the ball by half its final scale above the slot's origin: with lastBlow 1 and a
        // slot scale of 0.4, it ends 0.2 up at scale 0.4.
        var raised = slotT.position + Vector3.UnitY * (stage.lastBlow * 0.5f * slotT.localScale.X);
        ball.position = MathUtil.Lerp(cure.position, raised, p);
        ball.rotation = MathUtil.Nlerp(cure.rotation, slotT.rotation, p);
        ball.localScale = MathUtil.Lerp(cure.localScale, slotT.localScale * stage.lastBlow, p);
    }

    public void ShowOffToStoreTransitionEnd()
    {
        // One finished round ends the tutorial, after which hints not marked everyRound stop.
        Master.Tutorial = false;
        Master.SuspendSave = false;
        if (stage.nextSlot != null)
            ShelfSystem.instance!.AddToSlot(stage.nextSlot, stage.lastBlow, stage.lastPercentShaped, GlassBall.CurrentColors);

        var ball = stage.glassBall.transform;
        var origin = stage.glassBallOriginalPosition.transform;
        ball.SetPositionAndRotation(origin.position, origin.rotation);
        ball.localScale = new Vector3(0.05f);
        stage.glassBall.SetActive(false);
        stage.currentPhase = Phase.Store;
        Master.instance!.AdvanceLevel();
        UIHandler.instance!.startBlowButton.gameObject.SetActive(true);
        GameStageHandler.SendStageEvents(null, "Store");
    }
}

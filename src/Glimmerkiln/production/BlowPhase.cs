/*
 * Turns the player's hold into air and the air into ball size, frame by frame, then prepares the
 * ball for shaping. While the phase is Blow, the stage handler calls Blow each frame; it reads and
 * writes the progress and air fields on the handler, since this class keeps no state. Once the
 * finishing condition holds it parks the handler in Phase.Transition and starts the camera move,
 * whose callback, BlowToShapeTransitionEnd, resets the shaping counters and enters Phase.Shape.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using CamPosition = Glimmerkiln.Production.CamTransitionController.CamPosition;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Production;

/// <summary>
/// Inflating the ball toward the dotted circle. Air goes on flowing from the rod for a while after release;
/// the blow ends once the rod is empty and the ball is at least half inflated.
/// </summary>
internal sealed class BlowPhase(GameStageHandler stage)
{
    /// <summary>
    /// The cap allows overblowing past full: the size passed to ZStretch is 0.5 + 0.5 * progress,
    /// so it runs from 0.5 at zero to 1.25 here.
    /// </summary>
    private const float MaxBlowProgress = 1.5f;
    private const float MinBlowToFinish = 0.5f;

    public void Blow()
    {
        stage.ShowHint("Hint.Blow");
        float dt = Time.deltaTime;
        float stretchStart;
        if (Input.GetMouseButton(0))
        {
            Vibrator.PlayTransient(0.4f, 0.8f);
            Sound.Sustain(SoundCues.BlowBreath);
            stage.blowProgress += 0.5f * dt;
            stage.realBlowProgress = MathUtil.Clamp01(stage.blowProgress);
            stage.excessAir += dt;
            if (stage.blowProgress >= MaxBlowProgress) stage.blowProgress = MaxBlowProgress;
            if (stage.excessAir >= stage.maxExcessAir) stage.excessAir = stage.maxExcessAir;
            stretchStart = 0.1f;
        }
        else if (stage.excessAir > 0)
        {
            // Leftover air pushes less as it drains, adding about half its square in total. A 0.6
            // s hold gives 0.3 directly and about 0.18 afterwards, so 0.48 falls short of
            // MinBlowToFinish and another hold is needed.
            stage.blowProgress += stage.excessAir * dt;
            stage.excessAir -= dt;
            if (stage.blowProgress >= MaxBlowProgress) stage.blowProgress = MaxBlowProgress;
            if (stage.excessAir < 0) stage.excessAir = 0;
            stretchStart = 0.4f;
        }
        else if (stage.blowProgress < MinBlowToFinish)
        {
            return;
        }
        else
        {
            stage.dottedLine.SetActive(false);
            // The size the shape station will record: no work runs on the ball during the move.
            BlowResult.instance?.Show(GlassBall.instance!.transform.localScale.X);
            // Update has no case for Transition, so this branch runs once and the ball keeps its
            // size until the callback reads it.
            stage.currentPhase = Phase.Transition;
            GameStageHandler.Move(CamPosition.Shape, 0.5f, () => BlowToShapeTransitionEnd());
            return;
        }

        // Warpedness falls from 0.4 to 0.01 by the time real progress reaches 0.5; the stretch
        // below is gone sooner, at one sixth.
        float t = MathUtil.Clamp01(2 * stage.realBlowProgress);
        stage.BallMaterial.SetFloat("_Warpedness", 0.4f + (0.01f - 0.4f) * t);
        float fade = MathUtil.Clamp01(6 * stage.realBlowProgress);
        GlassBall.instance!.ZStretch(stretchStart * (1 - fade), 0.5f + 0.5f * stage.blowProgress);
    }

    public void BlowToShapeTransitionEnd()
    {
        stage.glassBallCollider.enabled = true;
        var ball = GlassBall.instance!;
        ball.SetAndShowPatternToMatch();
        ball.TurnShapingOn();

        stage.timeSinceLastShapeInput = 0;
        stage.timeSinceLastShapeTick = 0;
        stage.shapeTime = 0;
        stage.shapeTimeSinceStarted = 0;
        stage.lastPercentShaped = 0;
        stage.shapeStarted = false;
        stage.shapeButtonShown = false;

        // Taken before the guide is attached and kept for the rest of the round: it sets the
        // sculpture's values and its scale on the shelf.
        stage.lastBlow = stage.glassBall.transform.localScale.X;
        stage.currentPhase = Phase.Shape;
        Input.RenewHold();

        var guide = stage.guideBall;
        var guideMaterial = guide.GetComponent<MeshRenderer>()!.material;
        guideMaterial.SetTexture("_ShapeMap", ball.patternToMatch);
        guideMaterial.SetColor("_MainTextureTint", Glimmerkiln.Engine.Color.Black);
        guideMaterial.SetFloat("_Alpha", 0.6f);
        guide.transform.SetParent(stage.glassBall.transform, true);
        // Attaching kept the guide's world pose, so the local pose is reset here to make it
        // coincide with the ball and follow it.
        guide.transform.localPosition = Vector3.Zero;
        guide.transform.localRotation = Quaternion.Identity;
        guide.transform.localScale = Vector3.One;
        guide.SetActive(true);
        GameStageHandler.SendStageEvents("Blow", "Shape");
    }
}

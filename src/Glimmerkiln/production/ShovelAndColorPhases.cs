/*
 * Grows the ball from sand, then carries it through colouring to the blowing station. Shovel eases
 * the visible size toward the amount AddSand has counted, and the fourth load starts the move to
 * the colours. There the ball is attached to the rod, and Color waits for enough entries in
 * GlassBall.CurrentColors before sending both on. The two Transition methods blend the ball's look
 * during the camera moves, and their TransitionEnd callbacks set the exact final values and switch
 * the input helpers for the next phase.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using CamPosition = Glimmerkiln.Production.CamTransitionController.CamPosition;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Production;

/// <summary>Shovelling sand until the ball has grown, then gathering eight colour drops on the rod.</summary>
internal sealed class ShovelAndColorPhases(GameStageHandler stage)
{
    private const int DropsPerPiece = 8;

    public void Shovel()
    {
        stage.ShowHint("Hint.Shovel");
        bool held = Input.GetMouseButton(0);
        stage.shovelAnim.shovelAndSandAnim.SetBool("Shovel", held);
        if (!held) stage.shovelAnim.TurnOffSandParticles();

        var ball = stage.glassBall.transform;
        // Size follows sand in steps: 0.025 with none, 0.15 after one load, 0.525 after four.
        float target = (stage.sandProgress + 0.05f) * 0.5f;
        // Each frame closes this share of the remaining gap, about 3% at 60 frames a second. The
        // clamp makes a frame of half a second or more land on the target instead of passing it.
        float t = MathUtil.Clamp01(2 * Time.deltaTime);
        ball.localScale += (new Vector3(target) - ball.localScale) * t;
    }

    public void AddSand()
    {
        // A quarter adds up without rounding error, so exactly four loads reach 1.
        stage.sandProgress += 0.25f;
        stage.glassBall.SetActive(true);
        if (stage.sandProgress < 1) return;

        stage.sandProgress = 1;
        stage.currentPhase = Phase.ShovelToColor;
        // Shovel stops running with the phase change, so the animation has to be released here
        // even if the player is still holding.
        stage.shovelAnim.shovelAndSandAnim.SetBool("Shovel", false);
        GameStageHandler.Move(CamPosition.Color, 0.5f, () => ShovelToColorTransitionEnd());
        stage.glassBallCollider.enabled = false;
    }

    public void ShovelToColorTransition()
    {
        float p = MathUtil.Clamp01(CamTransitionController.transitionProgress);
        var material = stage.BallMaterial;
        // Each blend starts from the value StartProcess set and ends at the one
        // ShovelToColorTransitionEnd sets, so neither end shows a jump.
        material.SetFloat("_Warpedness", 0.6f + (0.4f - 0.6f) * p);
        material.SetFloat("_Squish", 0.6f * (1 - p));
        GlassBall.instance!.ZStretch(0.6f * p, 0.5f);
        material.SetFloat("_HeightOffset", 0.3f * (1 - p));
    }

    public void ShovelToColorTransitionEnd()
    {
        stage.currentPhase = Phase.Color;
        ColorDropper.On = true;
        // The hold that filled the furnace is not a drag at the drops.
        Input.RenewHold();

        var rod = stage.glassBlowingRod.transform;
        stage.glassBlowingRod.gameObject.SetActive(true);
        // The rod is put in place before the ball is attached; moving it afterwards would drag the
        // ball along.
        rod.SetPositionAndRotation(stage.rodColorPosition.transform.position, stage.rodColorPosition.transform.rotation);

        var ball = stage.glassBall.transform;
        // Set while the ball has no parent, so this is its world scale; attaching then preserves
        // it.
        ball.localScale = new Vector3(0.5f);
        // From here until the end of shaping the ball rides on the rod.
        ball.SetParent(rod, true);
        GlassBlowingRod.On = true;

        var material = stage.BallMaterial;
        material.SetFloat("_Warpedness", 0.4f);
        material.SetFloat("_Squish", 0);
        GlassBall.instance!.ZStretch(0.6f, 0.5f);
        material.SetFloat("_HeightOffset", 0);
        stage.glassBallCollider.enabled = true;
        GameStageHandler.SendStageEvents("Shovel", "Color");
    }

    public void Color()
    {
        stage.ShowHint("Hint.Color");
        if (GlassBall.CurrentColors.Count < DropsPerPiece) return;

        GlassBlowingRod.On = false;
        stage.currentPhase = Phase.ColorToBlow;
        GameStageHandler.Move(CamPosition.Blow, 0.5f, () => ColorToBlowTransitionEnd());

        var rod = stage.glassBlowingRod.transform;
        // Straightened before the pose is saved, so the move to the blowing station starts from an
        // unrotated rod.
        rod.rotation = Quaternion.Identity;
        stage.rodPosOnColorEnd = rod.position;
        stage.rodRotOnColorEnd = rod.rotation;
        stage.glassBallCollider.enabled = false;
    }

    public void ColorToBlowTransition()
    {
        float p = CamTransitionController.transitionProgress;
        var rod = stage.glassBlowingRod.transform;
        var target = stage.rodBlowPosition.transform;
        rod.position = MathUtil.Lerp(stage.rodPosOnColorEnd, target.position, p);
        rod.rotation = MathUtil.Nlerp(stage.rodRotOnColorEnd, target.rotation, p);
        // Ends at 0.1 and 0.5, the same arguments Blow passes at the start of a hold with no
        // progress, so the shape carries over smoothly.
        GlassBall.instance!.ZStretch(0.4f + (0.1f - 0.4f) * MathUtil.Clamp01(p), 0.5f);
    }

    public void ColorToBlowTransitionEnd()
    {
        stage.currentPhase = Phase.Blow;
        stage.dottedLine.SetActive(true);
        // A drag still held when the last drop landed must not blow the ball before the player sees the circle.
        Input.RenewHold();

        GlassBlowingRod.On = false;
        ColorDropper.On = false;
        GlassBall.ShapingOn = false;
        ColorDropper.instance!.DestroyAllDrops();

        var target = stage.rodBlowPosition.transform;
        stage.glassBlowingRod.transform.SetPositionAndRotation(target.position, target.rotation);

        var material = stage.BallMaterial;
        material.SetFloat("_Warpedness", 0.4f);
        material.SetFloat("_Squish", 0);
        material.SetFloat("_HeightOffset", 0);

        // All three must be cleared before Blow runs: progress of 0.5 or more left from the last
        // round, with no air, would finish the phase at once.
        stage.blowProgress = 0;
        stage.realBlowProgress = 0;
        stage.excessAir = 0;
        stage.glassBall.transform.localScale = new Vector3(0.5f);
        stage.glassBallCollider.enabled = false;
        GameStageHandler.SendStageEvents("Color", "Blow");
    }
}

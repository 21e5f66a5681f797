using System.Numerics;
using Glimmerkiln.Engine;
using Phase = GameStageHandler.Phase;

namespace Glimmerkiln.Workshop;

/// <summary>What a player's hand does in one frame: where the pointer is and whether the button is down.</summary>
public readonly record struct PointerIntent(Vector2 position, bool held);

/// <summary>
/// Plays rounds the way a player would, through the pointer only: presses the buttons, holds to shovel,
/// steers the rod under the drops, blows to the dotted circle, presses the rings toward the outline, sweeps
/// the torch and sends the piece to the shelf. The window's --autoplay and the round tests use it.
/// </summary>
public sealed class Autoplayer(WorkshopScene w)
{
    private const float ClickFrames = 3;
    private const float ShapeStepPixels = 2.5f;

    // A player looks at the finished piece, and at the shelves, for a moment before tapping on.
    private const float AdmireSeconds = 2f;
    private const float GlanceSeconds = 0.5f;

    private readonly ShapingPlan shaping = new(w);
    private Vector2 pointer = new(Screen.width / 2f, Screen.height / 2f);
    private int clickFrame;
    private bool releasedForBlow;
    private float sweep;
    private float inPhase;
    private Phase lastPhase = Phase.Store;

    /// <summary>Rounds finished so far.</summary>
    public int RoundsStored { get; private set; }

    public PointerIntent Next(float dt)
    {
        var stage = w.stage;
        if (stage.currentPhase != lastPhase)
        {
            if (lastPhase == Phase.ShowOffToStore && stage.currentPhase == Phase.Store) RoundsStored++;
            lastPhase = stage.currentPhase;
            clickFrame = 0;
            releasedForBlow = false;
            inPhase = 0;
            shaping.Restart();
        }
        inPhase += dt;

        return stage.currentPhase switch
        {
            Phase.Store => inPhase < GlanceSeconds ? Idle() : Click(w.hud.startBlowButton.gameObject),
            Phase.Shovel => Hold(ScreenOf(Stations.FurnacePosition)),
            Phase.Color => SteerRod(),
            Phase.Blow => Blow(dt),
            Phase.Shape => Shape(),
            Phase.Cure => Torch(dt),
            Phase.ShowOff => inPhase < AdmireSeconds ? Idle() : Click(w.hud.finishedItemNextButton),
            _ => Idle(),
        };
    }

    private PointerIntent Idle() => new(pointer, false);

    private PointerIntent Hold(Vector2 at)
    {
        pointer = at;
        return new PointerIntent(pointer, true);
    }

    // A press over a button for a few frames, then a release on it.
    private PointerIntent Click(GameObject button)
    {
        if (!button.activeInHierarchy) return new PointerIntent(pointer, false);
        pointer = button.GetComponent<RectTransform>()!.ScreenRect.center;
        clickFrame++;
        if (clickFrame > ClickFrames * 2) clickFrame = 0;
        return new PointerIntent(pointer, clickFrame <= ClickFrames);
    }

    private PointerIntent SteerRod()
    {
        var ballPos = w.ball.transform.position;
        var ballScreen = ScreenOf(ballPos);
        GameObject? next = null;
        foreach (var drop in w.dropper.activeDrops)
        {
            if (drop.IsDestroyPending || drop.transform.position.Y < ballPos.Y - 0.05f) continue;
            if (next == null || drop.transform.position.Y < next.transform.position.Y) next = drop;
        }
        float wantX = next?.transform.position.X ?? 0f;
        pointer = new Vector2(ScreenXForRod(wantX - w.rod.startPosition.X, ballScreen.Y), ballScreen.Y);
        return new PointerIntent(pointer, true);
    }

    // The rod follows the x of the pointer point 3 units along the pointer ray; find the screen x that gives wantX.
    private float ScreenXForRod(float wantX, float screenY)
    {
        var cam = w.mainCamera;
        float lo = -Screen.width, hi = 2f * Screen.width;
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) / 2;
            float x = cam.ScreenPointToRay(new Vector2(mid, screenY)).GetPoint(3).X;
            if (x < wantX) lo = mid; else hi = mid;
        }
        return (lo + hi) / 2;
    }

    // Hold, then let go early enough that the air left in the rod carries the ball to the dotted circle.
    private PointerIntent Blow(float dt)
    {
        var stage = w.stage;
        var at = ScreenOf(w.ball.transform.position);
        float drift = stage.excessAir * stage.excessAir / 2 + stage.excessAir * dt / 2;
        if (!releasedForBlow && stage.blowProgress + drift >= 1f) releasedForBlow = true;
        if (releasedForBlow && stage.excessAir <= 0 && stage.blowProgress < 0.5f) releasedForBlow = false;
        pointer = at;
        return new PointerIntent(pointer, !releasedForBlow);
    }

    private PointerIntent Shape()
    {
        var (direction, held) = shaping.Next();
        if (held) pointer += direction * ShapeStepPixels;
        return new PointerIntent(pointer, held);
    }

    // Sweep the flame back and forth over the ball.
    private PointerIntent Torch(float dt)
    {
        sweep += dt * 3f;
        var target = w.ball.transform.position + new Vector3(MathF.Sin(sweep) * 0.3f, 0.42f, 0);
        pointer = ScreenOf(target);
        return new PointerIntent(pointer, true);
    }

    private Vector2 ScreenOf(Vector3 world)
    {
        var s = w.mainCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}

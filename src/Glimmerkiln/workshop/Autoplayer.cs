using System.Numerics;
using Glimmerkiln.Engine;
using GlassClasses;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Workshop;

/// <summary>What a player's hand does in one frame: where the pointer is and whether the button is down.</summary>
public readonly record struct PointerIntent(Vector2 position, bool held);

/// <summary>How one autoplayed round went: the piece's two scores, its final value and the game time it took.</summary>
public readonly record struct RoundReport(int round, float blowScore, float shapeScore, double finalValue, float seconds)
{
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"round {round}: blow {blowScore:0.000}  shape {shapeScore:0.000}  value {finalValue:0.00}  {seconds:0.0} s");
}

/// <summary>
/// Plays rounds the way a player would, through the pointer only: presses the buttons, holds to shovel,
/// steers the rod under the drops, blows to the dotted circle, presses the rings toward the outline, sweeps
/// the torch and sends the piece to the shelf. The window's --autoplay and the round tests use it.
/// </summary>
public sealed class Autoplayer(WorkshopScene w)
{
    private const float ClickFrames = 3;
    private const float ShapeStepPixels = 0.5f;
    private const int LetGoFrames = 3;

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
    private float roundSeconds;
    private Sculpture? shownPiece;
    private float? shapeTimeAtFinish;
    private int framesLetGo;

    /// <summary>Rounds finished so far.</summary>
    public int RoundsStored { get; private set; }

    /// <summary>Raised when a round's piece has reached its shelf.</summary>
    public event Action<RoundReport>? RoundFinished;

    public PointerIntent Next(float dt)
    {
        var stage = w.stage;
        if (stage.currentPhase != lastPhase)
        {
            if (lastPhase == Phase.ShowOffToStore && stage.currentPhase == Phase.Store) FinishRound();
            if (stage.currentPhase == Phase.Shovel && lastPhase != Phase.Shovel) roundSeconds = 0;
            // The piece as its panel shows it; the ball is reset before the round is over.
            if (stage.currentPhase == Phase.ShowOff)
                shownPiece = new Sculpture(-1, stage.lastBlow, stage.lastPercentShaped, GlassBall.GetCurrentBaseValue(), null!, null!, []);
            lastPhase = stage.currentPhase;
            clickFrame = 0;
            releasedForBlow = false;
            inPhase = 0;
            shaping.Restart();
            shapeTimeAtFinish = null;
            framesLetGo = 0;
        }
        inPhase += dt;
        roundSeconds += dt;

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

    private void FinishRound()
    {
        RoundsStored++;
        if (shownPiece is not { } piece) return;
        RoundFinished?.Invoke(new RoundReport(RoundsStored, piece.GetBlowScore(), piece.GetShapeScore(), piece.GetFinalValue(), roundSeconds));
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
        pointer = button.GetComponent<RectTransform>()!.screenRect.center;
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
            if (drop.isDestroyPending || drop.transform.position.Y < ballPos.Y - 0.05f) continue;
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

    // Draw the stroke, then hold still until a shape tick has measured the finished piece, and tap Next.
    private PointerIntent Shape()
    {
        if (shaping.Next() is { } toward)
        {
            pointer += ScreenStepToward(toward);
            return new PointerIntent(pointer, true);
        }
        if (!shaping.Finished) return Idle();
        var stage = w.stage;
        shapeTimeAtFinish ??= stage.shapeTime;
        var next = w.hud.shapeForceNextButton.gameObject;
        if (stage.shapeTime <= shapeTimeAtFinish || !next.activeInHierarchy) return new PointerIntent(pointer, true);
        // Let go before reaching for the button, so the tongs do not follow the hand there.
        if (framesLetGo++ < LetGoFrames)
        {
            pointer = next.GetComponent<RectTransform>()!.screenRect.center;
            return Idle();
        }
        return Click(next);
    }

    // The tongs move the way the pointer's point 3 units along its ray moves, flattened onto the floor; find
    // the small screen step that moves that point in the wanted world direction (x, z).
    private Vector2 ScreenStepToward(Vector2 world)
    {
        var cam = w.mainCamera;
        Vector2 Flat(Vector2 screen)
        {
            var p = cam.ScreenPointToRay(screen).GetPoint(3);
            return new Vector2(p.X, p.Z);
        }
        var here = Flat(pointer);
        var alongX = Flat(pointer + Vector2.UnitX) - here;
        var alongY = Flat(pointer + Vector2.UnitY) - here;
        float det = alongX.X * alongY.Y - alongY.X * alongX.Y;
        if (MathF.Abs(det) < 1e-12f) return Vector2.Zero;
        var step = new Vector2(world.X * alongY.Y - world.Y * alongY.X, alongX.X * world.Y - alongX.Y * world.X) / det;
        return step.LengthSquared() > 0 ? Vector2.Normalize(step) * ShapeStepPixels : Vector2.Zero;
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

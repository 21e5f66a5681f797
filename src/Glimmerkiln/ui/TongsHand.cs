using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// Lays the shape hand's gesture over the tongs as the player sees them: press on the tongs, drag across to the
/// middle of the ball, then up into it. The tongs go at their own pace whatever the pointer's, so the hand
/// takes the way across as long as the tongs will. It follows the tongs, the ball and the window every frame.
/// While the player drags the tongs it fades away, so it hides nothing they are working with, and comes back if
/// they let go before shaping has started.
/// </summary>
public sealed class TongsHand : Component
{
    public TappingHand hand = null!;

    /// <summary>Where on the tongs the hand presses, from their origin: toward the prongs' tips, so the hand hides little of them.</summary>
    public Vector3 pressPoint = new(0, 0, 0.3f);

    /// <summary>How far the hand pushes the tongs toward the ball after the way across, in world units.</summary>
    public float intoReach = 0.45f;

    /// <summary>The least push shown, for tongs that already stand as near the ball as they go.</summary>
    public float leastPush = 0.2f;

    public float minAcrossSeconds = 0.5f;
    public float maxAcrossSeconds = 1.6f;
    public float intoSeconds = 0.8f;

    /// <summary>Seconds the hand takes to fade out as a drag begins, and back in.</summary>
    public float fadeSeconds = 0.25f;

    private float shownShare = 1;
    private float fullAlpha = -1;
    private List<UIGlyph>? glyphs;

    // The tongs stop this far in front of the ball's centre.
    private const float TongsNearest = 0.55f;

    private readonly Vector2[] path = new Vector2[3];
    private readonly float[] legSeconds = new float[2];

    protected override void Start()
    {
        hand.path = path;
        hand.legSeconds = legSeconds;
        Follow();
    }

    protected override void Update()
    {
        Follow();
        Fade();
    }

    /// <summary>How much of the hand shows now: 1 at rest, 0 while the player drags the tongs.</summary>
    public float ShownShare => shownShare;

    private void Fade()
    {
        var stage = GameStageHandler.instance;
        bool dragging = Input.GetMouseButton(0) || Input.touchCount > 0;
        bool wanted = !(dragging || stage is { shapeStarted: true });
        float step = fadeSeconds > 0 && !PlayerOptions.ReducedMotion ? Time.deltaTime / fadeSeconds : 1;
        shownShare = Math.Clamp(shownShare + (wanted ? step : -step), 0, 1);
        var image = hand.handImg;
        if (fullAlpha < 0) fullAlpha = image.color.a;
        float a = fullAlpha * shownShare;
        if (image.color.a != a) image.color = image.color with { a = a };
        // The glyph on the hand goes with it: drawn whole or not at all.
        glyphs ??= gameObject.GetComponentsInChildren<UIGlyph>(includeInactive: true);
        foreach (var glyph in glyphs)
            if (glyph.gameObject.activeSelf != shownShare > 0.5f) glyph.gameObject.SetActive(shownShare > 0.5f);
    }

    /// <summary>Puts the gesture's three points where the tongs and the ball are on screen now.</summary>
    public void Follow()
    {
        var ball = GlassBall.instance;
        var cam = Camera.main;
        if (ball == null || cam == null) return;
        var tongs = ball.tongs.transform.position;
        var centre = ball.transform.position;

        var across = new Vector3(centre.X, tongs.Y, tongs.Z);
        float nearest = centre.Z - TongsNearest;
        float intoZ = MathF.Max(MathF.Min(tongs.Z + intoReach, nearest), tongs.Z + leastPush);
        var into = new Vector3(centre.X, tongs.Y, intoZ);

        // A point behind the camera lands nowhere sensible: the gesture keeps where it last was until all three are seen.
        if (!OnCanvas(cam, tongs + pressPoint, out var press) || !OnCanvas(cam, across + pressPoint, out var turn) || !OnCanvas(cam, into + pressPoint, out var end)) return;
        (path[0], path[1], path[2]) = (press, turn, end);
        // Shown for the first time, the hand is placed before it has started: it takes the gesture from here.
        hand.path = path;
        hand.legSeconds = legSeconds;
        legSeconds[0] = Math.Clamp(MathF.Abs(centre.X - tongs.X) / BallHandling.FreeSpeed, minAcrossSeconds, maxAcrossSeconds);
        legSeconds[1] = intoSeconds;
    }

    // The layout position over a world point: the hand's rectangle is anchored at the canvas's lower left.
    private static bool OnCanvas(Camera cam, Vector3 world, out Vector2 canvas)
    {
        var s = cam.WorldToScreenPoint(world);
        canvas = new Vector2(s.X, s.Y) / Ui.scaleFactor;
        return s.Z > 0;
    }
}

using System.Numerics;
using Glimmerkiln.Engine;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.UI;

/// <summary>
/// At the shape station, a mark on the ball's outline where the tongs will press: the point of the glass straight
/// ahead of their tips. Moving the tongs left and right moves it along the ball, ring by ring; pushing them up
/// presses there. While the tongs stand beside the ball, as they do when the station opens, the mark waits
/// faded on the ball's middle ring, where the tutorial hand leads them, so a newcomer sees where to bring them;
/// it lights fully once the tongs face the glass.
/// </summary>
public sealed class ShapeMarker : Component
{
    public RectTransform marker = null!;

    /// <summary>How far ahead of the tongs the glass is looked for, in world units: across the whole station.</summary>
    public float reach = 10f;

    /// <summary>The mark's opacity while it waits for the tongs.</summary>
    public float waitingAlpha = 0.5f;

    /// <summary>Where the mark stands now, in screen pixels, if it shows.</summary>
    public Vector2? ScreenPoint { get; private set; }

    /// <summary>The tongs face the glass: the mark is where they press now, not where they should go.</summary>
    public bool TongsInLine { get; private set; }

    private UIImage? image;
    private float fullAlpha = -1;

    protected override void Update()
    {
        ScreenPoint = Find(out bool inLine);
        TongsInLine = inLine;
        bool shown = ScreenPoint != null;
        if (marker.gameObject.activeSelf != shown) marker.gameObject.SetActive(shown);
        if (ScreenPoint is not { } at) return;
        marker.anchoredPosition = at / Ui.scaleFactor;
        image ??= marker.GetComponent<UIImage>();
        if (image == null) return;
        if (fullAlpha < 0) fullAlpha = image.color.a;
        float a = inLine ? fullAlpha : fullAlpha * waitingAlpha;
        if (image.color.a != a) image.color = image.color with { a = a };
    }

    private Vector2? Find(out bool inLine)
    {
        inLine = false;
        var stage = GameStageHandler.instance;
        var ball = GlassBall.instance;
        var cam = Camera.main;
        if (stage is not { currentPhase: Phase.Shape } || ball == null || cam == null || !GlassBall.ShapingOn) return null;
        var from = ball.tongTopCastPos;
        if (Hit(from.position, from.forward, cam) is { } ahead)
        {
            inLine = true;
            return ahead;
        }
        // Beside the ball: the middle ring, straight ahead of where the hand brings the tongs across.
        var origin = from.position;
        origin.X = ball.transform.position.X;
        return Hit(origin, from.forward, cam);
    }

    private Vector2? Hit(Vector3 origin, Vector3 direction, Camera cam)
    {
        if (!Physics.Raycast(origin, direction, out var hit, reach) || hit.gameObject.GetComponent<GlassBall>() == null) return null;
        var s = cam.WorldToScreenPoint(hit.point);
        return s.Z > 0 ? new Vector2(s.X, s.Y) : null;
    }
}

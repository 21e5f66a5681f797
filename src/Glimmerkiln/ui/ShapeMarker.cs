using System.Numerics;
using Glimmerkiln.Engine;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.UI;

/// <summary>
/// At the shape station, a mark on the ball's outline where the tongs will press: the point of the glass straight
/// ahead of their tips. Moving the tongs left and right moves it along the ball, ring by ring; pushing them up
/// presses there. It shows while the ball can be shaped and the tongs face it.
/// </summary>
public sealed class ShapeMarker : Component
{
    public RectTransform marker = null!;

    /// <summary>How far ahead of the tongs the glass is looked for, in world units: across the whole station.</summary>
    public float reach = 10f;

    /// <summary>Where the mark stands now, in screen pixels, if it shows.</summary>
    public Vector2? ScreenPoint { get; private set; }

    protected override void Update()
    {
        ScreenPoint = Find();
        bool shown = ScreenPoint != null;
        if (marker.gameObject.activeSelf != shown) marker.gameObject.SetActive(shown);
        if (ScreenPoint is { } at) marker.anchoredPosition = at / Ui.ScaleFactor;
    }

    private Vector2? Find()
    {
        var stage = GameStageHandler.instance;
        var ball = GlassBall.instance;
        var cam = Camera.main;
        if (stage is not { currentPhase: Phase.Shape } || ball == null || cam == null || !GlassBall.ShapingOn) return null;
        var from = ball.tongTopCastPos;
        if (!Physics.Raycast(from.position, from.forward, out var hit, reach) || hit.gameObject.GetComponent<GlassBall>() == null) return null;
        var s = cam.WorldToScreenPoint(hit.point);
        return s.Z > 0 ? new Vector2(s.X, s.Y) : null;
    }
}

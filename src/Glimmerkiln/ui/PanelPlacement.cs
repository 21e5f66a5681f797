using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// Where a panel goes on the canvas: inside the canvas, clear of what it must not hide (the piece it describes,
/// the Start button, the pattern view), as near to where it would stand on its own as that allows. Panels are
/// sized from their content first; this only moves them.
/// </summary>
public static class PanelPlacement
{
    /// <summary>The room kept between a panel and the canvas's edge or what it keeps clear of, in canvas units.</summary>
    public const float Gap = 24;

    /// <summary>The canvas, less the gap all round.</summary>
    public static Rect Canvas => new(Gap, Gap, Ui.canvasWidth - 2 * Gap, Ui.canvasHeight - 2 * Gap);

    /// <summary>
    /// A place for a panel of this size, centred on <paramref name="preferred"/> if that hides nothing; else the
    /// nearest place just beside, above or below one of the rectangles to keep clear that lies inside
    /// <paramref name="bounds"/> and meets none of them; where there is none, the place that hides least.
    /// </summary>
    public static Rect Find(Vector2 size, Vector2 preferred, Rect bounds, IReadOnlyList<Rect> keepClear)
    {
        var best = Clamp(At(preferred, size), bounds);
        float bestHidden = Hidden(best, keepClear);
        if (bestHidden <= 0) return best;
        float bestDistance = float.MaxValue;
        foreach (var clear in keepClear)
        {
            // Just off each side of it, in line with where the panel would rather be.
            Span<Vector2> beside =
            [
                new(preferred.X, clear.yMax + Gap + size.Y / 2),
                new(preferred.X, clear.y - Gap - size.Y / 2),
                new(clear.x - Gap - size.X / 2, preferred.Y),
                new(clear.xMax + Gap + size.X / 2, preferred.Y),
            ];
            foreach (var centre in beside)
            {
                var candidate = Clamp(At(centre, size), bounds);
                float hidden = Hidden(candidate, keepClear);
                float distance = Vector2.DistanceSquared(candidate.center, preferred);
                bool better = hidden < bestHidden - 0.5f || (MathF.Abs(hidden - bestHidden) <= 0.5f && distance < bestDistance);
                if (!better) continue;
                (best, bestHidden, bestDistance) = (candidate, hidden, distance);
            }
        }
        if (bestHidden <= 0) return best;
        // Nothing beside any of them clears them all: the nearest free place across the bounds.
        const int Steps = 12;
        for (int i = 0; i <= Steps; i++)
        {
            for (int j = 0; j <= Steps; j++)
            {
                var centre = new Vector2(bounds.x + size.X / 2 + (bounds.width - size.X) * i / Steps, bounds.y + size.Y / 2 + (bounds.height - size.Y) * j / Steps);
                var candidate = Clamp(At(centre, size), bounds);
                float hidden = Hidden(candidate, keepClear);
                float distance = Vector2.DistanceSquared(candidate.center, preferred);
                bool better = hidden < bestHidden - 0.5f || (MathF.Abs(hidden - bestHidden) <= 0.5f && distance < bestDistance);
                if (!better) continue;
                (best, bestHidden, bestDistance) = (candidate, hidden, distance);
            }
        }
        return best;
    }

    /// <summary>
    /// Places a panel as <see cref="Find"/> does at the zoom the text size gives it; where that hides something
    /// to keep clear, the panel gives up some of that growth (its zoom lowered in steps, never below the game's
    /// own size, or <paramref name="smallestShare"/> of it for a page whose letters are large to begin with)
    /// until it finds a place that hides nothing. Its texts keep to their boxes at any zoom.
    /// </summary>
    public static Rect Settle(RectTransform rt, float wantedZoom, Vector2 preferred, Rect bounds, IReadOnlyList<Rect> keepClear, float smallestShare = 1)
    {
        float outer = rt.zoomInHierarchy / MathF.Max(rt.zoom, 1e-3f);
        float smallest = MathF.Min(wantedZoom, smallestShare / MathF.Max(outer, 1e-3f));
        for (float zoom = wantedZoom; ; zoom -= 0.05f)
        {
            rt.zoom = MathF.Max(zoom, smallest);
            var size = new Vector2(rt.sizeDelta.X, rt.sizeDelta.Y) * rt.zoom * outer;
            var place = Find(size, preferred, bounds, keepClear);
            if (Hidden(place, keepClear) <= 0 || zoom <= smallest)
            {
                MoveTo(rt, place);
                return place;
            }
        }
    }

    /// <summary>
    /// Places a panel centred on <paramref name="preferred"/>'s x, as near its y as hides nothing, at the zoom the
    /// text size gives it or as little below it as that needs (never below the game's own size); false, with the
    /// panel left as it was, where no such place exists.
    /// </summary>
    public static bool SettleInColumn(RectTransform rt, float wantedZoom, Vector2 preferred, Rect bounds, IReadOnlyList<Rect> keepClear)
    {
        float outer = rt.zoomInHierarchy / MathF.Max(rt.zoom, 1e-3f);
        float smallest = MathF.Min(wantedZoom, 1 / MathF.Max(outer, 1e-3f));
        for (float zoom = wantedZoom; ; zoom = MathF.Max(smallest, zoom - 0.05f))
        {
            var size = new Vector2(rt.sizeDelta.X, rt.sizeDelta.Y) * zoom * outer;
            if (size.X <= bounds.width && size.Y <= bounds.height)
            {
                // Where it would be, else just below or above each thing to keep clear of.
                Rect? best = null;
                float at = Math.Clamp(preferred.Y - size.Y / 2, bounds.y, bounds.yMax - size.Y);
                Consider(at);
                foreach (var clear in keepClear)
                {
                    Consider(clear.y - Gap - size.Y);
                    Consider(clear.yMax + Gap);
                }
                if (best is Rect place)
                {
                    rt.zoom = zoom;
                    MoveTo(rt, place);
                    return true;
                }

                void Consider(float y)
                {
                    if (y < bounds.y - 1e-3f || y + size.Y > bounds.yMax + 1e-3f) return;
                    var candidate = new Rect(preferred.X - size.X / 2, y, size.X, size.Y);
                    if (Hidden(candidate, keepClear) > 0) return;
                    if (best is not Rect b || MathF.Abs(candidate.center.Y - preferred.Y) < MathF.Abs(b.center.Y - preferred.Y)) best = candidate;
                }
            }
            if (zoom <= smallest) return false;
        }
    }

    /// <summary>Moves and sizes a widget so that its canvas rectangle is <paramref name="target"/>, whatever its anchors, pivot and zoom.</summary>
    public static void MoveTo(RectTransform rt, Rect target)
    {
        var parent = ParentRect(rt);
        var pMin = new Vector2(parent.x, parent.y);
        var pSize = new Vector2(parent.width, parent.height);
        var aMin = pMin + rt.anchorMin * pSize;
        var aMax = pMin + rt.anchorMax * pSize;
        var size = new Vector2(target.width, target.height);
        // A zoomed widget (or one inside a zoomed panel) has its size and offset grown by the zoom.
        float outer = rt.zoomInHierarchy / MathF.Max(rt.zoom, 1e-3f), zoom = MathF.Max(rt.zoomInHierarchy, 1e-3f);
        rt.sizeDelta = (size - (aMax - aMin)) / zoom;
        rt.anchoredPosition = (new Vector2(target.x, target.y) + rt.pivot * size - Vector2.Lerp(aMin, aMax, rt.pivot)) / MathF.Max(outer, 1e-3f);
    }

    /// <summary>How high a label's text stands when laid out at its rectangle's width and the player's text size, in canvas units.</summary>
    public static float TextHeight(RichLabel label)
    {
        var runs = label.Layout();
        if (runs.Count == 0) return 0;
        return label.BlockHeight(runs[^1].line + 1, label.scaledFontSize);
    }

    /// <summary>How much of the rectangles to keep clear a panel would hide (overlapping area, canvas units squared).</summary>
    public static float Hidden(Rect panel, IReadOnlyList<Rect> keepClear)
    {
        float area = 0;
        foreach (var r in keepClear)
        {
            float w = MathF.Min(panel.xMax, r.xMax) - MathF.Max(panel.x, r.x);
            float h = MathF.Min(panel.yMax, r.yMax) - MathF.Max(panel.y, r.y);
            if (w > 0 && h > 0) area += w * h;
        }
        return area;
    }

    private static Rect At(Vector2 centre, Vector2 size) => new(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);

    // Pushed back inside the bounds; a panel larger than them keeps its top edge in, where its title is.
    private static Rect Clamp(Rect r, Rect bounds)
    {
        float x = r.width >= bounds.width ? bounds.center.X - r.width / 2 : Math.Clamp(r.x, bounds.x, bounds.xMax - r.width);
        float y = r.height >= bounds.height ? bounds.yMax - r.height : Math.Clamp(r.y, bounds.y, bounds.yMax - r.height);
        return new Rect(x, y, r.width, r.height);
    }

    private static Rect ParentRect(RectTransform rt)
    {
        for (var p = rt.transform.parent; p != null; p = p.parent)
        {
            var parent = p.gameObject.GetComponent<RectTransform>();
            if (parent != null) return parent.canvasRect;
        }
        return new Rect(0, 0, Ui.canvasWidth, Ui.canvasHeight);
    }
}

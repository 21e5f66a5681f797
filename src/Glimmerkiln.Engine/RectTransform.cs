using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>
/// The layout rectangle of a widget, resolved against its parent's rectangle (or the canvas):
/// anchors as fractions of the parent, an offset of the pivot from the anchors, a size added to the anchors'
/// span, and a pivot as a fraction of the own rectangle. Units are reference-canvas pixels.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>
    /// The lower left anchor as a fraction of the parent's rectangle, (0, 0) its lower left corner.
    /// </summary>
    public Vector2 anchorMin { get => anchorMinValue; set => SetVisual(ref anchorMinValue, value); }
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    /// <summary>
    /// The upper right anchor as a fraction of the parent's rectangle, (1, 1) its upper right corner.
    /// </summary>
    public Vector2 anchorMax { get => anchorMaxValue; set => SetVisual(ref anchorMaxValue, value); }
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchors' point, in reference-canvas pixels.</summary>
    public Vector2 anchoredPosition { get => anchoredPositionValue; set => SetVisual(ref anchoredPositionValue, value); }
    private Vector2 anchoredPositionValue;
    /// <summary>
    /// The size in reference-canvas pixels, added to the span between the anchors (the whole size where they meet).
    /// </summary>
    public Vector2 sizeDelta { get => sizeDeltaValue; set => SetVisual(ref sizeDeltaValue, value); }
    private Vector2 sizeDeltaValue = new(100, 100);
    /// <summary>
    /// The point the rectangle is placed and scaled about, as a fraction of itself; (0.5, 0.5) is its middle.
    /// </summary>
    public Vector2 pivot { get => pivotValue; set => SetVisual(ref pivotValue, value); }
    private Vector2 pivotValue = new(0.5f, 0.5f);

    /// <summary>
    /// Draws this widget and everything under it this many times larger about its pivot (the player's text
    /// size grows a panel this way): its own size, and its descendants' sizes, offsets and letters. Unlike the
    /// transform's scale it is inherited.
    /// </summary>
    public float zoom { get => zoomValue; set => SetVisual(ref zoomValue, value); }
    private float zoomValue = 1f;

    /// <summary>
    /// A column of a menu (0 for none): the focus reads the stops under rectangles of one column together, down
    /// the column, where its first stop stands, instead of row by row across the columns beside it.
    /// </summary>
    public int focusColumn { get; set; }

    /// <summary>The product of this widget's zoom and its ancestors'.</summary>
    public float zoomInHierarchy => zoom * ParentZoom();

    /// <summary>How opaque the widget and everything under it draw, 0 to 1 (a panel fading in); inherited like the zoom.</summary>
    public float alpha { get => alphaValue; set => SetVisual(ref alphaValue, Math.Clamp(value, 0f, 1f)); }
    private float alphaValue = 1f;

    /// <summary>
    /// Whether hiding the widget lets it fade out: it goes on drawing (see <see cref="leaving"/>) but takes no
    /// pointer and no focus, as any hidden widget, until its fader calls <see cref="StopLeaving"/>.
    /// </summary>
    public bool fadesOut { get; set; }

    /// <summary>Hidden while it was shown, and still drawn as it fades out.</summary>
    public bool leaving { get; private set; }

    internal void BeginLeaving()
    {
        leaving = true;
        VisualChanged();
    }

    /// <summary>Ends a fade out: the hidden widget draws no more.</summary>
    public void StopLeaving()
    {
        if (!leaving) return;
        leaving = false;
        VisualChanged();
    }

    /// <summary>The product of this widget's alpha and its ancestors'.</summary>
    public float alphaInHierarchy
    {
        get
        {
            float a = alphaValue;
            for (var p = transform.parent; p != null && a > 0; p = p.parent)
                if (p.gameObject.GetComponent<RectTransform>() is { } rt) a *= rt.alphaValue;
            return a;
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor; setting it moves that corner only.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var shift = value - offsetMin;
            sizeDelta -= shift;
            anchoredPosition += shift * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor; setting it moves that corner only.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var shift = value - offsetMax;
            sizeDelta += shift;
            anchoredPosition += shift * pivot;
        }
    }

    /// <summary>Stretches to fill the parent with the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    /// <summary>The rectangle in reference-canvas units; the transform's x and y scale grow it about its pivot.</summary>
    public Rect canvasRect => Resolve(scaled: true);

    /// <summary>The rectangle in reference-canvas units as its anchors, offsets and size make it, before the transform's scale.</summary>
    public Rect unscaledCanvasRect => Resolve(scaled: false);

    private Rect Resolve(bool scaled)
    {
        var parentRect = ParentRect();
        var pMin = new Vector2(parentRect.x, parentRect.y);
        var pSize = new Vector2(parentRect.width, parentRect.height);
        var aMin = pMin + anchorMin * pSize;
        var aMax = pMin + anchorMax * pSize;
        float outer = ParentZoom();
        var size = (aMax - aMin) + sizeDelta * (outer * zoom);
        var pivotPos = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition * outer;
        if (scaled)
        {
            // A world canvas carries its scale into the world instead.
            var s = IsWorldCanvas ? Vector3.One : transform.localScale;
            size = new Vector2(size.X * s.X, size.Y * s.Y);
        }
        var min = pivotPos - pivot * size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in screen pixels, origin bottom left.</summary>
    public Rect screenRect
    {
        get
        {
            var r = canvasRect;
            float k = Ui.scaleFactor;
            return new Rect(r.x * k, r.y * k, r.width * k, r.height * k);
        }
    }

    private bool IsWorldCanvas => gameObject.GetComponent<Canvas>() is { worldSpace: true };

    private float ParentZoom()
    {
        float z = 1f;
        for (var p = transform.parent; p != null; p = p.parent)
        {
            var rt = p.gameObject.GetComponent<RectTransform>();
            if (rt != null) z *= rt.zoom;
        }
        return z;
    }

    // A world canvas is laid out about its own origin.
    private Rect ParentRect()
    {
        if (IsWorldCanvas) return new Rect(0, 0, 0, 0);
        for (var p = transform.parent; p != null; p = p.parent)
        {
            var rt = p.gameObject.GetComponent<RectTransform>();
            if (rt != null) return rt.canvasRect;
        }
        return new Rect(0, 0, Ui.canvasWidth, Ui.canvasHeight);
    }
}

using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>A rectangle in screen or canvas units, origin bottom left.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

/// <summary>Marks the root of a widget tree laid out on the reference canvas and scaled to the window.</summary>
public sealed class Canvas : Component
{
    /// <summary>Drawn above canvases with a lower order.</summary>
    public int sortingOrder { get; set; }

    /// <summary>
    /// A canvas in the world (a price tag above a piece) rather than over the screen: its rectangle's units are
    /// its transform's, it is drawn where the main camera sees its origin, and it never catches the pointer.
    /// </summary>
    public bool worldSpace { get; set; }
}

/// <summary>
/// The layout rectangle of a widget, resolved against its parent's rectangle (or the canvas):
/// anchors as fractions of the parent, an offset of the pivot from the anchors, a size added to the anchors'
/// span, and a pivot as a fraction of the own rectangle. Units are reference-canvas pixels.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>
    /// Draws this widget and everything under it this many times larger about its pivot (the player's text
    /// size grows a panel this way): its own size, and its descendants' sizes, offsets and letters. Unlike the
    /// transform's scale it is inherited.
    /// </summary>
    public float zoom { get; set; } = 1f;

    /// <summary>
    /// A column of a menu (0 for none): the focus reads the stops under rectangles of one column together, down
    /// the column, where its first stop stands, instead of row by row across the columns beside it.
    /// </summary>
    public int focusColumn { get; set; }

    /// <summary>The product of this widget's zoom and its ancestors'.</summary>
    public float ZoomInHierarchy => zoom * ParentZoom();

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
    public Rect CanvasRect => Resolve(scaled: true);

    /// <summary>The rectangle in reference-canvas units as its anchors, offsets and size make it, before the transform's scale.</summary>
    public Rect UnscaledCanvasRect => Resolve(scaled: false);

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
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            float k = Ui.ScaleFactor;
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
            if (rt != null) return rt.CanvasRect;
        }
        return new Rect(0, 0, Ui.CanvasWidth, Ui.CanvasHeight);
    }
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle, optionally showing a named sprite, a texture or a camera's image, with a fill amount.</summary>
public sealed class UIImage : Component
{
    public Color color { get; set; } = Color.White;

    /// <summary>A built-in sprite drawn by the renderer ("rounded", "circle", "coin", "star", "hand"); none draws a plain rectangle.</summary>
    public string? sprite { get; set; }
    public Texture2D? texture { get; set; }
    public RenderTexture? renderTexture { get; set; }
    public float fillAmount { get; set; } = 1f;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Whether the image stops pointer presses from reaching the scene behind it.</summary>
    public bool raycastTarget { get; set; } = true;
}

/// <summary>A clickable widget; the scene calls <see cref="onClick"/> when the pointer is pressed and released on it.</summary>
public sealed class UIButton : Component
{
    public event Action? onClick;
    public bool interactable { get; set; } = true;

    public void Click()
    {
        Sound.Play(Sound.ButtonClick);
        onClick?.Invoke();
    }
}

/// <summary>
/// A horizontal slider holding a value from 0 to 1. A press on it takes the knob to the pointer and a drag
/// moves it; <see cref="Step"/> moves it by one <see cref="step"/>, as left and right do when it has the focus.
/// The renderer draws the track, the filled part up to the value and the round knob.
/// </summary>
public sealed class UISlider : Component
{
    private float valueField;

    /// <summary>Called with the new value whenever the value changes, however it was moved.</summary>
    public event Action<float>? onValueChanged;

    /// <summary>Called with the value where the pointer let go, at the end of a drag.</summary>
    public event Action<float>? onDragEnded;

    /// <summary>The pointer holds the knob: between the press on the slider and the release.</summary>
    public bool dragging { get; private set; }

    public bool interactable { get; set; } = true;

    /// <summary>How far one <see cref="Step"/> moves the value.</summary>
    public float step { get; set; } = 0.05f;

    public Color trackColor { get; set; } = new(0.32f, 0.3f, 0.36f, 1f);
    public Color fillColor { get; set; } = new(0.98f, 0.55f, 0.18f, 1f);
    public Color knobColor { get; set; } = new(0.96f, 0.93f, 0.88f, 1f);

    /// <summary>The value, 0 to 1; setting it clamps it and calls <see cref="onValueChanged"/> when it changed.</summary>
    public float value
    {
        get => valueField;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == valueField) return;
            valueField = v;
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without calling <see cref="onValueChanged"/> (showing a stored setting).</summary>
    public void SetValueWithoutNotify(float v) => valueField = Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);

    /// <summary>
    /// Moves the value one step to the right (a positive direction) or the left (a negative one), landing on
    /// the steps' grid, so a value dragged between two steps goes to the next one.
    /// </summary>
    public void Step(int direction)
    {
        if (direction == 0 || !interactable || step <= 0) return;
        float steps = valueField / step;
        // A value a hair off a step counts as on it, so 0.3 steps to 0.35 and not to 0.3 again.
        float nearest = MathF.Round(steps);
        float from = MathF.Abs(steps - nearest) < 1e-3f ? nearest : steps;
        float to = direction > 0 ? MathF.Floor(from) + 1 : MathF.Ceiling(from) - 1;
        value = MathF.Min(1f, to * step);
    }

    /// <summary>The knob's centre runs between the track's ends, half the slider's height in from each side.</summary>
    public static (float from, float to) TrackSpan(Rect r)
    {
        float inset = MathF.Min(r.height / 2, r.width / 2);
        return (r.x + inset, r.xMax - inset);
    }

    /// <summary>Takes the knob to a screen point's place along the track, as a drag does.</summary>
    public void DragTo(Vector2 screenPoint)
    {
        if (!interactable) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var (from, to) = TrackSpan(rt.ScreenRect);
        dragging = true;
        value = to > from ? (screenPoint.X - from) / (to - from) : 0f;
    }

    /// <summary>The pointer let go of the knob.</summary>
    public void EndDrag()
    {
        if (!dragging) return;
        dragging = false;
        onDragEnded?.Invoke(valueField);
    }
}

/// <summary>
/// Marks a panel or menu that holds the player while it shows (a settings menu, a piece's panel): every press
/// that begins then is the HUD's, wherever it lands, and the game behind does not see the pointer held.
/// </summary>
public sealed class ModalPanel : Component
{
}

/// <summary>Layout of the widget canvas and pointer hit tests over it.</summary>
public static class Ui
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>A landscape window holds a canvas at least 1920 wide and this high, so its texts stay large enough to read.</summary>
    public const float LandscapeReferenceHeight = 1440f;

    /// <summary>
    /// Screen pixels per canvas unit: a portrait window fits the 1080 x 1920 reference canvas on its tighter
    /// side; a landscape window fits 1920 x 1440. The two agree for a square window.
    /// </summary>
    public static float ScaleFactor => MathF.Max(1e-3f, Screen.width > Screen.height
        ? MathF.Min(Screen.width / ReferenceHeight, Screen.height / LandscapeReferenceHeight)
        : MathF.Min(Screen.width / ReferenceWidth, Screen.height / ReferenceHeight));

    /// <summary>The player's text size: every label of a screen canvas is drawn this many times its font size (1, 1.25 or 1.5).</summary>
    public static float TextScale { get; set; } = 1f;

    /// <summary>The canvas covers the whole window, so one side is longer than the reference.</summary>
    public static float CanvasWidth => Screen.width / ScaleFactor;
    public static float CanvasHeight => Screen.height / ScaleFactor;

    /// <summary>Every active widget of the scene in drawing order: canvases by sorting order, then depth first.</summary>
    public static List<RectTransform> DrawOrder(Scene scene)
    {
        var list = new List<RectTransform>();
        DrawOrder(scene, list);
        return list;
    }

    /// <summary>The same order into a list the caller keeps (the renderer, every frame): no garbage once it has grown.</summary>
    public static void DrawOrder(Scene scene, List<RectTransform> into)
    {
        into.Clear();
        // Canvases by sorting order, equal orders in the order the scene made them; a workshop has a handful.
        long drawn = long.MinValue;
        while (true)
        {
            long next = long.MaxValue;
            foreach (var canvas in scene.Canvases)
                if (IsScreenCanvas(canvas) && canvas.sortingOrder > drawn && canvas.sortingOrder < next) next = canvas.sortingOrder;
            if (next == long.MaxValue) return;
            foreach (var canvas in scene.Canvases)
                if (IsScreenCanvas(canvas) && canvas.sortingOrder == next) Walk(canvas.transform, into);
            drawn = next;
        }
    }

    private static bool IsScreenCanvas(Canvas canvas) => !canvas.worldSpace && canvas.gameObject.activeInHierarchy;

    /// <summary>The active widgets of one canvas in drawing order, appended to <paramref name="into"/>.</summary>
    public static void Widgets(Canvas canvas, List<RectTransform> into) => Walk(canvas.transform, into);

    public static UIButton? TopmostButtonAt(Scene scene, Vector2 screenPoint) => TopmostControlAt(scene, screenPoint) as UIButton;

    public static UISlider? TopmostSliderAt(Scene scene, Vector2 screenPoint) => TopmostControlAt(scene, screenPoint) as UISlider;

    /// <summary>The button or slider drawn uppermost under the point, unless a widget that catches the pointer lies over it.</summary>
    public static Component? TopmostControlAt(Scene scene, Vector2 screenPoint)
    {
        var order = HitTestOrder(scene);
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var rt = order[i];
            if (!rt.ScreenRect.Contains(screenPoint)) continue;
            var button = rt.gameObject.GetComponent<UIButton>();
            if (button != null && button.enabled) return button;
            var slider = rt.gameObject.GetComponent<UISlider>();
            if (slider != null && slider.enabled) return slider;
            var image = rt.gameObject.GetComponent<UIImage>();
            if (image != null && image.raycastTarget && image.enabled) return null;
        }
        return null;
    }

    /// <summary>Whether a modal panel shows, so that every press is the HUD's wherever it lands.</summary>
    public static bool ModalPanelShows(Scene scene)
    {
        foreach (var panel in scene.ModalPanels)
            if (panel.enabled && panel.gameObject.activeInHierarchy) return true;
        return false;
    }

    /// <summary>Whether a widget that catches the pointer lies under the point.</summary>
    public static bool BlocksPointer(Scene scene, Vector2 screenPoint)
    {
        foreach (var rt in HitTestOrder(scene))
        {
            if (!rt.ScreenRect.Contains(screenPoint)) continue;
            var image = rt.gameObject.GetComponent<UIImage>();
            if ((image != null && image.raycastTarget && image.enabled) || rt.gameObject.GetComponent<UIButton>() != null || rt.gameObject.GetComponent<UISlider>() != null) return true;
        }
        return false;
    }

    // The hit tests' draw order, in a list kept for them: a press makes no garbage. Nothing a hit test calls
    // asks for another one while it walks the list.
    [ThreadStatic] private static List<RectTransform>? hitTestOrder;

    private static List<RectTransform> HitTestOrder(Scene scene)
    {
        var order = hitTestOrder ??= new List<RectTransform>(128);
        DrawOrder(scene, order);
        return order;
    }

    private static void Walk(Transform t, List<RectTransform> list)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt != null) list.Add(rt);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], list);
    }
}

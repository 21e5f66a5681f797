using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>Layout of the widget canvas and pointer hit tests over it.</summary>
public static class Ui
{
    /// <summary>The portrait reference canvas's width, in canvas units: the widgets are laid out on it.</summary>
    public const float ReferenceWidth = 1080f;
    /// <summary>The portrait reference canvas's height, in canvas units.</summary>
    public const float ReferenceHeight = 1920f;

    /// <summary>A landscape window holds a canvas at least 1920 wide and this high, so its texts stay large enough to read.</summary>
    public const float LandscapeReferenceHeight = 1440f;

    /// <summary>
    /// Screen pixels per canvas unit: a portrait window fits the 1080 x 1920 reference canvas on its tighter
    /// side; a landscape window fits 1920 x 1440. The two agree for a square window.
    /// </summary>
    public static float scaleFactor => MathF.Max(1e-3f, Screen.width > Screen.height
        ? MathF.Min(Screen.width / ReferenceHeight, Screen.height / LandscapeReferenceHeight)
        : MathF.Min(Screen.width / ReferenceWidth, Screen.height / ReferenceHeight));

    /// <summary>The player's text size: every label of a screen canvas is drawn this many times its font size (1, 1.25 or 1.5).</summary>
    public static float textScale { get => EngineContext.current.ui.textScale; set => EngineContext.current.ui.textScale = value; }

    /// <summary>The text size back to the reference, as at program start.</summary>
    public static void ResetTextScale() => textScale = 1f;

    /// <summary>The widgets' settings in one context.</summary>
    internal sealed class State
    {
        public float textScale = 1f;
    }

    /// <summary>The canvas covers the whole window, so one side is longer than the reference.</summary>
    public static float canvasWidth => Screen.width / scaleFactor;
    /// <summary>The canvas's height in canvas units: the window's height over <see cref="scaleFactor"/>.</summary>
    public static float canvasHeight => Screen.height / scaleFactor;

    /// <summary>Every active widget of the scene in drawing order: canvases by sorting order, then depth first.</summary>
    public static List<RectTransform> DrawOrder(Scene scene)
    {
        var list = new List<RectTransform>();
        DrawOrder(scene, list);
        return list;
    }

    /// <summary>The same order into a list the caller keeps (the renderer, every frame): no garbage once it has grown.</summary>
    public static void DrawOrder(Scene scene, List<RectTransform> into) => Order(scene, into, leaving: false);

    /// <summary>
    /// What the window draws, in drawing order: the active widgets and, in their places, panels hidden but
    /// still fading out (<see cref="RectTransform.leaving"/>). Only the picture reads it; the pointer and the
    /// focus go by <see cref="DrawOrder(Scene, List{RectTransform})"/>, so a fading panel takes nothing.
    /// </summary>
    public static void PictureOrder(Scene scene, List<RectTransform> into) => Order(scene, into, leaving: true);

    private static void Order(Scene scene, List<RectTransform> into, bool leaving)
    {
        into.Clear();
        // Canvases by sorting order, equal orders in the order the scene made them; a workshop has a handful.
        long drawn = long.MinValue;
        while (true)
        {
            long next = long.MaxValue;
            foreach (var canvas in scene.canvases)
                if (IsScreenCanvas(canvas) && canvas.sortingOrder > drawn && canvas.sortingOrder < next) next = canvas.sortingOrder;
            if (next == long.MaxValue) return;
            foreach (var canvas in scene.canvases)
                if (IsScreenCanvas(canvas) && canvas.sortingOrder == next) Walk(canvas.transform, into, leaving);
            drawn = next;
        }
    }

    private static bool IsScreenCanvas(Canvas canvas) => !canvas.worldSpace && canvas.gameObject.activeInHierarchy;

    /// <summary>The active widgets of one canvas in drawing order, appended to <paramref name="into"/>.</summary>
    public static void Widgets(Canvas canvas, List<RectTransform> into) => Walk(canvas.transform, into, leaving: false);

    /// <summary>
    /// The button drawn uppermost under <paramref name="screenPoint"/>, if that is a button and nothing that catches
    /// the pointer lies over it.
    /// </summary>
    public static UIButton? TopmostButtonAt(Scene scene, Vector2 screenPoint) => TopmostControlAt(scene, screenPoint) as UIButton;

    /// <summary>
    /// The slider drawn uppermost under <paramref name="screenPoint"/>, if that is a slider and nothing that catches
    /// the pointer lies over it.
    /// </summary>
    public static UISlider? TopmostSliderAt(Scene scene, Vector2 screenPoint) => TopmostControlAt(scene, screenPoint) as UISlider;

    /// <summary>The button or slider drawn uppermost under the point, unless a widget that catches the pointer lies over it.</summary>
    public static Component? TopmostControlAt(Scene scene, Vector2 screenPoint)
    {
        var order = HitTestOrder(scene);
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var rt = order[i];
            if (!rt.screenRect.Contains(screenPoint)) continue;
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
        foreach (var panel in scene.modalPanels)
            if (panel.enabled && panel.gameObject.activeInHierarchy) return true;
        return false;
    }

    /// <summary>Whether a widget that catches the pointer lies under the point.</summary>
    public static bool BlocksPointer(Scene scene, Vector2 screenPoint)
    {
        foreach (var rt in HitTestOrder(scene))
        {
            if (!rt.screenRect.Contains(screenPoint)) continue;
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

    // From an active canvas down: a child is walked when it is active itself, or (for the picture) fading out.
    private static void Walk(Transform t, List<RectTransform> list, bool leaving)
    {
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (!t.gameObject.activeSelf && !(leaving && rt is { leaving: true })) return;
        if (rt != null) list.Add(rt);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], list, leaving);
    }
}

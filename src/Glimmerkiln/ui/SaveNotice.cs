using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// A small notice along the bottom of the HUD when the save is in trouble: read and set aside, or not kept at
/// all. It takes no clicks. A notice that lasts stays for the whole run; any other goes after a while of play.
/// It stands just above whichever of the buttons along the bottom shows (Start, Next), so it never hides one,
/// and steps aside while the show-off panel fills the bottom of the screen. At the shelves it also keeps off
/// the pieces it speaks of and their price tags: where the room above Start is too low, its letters give up
/// some of their growth, and where even that does not fit it goes beside the pieces, narrowed to the room there.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>How long a notice that does not last stays, in seconds of play.</summary>
    public const float ShownSeconds = 20f;

    /// <summary>The gap between the notice and the bottom of the window or the button under it.</summary>
    public const float Margin = 8f;

    /// <summary>The room between the notice's edge and its words, beside them and above and below.</summary>
    public static readonly Vector2 Padding = new(20, 8);

    /// <summary>The smallest its letters become, as a share of their usual size, where nothing larger finds room.</summary>
    public const float SmallestShare = 0.8f;

    /// <summary>The narrowest the notice becomes beside the pieces, in canvas units: a file's name still fits a line.</summary>
    public const float NarrowestWidth = 480f;

    public RichLabel label = null!;
    public GameObject panel = null!;
    /// <summary>The buttons along the bottom that the notice stands above when they show.</summary>
    public RectTransform[] bottomButtons = [];
    /// <summary>Panels that fill the bottom while they are open; the notice waits behind them.</summary>
    public GameObject[] bottomPanels = [];
    /// <summary>The money, income, level and cog, which the notice keeps clear of.</summary>
    public HudLayout? layout;
    /// <summary>Adds the canvas rectangles of the pieces in sight on the shelves (with their tags); the workshop sets it.</summary>
    public Action<List<Rect>>? addPiecesInSight;

    private RectTransform? rect;
    private UIImage? plate;

    private float hideAt = float.PositiveInfinity;
    private bool lasting;
    private float builtWidth;
    private float builtFontSize;
    private readonly List<Rect> keepClear = new();
    private readonly List<Rect> placedFor = new();
    private int placedForVersion = -1;
    private Vector2 placedForCanvas;

    /// <summary>What the notice says now, or null when it is hidden.</summary>
    public string? Shown => panel.activeSelf ? label.text : null;

    /// <summary>
    /// Shows <paramref name="text"/>, and again in each language the player switches to while it shows; a lasting
    /// notice is never hidden, nor replaced by one that is not.
    /// </summary>
    public void Show(NoticeText text, bool lasts)
    {
        if (lasting && !lasts) return;
        lasting |= lasts;
        label.Translate(text.Key, text.Arguments);
        hideAt = lasts ? float.PositiveInfinity : Time.time + ShownSeconds;
        panel.SetActive(true);
        Place();
    }

    protected override void Update()
    {
        if (!panel.activeSelf) return;
        if (Time.time >= hideAt)
        {
            panel.SetActive(false);
            return;
        }
        Place();
    }

    // Above the highest button showing along the bottom, or at the bottom itself, clear of the pieces in sight;
    // out of sight behind a panel. Placed anew only when what it keeps clear of moves or its words change.
    internal void Place()
    {
        rect ??= panel.GetComponent<RectTransform>()!;
        plate ??= panel.GetComponent<UIImage>();
        if (builtWidth == 0) (builtWidth, builtFontSize) = (rect.sizeDelta.X, label.fontSize);
        bool behind = false;
        foreach (var p in bottomPanels) behind |= p.activeInHierarchy;
        if (plate != null && plate.enabled == behind) plate.enabled = !behind;
        if (label.enabled == behind) label.enabled = !behind;

        float bottom = Margin;
        keepClear.Clear();
        foreach (var button in bottomButtons)
        {
            if (!button.gameObject.activeInHierarchy) continue;
            var r = button.canvasRect;
            bottom = MathF.Max(bottom, r.yMax + Margin);
            keepClear.Add(r);
        }
        layout?.AddTopBar(keepClear);
        int fixedRects = keepClear.Count;
        addPiecesInSight?.Invoke(keepClear);
        var canvas = new Vector2(Ui.canvasWidth, Ui.canvasHeight);
        if (label.version == placedForVersion && canvas == placedForCanvas && Same(keepClear, placedFor)) return;
        placedForVersion = label.version;
        placedForCanvas = canvas;
        placedFor.Clear();
        placedFor.AddRange(keepClear);

        var bounds = new Rect(Margin, Margin, canvas.X - 2 * Margin, canvas.Y - 2 * Margin);
        float full = MathF.Min(builtWidth, bounds.width);
        if (fixedRects == keepClear.Count)
        {
            // Nothing in sight to keep off: along the bottom at its full size.
            MoveTo(SizedFor(full, 1, bounds), new Vector2(canvas.X / 2, bottom), bounds, out _);
            return;
        }
        // The pieces stand in a column: the room beside it, on either side.
        float left = float.MaxValue, right = float.MinValue;
        for (int i = fixedRects; i < keepClear.Count; i++) (left, right) = (MathF.Min(left, keepClear[i].x), MathF.Max(right, keepClear[i].xMax));
        float leftRoom = left - bounds.x - PanelPlacement.Gap, rightRoom = bounds.xMax - right - PanelPlacement.Gap;
        // Full width, its letters giving up their growth; beside the pieces; and last, for a long language's
        // notice in a portrait window, letters a little below their usual size.
        float usual = MathF.Min(1, 1 / MathF.Max(Ui.textScale, 1e-3f));
        Span<(float width, float from, float to)> passes =
            [(full, 1, usual), (MathF.Min(leftRoom, full), 1, usual), (MathF.Min(rightRoom, full), 1, usual), (full, usual, SmallestShare * usual)];
        (float width, float share, float hidden) least = (full, usual, float.MaxValue);
        foreach (var (width, from, to) in passes)
        {
            if (width < NarrowestWidth) continue;
            for (float share = from; ; share = MathF.Max(to, share - 0.05f))
            {
                MoveTo(SizedFor(width, share, bounds), new Vector2(canvas.X / 2, bottom), bounds, out float hidden);
                if (hidden <= 0) return;
                if (hidden < least.hidden) least = (width, share, hidden);
                if (share <= to) break;
            }
        }
        MoveTo(SizedFor(least.width, least.share, bounds), new Vector2(canvas.X / 2, bottom), bounds, out _);
    }

    // The notice's size at a width: as tall as its words need with their letters at a share of the text size's growth.
    private Vector2 SizedFor(float width, float share, Rect bounds)
    {
        label.fontSize = builtFontSize * share;
        label.GetComponent<RectTransform>()!.Stretch(Padding.X, Padding.Y, Padding.X, Padding.Y);
        // Laid out in room enough for every line, so the words are not squeezed to the old height.
        PanelPlacement.MoveTo(rect!, new Rect(0, 0, width, bounds.height));
        return new Vector2(width, PanelPlacement.TextHeight(label) + 2 * Padding.Y);
    }

    // Puts the notice where it hides least, as near its place along the bottom as that allows.
    private Rect MoveTo(Vector2 size, Vector2 bottomCentre, Rect bounds, out float hidden)
    {
        var place = PanelPlacement.Find(size, bottomCentre + new Vector2(0, size.Y / 2), bounds, keepClear);
        hidden = PanelPlacement.Hidden(place, keepClear);
        PanelPlacement.MoveTo(rect!, place);
        return place;
    }

    private static bool Same(List<Rect> a, List<Rect> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }
}

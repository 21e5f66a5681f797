namespace Glimmerkiln.Engine;

/// <summary>
/// The focus ring around a stop and the glyph of what activates it, in screen pixels (origin bottom left):
/// the ring's inner edge, its outer rim, its thickness, and where the glyph stands (none where no place is clear).
/// </summary>
public readonly record struct FocusRingPlace(Rect inner, Rect outer, float pad, float thickness, Rect? glyph)
{
    /// <summary>No ring shows: the stop is the whole window (the welcome back), and its own words say how to go on.</summary>
    public bool hidden { get; init; }
}

/// <summary>
/// Places the focus ring and its glyph. The glyph stands just outside the ring, on its left, its right, below
/// or above it, at the first of these that stays inside the window and covers neither another stop nor the
/// text of a label the player sees (the level beside the settings cog, say). A large stop with no room
/// outside has it inside the ring, in the first corner clear of text. Where nothing is clear the ring alone
/// shows the focus. A stop as large as the window shows neither: a ring along the window's edge marks nothing.
/// </summary>
public static class FocusRing
{
    // A stop this many glyphs wide and high has room for the glyph inside its ring.
    private const float RoomInside = 4f;
    // A stop covering this share of the window each way is the window.
    private const float WholeWindow = 0.9f;

    [ThreadStatic] private static List<RectTransform>? order;
    [ThreadStatic] private static List<Rect>? texts;

    private static List<RectTransform> Order => order ??= new();
    private static List<Rect> Texts => texts ??= new();

    public static FocusRingPlace Place(Scene scene, FocusStop stop, Glyph? glyph)
    {
        var r = stop.screenRect;
        float pad = MathF.Max(4, MathF.Min(Screen.width, Screen.height) * 0.008f);
        float thick = MathF.Max(3, pad * 0.8f);
        var inner = Grow(r, pad);
        var outer = Grow(r, pad + thick);
        if (r.width >= WholeWindow * Screen.width && r.height >= WholeWindow * Screen.height)
            return new FocusRingPlace(inner, outer, pad, thick, null) { hidden = true };
        if (glyph is not { } g) return new FocusRingPlace(inner, outer, pad, thick, null);

        // As large as the HUD's glyphs at least, so its name reads as well as the text beside it.
        float gh = MathF.Max(InputGlyphs.MinHeight, MathF.Min(r.height * 0.7f, MathF.Min(Screen.width, Screen.height) * 0.05f));
        float gw = gh * g.aspect;
        CollectTexts(scene);
        // Below or above it, centred, or moved in from the window's edge for a stop in a corner (the cog).
        float gy = inner.center.Y - gh / 2, gx = Math.Clamp(r.center.X - gw / 2, 0, MathF.Max(0, Screen.width - gw));
        Span<Rect> outside =
        [
            new(outer.x - gw - pad, gy, gw, gh),
            new(outer.xMax + pad, gy, gw, gh),
            new(gx, outer.y - pad - gh, gw, gh),
            new(gx, outer.yMax + pad, gw, gh),
        ];
        foreach (var candidate in outside)
            if (Clear(scene, stop, candidate, inside: false)) return new FocusRingPlace(inner, outer, pad, thick, candidate);

        if (r.width >= RoomInside * gw && r.height >= RoomInside * gh)
        {
            // Inside the part of the ring the window shows, a little in from its edge: top corners first.
            float left = MathF.Max(inner.x, 0), right = MathF.Min(inner.xMax, Screen.width);
            float bottom = MathF.Max(inner.y, 0), top = MathF.Min(inner.yMax, Screen.height);
            float inset = thick + pad;
            Span<Rect> within =
            [
                new(left + inset, top - inset - gh, gw, gh),
                new(right - inset - gw, top - inset - gh, gw, gh),
                new(left + inset, bottom + inset, gw, gh),
                new(right - inset - gw, bottom + inset, gw, gh),
            ];
            foreach (var candidate in within)
                if (Clear(scene, stop, candidate, inside: true)) return new FocusRingPlace(inner, outer, pad, thick, candidate);
        }
        return new FocusRingPlace(inner, outer, pad, thick, null);
    }

    /// <summary>
    /// The screen rectangles of the text (and inline icons) of every label the player sees: above the topmost
    /// menu where one shows, as what lies under it is covered.
    /// </summary>
    public static IReadOnlyList<Rect> VisibleTexts(Scene scene)
    {
        CollectTexts(scene);
        return Texts;
    }

    private static void CollectTexts(Scene scene)
    {
        Texts.Clear();
        Ui.DrawOrder(scene, Order);
        int from = 0;
        for (int i = 0; i < Order.Count; i++)
            if (Order[i].gameObject.GetComponent<ModalPanel>() is { enabled: true }) from = i;
        float k = Ui.ScaleFactor;
        for (int i = from; i < Order.Count; i++)
        {
            var label = Order[i].gameObject.GetComponent<RichLabel>();
            if (label == null || !label.enabled || label.TextSpan.IsEmpty || label.color.a <= 0) continue;
            float scale = label.DrawScale;
            var pivot = label.ScaleOrigin;
            foreach (var run in label.Layout())
            {
                if (run.kind == RichRunKind.LineBreak || (run.kind == RichRunKind.Text && string.IsNullOrWhiteSpace(run.text))) continue;
                float x = pivot.X + (run.rect.x - pivot.X) * scale, y = pivot.Y + (run.rect.y - pivot.Y) * scale;
                Texts.Add(new Rect(x * k, y * k, run.rect.width * scale * k, run.rect.height * scale * k));
            }
        }
    }

    private static bool Clear(Scene scene, FocusStop stop, Rect candidate, bool inside)
    {
        if (candidate.x < 0 || candidate.y < 0 || candidate.xMax > Screen.width || candidate.yMax > Screen.height) return false;
        foreach (var other in scene.Focus.Stops)
        {
            if (inside && other == stop) continue;
            if (Overlap(candidate, other.screenRect)) return false;
        }
        foreach (var text in Texts)
            if (Overlap(candidate, text)) return false;
        return true;
    }

    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    private static Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);
}

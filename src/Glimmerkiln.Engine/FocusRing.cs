namespace Glimmerkiln.Engine;

/// <summary>
/// The focus ring around a stop and the glyph of what activates it, in screen pixels (origin bottom left):
/// the ring's inner edge, its outer rim, its thickness, and where the glyph stands (none where no place is clear).
/// </summary>
/// <param name="inner">The ring's inner edge: the stop grown by <paramref name="pad"/>.</param>
/// <param name="outer">The ring's outer edge: the inner edge grown by <paramref name="thickness"/>.</param>
/// <param name="pad">The gap in pixels between the stop and the ring.</param>
/// <param name="thickness">The ring's bright band, in pixels.</param>
/// <param name="glyph">Where the glyph of what activates the stop stands, or null where no place is clear.</param>
public readonly record struct FocusRingPlace(Rect inner, Rect outer, float pad, float thickness, Rect? glyph)
{
    /// <summary>Every pixel the ring is drawn on: its bright band from the inner edge to the outer, and its dark rim outside that.</summary>
    public Rect extent => new(outer.x - RimShare * thickness, outer.y - RimShare * thickness, outer.width + 2 * RimShare * thickness, outer.height + 2 * RimShare * thickness);

    /// <summary>The dark rim's width, as a share of the ring's thickness.</summary>
    public const float RimShare = 0.6f;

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
    // A line's box is this much taller than its letters, above and below them each.
    private const float LineGapShare = 0.12f;

    [ThreadStatic] private static List<RectTransform>? order;
    [ThreadStatic] private static List<Rect>? texts;
    [ThreadStatic] private static List<Rect>? marks;

    private static List<RectTransform> Order => order ??= new();
    private static List<Rect> Texts => texts ??= new();
    // The texts and the glyphs the player sees: what a ring must not run over.
    private static List<Rect> Marks => marks ??= new();

    /// <summary>
    /// Where the ring around <paramref name="stop"/> goes this frame, and where <paramref name="glyph"/> stands
    /// beside it (none when null).
    /// </summary>
    public static FocusRingPlace Place(Scene scene, FocusStop stop, Glyph? glyph)
    {
        var r = stop.screenRect;
        float fullPad = MathF.Max(4, MathF.Min(Screen.width, Screen.height) * 0.008f);
        float fullThick = MathF.Max(3, fullPad * 0.8f);
        if (r.width >= WholeWindow * Screen.width && r.height >= WholeWindow * Screen.height)
            return new FocusRingPlace(Grow(r, fullPad), Grow(r, fullPad + fullThick), fullPad, fullThick, null) { hidden = true };

        // The ring stands as far out as it can without running over a text or a glyph beside the stop (a
        // slider's name, the next line of a paragraph round a link, the cog's key); where even a thin ring
        // close round it would, the ring is drawn just inside the stop's own edge.
        CollectTexts(scene);
        float pad = 0, thick = 0;
        bool placed = false;
        for (float share = 1; share >= 0 && !placed; share -= 0.25f)
        {
            pad = fullPad * share;
            thick = MathF.Max(2, fullThick * (0.5f + 0.5f * share));
            placed = ClearOfMarks(Grow(r, pad + thick * (1 + FocusRingPlace.RimShare)), r);
        }
        Rect inner, outer;
        if (placed)
        {
            inner = Grow(r, pad);
            outer = Grow(r, pad + thick);
        }
        else
        {
            thick = MathF.Max(2, MathF.Min(fullThick * 0.5f, MathF.Min(r.width, r.height) / 6));
            pad = -thick * (1 + FocusRingPlace.RimShare);
            outer = Grow(r, -thick * FocusRingPlace.RimShare);
            inner = Grow(outer, -thick);
        }
        if (glyph is not { } g) return new FocusRingPlace(inner, outer, pad, thick, null);

        // As large as the HUD's glyphs at least, so its name reads as well as the text beside it.
        float gh = MathF.Max(InputGlyphs.minHeight, MathF.Min(r.height * 0.7f, MathF.Min(Screen.width, Screen.height) * 0.05f));
        float gw = gh * g.aspect;
        // Below or above it, centred, or moved in from the window's edge for a stop in a corner (the cog).
        // The glyph keeps to where it stands beside a full ring, however thin the ring is drawn.
        var full = Grow(r, fullPad + fullThick);
        float gy = r.center.Y - gh / 2, gx = Math.Clamp(r.center.X - gw / 2, 0, MathF.Max(0, Screen.width - gw));
        Span<Rect> outside =
        [
            new(full.x - gw - fullPad, gy, gw, gh),
            new(full.xMax + fullPad, gy, gw, gh),
            new(gx, full.y - fullPad - gh, gw, gh),
            new(gx, full.yMax + fullPad, gw, gh),
        ];
        foreach (var candidate in outside)
            if (Clear(scene, stop, candidate, inside: false)) return new FocusRingPlace(inner, outer, pad, thick, candidate);

        if (r.width >= RoomInside * gw && r.height >= RoomInside * gh)
        {
            // Inside the part of the ring the window shows, a little in from its edge: top corners first.
            float left = MathF.Max(inner.x, 0), right = MathF.Min(inner.xMax, Screen.width);
            float bottom = MathF.Max(inner.y, 0), top = MathF.Min(inner.yMax, Screen.height);
            float inset = fullThick + fullPad;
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
        Marks.Clear();
        Ui.DrawOrder(scene, Order);
        int from = 0;
        for (int i = 0; i < Order.Count; i++)
            if (Order[i].gameObject.GetComponent<ModalPanel>() is { enabled: true }) from = i;
        float k = Ui.scaleFactor;
        for (int i = from; i < Order.Count; i++)
        {
            var label = Order[i].gameObject.GetComponent<RichLabel>();
            if (label == null || !label.enabled || label.textSpan.IsEmpty || label.color.a <= 0) continue;
            float scale = label.drawScale;
            var pivot = label.scaleOrigin;
            foreach (var run in label.Layout())
            {
                if (run.kind == RichRunKind.LineBreak || (run.kind == RichRunKind.Text && string.IsNullOrWhiteSpace(run.text))) continue;
                float x = pivot.X + (run.rect.x - pivot.X) * scale, y = pivot.Y + (run.rect.y - pivot.Y) * scale;
                var box = new Rect(x * k, y * k, run.rect.width * scale * k, run.rect.height * scale * k);
                Texts.Add(box);
                // The letters, not the gap between lines that their line's box takes in.
                float gap = box.height * LineGapShare;
                Marks.Add(new Rect(box.x, box.y + gap, box.width, box.height - 2 * gap));
            }
        }
        for (int i = from; i < Order.Count; i++)
        {
            var glyph = Order[i].gameObject.GetComponent<UIGlyph>();
            if (glyph == null || !glyph.enabled || glyph.current.shape == GlyphShape.None) continue;
            var at = Order[i].screenRect;
            float w = at.height * glyph.current.aspect;
            Marks.Add(new Rect(at.center.X - w / 2, at.y, w, at.height));
        }
    }

    // Nothing the player reads beside the stop lies under these pixels: its own caption, inside it, does not count.
    private static bool ClearOfMarks(Rect area, Rect stop)
    {
        foreach (var mark in Marks)
        {
            var c = mark.center;
            if (c.X >= stop.x && c.X <= stop.xMax && c.Y >= stop.y && c.Y <= stop.yMax) continue;
            if (Overlap(area, mark)) return false;
        }
        return true;
    }

    private static bool Clear(Scene scene, FocusStop stop, Rect candidate, bool inside)
    {
        if (candidate.x < 0 || candidate.y < 0 || candidate.xMax > Screen.width || candidate.yMax > Screen.height) return false;
        foreach (var other in scene.focus.stops)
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

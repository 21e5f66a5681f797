using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// Keeps a prompt's glyph just left of the first line of a label's text, wherever the text's length puts that
/// line, and hidden while the label is empty. A second glyph (the gesture's move) stands left of the first
/// while <see cref="showSecond"/> says so.
/// </summary>
public sealed class GlyphBesideLabel : Component
{
    public RichLabel label = null!;
    public RectTransform glyph = null!;
    public RectTransform? second;
    public Func<bool>? showSecond;

    /// <summary>Whether the glyphs belong beside the text now; always, if not told.</summary>
    public Func<bool>? showAtAll;

    /// <summary>Room between the text and the glyph, and between two glyphs, in layout units.</summary>
    public float gap = 24;

    protected override void Update()
    {
        bool shown = !label.textSpan.IsEmpty && label.gameObject.activeInHierarchy && (showAtAll?.Invoke() ?? true);
        bool both = shown && second != null && (showSecond?.Invoke() ?? false);
        if (glyph.gameObject.activeSelf != shown) glyph.gameObject.SetActive(shown);
        if (second != null && second.gameObject.activeSelf != both) second.gameObject.SetActive(both);
        if (!shown) return;

        // The first line's left end and its middle height, in the label's own rectangle.
        var runs = label.Layout();
        float left = float.MaxValue, bottom = 0, top = 0;
        for (int i = 0; i < runs.Count; i++)
        {
            if (runs[i].line != 0) continue;
            var r = runs[i].rect;
            if (r.x < left)
            {
                left = r.x;
                bottom = r.y;
                top = r.yMax;
            }
        }
        if (left == float.MaxValue) return;
        // A glyph taller than the line reaches into the next ones: it stands clear of any line that starts further
        // left. At the size it stands at now: the text size may have just changed.
        glyph.GetComponent<UIGlyph>()?.Fit();
        float reach = glyph.sizeDelta.Y / 2;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i].rect;
            if (runs[i].line != 0 && r.yMax > (bottom + top) / 2 - reach && r.y < (bottom + top) / 2 + reach) left = MathF.Min(left, r.x);
        }
        // A pulse grows the text about the label's pivot, and the glyphs stand in the grown rectangle.
        var rt = label.GetComponent<RectTransform>()!;
        var own = rt.canvasRect;
        var origin = label.scaleOrigin;
        float s = label.drawScale;
        left = origin.X + (left - origin.X) * s;
        bottom = origin.Y + (bottom - origin.Y) * s;
        top = origin.Y + (top - origin.Y) * s;
        // Inside a zoomed panel the glyphs and their offsets grow with it: reckoned in canvas units, placed in the label's.
        float z = MathF.Max(1e-3f, rt.zoomInHierarchy);
        float width = Width(glyph) * z, secondWidth = both ? Width(second!) * z + gap : 0;
        float x = left - own.x - gap - width / 2;
        float y = (bottom + top) / 2 - own.y;
        // No room beside the line (a long hint in a narrow window): the glyphs stand centred under the text,
        // clear of the money and level above it.
        if (own.x + x - width / 2 - secondWidth < Margin)
        {
            x = own.width / 2 + secondWidth / 2;
            y = LowestLine(runs, own, origin, s) - own.y - glyph.sizeDelta.Y * z * 0.6f;
        }
        Place(glyph, new Vector2(x, y) / z);
        if (both) Place(second!, new Vector2(x - width / 2 - gap - Width(second!) * z / 2, y) / z);
    }

    private const float Margin = 8;

    // The bottom of the text's last line as drawn, in canvas units.
    private static float LowestLine(IReadOnlyList<RichLayoutRun> runs, Rect own, Vector2 origin, float s)
    {
        float lowest = float.MaxValue;
        for (int i = 0; i < runs.Count; i++) lowest = MathF.Min(lowest, runs[i].rect.y);
        return lowest == float.MaxValue ? own.y : origin.Y + (lowest - origin.Y) * s;
    }

    // As wide as the renderer draws it: a key cap with a long name is wider than it is high.
    private static float Width(RectTransform rt)
    {
        var g = rt.GetComponent<UIGlyph>();
        // At the size it stands at now: the text size may have just changed.
        g?.Fit();
        return rt.sizeDelta.Y * (g?.current.aspect ?? 1f);
    }

    private static void Place(RectTransform rt, Vector2 position)
    {
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        if (rt.anchoredPosition != position) rt.anchoredPosition = position;
    }
}

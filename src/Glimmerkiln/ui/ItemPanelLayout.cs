using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// A piece's panel (the finished piece's and a shelved one's), sized from what it says: the stars along the top,
/// the materials in a column on the left, the scores over the value on the right, a button (Close) at the foot.
/// It is as wide as its widest lines need and as high as its longer column, within the canvas, and every text
/// keeps the panel's margin; in a narrow room the stars shrink rather than widen it.
/// </summary>
public static class ItemPanelLayout
{
    public const float Margin = 50;
    private const float StarsTop = 40;
    private const float RowGap = 30;
    private const float ColumnGap = 50;
    private const float LabelGap = 24;
    private const float SmallestStars = 0.5f;

    /// <summary>
    /// Lays the panel out for its texts as they are now, at most <paramref name="maxWidth"/> wide (the canvas
    /// by default). <paramref name="materials"/> stand side by side (names, then shares); <paramref name="scores"/>
    /// one over the other, right of the materials where both fit, else under them. The panel keeps its place;
    /// its size changes. A <paramref name="textShare"/> below 1 gives each text that share of the room it asks
    /// for at the player's text size, and the texts shrink to fit it (never below the game's own size).
    /// </summary>
    public static void Apply(RectTransform panel, RectTransform stars, IReadOnlyList<RichLabel> materials, IReadOnlyList<RichLabel> scores, RectTransform? foot, float maxWidth = float.MaxValue, float textShare = 1)
    {
        float widest = MathF.Min(PanelPlacement.Canvas.width, maxWidth);
        // Where the room is narrower than the row of stars (a panel beside its piece in a portrait window) the
        // stars shrink to it, never below half their size; the texts keep theirs.
        stars.zoom = Math.Clamp((widest - 2 * Margin) / stars.sizeDelta.X, SmallestStars, 1);
        float starsHeight = stars.sizeDelta.Y * stars.zoom;
        float materialsWidth = LabelGap * (materials.Count - 1);
        foreach (var label in materials) materialsWidth += Widest(label, textShare);
        float scoresWidth = 0;
        foreach (var label in scores) scoresWidth = MathF.Max(scoresWidth, Widest(label, textShare));

        float narrowest = stars.sizeDelta.X * stars.zoom + 2 * Margin;
        // The scores stand beside the materials only where both fit whole; else they go under them and wrap.
        bool beside = 2 * Margin + materialsWidth + ColumnGap + scoresWidth <= widest;
        // Never narrower than the stars and the materials: those do not wrap.
        float width = beside
            ? MathF.Max(2 * Margin + materialsWidth + ColumnGap + scoresWidth, narrowest)
            : MathF.Max(MathF.Min(2 * Margin + MathF.Max(materialsWidth, scoresWidth), widest), MathF.Max(narrowest, 2 * Margin + materialsWidth));
        float scoresRoom = beside ? width - 2 * Margin - ColumnGap - materialsWidth : width - 2 * Margin;

        // Widths first, so each text is measured at the width it wraps in.
        foreach (var label in materials) Size(label, Widest(label, textShare));
        foreach (var label in scores) Size(label, scoresRoom);
        float materialsHeight = 0;
        foreach (var label in materials) materialsHeight = MathF.Max(materialsHeight, Height(label, textShare));
        float scoresHeight = RowGap * (scores.Count - 1);
        foreach (var label in scores) scoresHeight += Height(label, textShare);
        float body = beside ? MathF.Max(materialsHeight, scoresHeight) : materialsHeight + RowGap + scoresHeight;
        float footHeight = foot != null ? foot.sizeDelta.Y + RowGap : 0;
        float height = StarsTop + starsHeight + RowGap + body + footHeight + Margin;
        panel.sizeDelta = new Vector2(width, height);

        float bodyTop = StarsTop + starsHeight + RowGap;
        // Alone in the panel's width the materials stand in its middle.
        float x = beside ? Margin : (width - materialsWidth) / 2;
        foreach (var label in materials)
        {
            Place(label, x, bodyTop, Widest(label, textShare), materialsHeight);
            x += Widest(label, textShare) + LabelGap;
        }
        // Beside the materials the scores are centred in the body's height; under them they follow on.
        float scoresLeft = width - Margin - scoresRoom;
        float y = beside ? bodyTop + (body - scoresHeight) / 2 : bodyTop + materialsHeight + RowGap;
        foreach (var label in scores)
        {
            float h = Height(label, textShare);
            Place(label, scoresLeft, y, scoresRoom, h);
            y += h + RowGap;
        }
        if (foot != null)
        {
            foot.anchorMin = foot.anchorMax = new Vector2(0.5f, 0);
            foot.pivot = new Vector2(0.5f, 0);
            foot.anchoredPosition = new Vector2(0, Margin);
        }
    }

    // A material's column is as wide as its widest line, never less than a short name needs.
    private static float Widest(RichLabel label, float share) => MathF.Ceiling(label.preferredWidth * share + 1);

    private static float Height(RichLabel label, float share) => MathF.Ceiling(PanelPlacement.TextHeight(label) * share);

    private static void Size(RichLabel label, float width)
    {
        var rt = label.GetComponent<RectTransform>()!;
        rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
    }

    // Hung from the panel's top left corner, this far in and down.
    private static void Place(RichLabel label, float left, float top, float width, float height)
    {
        var rt = label.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(left, -top);
        rt.sizeDelta = new Vector2(width, height);
    }
}

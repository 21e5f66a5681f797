using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// A piece's panel (the finished piece's and a shelved one's), sized from what it says: the stars along the top,
/// the materials in a column on the left (a name over its share where a name and its share side by side do not
/// fit), the scores over the value on the right, a button (Close) at the foot.
/// It is as wide as its widest lines need and as high as its longer column, within the canvas, and every text
/// keeps the panel's margin; in a narrow room the stars shrink rather than widen it.
/// </summary>
public static class ItemPanelLayout
{
    public const float Margin = 50;
    private const float StackedMargin = 36;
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
    /// <paramref name="scoresMayWrap"/> keeps the scores beside the materials, wrapped, where whole they would go
    /// under them; <paramref name="mayStack"/> sets each material's name over its share where side by side they
    /// are wider than the room.
    /// </summary>
    public static void Apply(RectTransform panel, RectTransform stars, IReadOnlyList<RichLabel> materials, IReadOnlyList<RichLabel> scores, RectTransform? foot, float maxWidth = float.MaxValue, float textShare = 1, bool scoresMayWrap = false, bool mayStack = false)
    {
        float widest = MathF.Min(PanelPlacement.Canvas.width, maxWidth);
        // Where the room is narrower than the row of stars (a panel beside its piece in a portrait window) the
        // stars shrink to it, never below half their size; the texts keep theirs.
        stars.zoom = Math.Clamp((widest - 2 * Margin) / stars.sizeDelta.X, SmallestStars, 1);
        float starsHeight = stars.sizeDelta.Y * stars.zoom;
        float sideBySide = LabelGap * (materials.Count - 1), column = 0;
        foreach (var label in materials) (sideBySide, column) = (sideBySide + Widest(label, textShare), MathF.Max(column, Widest(label, textShare)));
        // Where the names and their shares side by side are wider than the room (long names beside a piece in a
        // narrow window), each name stands over its share, line by line, in one column.
        bool stacked = mayStack && materials.Count > 1 && 2 * Margin + sideBySide > widest;
        float materialsWidth = stacked ? column : sideBySide;
        // A column that narrow keeps a narrower margin, so the value's figure still fits it.
        float margin = stacked ? StackedMargin : Margin;
        foreach (var label in materials) label.lineSpacing = stacked ? materials.Count : 1;
        float scoresWidth = 0;
        foreach (var label in scores) scoresWidth = MathF.Max(scoresWidth, Widest(label, textShare));

        // Nor narrower than the stars; a column of names over their shares, nor than a word of the scores (the
        // value's coin and figure are one).
        float narrowest = stars.sizeDelta.X * stars.zoom + 2 * margin;
        if (stacked)
            foreach (var label in scores) narrowest = MathF.Max(narrowest, WidestWord(label, textShare) + 1 + 2 * margin);
        // The scores stand beside the materials only where both fit whole; else they go under them and wrap.
        // A panel short of height (under its piece on show) keeps them beside, wrapped, while each word fits.
        float besideRoom = widest - 2 * margin - materialsWidth - ColumnGap;
        bool beside = scoresWidth <= besideRoom;
        if (!beside && scoresMayWrap)
        {
            float word = 0;
            foreach (var label in scores) word = MathF.Max(word, WidestWord(label, textShare));
            beside = word + 1 <= besideRoom;
            if (beside) scoresWidth = besideRoom;
        }
        // Never narrower than the stars and the materials: those do not wrap.
        float width = beside
            ? MathF.Max(2 * margin + materialsWidth + ColumnGap + scoresWidth, narrowest)
            : MathF.Max(MathF.Min(2 * margin + MathF.Max(materialsWidth, scoresWidth), widest), MathF.Max(narrowest, 2 * margin + materialsWidth));
        float scoresRoom = beside ? width - 2 * margin - ColumnGap - materialsWidth : width - 2 * margin;

        // Widths first, so each text is measured at the width it wraps in.
        // Stacked, the labels share one box width, so their texts keep one size and their lines interleave.
        foreach (var label in materials) Size(label, stacked ? column : Widest(label, textShare));
        foreach (var label in scores) Size(label, scoresRoom);
        float materialsHeight = 0, line = stacked ? MaterialLine(materials[0], textShare) : 0;
        for (int i = 0; i < materials.Count; i++) materialsHeight = MathF.Max(materialsHeight, i * line + Height(materials[i], textShare));
        float scoresHeight = RowGap * (scores.Count - 1);
        foreach (var label in scores) scoresHeight += Height(label, textShare);
        float body = beside ? MathF.Max(materialsHeight, scoresHeight) : materialsHeight + RowGap + scoresHeight;
        float footHeight = foot != null ? foot.sizeDelta.Y + RowGap : 0;
        float height = StarsTop + starsHeight + RowGap + body + footHeight + margin;
        panel.sizeDelta = new Vector2(width, height);

        float bodyTop = StarsTop + starsHeight + RowGap;
        // Alone in the panel's width the materials stand in its middle.
        float x = beside ? margin : (width - materialsWidth) / 2;
        for (int i = 0; i < materials.Count; i++)
        {
            var label = materials[i];
            if (stacked)
            {
                // Each label's lines one line lower than the one before's.
                Place(label, x, bodyTop + i * line, column, Height(label, textShare));
                continue;
            }
            Place(label, x, bodyTop, Widest(label, textShare), materialsHeight);
            x += Widest(label, textShare) + LabelGap;
        }
        // Beside the materials the scores are centred in the body's height; under them they follow on.
        float scoresLeft = width - margin - scoresRoom;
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
            foot.anchoredPosition = new Vector2(0, margin);
        }
    }

    // A material's column is as wide as its widest line, never less than a short name needs.
    private static float Widest(RichLabel label, float share) => MathF.Ceiling(label.preferredWidth * share + 1);

    private static float Height(RichLabel label, float share) => MathF.Ceiling(PanelPlacement.TextHeight(label) * share);

    // The widest word of a label's text (a coin and the figure it touches are one), at the share of its size.
    private static float WidestWord(RichLabel label, float share)
    {
        float size = label.scaledFontSize * share, widest = 0, word = 0;
        foreach (var run in label.runs)
        {
            if (run.kind == RichRunKind.LineBreak) word = 0;
            else if (run.kind == RichRunKind.Sprite) word += size;
            else
            {
                var parts = run.text.Split(' ');
                for (int i = 0; i < parts.Length; i++)
                {
                    if (i > 0) word = 0;
                    word += RichLabel.measurer.Width(parts[i], size);
                    widest = MathF.Max(widest, word);
                }
                continue;
            }
            widest = MathF.Max(widest, word);
        }
        return MathF.Ceiling(widest);
    }

    // The height of one line of the materials at the share of their size they are given.
    private static float MaterialLine(RichLabel label, float share) => RichLabel.measurer.LineHeight(label.scaledFontSize) * share;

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

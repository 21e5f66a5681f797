using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// Lays the options page out for the text size and the window: each row as tall as its text needs, the rows
/// in one column where the canvas is tall enough, else in two side by side, and the page sized to hold them.
/// </summary>
public sealed class OptionsLayout : Component
{
    public const float ColumnWidth = 980;
    public const float RowWidth = 860;
    public const float CaptionSize = 44;
    public const float SwitchSize = 48;
    public const float SliderHeight = 64;
    private const float MinSliderHeight = 40;
    private const float TwoColumnRowWidth = 800;
    private const float TwoColumnWidth = 2 * TwoColumnRowWidth + ColumnGap + 2 * 60;
    private const float Margin = 40;
    private const float Gap = 22;
    private const float MinGap = 14;
    private const float ColumnGap = 60;
    private const float BackHeight = 130;
    private const float SwitchHeight = 110;

    public RichLabel title = null!;
    public RectTransform rows = null!;
    public RectTransform back = null!;

    private readonly List<Row> list = new();
    private (int width, int height, float scale) laidOutFor;
    private float rowGap = Gap;

    /// <summary>The height the page may take, below the money, level and cog; the whole canvas if not told.</summary>
    public Func<float>? roomHeight;

    /// <summary>Whether the rows stand in two columns.</summary>
    public bool TwoColumns { get; private set; }

    public void Add(RectTransform row, RichLabel caption, RichLabel? value, bool slider) => list.Add(new Row(row, caption, value, slider));

    protected override void Update()
    {
        if (laidOutFor != (Screen.width, Screen.height, Ui.textScale)) Apply();
    }

    /// <summary>Lays the page out for the window's size and the text size in use.</summary>
    public void Apply()
    {
        laidOutFor = (Screen.width, Screen.height, Ui.textScale);
        var measurer = RichLabel.measurer;
        float room = roomHeight?.Invoke() ?? Ui.canvasHeight - 2 * Margin;
        bool twoFit = Ui.canvasWidth >= TwoColumnWidth + 2 * Margin;
        var heights = new float[list.Count];
        float scale, captionLine, titleHeight, one, chrome, track;
        rowGap = Gap;
        // Rows as tall as the text size asks; where one column (or two, where the window is wide enough) would
        // reach the top bar, the rows give up some of that growth (never below the game's own size) and their
        // texts fit the rows.
        for (scale = Ui.textScale; ; scale = MathF.Max(1, scale - 0.05f))
        {
            // A slider's caption keeps the size the switches' captions keep (their rows have room for it to
            // begin with): its track gives up height first.
            captionLine = measurer.LineHeight(CaptionSize * MathF.Min(Ui.textScale, MathF.Max(scale, SwitchScale())));
            track = MathF.Max(MinSliderHeight, SliderHeight - (captionLine - measurer.LineHeight(CaptionSize * scale)));
            float switchHeight = MathF.Max(SwitchHeight, measurer.LineHeight(SwitchSize * scale) + 36);
            titleHeight = measurer.LineHeight(title.fontSize * scale) + 10;
            for (int i = 0; i < list.Count; i++) heights[i] = list[i].slider ? captionLine + 8 + track : switchHeight;
            one = Column(heights, 0, list.Count);
            chrome = Margin + titleHeight + Gap + Gap + BackHeight + Margin;
            float tallest = twoFit && chrome + one > room ? MathF.Max(Column(heights, 0, (list.Count + 1) / 2), Column(heights, (list.Count + 1) / 2, list.Count)) : one;
            if (chrome + tallest <= room || scale <= 1) break;
        }
        TwoColumns = chrome + one > room && twoFit;
        int split = TwoColumns ? (list.Count + 1) / 2 : list.Count;
        // A tall column in a narrow window closes up its rows before it would run off the canvas.
        if (!TwoColumns && chrome + one > room && list.Count > 1)
            rowGap = MathF.Max(MinGap, Gap - (chrome + one - room) / (list.Count - 1));
        float columnHeight = MathF.Max(Column(heights, 0, split), Column(heights, split, list.Count));
        float rowWidth = TwoColumns ? TwoColumnRowWidth : RowWidth;
        float pageWidth = TwoColumns ? TwoColumnWidth : ColumnWidth;

        var page = GetComponent<RectTransform>()!;
        page.sizeDelta = new Vector2(pageWidth, chrome + columnHeight);
        var titleRect = title.GetComponent<RectTransform>()!;
        titleRect.anchoredPosition = new Vector2(0, -Margin);
        titleRect.sizeDelta = new Vector2(pageWidth - 80, titleHeight);

        float top = Margin + titleHeight + Gap;
        float y = top;
        for (int i = 0; i < list.Count; i++)
        {
            if (i == split) y = top;
            float x = !TwoColumns ? 0 : i < split ? -(rowWidth + ColumnGap) / 2 : (rowWidth + ColumnGap) / 2;
            var row = list[i];
            row.rect.anchoredPosition = new Vector2(x, -y);
            // The keys and the gamepad walk down one column, then the other.
            row.rect.focusColumn = !TwoColumns ? 0 : i < split ? 1 : 2;
            row.rect.sizeDelta = new Vector2(rowWidth, heights[i]);
            if (row.slider)
            {
                // The caption and its figure each keep to their share of the line, so they never meet.
                Line(row.caption, captionLine, rowWidth * 0.7f);
                Line(row.value!, captionLine, rowWidth * 0.3f);
                if (row.rect.gameObject.GetComponentInChildren<UISlider>()?.GetComponent<RectTransform>() is { } bar && bar.sizeDelta.Y != track)
                    bar.sizeDelta = new Vector2(bar.sizeDelta.X, track);
            }
            y += heights[i] + rowGap;
        }
        back.anchoredPosition = new Vector2(0, Margin + BackHeight / 2);
        back.sizeDelta = new Vector2(back.sizeDelta.X, BackHeight);
        // The page takes its new place in the same frame, so a click that follows lands on what it shows.
        if (gameObject.activeInHierarchy) UIHandler.instance?.layout?.PlaceMenus();
    }

    // The text scale a switch's caption keeps however far its row gives up growth: a row is never lower than
    // SwitchHeight, and its caption grows as far as the row holds its line.
    private static float SwitchScale() => SwitchHeight / MathF.Max(RichLabel.measurer.LineHeight(SwitchSize), 1e-3f);

    private static void Line(RichLabel label, float height, float width)
    {
        var rt = label.GetComponent<RectTransform>()!;
        rt.sizeDelta = new Vector2(width, height);
    }

    private float Column(float[] heights, int from, int to)
    {
        float sum = 0;
        for (int i = from; i < to; i++) sum += heights[i] + (i > from ? rowGap : 0);
        return sum;
    }

    private readonly record struct Row(RectTransform rect, RichLabel caption, RichLabel? value, bool slider);
}

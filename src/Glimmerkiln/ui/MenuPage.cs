using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// A page of a menu laid out from what it says: its title at the top, its texts one under another at the height
/// their lines take at the page's width, and its buttons at the foot in numbered places, one over another or
/// side by side. Pages of one menu share their places, so a button stands where another page's button of the
/// same place stood.
/// </summary>
public sealed class MenuPage : Component
{
    public const float Margin = 50;
    public const float Gap = 40;
    private const float TitleTop = 40;
    private const float Unbounded = 1e6f;

    public RectTransform title = null!;
    public List<RichLabel> texts = new();
    public List<RectTransform> buttons = new();
    public List<int> places = new();

    // The texts' own sizes, before a fit to the room shrinks them.
    private float[]? textSizes;

    /// <summary>The widest button caption on the page at the player's text size, unwrapped.</summary>
    public float WidestCaption
    {
        get
        {
            float widest = 0;
            foreach (var b in buttons)
                foreach (var caption in b.gameObject.GetComponentsInChildren<RichLabel>(includeInactive: true))
                    widest = MathF.Max(widest, caption.preferredWidth);
            return widest;
        }
    }

    /// <summary>
    /// Shrinks the texts (not the title or the buttons) to this share of their own size, so a long page fits a
    /// window at a large text size; 1 gives them their size back.
    /// </summary>
    public void FitTexts(float share)
    {
        textSizes ??= texts.Select(t => t.fontSize).ToArray();
        for (int i = 0; i < texts.Count; i++) texts[i].fontSize = textSizes[i] * share;
    }

    /// <summary>The page's height at this width, its texts wrapped there, with its buttons in so many places.</summary>
    public float Measure(float width, bool buttonsInRow, int placeCount)
    {
        float height = TitleTop + title.sizeDelta.Y + Gap;
        foreach (var text in texts)
        {
            Size(text, width - 2 * Margin);
            height += PanelPlacement.TextHeight(text) + Gap;
        }
        return height + ButtonsHeight(buttonsInRow, placeCount) + Margin;
    }

    /// <summary>
    /// Places the title, texts and buttons on a page that stretches over its menu, this high: a page that says
    /// less than the menu's longest has its texts in the middle of the room between title and buttons.
    /// </summary>
    public void Apply(float width, float height, bool buttonsInRow, int placeCount, float buttonWidth)
    {
        float slack = MathF.Max(0, height - Measure(width, buttonsInRow, placeCount));
        float top = TitleTop + title.sizeDelta.Y + Gap + slack / 2;
        foreach (var text in texts)
        {
            float h = PanelPlacement.TextHeight(text);
            var rt = text.GetComponent<RectTransform>()!;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.anchoredPosition = new Vector2(0, -top);
            rt.sizeDelta = new Vector2(width - 2 * Margin, h);
            top += h + Gap;
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            var rt = buttons[i];
            int place = places[i];
            float h = rt.sizeDelta.Y;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(buttonWidth, h);
            rt.anchoredPosition = buttonsInRow
                ? new Vector2((place - (placeCount - 1) / 2f) * (buttonWidth + Gap), Margin + h / 2)
                : new Vector2(0, Margin + (placeCount - 1 - place) * (h + Gap) + h / 2);
        }
    }

    private float ButtonsHeight(bool inRow, int placeCount)
    {
        float h = 0;
        foreach (var b in buttons) h = MathF.Max(h, b.sizeDelta.Y);
        return inRow ? h : placeCount * h + (placeCount - 1) * Gap;
    }

    // Measured in a box with no floor: a box left short by an earlier, smaller text would have the label lay
    // itself out smaller to fit, and the page would keep that smaller size from then on.
    private static void Size(RichLabel text, float width)
    {
        var rt = text.GetComponent<RectTransform>()!;
        rt.sizeDelta = new Vector2(width, Unbounded);
    }
}

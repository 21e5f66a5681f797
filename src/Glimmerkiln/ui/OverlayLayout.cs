using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>A line the window draws over the game: its text, its letters' size in pixels and its centre (y up, as the HUD's screen rectangles).</summary>
public readonly record struct OverlayLine(string Text, float Size, Vector2 Centre);

/// <summary>The pause veil's plate and lines, laid out for a window.</summary>
public readonly record struct PauseVeil(Rect Plate, OverlayLine Title, OverlayLine Hint);

/// <summary>A short notice at the bottom of the window: its box and its line.</summary>
public readonly record struct OverlayNotice(Rect Box, OverlayLine Line);

/// <summary>
/// Where the window draws what it lays over the game (the pause veil's plate and lines, a notice such as a saved
/// screenshot's path): sized from the window and grown with the player's text size, each line measured with the
/// HUD's font and never wider than its plate or the window.
/// </summary>
public static class OverlayLayout
{
    public static string PausedText => Language.Text("Pause.Title");

    private const float MinTitleSize = 28;
    private const float MinNoticeSize = 12;
    private const float HintShare = 0.32f;

    /// <summary>The veil's plate in the middle of the window, with "Paused" and the hint that says how to go on.</summary>
    public static PauseVeil Paused(int width, int height, string hint)
    {
        var m = RichLabel.Measurer;
        float title = MathF.Max(MinTitleSize, MathF.Min(width, height) * 0.12f);
        float hintSize = title * HintShare * Ui.TextScale;
        float room = width * 0.9f;
        // A long hint in a narrow window gives up some of its size rather than run off the plate.
        float hintWidth = m.Width(hint, hintSize);
        float pad = title * 0.5f;
        if (hintWidth + 2 * pad > room)
        {
            hintSize *= (room - 2 * pad) / hintWidth;
            hintWidth = m.Width(hint, hintSize);
        }
        float plateWidth = MathF.Min(room, MathF.Max(MathF.Min(width * 0.8f, title * 5.2f), MathF.Max(m.Width(PausedText, title), hintWidth) + 2 * pad));
        float plateHeight = title * 1.45f + m.LineHeight(hintSize) + pad;
        var centre = new Vector2(width / 2f, height / 2f);
        float top = centre.Y + plateHeight * 0.45f;
        var plate = new Rect(centre.X - plateWidth / 2, top - plateHeight, plateWidth, plateHeight);
        var titleCentre = new Vector2(centre.X, top - pad * 0.5f - title * 0.6f);
        var hintCentre = new Vector2(centre.X, plate.y + pad * 0.6f + m.LineHeight(hintSize) / 2);
        return new PauseVeil(plate, new OverlayLine(PausedText, title, titleCentre), new OverlayLine(hint, hintSize, hintCentre));
    }

    /// <summary>A notice near the bottom of the window, as large as the text size asks where the window is wide enough.</summary>
    public static OverlayNotice Notice(int width, int height, string text)
    {
        var m = RichLabel.Measurer;
        float size = MathF.Max(MinNoticeSize, MathF.Min(width, height) * 0.032f) * Ui.TextScale;
        float textWidth = m.Width(text, size);
        // A long file name in a narrow window: smaller letters rather than a notice cut at the edges.
        float fits = width * 0.9f / MathF.Max(1, textWidth + 1.2f * size);
        if (fits < 1)
        {
            size *= fits;
            textWidth = m.Width(text, size);
        }
        float lineHeight = m.LineHeight(size);
        float pad = size * 0.6f;
        var box = new Rect((width - textWidth) / 2 - pad, pad * 2.6f, textWidth + pad * 2, lineHeight + pad * 1.4f);
        return new OverlayNotice(box, new OverlayLine(text, size, box.center));
    }
}

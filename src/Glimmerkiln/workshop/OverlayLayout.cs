using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Workshop;

/// <summary>A line the window draws over the game: its text, its letters' size in pixels and its centre (y up, as the HUD's screen rectangles).</summary>
public readonly record struct OverlayLine(string Text, float Size, Vector2 Centre);

/// <summary>The pause veil's plate and lines, laid out for a window.</summary>
public readonly record struct PauseVeil(Rect Plate, OverlayLine Title, OverlayLine Hint);

/// <summary>A short notice at the bottom of the window: its box and its lines (a long path wraps).</summary>
public readonly record struct OverlayNotice(Rect Box, IReadOnlyList<OverlayLine> Lines);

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
        var m = RichLabel.measurer;
        float title = MathF.Max(MinTitleSize, MathF.Min(width, height) * 0.12f);
        float hintSize = title * HintShare * Ui.textScale;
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

    /// <summary>
    /// A notice near the bottom of the window, as large as the text size asks: a text wider than the window
    /// wraps after a space or a folder's slash (inside a name too long for a line of its own), never shrinks.
    /// </summary>
    public static OverlayNotice Notice(int width, int height, string text)
    {
        var m = RichLabel.measurer;
        float size = MathF.Max(MinNoticeSize, MathF.Min(width, height) * 0.032f) * Ui.textScale;
        float pad = size * 0.6f;
        var lines = Wrap(text, size, width * 0.9f - 2 * pad);
        float textWidth = 0;
        foreach (string line in lines) textWidth = MathF.Max(textWidth, m.Width(line, size));
        float lineHeight = m.LineHeight(size);
        var box = new Rect((width - textWidth) / 2 - pad, pad * 2.6f, textWidth + pad * 2, lineHeight * lines.Count + pad * 1.4f);
        var shown = new OverlayLine[lines.Count];
        for (int i = 0; i < lines.Count; i++)
            shown[i] = new OverlayLine(lines[i], size, new Vector2(box.center.X, box.yMax - pad * 0.7f - lineHeight * (i + 0.5f)));
        return new OverlayNotice(box, shown);
    }

    // Greedy: as much as fits on each line, broken after a space or a slash where there is one in reach.
    private static List<string> Wrap(string text, float size, float room)
    {
        var m = RichLabel.measurer;
        var lines = new List<string>();
        int start = 0;
        while (start < text.Length)
        {
            int end = text.Length;
            if (m.Width(text[start..], size) > room)
            {
                int fits = start + 1;
                while (fits < text.Length && m.Width(text[start..(fits + 1)], size) <= room) fits++;
                int breakAt = text.LastIndexOfAny([' ', '/', '\\'], fits - 1, fits - start);
                end = breakAt > start ? breakAt + 1 : fits;
            }
            lines.Add(text[start..end].TrimEnd());
            start = end;
            while (start < text.Length && text[start] == ' ') start++;
        }
        if (lines.Count == 0) lines.Add("");
        return lines;
    }
}

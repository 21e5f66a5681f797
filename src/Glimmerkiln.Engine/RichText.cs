using System.Text;

namespace Glimmerkiln.Engine;

/// <summary>Measures text in the units of the font size it is given.</summary>
public interface ITextMeasurer
{
    /// <summary>
    /// The width of <paramref name="text"/> on one line at <paramref name="fontSize"/>, in the units of the font
    /// size.
    /// </summary>
    float Width(string text, float fontSize);
    /// <summary>The distance from one line to the next at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A stand-in for a real font: every character is 0.55 of the font size wide, a line 1.2 high.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>Each character's width, as a share of the font size.</summary>
    public const float CharacterWidth = 0.55f;
    /// <summary>A line's height, as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>The text's length times <see cref="CharacterWidth"/> times the font size.</summary>
    public float Width(string text, float fontSize) => text.Length * CharacterWidth * fontSize;
    /// <see cref="LineSpacing"/> times the font size.
    public float LineHeight(float fontSize) => LineSpacing * fontSize;
}

/// <summary>What a piece of rich text is.</summary>
public enum RichRunKind
{
    /// <summary>Plain text, with no line feed in it.</summary>
    Text,

    /// <summary>An inline icon (a coin beside the money, say).</summary>
    Sprite,

    /// <summary>A line feed: the next piece starts a new line.</summary>
    LineBreak,
}

/// <summary>
/// A piece of parsed rich text: plain text, an inline sprite (its index in the label's sprite set) or a line
/// break; <see cref="link"/> is the id of the link the piece belongs to, if any.
/// </summary>
/// <param name="kind">Text, sprite or line break.</param>
/// <param name="text">The text of a text run, a line feed for a line break, empty for a sprite.</param>
/// <param name="sprite">The sprite's index in the label's sprite set; -1 for text.</param>
/// <param name="link">The id of the link the piece belongs to, or null.</param>
public readonly record struct RichRun(RichRunKind kind, string text, int sprite, string? link);

/// <summary>
/// A run placed by <see cref="RichText.Layout"/>: text or a sprite, in canvas units with the origin bottom left.
/// A text run's rectangle is its line's box (the text's width by the line height); a sprite's is a square of the font size
/// centred in its line.
/// </summary>
/// <param name="kind">Text or sprite.</param>
/// <param name="text">The text of a text run; empty otherwise.</param>
/// <param name="sprite">The sprite's index in the label's sprite set; -1 for text.</param>
/// <param name="link">The id of the link the run belongs to, or null.</param>
/// <param name="rect">Where the run is drawn, in canvas units.</param>
/// <param name="line">Which line it is on, 0 the first.</param>
public readonly record struct RichLayoutRun(RichRunKind kind, string text, int sprite, string? link, Rect rect, int line);

/// <summary>
/// Rich text as the labels take it: <c>&lt;sprite=N&gt;</c> inline icons, <c>&lt;link="id"&gt;...&lt;/link&gt;</c>
/// spans and line feeds. Any other tag, or a broken one, stays in the text as written.
/// </summary>
public static class RichText
{
    /// <summary>Splits a label's text into runs; null or empty gives none, and a broken tag stays as text.</summary>
    public static List<RichRun> Parse(string? text)
    {
        var runs = new List<RichRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var plain = new StringBuilder();
        string? link = null;

        void FlushText()
        {
            if (plain.Length == 0) return;
            runs.Add(new RichRun(RichRunKind.Text, plain.ToString(), -1, link));
            plain.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\r') { i++; continue; }
            if (c == '\n')
            {
                FlushText();
                runs.Add(new RichRun(RichRunKind.LineBreak, "\n", -1, link));
                i++;
                continue;
            }
            if (c == '<')
            {
                if (TrySprite(text, i, out int sprite, out int end))
                {
                    FlushText();
                    runs.Add(new RichRun(RichRunKind.Sprite, "", sprite, link));
                    i = end;
                    continue;
                }
                if (TryLinkOpen(text, i, out string id, out end))
                {
                    FlushText();
                    link = id;
                    i = end;
                    continue;
                }
                if (link != null && string.CompareOrdinal(text, i, "</link>", 0, 7) == 0)
                {
                    FlushText();
                    link = null;
                    i += 7;
                    continue;
                }
            }
            plain.Append(c);
            i++;
        }
        FlushText();
        return runs;
    }

    /// <summary>
    /// Places the runs in <paramref name="box"/>: lines at the line feeds and, when <paramref name="wordWrap"/> and
    /// the box has a width, between words that would overflow it; each line aligned, the block centred vertically.
    /// The lines' tops stand <paramref name="lineSpacing"/> line heights apart.
    /// </summary>
    public static List<RichLayoutRun> Layout(IReadOnlyList<RichRun> runs, Rect box, float fontSize, TextAlignment alignment, ITextMeasurer measurer, bool wordWrap = true, float lineSpacing = 1)
    {
        var lines = BreakLines(runs, box.width, fontSize, measurer, wordWrap && box.width > 0);
        float lineHeight = measurer.LineHeight(fontSize), pitch = lineHeight * lineSpacing;
        float top = box.center.Y + BlockHeight(lines.Count, lineHeight, lineSpacing) / 2;
        var placed = new List<RichLayoutRun>();
        var merged = new List<(RichRunKind kind, string text, int sprite, string? link, float width)>();

        for (int li = 0; li < lines.Count; li++)
        {
            MergeLine(lines[li], merged, fontSize, measurer);
            float width = 0;
            foreach (var m in merged) width += m.width;
            float x = alignment switch
            {
                TextAlignment.Left => box.x,
                TextAlignment.Right => box.xMax - width,
                _ => box.x + (box.width - width) / 2,
            };
            float bottom = top - li * pitch - lineHeight;
            foreach (var m in merged)
            {
                var rect = m.kind == RichRunKind.Sprite
                    ? new Rect(x, bottom + (lineHeight - fontSize) / 2, fontSize, fontSize)
                    : new Rect(x, bottom, m.width, lineHeight);
                placed.Add(new RichLayoutRun(m.kind, m.text, m.sprite, m.link, rect, li));
                x += m.width;
            }
        }
        return placed;
    }

    /// <summary>How high a block of <paramref name="lines"/> lines stands whose tops are <paramref name="lineSpacing"/> line heights apart.</summary>
    public static float BlockHeight(int lines, float lineHeight, float lineSpacing = 1) =>
        lines <= 0 ? 0 : ((lines - 1) * lineSpacing + 1) * lineHeight;

    private readonly record struct Piece(bool isSprite, bool isSpace, string text, int sprite, string? link, float width);

    private static List<List<Piece>> BreakLines(IReadOnlyList<RichRun> runs, float maxWidth, float fontSize, ITextMeasurer measurer, bool wrap)
    {
        var breaker = new LineBreaker(maxWidth, fontSize, measurer, wrap);
        foreach (var run in runs)
        {
            switch (run.kind)
            {
                case RichRunKind.LineBreak: breaker.NewLine(wrapped: false); break;
                case RichRunKind.Sprite: breaker.AddToWord(new Piece(true, false, "", run.sprite, run.link, fontSize)); break;
                default: breaker.AddText(run.text, run.link); break;
            }
        }
        breaker.PlaceWord();
        return breaker.lines;
    }

    // Words gather into a pending word (a sprite touching a number stays with it) that moves to the next line
    // as a whole when it would overflow; spaces end words.
    private sealed class LineBreaker(float maxWidth, float fontSize, ITextMeasurer measurer, bool wrap)
    {
        public readonly List<List<Piece>> lines = new() { new() };
        private readonly List<Piece> word = new();
        private float lineWidth;
        private bool lineFromWrap;

        private List<Piece> Line => lines[^1];

        public void AddToWord(Piece p) => word.Add(p);

        public void AddText(string text, string? link)
        {
            int i = 0;
            while (i < text.Length)
            {
                bool space = IsSpace(text[i]);
                int j = i;
                while (j < text.Length && IsSpace(text[j]) == space) j++;
                if (space) AddSpace(text[i..j], link);
                else AddWords(text, i, j, link);
                i = j;
            }
        }

        // Chinese and Japanese write no spaces: a line may break between any two of their characters, but
        // never before a closing mark (、。！」) nor after an opening one (「（). A file's path, one long word,
        // may break after each of its separators.
        private void AddWords(string text, int from, int to, string? link)
        {
            int start = from;
            for (int k = from + 1; k <= to; k++)
            {
                if (k < to && !BreaksBetween(text[k - 1], text[k])) continue;
                var part = text[start..k];
                word.Add(new Piece(false, false, part, -1, link, measurer.Width(part, fontSize)));
                if (k < to) PlaceWord();
                start = k;
            }
        }

        internal static bool BreaksBetween(char before, char after) =>
            (before is '/' or '\\' && after is not ('/' or '\\'))
            || ((IsIdeographic(before) || IsIdeographic(after))
                && !"、。，．！？：；）」』】〕〉》”’ー々ゃゅょっャュョッぁぃぅぇぉァィゥェォ!?,.:;%)".Contains(after)
                && !"（「『【〔〈《“‘(".Contains(before));

        private static bool IsIdeographic(char c) =>
            c is >= '\u3000' and <= '\u30FF' or >= '\u3400' and <= '\u9FFF' or >= '\uFF00' and <= '\uFFEF';

        public void NewLine(bool wrapped)
        {
            if (!wrapped) PlaceWord();
            TrimTrailingSpaces(Line);
            lines.Add(new List<Piece>());
            lineWidth = 0;
            lineFromWrap = wrapped;
        }

        // The font puts a little room between any two letters, also where two pieces measured apart meet on
        // one line: counted at each meeting, so a line measured whole stays as wide as its pieces said.
        private readonly float join = MathF.Max(0, measurer.Width("ii", fontSize) - 2 * measurer.Width("i", fontSize));

        public void PlaceWord()
        {
            if (word.Count == 0) return;
            float w = (word.Count - 1) * join;
            foreach (var p in word) w += p.width;
            if (wrap && Line.Exists(p => !p.isSpace) && lineWidth + join + w > maxWidth + 1e-3f) NewLine(wrapped: true);
            if (Line.Count > 0) w += join;
            Line.AddRange(word);
            lineWidth += w;
            word.Clear();
        }

        private void AddSpace(string part, string? link)
        {
            PlaceWord();
            // A line that a wrap began does not start with the space it broke at.
            if (lineFromWrap && Line.Count == 0) return;
            float w = measurer.Width(part, fontSize);
            Line.Add(new Piece(false, true, part, -1, link, w));
            lineWidth += w + (Line.Count > 1 ? join : 0);
        }

        private static bool IsSpace(char c) => c == ' ' || c == '\t';

        private static void TrimTrailingSpaces(List<Piece> line)
        {
            while (line.Count > 0 && line[^1].isSpace) line.RemoveAt(line.Count - 1);
        }
    }

    private static void MergeLine(List<Piece> line, List<(RichRunKind, string, int, string?, float)> merged, float fontSize, ITextMeasurer measurer)
    {
        merged.Clear();
        var text = new StringBuilder();
        string? link = null;

        void Flush()
        {
            if (text.Length == 0) return;
            var s = text.ToString();
            merged.Add((RichRunKind.Text, s, -1, link, measurer.Width(s, fontSize)));
            text.Clear();
        }

        foreach (var p in line)
        {
            if (p.isSprite)
            {
                Flush();
                merged.Add((RichRunKind.Sprite, "", p.sprite, p.link, fontSize));
                continue;
            }
            if (text.Length > 0 && p.link != link) Flush();
            link = p.link;
            text.Append(p.text);
        }
        Flush();
    }

    private static bool TrySprite(string s, int at, out int sprite, out int end)
    {
        sprite = -1;
        end = at;
        const string open = "<sprite=";
        if (string.CompareOrdinal(s, at, open, 0, open.Length) != 0) return false;
        int i = at + open.Length;
        char quote = i < s.Length && s[i] is '"' or '\'' ? s[i++] : '\0';
        int digitsStart = i;
        while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        if (i == digitsStart || i - digitsStart > 6) return false;
        int value = int.Parse(s.AsSpan(digitsStart, i - digitsStart));
        if (quote != '\0')
        {
            if (i >= s.Length || s[i] != quote) return false;
            i++;
        }
        if (i >= s.Length || s[i] != '>') return false;
        sprite = value;
        end = i + 1;
        return true;
    }

    private static bool TryLinkOpen(string s, int at, out string id, out int end)
    {
        id = "";
        end = at;
        const string open = "<link=";
        if (string.CompareOrdinal(s, at, open, 0, open.Length) != 0) return false;
        int i = at + open.Length;
        if (i >= s.Length) return false;
        int close;
        if (s[i] is '"' or '\'')
        {
            char quote = s[i];
            close = s.IndexOf(quote, i + 1);
            if (close < 0 || close + 1 >= s.Length || s[close + 1] != '>') return false;
            id = s[(i + 1)..close];
            end = close + 2;
        }
        else
        {
            close = s.IndexOf('>', i);
            if (close < 0) return false;
            id = s[i..close];
            end = close + 1;
        }
        return id.Length > 0 && id.IndexOfAny(['<', '>', '\n']) < 0;
    }
}

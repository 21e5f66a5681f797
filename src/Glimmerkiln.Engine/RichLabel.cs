using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glimmerkiln.Engine;

/// <summary>Where each line of a <see cref="RichLabel"/> stands across its rectangle.</summary>
public enum TextAlignment
{
    /// <summary>Against the left edge.</summary>
    Left,

    /// <summary>In the middle.</summary>
    Center,

    /// <summary>Against the right edge.</summary>
    Right,
}

/// <summary>
/// A text widget. The text may hold line breaks, &lt;sprite=N&gt; inline icons and &lt;link="id"&gt;...&lt;/link&gt; spans.
/// It is laid out inside its <see cref="RectTransform"/>'s canvas rectangle: wrapped at its width, each line
/// aligned, the block centred vertically.
/// </summary>
public sealed class RichLabel : Component
{
    // The characters shown live in a buffer of the label's own; a string of them is made only when someone
    // asks for the text as a string, so a figure that changes every second makes no garbage.
    private char[] shownChars = [];
    private int shownLength;
    private string? textValue = "";
    private float fontSizeValue = 48f;
    private TextAlignment alignmentValue = TextAlignment.Center;
    private bool wordWrapValue = true;
    private string? textKeyValue;
    private string[] textArguments = [];

    private char[] textBuffer = [];
    private List<RichRun> parsed = new();
    private int parsedVersion = -1;
    private List<RichLayoutRun> laidOut = new();
    private LayoutKey laidOutFor;

    /// <summary>Measures text for every label; the window sets the real font's measurer.</summary>
    public static ITextMeasurer measurer { get => EngineContext.current.text.measurer; set => EngineContext.current.text.measurer = value; }

    /// <summary>How texts are measured in one context: approximately, until the host lays out its font.</summary>
    internal sealed class State
    {
        public ITextMeasurer measurer = new ApproximateTextMeasurer();
    }

    /// <summary>Gives a copy of a template buffers of its own: texts are written into the buffers in place.</summary>
    protected internal override void OnCloned()
    {
        shownChars = textSpan.ToArray();
        textBuffer = [];
    }

    /// <summary>The text shown, with its tags, as it stands; setting the same text again costs nothing.</summary>
    public string text
    {
        get => textValue ??= new string(shownChars, 0, shownLength);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, textValue) || value.AsSpan().SequenceEqual(textSpan)) return;
            Show(value);
            textValue = value;
        }
    }

    /// <summary>
    /// The key of the label's text in the game's translations, for a label that shows one text as it stands:
    /// setting it shows that text in the language in use, and <see cref="Retranslate"/> shows it again in another.
    /// </summary>
    public string? textKey
    {
        get => textKeyValue;
        set => Translate(value);
    }

    /// <summary>Shows the text of <paramref name="key"/> with its placeholders filled by <paramref name="arguments"/>, and again in each language the player switches to.</summary>
    public void Translate(string? key, params string[] arguments)
    {
        textKeyValue = key;
        textArguments = arguments;
        Retranslate();
    }

    /// <summary>Shows the text of <see cref="textKey"/> again, in the language now in use.</summary>
    public void Retranslate()
    {
        if (textKeyValue == null) return;
        text = textArguments.Length == 0 ? Language.Text(textKeyValue) : Language.Format(textKeyValue, textArguments);
    }

    /// <summary>The characters shown, without making a string of them; good until the text next changes.</summary>
    public ReadOnlySpan<char> textSpan => shownChars.AsSpan(0, shownLength);

    /// <summary>
    /// Shows the characters as the text. They are copied into the label's own buffer only when they differ from
    /// the text shown, and no string is made, so a label set every frame to a figure makes no garbage.
    /// </summary>
    public void SetText(ReadOnlySpan<char> shown)
    {
        if (shown.SequenceEqual(textSpan)) return;
        Show(shown);
        textValue = null;
    }

    /// <summary>
    /// Shows an interpolated text, formatted into this label's reused buffer: <c>SetText($"Lvl {level:n0}")</c>.
    /// Nothing is allocated unless the text shown changes.
    /// </summary>
    public void SetText([InterpolatedStringHandlerArgument("")] ref LabelTextHandler shown) => SetText(shown.text);

    // The buffer an interpolated text is built in, at least minimumLength long, keeping its first characters.
    internal char[] TextBuffer(int minimumLength, int keep = 0)
    {
        if (textBuffer.Length >= minimumLength) return textBuffer;
        var grown = new char[Math.Max(minimumLength, 32)];
        textBuffer.AsSpan(0, keep).CopyTo(grown);
        textBuffer = grown;
        return grown;
    }

    private void Show(ReadOnlySpan<char> shown)
    {
        if (shownChars.Length < shown.Length)
        {
            // Only a longer text than any before grows the buffer.
            var grown = new char[Math.Max(shown.Length, 2 * shownChars.Length)];
            shown.CopyTo(grown);
            shownChars = grown;
        }
        else
        {
            shown.CopyTo(shownChars);
        }
        shownLength = shown.Length;
        version++;
        VisualChanged();
    }

    /// <summary>Letter height in reference-canvas units.</summary>
    public float fontSize
    {
        get => fontSizeValue;
        set
        {
            if (value == fontSizeValue) return;
            fontSizeValue = value;
            version++;
            VisualChanged();
        }
    }

    /// <summary>
    /// Whether the player's text size (<see cref="Ui.textScale"/>) grows this label; a label in the world (a
    /// price tag) keeps its size.
    /// </summary>
    public bool followsTextSize { get => followsTextSizeValue; set => SetVisual(ref followsTextSizeValue, value); }
    private bool followsTextSizeValue = true;

    /// <summary>
    /// The letter height the text asks for: its font size times the player's text size, or times the zoom of
    /// the panel it lies in when that is larger.
    /// </summary>
    public float scaledFontSize => fontSizeValue * MathF.Max(Zoom, followsTextSize ? Ui.textScale : 1f);

    /// <summary>
    /// A text that would overflow its rectangle at <see cref="scaledFontSize"/> is laid out at the largest size
    /// that fits, though never below its font size times its panel's zoom.
    /// </summary>
    public bool fitsText { get => fitsTextValue; set => SetVisual(ref fitsTextValue, value); }
    private bool fitsTextValue = true;

    /// <summary>The letter height of the last <see cref="Layout"/>, the one the text is drawn at.</summary>
    public float layoutFontSize { get; private set; }

    private float Zoom => GetComponent<RectTransform>()?.zoomInHierarchy ?? 1f;

    /// <summary>
    /// The text's colour, white unless set; the coin sprite keeps its own and takes only the opacity.
    /// </summary>
    public Color color { get => colorValue; set => SetVisual(ref colorValue, value); }
    private Color colorValue = Color.White;

    /// <summary>A dark outline and shadow round the text, for a label that stands straight on the 3D view, so it reads over any background.</summary>
    public bool shadowed { get => shadowedValue; set => SetVisual(ref shadowedValue, value); }
    private bool shadowedValue;

    /// <summary>Where each line stands across the rectangle.</summary>
    public TextAlignment alignment
    {
        get => alignmentValue;
        set
        {
            if (value == alignmentValue) return;
            alignmentValue = value;
            version++;
            VisualChanged();
        }
    }

    /// <summary>Lines break between words that would overflow the rectangle's width.</summary>
    public bool wordWrap
    {
        get => wordWrapValue;
        set
        {
            if (value == wordWrapValue) return;
            wordWrapValue = value;
            version++;
            VisualChanged();
        }
    }

    /// <summary>
    /// How many line heights apart the lines' tops stand: 1 (the usual) sets them one under the other; 2 leaves a
    /// line's room between them, where another label's lines can stand (a name over its figure, line by line).
    /// </summary>
    public float lineSpacing
    {
        get => lineSpacingValue;
        set
        {
            if (value == lineSpacingValue) return;
            lineSpacingValue = value;
            version++;
            VisualChanged();
        }
    }
    private float lineSpacingValue = 1;

    /// <summary>How high the text stands laid out at <paramref name="size"/> in <paramref name="lines"/> lines, at this label's <see cref="lineSpacing"/>.</summary>
    public float BlockHeight(int lines, float size) => RichText.BlockHeight(lines, measurer.LineHeight(size), lineSpacingValue);

    /// <summary>Rises whenever the text, its size, alignment or wrapping changes, so the renderer lays it out again only then.</summary>
    public int version { get; private set; }

    /// <summary>The text parsed into runs.</summary>
    public IReadOnlyList<RichRun> runs
    {
        get
        {
            if (parsedVersion != version)
            {
                parsed = RichText.Parse(text);
                parsedVersion = version;
            }
            return parsed;
        }
    }

    /// <summary>
    /// The rectangle the text is laid out in, in canvas units, before the transform's scale; empty at the origin
    /// without a <see cref="RectTransform"/>. A scale (a pulse, say) grows the drawn text about <see cref="scaleOrigin"/>
    /// without laying it out again.
    /// </summary>
    public Rect layoutRect => GetComponent<RectTransform>()?.unscaledCanvasRect ?? new Rect(0, 0, 0, 0);

    /// <summary>The canvas point the text grows about when the transform is scaled: the rectangle's pivot.</summary>
    public Vector2 scaleOrigin
    {
        get
        {
            var rt = GetComponent<RectTransform>();
            if (rt == null) return Vector2.Zero;
            var r = rt.unscaledCanvasRect;
            return new Vector2(r.x, r.y) + rt.pivot * new Vector2(r.width, r.height);
        }
    }

    /// <summary>The uniform scale the text is drawn at (the transform's x scale; a world canvas carries its scale into the world).</summary>
    public float drawScale => GetComponent<Canvas>() is { worldSpace: true } ? 1f : transform.localScale.X;

    /// <summary>The width of the widest line, unwrapped, in canvas units: what a box needs to hold the text on its lines.</summary>
    public float preferredWidth
    {
        get
        {
            float widest = 0, line = 0, size = scaledFontSize;
            foreach (var run in runs)
            {
                if (run.kind == RichRunKind.LineBreak) line = 0;
                else line += run.kind == RichRunKind.Sprite ? size : measurer.Width(run.text, size);
                widest = MathF.Max(widest, line);
            }
            return widest;
        }
    }

    /// <summary>
    /// The runs placed in canvas units (origin bottom left). The list is kept and laid out again only when the
    /// text, font size, alignment, rectangle or measurer changed.
    /// </summary>
    public IReadOnlyList<RichLayoutRun> Layout()
    {
        var key = new LayoutKey(version, layoutRect, measurer, scaledFontSize, fontSizeValue * Zoom, fitsText);
        if (key == laidOutFor) return laidOut;
        laidOutFor = key;
        float size = key.size;
        laidOut = RichText.Layout(runs, key.rect, size, alignmentValue, measurer, wordWrapValue, lineSpacingValue);
        if (key.fits && key.floor < size && !Fits(laidOut, key.rect, size))
        {
            // The largest size between the floor and the wanted one at which the text stays in its rectangle.
            float low = key.floor, high = size;
            var best = RichText.Layout(runs, key.rect, low, alignmentValue, measurer, wordWrapValue, lineSpacingValue);
            for (int i = 0; i < 7 && high - low > 0.25f; i++)
            {
                float mid = (low + high) / 2;
                var tried = RichText.Layout(runs, key.rect, mid, alignmentValue, measurer, wordWrapValue, lineSpacingValue);
                if (Fits(tried, key.rect, mid)) (low, best) = (mid, tried);
                else high = mid;
            }
            size = low;
            laidOut = best;
        }
        layoutFontSize = size;
        return laidOut;
    }

    private bool Fits(List<RichLayoutRun> runs, Rect box, float size)
    {
        if (runs.Count == 0) return true;
        if (BlockHeight(runs[^1].line + 1, size) > box.height + 0.5f) return false;
        foreach (var run in runs)
            if (run.rect.x < box.x - 0.5f || run.rect.xMax > box.xMax + 0.5f) return false;
        return true;
    }

    /// <summary>The id of the link under a screen point (pixels, origin bottom left), or null.</summary>
    public string? LinkAt(Vector2 screenPoint)
    {
        var canvasPoint = screenPoint / Ui.scaleFactor;
        float scale = drawScale;
        if (scale > 0 && scale != 1)
        {
            var origin = scaleOrigin;
            canvasPoint = origin + (canvasPoint - origin) / scale;
        }
        foreach (var run in Layout())
            if (run.link != null && run.rect.Contains(canvasPoint)) return run.link;
        return null;
    }

    // The version covers the text, its size, alignment and wrapping.
    private readonly record struct LayoutKey(int version, Rect rect, ITextMeasurer? measurer, float size, float floor, bool fits);
}

namespace Glimmerkiln.Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// A text widget. The text may hold line breaks, &lt;sprite=N&gt; inline icons and &lt;link="id"&gt;...&lt;/link&gt; spans.
/// </summary>
public sealed class RichLabel : Component
{
    private string textValue = "";

    public string text
    {
        get => textValue;
        set
        {
            if (value == textValue) return;
            textValue = value ?? "";
            version++;
        }
    }

    /// <summary>Letter height in reference-canvas units.</summary>
    public float fontSize { get; set; } = 48f;
    public Color color { get; set; } = Color.White;
    public TextAlignment alignment { get; set; } = TextAlignment.Center;

    /// <summary>Rises whenever the text changes, so the renderer lays it out again only then.</summary>
    public int version { get; private set; }
}

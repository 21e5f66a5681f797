namespace Glimmerkiln.Engine;

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle, optionally showing a named sprite, a texture or a camera's image, with a fill amount.</summary>
public sealed class UIImage : Component
{
    public Color color { get; set; } = Color.White;

    /// <summary>A built-in sprite drawn by the renderer ("rounded", "circle", "coin", "star", "hand"); none draws a plain rectangle.</summary>
    public string? sprite { get; set; }
    public Texture2D? texture { get; set; }
    public RenderTexture? renderTexture { get; set; }
    public float fillAmount { get; set; } = 1f;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Whether the image stops pointer presses from reaching the scene behind it.</summary>
    public bool raycastTarget { get; set; } = true;
}

namespace Glimmerkiln.Engine;

/// <summary>Which part of a <see cref="UIImage"/> shows when its fill amount is below 1.</summary>
public enum FillMethod
{
    /// <summary>From the left edge rightward.</summary>
    Horizontal,

    /// <summary>From the bottom edge upward.</summary>
    Vertical,

    /// <summary>
    /// A pie turning round the middle; only a plain image without a texture turns, others fill from the left.
    /// </summary>
    Radial360,
}

/// <summary>A coloured rectangle, optionally showing a named sprite, a texture or a camera's image, with a fill amount.</summary>
public sealed class UIImage : Component
{
    /// <summary>The rectangle's colour, or the tint of its sprite or texture.</summary>
    public Color color { get => colorValue; set => SetVisual(ref colorValue, value); }
    private Color colorValue = Color.White;

    /// <summary>A built-in sprite drawn by the renderer ("rounded", "circle", "coin", "star", "hand"); none draws a plain rectangle.</summary>
    public string? sprite { get => spriteValue; set => SetVisual(ref spriteValue, value); }
    private string? spriteValue;
    /// <summary>An image drawn over the rectangle, stretched to it; takes the place of the sprite.</summary>
    public Texture2D? texture { get => textureValue; set => SetVisual(ref textureValue, value); }
    private Texture2D? textureValue;
    /// <summary>
    /// A camera's picture drawn over the rectangle (the pattern view); takes the place of the texture.
    /// </summary>
    public RenderTexture? renderTexture { get => renderTextureValue; set => SetVisual(ref renderTextureValue, value); }
    private RenderTexture? renderTextureValue;
    /// <summary>How much of the image shows, 0 to 1, the way <see cref="fillMethod"/> says.</summary>
    public float fillAmount { get => fillAmountValue; set => SetVisual(ref fillAmountValue, value); }
    private float fillAmountValue = 1f;
    /// <summary>Which part shows while <see cref="fillAmount"/> is below 1.</summary>
    public FillMethod fillMethod { get => fillMethodValue; set => SetVisual(ref fillMethodValue, value); }
    private FillMethod fillMethodValue = FillMethod.Horizontal;

    /// <summary>Whether the image stops pointer presses from reaching the scene behind it.</summary>
    public bool raycastTarget { get; set; } = true;
}

namespace Glimmerkiln.Engine;

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle, optionally showing a named sprite, a texture or a camera's image, with a fill amount.</summary>
public sealed class UIImage : Component
{
    public Color color { get => colorValue; set => SetVisual(ref colorValue, value); }
    private Color colorValue = Color.White;

    /// <summary>A built-in sprite drawn by the renderer ("rounded", "circle", "coin", "star", "hand"); none draws a plain rectangle.</summary>
    public string? sprite { get => spriteValue; set => SetVisual(ref spriteValue, value); }
    private string? spriteValue;
    public Texture2D? texture { get => textureValue; set => SetVisual(ref textureValue, value); }
    private Texture2D? textureValue;
    public RenderTexture? renderTexture { get => renderTextureValue; set => SetVisual(ref renderTextureValue, value); }
    private RenderTexture? renderTextureValue;
    public float fillAmount { get => fillAmountValue; set => SetVisual(ref fillAmountValue, value); }
    private float fillAmountValue = 1f;
    public FillMethod fillMethod { get => fillMethodValue; set => SetVisual(ref fillMethodValue, value); }
    private FillMethod fillMethodValue = FillMethod.Horizontal;

    /// <summary>Whether the image stops pointer presses from reaching the scene behind it.</summary>
    public bool raycastTarget { get; set; } = true;
}

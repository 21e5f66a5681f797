namespace Glimmerkiln.Engine;

/// <summary>An RGBA colour with float channels, normally 0..1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>Red, green, blue and opacity, each normally 0..1 (light and blends may go past 1).</summary>
    public float r, g, b, a;

    /// <summary>A colour from its four channels; opaque unless told otherwise.</summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    /// <summary>Opaque white, the tint that leaves a texture as it is.</summary>
    public static readonly Color White = new(1, 1, 1, 1);
    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0, 1);
    /// <summary>Fully transparent black: nothing drawn.</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    /// <summary>Opaque cyan.</summary>
    public static readonly Color Cyan = new(0, 1, 1, 1);

    /// <summary>Channel by channel sum, not clamped.</summary>
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    /// <summary>Every channel, opacity too, times <paramref name="k"/>.</summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    /// <summary>Channel by channel product: a tint.</summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>The contrast of two opaque colours as the web's accessibility guidelines measure it: 1 (none) to 21.</summary>
    public static float ContrastRatio(Color x, Color y)
    {
        float a = Luminance(x), b = Luminance(y);
        return (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);
    }

    private static float Luminance(Color c) => 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>Linear blend from <paramref name="x"/> to <paramref name="y"/>, t clamped to 0..1.</summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Alpha blends independently of the colour channels: White to Clear at t = 0.5 gives 0.5
        // in all four.
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>Exactly the same four channels.</summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    /// <summary>Exactly the same four channels.</summary>
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    /// <summary>Any channel differs.</summary>
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    /// <summary>The channels to three decimals, for logs and test failures.</summary>
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>An RGBA colour with 8-bit channels, the storage form of texture pixels.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>Red, green, blue and opacity, 0..255.</summary>
    public byte r, g, b, a;

    /// <summary>A colour from its four 8-bit channels.</summary>
    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    /// <summary>Each channel over 255, so 0..1.</summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Rounds each channel to the nearest 1/255 after clamping to 0..1.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// NaN becomes 0 first because Math.Clamp would pass it on to the byte cast. 1.2 clamps to 255;
    /// 0.5 gives 127.5, which rounds to the even 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);

    /// <summary>Exactly the same four channels.</summary>
    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    /// <summary>Exactly the same four channels.</summary>
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    /// <summary>Any channel differs.</summary>
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
}

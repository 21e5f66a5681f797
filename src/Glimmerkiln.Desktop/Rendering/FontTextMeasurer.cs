using System.Numerics;
using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// Measures label text with the bundled font, so wrapping and alignment match what is drawn: the font of the
/// language in use, asked for at each measure.
/// </summary>
internal sealed class FontTextMeasurer(Func<Rl.Font> font) : ITextMeasurer
{
    public const float LineSpacing = 1.2f;

    public float Width(string text, float fontSize) =>
        text.Length == 0 ? 0 : MeasureTextEx(font(), text, fontSize, Spacing(fontSize)).X;

    public float LineHeight(float fontSize) => LineSpacing * fontSize;

    public static float Spacing(float fontSize) => fontSize * 0.01f;

    public Vector2 Measure(string text, float fontSize) => MeasureTextEx(font(), text, fontSize, Spacing(fontSize));
}

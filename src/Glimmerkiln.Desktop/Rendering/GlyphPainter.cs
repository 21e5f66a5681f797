using System.Numerics;
using System.Text;
using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// Draws the prompts' glyphs in code: a mouse with its left button lit, a key cap with the key's name, a
/// gamepad's face button in its common colour with its letter, a pill for the other buttons, and the stick.
/// Each fits the square of the rectangle's height, at the rectangle's centre; a key cap widens for a long name.
/// </summary>
internal sealed class GlyphPainter(Func<Rl.Font> font)
{
    private static readonly Rl.Color Ink = SceneRenderer.ToRl(InputGlyphs.Ink);
    private static readonly Rl.Color Cap = SceneRenderer.ToRl(InputGlyphs.Cap);
    private static readonly Rl.Color PillFace = SceneRenderer.ToRl(InputGlyphs.PillFace);
    private static readonly Rl.Color Lit = new(255, 160, 50, 255);

    private readonly Dictionary<string, byte[]> utf8 = new();

    /// <summary>How wide the glyph stands at this height (a key cap with a long name is wider than it is high).</summary>
    public static float Width(Glyph glyph, float height) => height * glyph.aspect;

    /// <summary>Draws the glyph centred in the window rectangle (pixels, origin top left).</summary>
    public void Draw(Glyph glyph, Rl.Rectangle r)
    {
        float h = glyph.aspect > 1 ? r.Height : MathF.Min(r.Height, r.Width);
        if (glyph.shape == GlyphShape.None || h < 4) return;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        switch (glyph.shape)
        {
            case GlyphShape.MouseButton: Mouse(centre, h, moving: false); break;
            case GlyphShape.MouseMove: Mouse(centre, h, moving: true); break;
            case GlyphShape.Key: KeyCap(glyph.label, centre, r.Height); break;
            case GlyphShape.FaceButton: FaceButton(glyph, centre, h); break;
            case GlyphShape.PadButton: Pill(glyph, centre, r.Height); break;
            case GlyphShape.Stick: Stick(glyph.label, centre, h); break;
        }
    }

    private static void Mouse(Vector2 c, float h, bool moving)
    {
        float w = h * 0.62f, bh = h * 0.92f;
        var body = new Rl.Rectangle(c.X - w / 2, c.Y - bh / 2, w, bh);
        DrawRectangleRounded(Grow(body, 2), 0.9f, 12, Ink);
        DrawRectangleRounded(body, 0.9f, 12, Cap);
        if (!moving)
        {
            // The left button lit, the right one plain, a line between them.
            DrawRectangleRounded(new Rl.Rectangle(body.X + w * 0.08f, body.Y + bh * 0.06f, w * 0.4f, bh * 0.38f), 0.7f, 8, Lit);
        }
        DrawLineEx(new Vector2(c.X, body.Y + bh * 0.04f), new Vector2(c.X, body.Y + bh * 0.45f), MathF.Max(1, h * 0.04f), Ink);
        DrawLineEx(new Vector2(body.X + w * 0.05f, body.Y + bh * 0.45f), new Vector2(body.X + w * 0.95f, body.Y + bh * 0.45f), MathF.Max(1, h * 0.04f), Ink);
        if (moving)
        {
            // Arrows either side: move it.
            float a = h * 0.16f, x = w / 2 + h * 0.1f;
            DrawTriangle(new Vector2(c.X - x - a, c.Y), new Vector2(c.X - x, c.Y + a), new Vector2(c.X - x, c.Y - a), Cap);
            DrawTriangle(new Vector2(c.X + x + a, c.Y), new Vector2(c.X + x, c.Y - a), new Vector2(c.X + x, c.Y + a), Cap);
        }
    }

    private void KeyCap(string label, Vector2 c, float h)
    {
        float w = h * new Glyph(GlyphShape.Key, label).aspect;
        var cap = new Rl.Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
        DrawRectangleRounded(Grow(cap, 2), 0.3f, 8, Ink);
        DrawRectangleRounded(cap, 0.3f, 8, new Rl.Color(200, 192, 180, 255));
        // The cap's top face, a little inset, with the name on it.
        var top = new Rl.Rectangle(cap.X + h * 0.07f, cap.Y + h * 0.05f, cap.Width - h * 0.14f, h * 0.78f);
        DrawRectangleRounded(top, 0.3f, 8, Cap);
        Text(label, new Vector2(top.X + top.Width / 2, top.Y + top.Height / 2), FittingSize(label, h * InputGlyphs.LabelShare, top.Width * 0.9f), Ink);
    }

    private void FaceButton(Glyph glyph, Vector2 c, float h)
    {
        float radius = h / 2;
        DrawCircleV(c, radius + 2, Ink);
        DrawCircleV(c, radius, SceneRenderer.ToRl(InputGlyphs.FaceColor(glyph.button)));
        DrawCircleV(c, radius * 0.82f, SceneRenderer.ToRl(InputGlyphs.FaceInner(glyph.button)));
        Text(glyph.label, c, h * InputGlyphs.FaceLabelShare, SceneRenderer.ToRl(InputGlyphs.FaceLabel(glyph.button)));
    }

    private void Pill(Glyph glyph, Vector2 c, float h)
    {
        float w = Width(glyph, h);
        var pill = new Rl.Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
        DrawRectangleRounded(Grow(pill, 2), 1f, 12, Ink);
        DrawRectangleRounded(pill, 1f, 12, PillFace);
        if (glyph.button == PadButton.Start)
        {
            // The menu button's three lines.
            float lw = h * 0.42f, t = MathF.Max(1.5f, h * 0.07f);
            for (int i = -1; i <= 1; i++)
                DrawRectangleRec(new Rl.Rectangle(c.X - lw / 2, c.Y + i * h * 0.16f - t / 2, lw, t), Cap);
            return;
        }
        Text(glyph.label, c, FittingSize(glyph.label, h * InputGlyphs.LabelShare, w - h * 0.4f), Cap);
    }

    // The name at its size, or smaller where it would run past the cap.
    private float FittingSize(string text, float size, float room)
    {
        float width = TextWidth(text, size);
        return width <= room || width <= 0 ? size : size * room / width;
    }

    private void Stick(string label, Vector2 c, float h)
    {
        float radius = h / 2;
        DrawCircleV(c, radius + 2, Ink);
        DrawCircleV(c, radius, PillFace);
        DrawRing(c, radius * 0.55f, radius * 0.68f, 0, 360, 32, new Rl.Color(120, 116, 128, 255));
        Text(label, c, h * InputGlyphs.LabelShare, Cap);
    }

    private unsafe float TextWidth(string text, float size)
    {
        fixed (byte* bytes = Utf8(text)) return MeasureTextEx(font(), (sbyte*)bytes, size, FontTextMeasurer.Spacing(size)).X;
    }

    private unsafe void Text(string text, Vector2 centre, float size, Rl.Color colour)
    {
        float spacing = FontTextMeasurer.Spacing(size);
        fixed (byte* bytes = Utf8(text))
        {
            var drawn = font();
            var measured = MeasureTextEx(drawn, (sbyte*)bytes, size, spacing);
            DrawTextEx(drawn, (sbyte*)bytes, centre - measured / 2, size, spacing, colour);
        }
    }

    private byte[] Utf8(string s)
    {
        if (utf8.TryGetValue(s, out var bytes)) return bytes;
        bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        utf8[s] = bytes;
        return bytes;
    }

    private static Rl.Rectangle Grow(Rl.Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}

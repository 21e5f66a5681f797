using System.Numerics;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// Draws a shadowed label's dark rim in one quad per glyph, where eight copies of the text a little off in every
/// direction would cost eight times the fill. The usual rim (full opacity, a size whose rim is its share wide) is
/// drawn as text from an atlas of the glyphs' rims made once; any other, a shader looks up the glyph eight times
/// and lays the looks over one another as the copies would be. The glyphs come from atlases of their own in which
/// they stand far apart, so the looks off a glyph never reach its neighbours.
/// </summary>
internal sealed unsafe class TextRim(Rl.Font rimFont, Rl.Font bakedFont, RimShape baked, Rl.Shader shader)
{
    private readonly int stepLocation = GetShaderLocation(shader, "rimStep");

    /// <summary>
    /// The widest rim, in texels of the font's size, the atlas' spacing leaves room for with the wide look-ups of a
    /// small size (see <see cref="FontAtlas.RimPadding"/>); a wider one is drawn as copies.
    /// </summary>
    public const float WidestRim = 14;

    /// <summary>
    /// Draws the rim of the text (UTF-8, zero-ended) as <see cref="DrawTextEx"/> would lay it out at the position;
    /// false, having drawn nothing, where the text has a line break or a character the rim atlas lacks, or where
    /// the rim is too wide for its spacing.
    /// </summary>
    public bool TryDraw(byte* text, Vector2 position, float size, float spacing, float width, Rl.Color colour)
    {
        float scale = size / rimFont.BaseSize;
        float rimTexels = width / scale;
        if (rimTexels > WidestRim || !Drawable(text)) return false;
        if (MathF.Abs(rimTexels - baked.Width) < 0.01f && MathF.Abs(colour.A / 255f - baked.Opacity) < 0.001f)
        {
            // The usual rim, made once: drawn as text is.
            DrawTextEx(bakedFont, (sbyte*)text, position, size, spacing, new Rl.Color(colour.R, colour.G, colour.B, (byte)255));
            return true;
        }

        BeginShaderMode(shader);
        var atlas = rimFont.Texture;
        SetShaderValue(shader, stepLocation, new Vector2(rimTexels / atlas.Width, rimTexels / atlas.Height), Rl.ShaderUniformDataType.Vec2);
        // Each copy covered the glyph's padded rectangle; together they cover it grown by the rim's width.
        float grow = FontAtlas.GlyphPadding + rimTexels;
        float x = 0;
        for (int i = 0; text[i] != 0;)
        {
            int bytes = 0;
            int codepoint = GetCodepointNext((sbyte*)text + i, &bytes);
            int index = GetGlyphIndex(rimFont, codepoint);
            if (codepoint != ' ' && codepoint != '\t')
            {
                var glyph = rimFont.Glyphs[index];
                var rec = rimFont.Recs[index];
                float left = position.X + x + glyph.OffsetX * scale - grow * scale;
                float top = position.Y + glyph.OffsetY * scale - grow * scale;
                Quad(atlas, new Rl.Rectangle(rec.X - grow, rec.Y - grow, rec.Width + 2 * grow, rec.Height + 2 * grow),
                    new Rl.Rectangle(left, top, (rec.Width + 2 * grow) * scale, (rec.Height + 2 * grow) * scale), colour);
            }
            x += (rimFont.Glyphs[index].AdvanceX == 0 ? rimFont.Recs[index].Width : rimFont.Glyphs[index].AdvanceX) * scale + spacing;
            i += bytes;
        }
        EndShaderMode();
        return true;
    }

    // One line, every glyph in the rim atlas (it holds the first glyphs of every atlas, with their metrics).
    private bool Drawable(byte* text)
    {
        for (int i = 0; text[i] != 0;)
        {
            int bytes = 0;
            int codepoint = GetCodepointNext((sbyte*)text + i, &bytes);
            if (codepoint == '\n' || rimFont.Glyphs[GetGlyphIndex(rimFont, codepoint)].Value != codepoint) return false;
            i += bytes;
        }
        return true;
    }

    // As DrawTexturePro draws an unrotated part of a texture.
    private static void Quad(Rl.Texture2D texture, Rl.Rectangle source, Rl.Rectangle destination, Rl.Color colour)
    {
        float u0 = source.X / texture.Width, u1 = (source.X + source.Width) / texture.Width;
        float v0 = source.Y / texture.Height, v1 = (source.Y + source.Height) / texture.Height;
        float x0 = destination.X, y0 = destination.Y, x1 = x0 + destination.Width, y1 = y0 + destination.Height;
        Rl.Rlgl.SetTexture(texture.Id);
        Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
        Rl.Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rl.Rlgl.Normal3f(0, 0, 1);
        Rl.Rlgl.TexCoord2f(u0, v0); Rl.Rlgl.Vertex2f(x0, y0);
        Rl.Rlgl.TexCoord2f(u0, v1); Rl.Rlgl.Vertex2f(x0, y1);
        Rl.Rlgl.TexCoord2f(u1, v1); Rl.Rlgl.Vertex2f(x1, y1);
        Rl.Rlgl.TexCoord2f(u1, v0); Rl.Rlgl.Vertex2f(x1, y0);
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }
}

/*
 * Turns a sprite name or an index into a single-tint shape drawn at once with raylib calls.
 * TryDraw parses the number after the prefix and hands it to Draw, which scales the shape from the
 * rectangle's shorter side. Nothing is kept between calls.
 */
using System.Numerics;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>The materials' emblems, one plain shape each, drawn from primitives centred in a rectangle of the window.</summary>
internal static class Emblems
{
    public const string SpritePrefix = "emblem";

    /// <summary>Draws the sprite if it names an emblem ("emblem3").</summary>
    public static bool TryDraw(string sprite, Rl.Rectangle r, Rl.Color tint)
    {
        if (!sprite.StartsWith(SpritePrefix, StringComparison.Ordinal)) return false;
        // A bare prefix or a non-numeric tail returns false with nothing drawn; a number without
        // its own case, such as "emblem99", still returns true and gets the default shape.
        if (!int.TryParse(sprite.AsSpan(SpritePrefix.Length), out int index)) return false;
        Draw(index, r, tint);
        return true;
    }

    // The shapes follow the game's list of emblems, in its order.
    public static void Draw(int index, Rl.Rectangle r, Rl.Color tint)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // The shorter side rules, so a 40 by 20 rectangle gives radius 10 and the shape stays
        // centred and unstretched.
        float radius = MathF.Min(r.Width, r.Height) / 2;
        float bar = radius * 0.42f;
        switch (index)
        {
            case 0: DrawCircleV(c, radius * 0.85f, tint); break;
            case 1: DrawPoly(c, 4, radius * 1.05f, 45, tint); break;
            // Screen y grows downward, so -90 points the triangle up; moved down, it reaches 0.9
            // radius above the centre and 0.675 below.
            case 2: DrawPoly(c + new Vector2(0, radius * 0.15f), 3, radius * 1.05f, -90, tint); break;
            case 3: DrawPoly(c, 4, radius, 0, tint); break;
            case 4: Sprites.DrawStar(c, radius, tint); break;
            case 5: DrawPoly(c, 6, radius * 0.95f, 0, tint); break;
            case 6:
                DrawRectangleRec(new Rl.Rectangle(c.X - radius, c.Y - bar / 2, 2 * radius, bar), tint);
                DrawRectangleRec(new Rl.Rectangle(c.X - bar / 2, c.Y - radius, bar, 2 * radius), tint);
                break;
            case 7: DrawRing(c, radius * 0.5f, radius * 0.9f, 0, 360, 32, tint); break;
            case 8: DrawPoly(c - new Vector2(0, radius * 0.15f), 3, radius * 1.05f, 90, tint); break;
            case 9:
                // The origin is half the bar's size, so each bar turns about the centre.
                DrawRectanglePro(new Rl.Rectangle(c.X, c.Y, 2.1f * radius, bar), new Vector2(1.05f * radius, bar / 2), 45, tint);
                DrawRectanglePro(new Rl.Rectangle(c.X, c.Y, 2.1f * radius, bar), new Vector2(1.05f * radius, bar / 2), -45, tint);
                break;
            case 10: DrawPoly(c + new Vector2(0, radius * 0.08f), 5, radius * 0.98f, -90, tint); break;
            default:
                // Outer edges lie 0.75 radius from the centre, leaving a gap of 0.576 radius
                // between the bars.
                DrawRectangleRec(new Rl.Rectangle(c.X - radius, c.Y - radius * 0.75f, 2 * radius, bar * 1.1f), tint);
                DrawRectangleRec(new Rl.Rectangle(c.X - radius, c.Y + radius * 0.75f - bar * 1.1f, 2 * radius, bar * 1.1f), tint);
                break;
        }
    }
}

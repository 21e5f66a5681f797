using System.Numerics;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>The built-in sprites the widgets name, drawn from shapes into a rectangle of the window (origin top left).</summary>
internal static class Sprites
{
    private static readonly Rl.Color CoinEdge = new(176, 112, 16, 255);
    private static readonly Rl.Color CoinFace = new(250, 196, 48, 255);
    private static readonly Rl.Color CoinInner = new(232, 164, 30, 255);
    private static readonly Rl.Color CoinShine = new(255, 240, 170, 255);

    /// <summary>
    /// Whether a sprite is drawn within its rectangle: the hands and the emblems may reach past it (the pressing
    /// hand's rings spread round its fingertip).
    /// </summary>
    public static bool StaysWithin(string name) =>
        name is "rounded" or "circle" or "coin" or "star" or "stars" or "gear" or "ring" or "press-marker";

    /// <summary>
    /// The part of a rectangle (window pixels from the bottom left) that an image of this sprite (none: a plain
    /// rectangle) fills with its colour alone, rounded inward; empty where it fills no rectangle of its own.
    /// </summary>
    public static PixelRect Filled(string? name, float x, float y, float width, float height)
    {
        // A rounded rectangle's corners are quarter circles of this radius; the rectangle inset by
        // radius × (1 - 1/√2) meets them only at their middles.
        float inset = name switch
        {
            null => 0,
            "rounded" => 0.35f * MathF.Min(width, height) / 2 * (1 - MathF.Sqrt(0.5f)) + 1,
            _ => float.NaN,
        };
        if (float.IsNaN(inset)) return default;
        return PixelRect.Inward(x + inset, y + inset, x + width - inset, y + height - inset);
    }

    /// <summary>Whether the name is one of ours; an unknown name draws as a plain rectangle.</summary>
    public static bool Draw(string name, Rl.Rectangle r, Rl.Color tint)
    {
        switch (name)
        {
            case "rounded": DrawRectangleRounded(r, 0.35f, 10, tint); return true;
            case "circle": DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, tint); return true;
            case "coin": Coin(r, tint); return true;
            case "star": Star(r, tint); return true;
            case "hand": Hand(r, tint); return true;
            case "gear": Gear(r, tint); return true;
            case "stars": Stars(r, tint); return true;
            case "hand-press": HandPressing(r, tint); return true;
            case "ring": Ring(r, tint); return true;
            case "press-marker": PressMarker(r, tint); return true;
            default: return Emblems.TryDraw(name, r, tint);
        }
    }

    public static void Coin(Rl.Rectangle r, Rl.Color tint)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float radius = MathF.Min(r.Width, r.Height) / 2;
        DrawCircleV(c, radius, Multiply(CoinEdge, tint));
        DrawCircleV(c, radius * 0.86f, Multiply(CoinFace, tint));
        DrawCircleV(c, radius * 0.6f, Multiply(CoinInner, tint));
        DrawCircleV(c, radius * 0.5f, Multiply(CoinFace, tint));
        DrawCircleV(c + new Vector2(-radius * 0.38f, -radius * 0.4f), radius * 0.14f, Multiply(CoinShine, tint));
    }

    // A ring round what it marks, hollow so the thing stays in sight, with a darker rim that shows on light glass.
    private static void Ring(Rl.Rectangle r, Rl.Color tint)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float outer = MathF.Min(r.Width, r.Height) / 2, width = MathF.Max(3, outer * 0.08f);
        DrawRing(c, outer - width - 2, outer + 1, 0, 360, 64, new Rl.Color(30, 20, 10, (int)(tint.A * 0.7f)));
        DrawRing(c, outer - width, outer - 1, 0, 360, 64, tint);
    }

    // Where the tongs will press: a cool bright ring with a dark rim round a dot, plain on the glowing glass and on the room.
    private static void PressMarker(Rl.Rectangle r, Rl.Color tint)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float radius = MathF.Min(r.Width, r.Height) / 2;
        var bright = Multiply(new Rl.Color(140, 235, 255, 255), tint);
        DrawRing(c, radius * 0.55f, radius, 0, 360, 32, Multiply(new Rl.Color(20, 14, 10, 230), tint));
        DrawRing(c, radius * 0.64f, radius * 0.9f, 0, 360, 32, bright);
        DrawCircleV(c, radius * 0.22f, bright);
    }

    private static void Star(Rl.Rectangle r, Rl.Color tint) =>
        DrawStar(new Vector2(r.X + r.Width / 2, r.Y + r.Height * 0.53f), MathF.Min(r.Width, r.Height) / 2, tint);

    /// <summary>A five-pointed star about a centre, its points this far out.</summary>
    public static void DrawStar(Vector2 c, float outer, Rl.Color tint)
    {
        float inner = outer * 0.45f;
        for (int i = 0; i < 10; i++)
        {
            var a = StarPoint(c, i, i % 2 == 0 ? outer : inner);
            var b = StarPoint(c, i + 1, (i + 1) % 2 == 0 ? outer : inner);
            DrawTriangle(c, b, a, tint);
        }
    }

    // Five stars in a row across the rectangle, so a horizontal fill rates a piece out of five.
    private static void Stars(Rl.Rectangle r, Rl.Color tint)
    {
        float cell = r.Width / 5;
        for (int i = 0; i < 5; i++)
            Star(new Rl.Rectangle(r.X + i * cell + cell * 0.06f, r.Y, cell * 0.88f, r.Height), tint);
    }

    // A cog: a ring with eight teeth around it and a hole in the middle.
    private static void Gear(Rl.Rectangle r, Rl.Color tint)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float radius = MathF.Min(r.Width, r.Height) / 2;
        float tooth = radius * 0.34f;
        for (int i = 0; i < 8; i++)
        {
            var teeth = new Rl.Rectangle(c.X, c.Y, tooth, radius * 0.35f);
            DrawRectanglePro(teeth, new Vector2(tooth / 2, radius * 0.98f), i * 45f, tint);
        }
        DrawRing(c, radius * 0.34f, radius * 0.78f, 0, 360, 40, tint);
    }

    private static Vector2 StarPoint(Vector2 centre, int index, float radius)
    {
        float angle = -MathF.PI / 2 + index * MathF.PI / 5;
        return centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }

    // A hand pointing up with its index finger: an outline pass, then the fill.
    private static void Hand(Rl.Rectangle r, Rl.Color tint)
    {
        var outline = new Rl.Color((byte)(tint.R * 0.35f), (byte)(tint.G * 0.35f), (byte)(tint.B * 0.35f), tint.A);
        float pad = MathF.Min(r.Width, r.Height) * 0.035f;
        HandShapes(r, outline, pad);
        HandShapes(r, tint, 0);
    }

    // The pressing hand: the same hand with rings spreading from its fingertip where it touches.
    private static void HandPressing(Rl.Rectangle r, Rl.Color tint)
    {
        var tip = new Vector2(r.X + r.Width * 0.39f, r.Y + r.Height * 0.06f);
        float size = MathF.Min(r.Width, r.Height);
        var ring = new Rl.Color(tint.R, tint.G, tint.B, (byte)(tint.A * 0.8f));
        DrawRing(tip, size * 0.14f, size * 0.175f, 0, 360, 36, ring);
        DrawRing(tip, size * 0.24f, size * 0.265f, 0, 360, 36, new Rl.Color(tint.R, tint.G, tint.B, (byte)(tint.A * 0.45f)));
        Hand(r, tint);
    }

    private static void HandShapes(Rl.Rectangle r, Rl.Color color, float grow)
    {
        void Part(float x0, float y0, float x1, float y1, float roundness) =>
            DrawRectangleRounded(new Rl.Rectangle(r.X + x0 * r.Width - grow, r.Y + y0 * r.Height - grow,
                (x1 - x0) * r.Width + 2 * grow, (y1 - y0) * r.Height + 2 * grow), roundness, 8, color);

        Part(0.30f, 0.02f, 0.48f, 0.62f, 1f);   // index finger
        Part(0.46f, 0.40f, 0.62f, 0.64f, 1f);   // three folded fingers
        Part(0.60f, 0.43f, 0.76f, 0.67f, 1f);
        Part(0.74f, 0.47f, 0.88f, 0.70f, 1f);
        Part(0.08f, 0.56f, 0.34f, 0.74f, 1f);   // thumb
        Part(0.24f, 0.52f, 0.86f, 0.98f, 0.45f); // back of the hand
    }

    public static Rl.Color Multiply(Rl.Color a, Rl.Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}

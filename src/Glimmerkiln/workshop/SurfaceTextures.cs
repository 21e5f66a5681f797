using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Workshop;

/// <summary>
/// The workshop's surfaces, painted in code: brick, wooden planks, floor flags and brushed steel. Each is a
/// tile that repeats seamlessly, around white so that a material's colour tints it. They are made once and
/// shared by every scene, since nothing ever paints on them.
/// </summary>
public static class SurfaceTextures
{
    private const int Size = 256;

    private static readonly Lazy<Texture2D> bricks = new(() => Paint(BrickAt));
    private static readonly Lazy<Texture2D> planks = new(() => Paint(PlankAt));
    private static readonly Lazy<Texture2D> flags = new(() => Paint(FlagAt));
    private static readonly Lazy<Texture2D> steel = new(() => Paint(SteelAt));
    private static readonly Lazy<Texture2D> coin = new(PaintCoin);

    public static Texture2D Bricks => bricks.Value;
    public static Texture2D Planks => planks.Value;
    public static Texture2D Flags => flags.Value;
    public static Texture2D Steel => steel.Value;

    /// <summary>A gold coin face on clear ground, for the coins that rise from the shelves.</summary>
    public static Texture2D Coin => coin.Value;

    /// <summary>
    /// Paints every surface on the thread pool, each on its own, so they are ready by the time a scene asks for
    /// them: a host calls this as it starts. Asking for one that is still being painted waits for it.
    /// </summary>
    public static void StartPainting()
    {
        foreach (var surface in new[] { bricks, planks, flags, steel, coin }) Task.Run(() => surface.Value);
    }

    /// <summary>A lit material of this colour with the surface repeating every <paramref name="repeat"/> world units.</summary>
    public static Material Lit(Color color, Texture2D surface, float repeat)
    {
        var material = SceneKit.Lit(color);
        material.SetTexture("_MainTexture", surface);
        material.SetFloat("_TextureScale", repeat);
        return material;
    }

    private static Texture2D Paint(Func<int, int, float> shade)
    {
        var texture = new Texture2D(Size, Size) { filterMode = FilterMode.Trilinear, wrapMode = TextureWrapMode.Repeat };
        var pixels = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float k = Math.Clamp(shade(x, y), 0f, 1.2f) / 1.2f;
                byte b = (byte)(k * 255);
                pixels[y * Size + x] = new Color32(b, b, b, 255);
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static Texture2D PaintCoin()
    {
        const int size = 32;
        var texture = new Texture2D(size, size) { filterMode = FilterMode.Bilinear };
        float half = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x - half) / half, dy = (y - half) / half;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float edge = Math.Clamp((1f - d) * half, 0f, 1f);
                // A raised rim, a face lit from the top left and a soft shine.
                float shade = d > 0.78f ? 0.78f : 1f - 0.25f * (dx - dy) * 0.5f;
                float shine = MathF.Max(0, 1 - MathF.Sqrt((dx + 0.35f) * (dx + 0.35f) + (dy - 0.35f) * (dy - 0.35f)) * 2.5f);
                texture.SetPixel(x, y, new Color(MathF.Min(1, 1f * shade + shine * 0.3f), MathF.Min(1, 0.8f * shade + shine * 0.3f), 0.25f * shade + shine * 0.3f, edge));
            }
        }
        texture.Apply();
        return texture;
    }

    // Eight courses of bricks, each course shifted by half a brick, in pale mortar.
    private static float BrickAt(int x, int y)
    {
        const int course = Size / 8, brick = Size / 4, mortar = 3;
        int row = y / course;
        int bx = (x + (row % 2) * brick / 2) % Size;
        int col = bx / brick;
        bool inMortar = y % course < mortar || bx % brick < mortar;
        if (inMortar) return 1.05f + 0.1f * Smooth(x, y, 16);
        float perBrick = 0.78f + 0.3f * Hash(col, row);
        return perBrick * (0.88f + 0.2f * Smooth(x, y, 8) + 0.08f * Hash(x, y));
    }

    // Four boards across the tile, with grain along them and a dark seam between.
    private static float PlankAt(int x, int y)
    {
        const int board = Size / 4;
        int n = x / board;
        if (x % board < 2) return 0.45f;
        float grain = Smooth(x * 8, y / 2, 32) * 0.5f + Smooth(x * 3 + n * 57, y, 64) * 0.5f;
        float rings = 0.5f + 0.5f * MathF.Sin((x % board) * 0.45f + grain * 9f);
        return (0.8f + 0.25f * Hash(n, 7)) * (0.8f + 0.14f * rings + 0.1f * grain);
    }

    // Square stone flags in two sizes of mottling, with dark joints.
    private static float FlagAt(int x, int y)
    {
        const int flag = Size / 2, joint = 3;
        int fx = x / flag, fy = y / flag;
        if (x % flag < joint || y % flag < joint) return 0.55f;
        float mottle = 0.6f * Smooth(x, y, 32) + 0.4f * Smooth(x, y, 8);
        return (0.82f + 0.22f * Hash(fx + 11, fy + 5)) * (0.82f + 0.3f * mottle) + 0.05f * Hash(x, y);
    }

    // Fine streaks along one direction, as steel brushed by hand.
    private static float SteelAt(int x, int y) =>
        0.9f + 0.12f * Smooth(x * 16, y, 4) + 0.06f * Hash(x / 2, y) + 0.06f * Smooth(x, y, 64);

    // Value noise that repeats every tile: a lattice of `cell` pixels whose corners wrap around.
    private static float Smooth(int x, int y, int cell)
    {
        int cells = Math.Max(1, Size / cell);
        float fx = (float)(((x % (Size * 64)) + Size * 64) % Size) / cell, fy = (float)(((y % Size) + Size) % Size) / cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Hash(x0 % cells, y0 % cells), b = Hash((x0 + 1) % cells, y0 % cells);
        float c = Hash(x0 % cells, (y0 + 1) % cells), d = Hash((x0 + 1) % cells, (y0 + 1) % cells);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    // A fixed pseudo-random value in 0..1 for a lattice point; the game's random numbers stay untouched.
    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}

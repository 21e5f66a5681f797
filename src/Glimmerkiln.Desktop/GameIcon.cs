using System.Buffers.Binary;
using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop;

/// <summary>
/// The game's icon, drawn here and nowhere else: a glass bottle still glowing from the furnace, its belly hot
/// orange, the rest cooling to clear teal, with a warm halo around it. The window's icon, the Linux desktop's
/// icons, the Windows program's icon and the macOS bundle's icon are all painted by <see cref="Paint"/>.
/// </summary>
internal static class GameIcon
{
    /// <summary>The sizes desktops ask for (the hicolor theme's), smallest first.</summary>
    public static readonly int[] DesktopSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes a Windows icon file holds: 256 is the largest Windows shows.</summary>
    public static readonly int[] WindowsSizes = [16, 24, 32, 48, 64, 128, 256];

    // macOS's icon slots and the pixel size each holds (the @2x slots hold twice their points).
    private static readonly (string Type, int Size)[] MacSlots =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("icp6", 64), ("ic07", 128),
        ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    private static readonly Vector3 ClearGlass = new(0.16f, 0.52f, 0.58f);
    private static readonly Vector3 RimGlass = new(0.62f, 0.92f, 0.95f);
    private static readonly Vector3 Heat = new(1f, 0.48f, 0.12f);
    private static readonly Vector3 HotCore = new(1f, 0.86f, 0.5f);
    private static readonly Vector3 Halo = new(1f, 0.6f, 0.25f);

    /// <summary>The icon at <paramref name="size"/> x <paramref name="size"/> pixels, rows from the top, straight (not premultiplied) alpha.</summary>
    public static Color32[] Paint(int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), size, "An icon has at least one pixel.");
        // Small icons are sampled more finely so that the outline stays smooth at 16 pixels.
        int grid = size <= 64 ? 4 : 2;
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector3 colour = Vector3.Zero;
                float alpha = 0;
                for (int sy = 0; sy < grid; sy++)
                {
                    for (int sx = 0; sx < grid; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / grid) / size, (y + (sy + 0.5f) / grid) / size);
                        var (c, a) = Sample(p);
                        colour += c * a;
                        alpha += a;
                    }
                }
                alpha /= grid * grid;
                colour = alpha > 0 ? colour / (alpha * grid * grid) : Vector3.Zero;
                pixels[y * size + x] = new Color32(Byte(colour.X), Byte(colour.Y), Byte(colour.Z), Byte(alpha));
            }
        }
        return pixels;
    }

    /// <summary>The icon as a PNG file.</summary>
    public static byte[] Png(int size)
    {
        var top = Paint(size);
        // A texture holds its rows from the bottom.
        var bottomUp = new Color32[top.Length];
        for (int y = 0; y < size; y++) top.AsSpan(y * size, size).CopyTo(bottomUp.AsSpan((size - 1 - y) * size, size));
        var texture = new Texture2D(size, size);
        texture.SetPixels32(bottomUp);
        return texture.EncodeToPng();
    }

    /// <summary>A Windows icon file: one PNG image per size, as Windows has read them since Vista.</summary>
    public static byte[] Ico()
    {
        var images = WindowsSizes.Select(Png).ToArray();
        int offset = 6 + 16 * images.Length;
        var file = new byte[offset + images.Sum(i => i.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), (ushort)images.Length);
        for (int i = 0; i < images.Length; i++)
        {
            var entry = file.AsSpan(6 + 16 * i, 16);
            int size = WindowsSizes[i];
            entry[0] = (byte)(size >= 256 ? 0 : size); // 0 stands for 256
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)images[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            images[i].CopyTo(file, offset);
            offset += images[i].Length;
        }
        return file;
    }

    /// <summary>A macOS icon file (.icns): the PNG of each slot, 16 to 1024 pixels.</summary>
    public static byte[] Icns()
    {
        var pngs = new Dictionary<int, byte[]>();
        var chunks = MacSlots.Select(slot => (slot.Type, Data: pngs.TryGetValue(slot.Size, out var png) ? png : pngs[slot.Size] = Png(slot.Size))).ToArray();
        var file = new byte[8 + chunks.Sum(c => 8 + c.Data.Length)];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)file.Length);
        int at = 8;
        foreach (var (type, data) in chunks)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at + 4), (uint)(8 + data.Length));
            data.CopyTo(file, at + 8);
            at += 8 + data.Length;
        }
        return file;
    }

    /// <summary>Writes every file a release needs into <paramref name="directory"/>: glimmerkiln-N.png per desktop size, glimmerkiln.ico, Glimmerkiln.icns.</summary>
    public static void WriteAll(string directory)
    {
        Directory.CreateDirectory(directory);
        foreach (int size in DesktopSizes) File.WriteAllBytes(Path.Combine(directory, $"glimmerkiln-{size}.png"), Png(size));
        File.WriteAllBytes(Path.Combine(directory, "glimmerkiln.ico"), Ico());
        File.WriteAllBytes(Path.Combine(directory, "Glimmerkiln.icns"), Icns());
    }

    // The colour and coverage at p, in the unit square with y down.
    private static (Vector3 Colour, float Alpha) Sample(Vector2 p)
    {
        float d = Bottle(p);
        if (d > 0)
        {
            // The halo: the heat seen through the air around the piece, fading within a tenth of the icon.
            float glow = 0.55f * MathF.Exp(-d / 0.045f) * Warmth(p);
            return (Halo, glow);
        }
        // Glass: the rim catches the light, the belly holds the furnace's heat, a highlight sits top left.
        float rim = MathF.Exp(d / 0.035f);
        var glass = Vector3.Lerp(ClearGlass, RimGlass, rim * 0.8f);
        float heat = Warmth(p);
        var colour = Vector3.Lerp(glass, Heat, heat * 0.85f);
        colour = Vector3.Lerp(colour, HotCore, MathF.Pow(heat, 3) * 0.9f);
        float shine = MathF.Exp(-Vector2.DistanceSquared(p, new Vector2(0.39f, 0.55f)) / 0.0022f);
        shine += 0.6f * MathF.Exp(-Vector2.DistanceSquared(p, new Vector2(0.455f, 0.3f)) / 0.0006f);
        colour = Vector3.Lerp(colour, Vector3.One, MathF.Min(1, shine) * 0.85f);
        return (Vector3.Clamp(colour, Vector3.Zero, Vector3.One), 1f);
    }

    // How hot the glass is at p: most at the bottom of the belly, where it left the furnace last.
    private static float Warmth(Vector2 p) =>
        MathF.Exp(-Vector2.DistanceSquared(p, new Vector2(0.5f, 0.74f)) / 0.045f);

    // Signed distance to the bottle's outline (negative inside): a round belly, a neck and a lip, blended.
    private static float Bottle(Vector2 p)
    {
        float belly = Vector2.Distance(p, new Vector2(0.5f, 0.63f)) - 0.29f;
        float neck = Box(p - new Vector2(0.5f, 0.3f), new Vector2(0.075f, 0.16f));
        float lip = Box(p - new Vector2(0.5f, 0.14f), new Vector2(0.11f, 0.03f)) - 0.015f;
        return SmoothUnion(SmoothUnion(belly, neck, 0.07f), lip, 0.02f);
    }

    private static float Box(Vector2 p, Vector2 halfSize)
    {
        var q = Vector2.Abs(p) - halfSize;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0);
    }

    private static float SmoothUnion(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0, 1);
        return float.Lerp(b, a, h) - k * h * (1 - h);
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}

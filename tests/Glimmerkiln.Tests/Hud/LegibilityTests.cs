using System.Buffers.Binary;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;

namespace Glimmerkiln.Tests.Hud;

/// <summary>
/// At 1280 x 800, the handheld PC's screen, every letter the HUD and its panels can show is big enough to read:
/// a capital at least 12 pixels high and a small letter at least 9, in the font the window draws with.
/// </summary>
[Collection("Scene")]
public sealed class LegibilityTests
{
    // The window rasterises the font as its library does: the font size is the height from the lowest
    // descender to the highest ascender, so a letter is its outline's height over that.
    private sealed record FontMetrics(float capShare, float smallShare)
    {
        public static FontMetrics Read(string path)
        {
            var bytes = File.ReadAllBytes(path);
            ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
            short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(at));
            int Table(string tag)
            {
                for (int i = 0; i < U16(4); i++)
                {
                    int at = 12 + 16 * i;
                    if (System.Text.Encoding.ASCII.GetString(bytes, at, 4) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8));
                }
                throw new InvalidDataException($"{path} has no {tag} table");
            }
            int hhea = Table("hhea"), head = Table("head"), loca = Table("loca"), glyf = Table("glyf"), cmap = Table("cmap");

            // The Unicode map of segments (format 4) gives the letter's glyph; the location table its outline.
            int map = -1;
            for (int i = 0; i < U16(cmap + 2); i++)
            {
                int at = cmap + 4 + 8 * i;
                int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 4));
                if (U16(at) == 3 && U16(at + 2) == 1 && U16(sub) == 4) map = sub;
            }
            Assert.True(map >= 0, "the font has no Unicode map");
            int Glyph(char c)
            {
                int segments = U16(map + 6) / 2;
                int ends = map + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
                for (int i = 0; i < segments; i++)
                {
                    if (U16(ends + 2 * i) < c) continue;
                    if (U16(starts + 2 * i) > c) break;
                    int offset = U16(offsets + 2 * i);
                    int glyph = offset == 0 ? c : U16(offsets + 2 * i + offset + 2 * (c - U16(starts + 2 * i)));
                    return (glyph + S16(deltas + 2 * i)) & 0xFFFF;
                }
                throw new InvalidDataException($"the font has no '{c}'");
            }
            int Outline(int glyph) => S16(head + 50) == 0 ? 2 * U16(loca + 2 * glyph) : (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(loca + 4 * glyph));
            float Height(char c)
            {
                int at = glyf + Outline(Glyph(c));
                return S16(at + 8) - S16(at + 4);
            }
            float size = S16(hhea + 4) - S16(hhea + 6);
            return new FontMetrics(Height('H') / size, Height('x') / size);
        }
    }

    private static string FontPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Glimmerkiln.slnx")))
                return Path.Combine(dir.FullName, "src", "Glimmerkiln.Desktop", "assets", "fonts", "DejaVuSans.ttf");
        throw new DirectoryNotFoundException("No Glimmerkiln.slnx above the tests.");
    }

    private static bool OnScreenCanvas(RichLabel label)
    {
        for (var t = label.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is Canvas c) return !c.worldSpace;
        return false;
    }

    [Theory]
    [InlineData(1280, 800, 100)]
    [InlineData(1280, 800, 150)]
    [InlineData(1920, 1080, 100)]
    public void The_smallest_letter_of_the_HUD_and_its_panels_is_at_least_12_pixels_high(int width, int height, int textSize)
    {
        var font = FontMetrics.Read(FontPath());
        var (host, _) = Games.Start();
        using var run = host;
        Screen.width = width;
        Screen.height = height;
        Preferences.SetInt(PlayerOptions.TextSizeKey, textSize);
        PlayerOptions.Apply();
        host.Step();

        // Every label of the screen's canvases, the hidden panels' too: each of them shows at some time.
        var labels = host.Scene.FindAll<RichLabel>().Where(OnScreenCanvas).ToList();
        Assert.True(labels.Count > 30, $"only {labels.Count} labels found");
        var smallest = labels.MinBy(l => l.ScaledFontSize)!;
        float pixels = smallest.ScaledFontSize * Ui.ScaleFactor;
        Assert.True(pixels * font.capShare >= 12, $"'{smallest.gameObject.name}' has capitals {pixels * font.capShare:0.0} px high");
        Assert.True(pixels * font.smallShare >= 9, $"'{smallest.gameObject.name}' has small letters {pixels * font.smallShare:0.0} px high");
    }
}

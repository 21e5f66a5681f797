/*
 * Holds FontFile.Problem to both answers: null for the shipped fonts listed, and a non-null
 * problem for DejaVuSans.ttf damaged in each of the ways listed. Fonts are read from the built
 * game's assets and damaged in memory, so the files there stay as they are. Scramble also serves
 * FileTrapTests, which starts a copied install on its result.
 */
using Glimmerkiln.Desktop.Rendering;

namespace Glimmerkiln.Desktop.Tests;

// A damaged font is turned down before the native reader sees it.
public sealed class FontFileTests
{
    private static byte[] Shipped(string name) => File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "assets", "fonts", name));

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    [InlineData("NotoSansCJKjp-Subset.ttf")]
    [InlineData("NotoSansCJKkr-Subset.ttf")]
    [InlineData("NotoSansCJKsc-Subset.ttf")]
    public void The_shipped_fonts_pass(string name) => Assert.Null(FontFile.Problem(Shipped(name)));

    public static TheoryData<string> Damage => ["random bytes", "cut in half", "a table moved past the end", "no glyph table", "random glyph outlines", "a random character map"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_is_refused(string damage)
    {
        byte[] font = Shipped("DejaVuSans.ttf");
        switch (damage)
        {
            case "random bytes":
                // The fixed seed gives the same bytes each run, so a failure can be repeated.
                new Random(7).NextBytes(font);
                break;
            case "cut in half":
                font = font[..(font.Length / 2)];
                break;
            case "a table moved past the end":
                // The first table's offset, in the first record of the directory.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 8), (uint)font.Length);
                break;
            case "random glyph outlines":
                Scramble(font, "glyf");
                break;
            case "a random character map":
                Scramble(font, "cmap");
                break;
            // Takes "no glyph table", and would take any name without a case. Only the tag
            // changes, so the table's offset and length still hold and just a search for "glyf"
            // fails.
            default:
                for (int i = 0; i < System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
                    if (font.AsSpan(12 + i * 16, 4).SequenceEqual("glyf"u8)) "gly_"u8.CopyTo(font.AsSpan(12 + i * 16));
                break;
        }
        Assert.NotNull(FontFile.Problem(font));
    }

    // The table's bytes replaced by random ones, its place in the directory kept: what the native reader crashed on.
    internal static void Scramble(byte[] font, string table)
    {
        // The table count is at byte 4; 16-byte records follow from byte 12, so record 2 starts at
        // 12 + 2 * 16 = 44.
        for (int i = 0; i < System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
        {
            var record = font.AsSpan(12 + i * 16, 16);
            // A tag that is not in the directory leaves the font unchanged, without an error.
            if (!record[..4].SequenceEqual(System.Text.Encoding.ASCII.GetBytes(table))) continue;
            int offset = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            int length = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            new Random(9).NextBytes(font.AsSpan(offset, length));
        }
    }
}

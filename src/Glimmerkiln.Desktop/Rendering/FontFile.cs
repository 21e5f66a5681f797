using System.Buffers.Binary;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// The checks a TrueType font passes before its bytes reach the native font reader, which trusts every offset
/// in them: a damaged file (a broken download, a disk fault) would take the process down with no report. It
/// checks the table directory, the tables the reader needs, and the glyph index against the glyph data.
/// </summary>
internal static class FontFile
{
    private static readonly string[] Needed = ["cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp"];

    /// <summary>Why <paramref name="data"/> is no font the game can use, or null when it passes.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "it is too short to be a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000 or 0x74727565)) return "it is no TrueType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || 12 + tables * 16 > data.Length) return "its table directory runs past its end";
        var found = new Dictionary<string, (int offset, int length)>();
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) return $"its table '{Printable(tag)}' runs past its end";
            found[tag] = ((int)offset, (int)length);
        }
        foreach (var tag in Needed)
            if (!found.ContainsKey(tag)) return $"it has no '{tag}' table";
        var head = found["head"];
        if (head.length < 54 || BinaryPrimitives.ReadUInt32BigEndian(data[(head.offset + 12)..]) != 0x5F0F3CF5) return "its 'head' table is damaged";
        int longOffsets = BinaryPrimitives.ReadInt16BigEndian(data[(head.offset + 50)..]);
        var maxp = found["maxp"];
        if (maxp.length < 6) return "its 'maxp' table is damaged";
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(data[(maxp.offset + 4)..]);
        var loca = found["loca"];
        int entry = longOffsets == 0 ? 2 : 4;
        if ((long)(glyphs + 1) * entry > loca.length) return "its glyph index is shorter than its glyphs";
        var glyf = found["glyf"];
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            var at = data[(loca.offset + g * entry)..];
            long offset = entry == 2 ? BinaryPrimitives.ReadUInt16BigEndian(at) * 2L : BinaryPrimitives.ReadUInt32BigEndian(at);
            if (offset < previous || offset > glyf.length) return "its glyph index points past its glyphs";
            previous = offset;
        }
        return null;
    }

    private static string Printable(string tag) => new(tag.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '?').ToArray());
}

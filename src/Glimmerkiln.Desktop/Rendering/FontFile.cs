using System.Buffers.Binary;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// The checks a TrueType font passes before its bytes reach the native font reader, which trusts every offset
/// in them: a damaged file (a broken download, a disk fault) would take the process down with no report. It
/// checks the table directory, the tables the reader needs, the glyph index against the glyph data, every
/// glyph's outline against its own bytes (and its parts against loops), the character map's subtables and the
/// horizontal metrics: each offset the reader follows lands inside the table it belongs to.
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
        var starts = new long[glyphs + 1];
        for (int g = 0; g <= glyphs; g++)
        {
            var at = data[(loca.offset + g * entry)..];
            long offset = entry == 2 ? BinaryPrimitives.ReadUInt16BigEndian(at) * 2L : BinaryPrimitives.ReadUInt32BigEndian(at);
            if ((g > 0 && offset < starts[g - 1]) || offset > glyf.length) return "its glyph index points past its glyphs";
            starts[g] = offset;
        }
        var parts = new List<int>?[glyphs];
        for (int g = 0; g < glyphs; g++)
        {
            var glyph = data.Slice(glyf.offset + (int)starts[g], (int)(starts[g + 1] - starts[g]));
            if (GlyphProblem(glyph, glyphs, out parts[g]) is string problem) return $"its glyph {g} is damaged ({problem})";
        }
        if (HasLoop(parts)) return "a glyph is made of itself";
        if (CharacterMapProblem(data.Slice(found["cmap"].offset, found["cmap"].length)) is string map) return $"its character map is damaged ({map})";
        var hhea = found["hhea"];
        if (hhea.length < 36) return "its 'hhea' table is damaged";
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(data[(hhea.offset + 34)..]);
        if (metrics == 0 || metrics > glyphs || found["hmtx"].length < metrics * 4 + (glyphs - metrics) * 2) return "its 'hmtx' table is shorter than its glyphs";
        return null;
    }

    /// <summary>A font's em and its height from descender to ascender, in its own units, as its 'head' and 'hhea' give them.</summary>
    public readonly record struct VerticalMetrics(int UnitsPerEm, int Ascent, int Descent)
    {
        /// <summary>What the font library sizes the font by: ascender less descender.</summary>
        public int Height => Ascent - Descent;
    }

    /// <summary>The vertical metrics of a font that passed <see cref="Problem"/>.</summary>
    public static VerticalMetrics Metrics(ReadOnlySpan<byte> data)
    {
        int head = -1, hhea = -1;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + i * 16, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            if (record[..4].SequenceEqual("head"u8)) head = offset;
            if (record[..4].SequenceEqual("hhea"u8)) hhea = offset;
        }
        if (head < 0 || hhea < 0) throw new InvalidDataException("The font has no 'head' or 'hhea' table.");
        var metrics = new VerticalMetrics(BinaryPrimitives.ReadUInt16BigEndian(data[(head + 18)..]),
            BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]), BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]));
        if (metrics.UnitsPerEm <= 0 || metrics.Height <= 0) throw new InvalidDataException("The font's em or height is not a size.");
        return metrics;
    }

    // An outline: its contours' ends, instructions, flags and coordinates all within its bytes; a glyph made of
    // others names glyphs that exist.
    private static string? GlyphProblem(ReadOnlySpan<byte> g, int glyphs, out List<int>? parts)
    {
        parts = null;
        if (g.Length == 0) return null;
        if (g.Length < 10) return "too short";
        int contours = BinaryPrimitives.ReadInt16BigEndian(g);
        if (contours >= 0)
        {
            int p = 10 + contours * 2;
            if (p + 2 > g.Length) return "its contours run past it";
            int points = 0;
            for (int c = 0; c < contours; c++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(g[(10 + c * 2)..]) + 1;
                if (end < points) return "its contours go backwards";
                points = end;
            }
            p += 2 + BinaryPrimitives.ReadUInt16BigEndian(g[p..]);
            long xBytes = 0, yBytes = 0;
            for (int n = 0; n < points;)
            {
                if (p >= g.Length) return "its flags run past it";
                byte flag = g[p++];
                int repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (p >= g.Length) return "its flags run past it";
                    repeat += g[p++];
                }
                repeat = Math.Min(repeat, points - n);
                xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
                n += repeat;
            }
            return p + xBytes + yBytes > g.Length ? "its points run past it" : null;
        }
        parts = new List<int>();
        int at = 10;
        while (true)
        {
            if (at + 4 > g.Length) return "its parts run past it";
            int flags = BinaryPrimitives.ReadUInt16BigEndian(g[at..]);
            int part = BinaryPrimitives.ReadUInt16BigEndian(g[(at + 2)..]);
            if (part >= glyphs) return "it names a glyph that is not there";
            parts.Add(part);
            at += 4 + ((flags & 1) != 0 ? 4 : 2) + ((flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0);
            if (at > g.Length) return "its parts run past it";
            if ((flags & 0x20) == 0) return null;
        }
    }

    // A glyph made of parts that lead back to it would send the reader round for ever.
    private static bool HasLoop(List<int>?[] parts)
    {
        var state = new byte[parts.Length];
        for (int root = 0; root < parts.Length; root++)
        {
            if (state[root] != 0 || parts[root] == null) continue;
            var path = new Stack<(int glyph, int next)>();
            path.Push((root, 0));
            state[root] = 1;
            while (path.Count > 0)
            {
                var (glyph, next) = path.Pop();
                var children = parts[glyph];
                if (children == null || next >= children.Count)
                {
                    state[glyph] = 2;
                    continue;
                }
                path.Push((glyph, next + 1));
                int child = children[next];
                if (state[child] == 1) return true;
                if (state[child] == 0)
                {
                    state[child] = 1;
                    path.Push((child, 0));
                }
            }
        }
        return false;
    }

    // Each subtable of the kinds the reader looks glyphs up in stays inside the map, and so do the glyph
    // numbers a segment of a format 4 subtable points at.
    private static string? CharacterMapProblem(ReadOnlySpan<byte> map)
    {
        if (map.Length < 4) return "too short";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(map[2..]);
        if (4 + tables * 8 > map.Length) return "its records run past it";
        for (int t = 0; t < tables; t++)
        {
            long offset = BinaryPrimitives.ReadUInt32BigEndian(map[(4 + t * 8 + 4)..]);
            if (offset + 4 > map.Length) return "a subtable lies past it";
            var sub = map[(int)offset..];
            int format = BinaryPrimitives.ReadUInt16BigEndian(sub);
            switch (format)
            {
                case 0:
                    if (sub.Length < 262) return "a subtable runs past it";
                    break;
                case 4:
                {
                    if (sub.Length < 14) return "a subtable runs past it";
                    int segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
                    int ranges = 16 + segments * 6;
                    if (ranges + segments * 2 > sub.Length) return "a subtable runs past it";
                    for (int i = 0; i < segments; i++)
                    {
                        int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(14 + i * 2)..]);
                        int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(16 + segments * 2 + i * 2)..]);
                        int range = BinaryPrimitives.ReadUInt16BigEndian(sub[(ranges + i * 2)..]);
                        if (range == 0 || end < start) continue;
                        long last = ranges + i * 2 + range + (end - start) * 2L + 2;
                        if (last > sub.Length) return "a segment points past it";
                    }
                    break;
                }
                case 6:
                    if (sub.Length < 10 || 10 + BinaryPrimitives.ReadUInt16BigEndian(sub[8..]) * 2 > sub.Length) return "a subtable runs past it";
                    break;
                case 12 or 13:
                    if (sub.Length < 16 || 16 + BinaryPrimitives.ReadUInt32BigEndian(sub[12..]) * 12L > sub.Length) return "a subtable runs past it";
                    break;
            }
        }
        return null;
    }

    private static string Printable(string tag) => new(tag.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '?').ToArray());
}

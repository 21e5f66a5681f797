/*
 * Walks a serialized stream once from front to back and notes the byte offsets of its records,
 * counts and texts. The constructor calls Record for each outermost record; Record hands member
 * values to Values and array entries to Entries, and both call Record again for what is nested.
 * Each of these methods takes an offset and returns the one just past what it read, so one wrong
 * width shifts everything after it. Counts and Texts fill up along the way, nested ones included,
 * while Records gets outermost spans only.
 */
using System.Buffers.Binary;
using System.Text;

namespace Glimmerkiln.Tests.Save;

// Where the records of a save stream stand, and the fields a hostile file would lie in: the lengths and counts
// a reader must not trust, and the names of classes and libraries. Reads the record kinds saves are made of.
internal sealed class RecordMap
{
    public readonly record struct Span(int Start, int End);

    /// <summary>
    /// Start is where the length prefix begins, so the characters start at Start + PrefixBytes.
    /// </summary>
    public readonly record struct Text(int Start, int PrefixBytes, int Bytes, bool IsTypeName);

    private readonly byte[] s;
    /// <summary>
    /// Member layouts by class id. A record of kind 1 carries only the id, so the class must have
    /// been described earlier in the stream.
    /// </summary>
    private readonly Dictionary<int, (string name, byte kind, byte info)[]> shapes = new();

    // The records between the header and the end, each with the array entries it carries.
    public List<Span> Records { get; } = new();

    // Four-byte lengths and counts: array lengths, null runs, member counts, list sizes.
    public List<int> Counts { get; } = new();

    public List<Text> Texts { get; } = new();

    public RecordMap(byte[] stream)
    {
        s = stream;
        // The header is one kind byte and four 4-byte integers, 17 bytes. Kind 11 ends the stream;
        // without it the walk runs off the array and throws.
        int at = 17;
        while (s[at] != 11)
        {
            int end = Record(at);
            Records.Add(new Span(at, end));
            at = end;
        }
    }

    private int Int(int at) => BinaryPrimitives.ReadInt32LittleEndian(s.AsSpan(at));

    /// <summary>
    /// The length comes seven bits to a byte, lowest first, with the top bit meaning more follow:
    /// 0x83 0x01 gives 3 + (1 &lt;&lt; 7) = 131, with a PrefixBytes of 2.
    /// </summary>
    private int String(int at, bool isTypeName = false)
    {
        int length = 0, shift = 0, p = at;
        byte b;
        do
        {
            b = s[p++];
            length |= (b & 0x7F) << shift;
            shift += 7;
        } while ((b & 0x80) != 0);
        Texts.Add(new Text(at, p - at, length, isTypeName));
        return p + length;
    }

    private int Record(int at)
    {
        byte kind = s[at];
        int p = at + 1;
        switch (kind)
        {
            case 1: // a class described before
                return Values(p + 8, shapes[Int(p + 4)]);
            case 4:
            case 5: // a class with its members and their types
            {
                int id = Int(p);
                p = String(p + 4, isTypeName: true);
                Counts.Add(p);
                int count = Int(p);
                p += 4;
                var members = new (string name, byte kind, byte info)[count];
                for (int i = 0; i < count; i++)
                {
                    int start = p;
                    p = String(p);
                    var name = Texts[^1];
                    members[i].name = Encoding.UTF8.GetString(s, start + name.PrefixBytes, name.Bytes);
                }
                // All the kinds come first, then the extra type information of those members that
                // have any, hence two loops.
                for (int i = 0; i < count; i++) members[i].kind = s[p++];
                for (int i = 0; i < count; i++)
                {
                    switch (members[i].kind)
                    {
                        case 0 or 7: members[i].info = s[p++]; break;
                        case 3: p = String(p, isTypeName: true); break;
                        case 4: p = String(p, isTypeName: true) + 4; break;
                    }
                }
                if (kind == 5) p += 4;
                // Stored before the values are read, since a nested record may already refer to
                // this class.
                shapes[id] = members;
                return Values(p, members);
            }
            case 6: return String(p + 4);
            case 7: // an array record of any rank; entries follow as records unless they are primitives
            {
                byte arrayType = s[p + 4];
                int rank = Int(p + 5);
                p += 9;
                long total = 1;
                for (int i = 0; i < rank; i++, p += 4)
                {
                    Counts.Add(p);
                    total *= Int(p);
                }
                // These array types also store a lower bound for each dimension.
                if (arrayType >= 3) p += 4 * rank;
                byte element = s[p++];
                byte info = 0;
                switch (element)
                {
                    case 0 or 7: info = s[p++]; break;
                    case 3: p = String(p, isTypeName: true); break;
                    case 4: p = String(p, isTypeName: true) + 4; break;
                }
                return element == 0 ? p + (int)total * Size(info) : Entries(p, total);
            }
            case 9: return p + 4;
            case 10: return p;
            case 12: return String(p + 4, isTypeName: true);
            case 13: return p + 1;
            case 14:
                Counts.Add(p);
                return p + 4;
            case 15:
                Counts.Add(p + 4);
                // Id, length and element kind take 9 bytes, then the packed elements: three 8-byte
                // values make 9 + 24.
                return p + 9 + Int(p + 4) * Size(s[p + 8]);
            case 16:
            case 17:
                Counts.Add(p + 4);
                return Entries(p + 8, Int(p + 4));
            default:
                throw new NotSupportedException($"Record kind {kind} at {at} is not one a save is made of.");
        }
    }

    /// <summary>
    /// One record can fill several entries, so entries are counted and not records: a length of 4
    /// may be two references and a null run of 2, with filled going 1, 2, 4.
    /// </summary>
    private int Entries(int p, long total)
    {
        for (long filled = 0; filled < total;)
        {
            filled += s[p] switch { 13 => s[p + 1], 14 => Int(p + 1), _ => 1 };
            p = Record(p);
        }
        return p;
    }

    private int Values(int p, (string name, byte kind, byte info)[] members)
    {
        foreach (var (name, kind, info) in members)
        {
            // A list states its used size apart from its array's length, so this member is a count
            // too.
            if (name == "_size") Counts.Add(p);
            p = kind == 0 ? p + Size(info) : Record(p);
        }
        return p;
    }

    private static int Size(byte primitive) => primitive switch
    {
        1 or 2 or 10 => 1,
        7 or 14 => 2,
        8 or 11 or 15 => 4,
        6 or 9 or 12 or 13 or 16 => 8,
        _ => throw new NotSupportedException($"Primitive kind {primitive} is not one a save holds."),
    };
}

using System.Formats.Nrbf;
using System.Numerics;
using System.Reflection.Metadata;
using GlassClasses;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace SaveManager;

// Rebuilds the game's saved classes from a decoded stream. The decoder only hands over records, so no type named
// in a file is ever loaded; each record becomes one object, which keeps shared materials shared. No length or
// size the stream states is used before it is checked against what the stream can hold and a save can mean.
internal sealed class SaveStreamReader
{
    // The smallest record a list entry can be: a reference, one kind byte and a four-byte id.
    private const int SmallestEntryBytes = 5;

    // Room a list may keep beyond twice its entries; the game's lists hold a few dozen at most.
    private const int SpareListRoom = 1024;

    /// <summary>The most pixels a stored map may have: the game writes maps of 32 and 64.</summary>
    public const int MaxMapPixels = 4096;

    // Room for full shelves from the start: eight pieces, their lists and a dozen materials.
    private readonly Dictionary<SerializationRecordId, object> built = new(64);
    private readonly long streamBytes;

    internal SaveStreamReader(Stream stream)
    {
        streamBytes = stream.CanSeek ? stream.Length : long.MaxValue;
    }

    // The player record at the root of the stream, or null when the root is something else.
    public static PlayerData? ReadPlayerData(Stream stream)
    {
        var reader = new SaveStreamReader(stream);
        var root = NrbfDecoder.Decode(stream, leaveOpen: true);
        return IsClass(root, SaveFormat.PlayerDataClass) ? reader.BuildPlayerData((ClassRecord)root) : null;
    }

    // Whatever saved class stands at the root, or null when it is none of them.
    public static object? ReadAny(Stream stream)
    {
        var reader = new SaveStreamReader(stream);
        var root = NrbfDecoder.Decode(stream, leaveOpen: true);
        return reader.TryBuildSaved(root, out var saved) ? saved : null;
    }

    // One of the save's own classes, built as a save is; false for any other record.
    internal bool TryBuildSaved(SerializationRecord root, out object? saved)
    {
        saved = null;
        if (root is not ClassRecord record) return false;
        if (IsClass(record, SaveFormat.PlayerDataClass)) saved = BuildPlayerData(record);
        else if (IsClass(record, SaveFormat.SculptureClass)) saved = BuildSculpture(record);
        else if (IsClass(record, SaveFormat.MaterialClass)) saved = BuildMaterial(record);
        else if (IsListOf(record, SaveFormat.SculptureClass)) saved = BuildList(record, SaveFormat.SculptureClass, BuildSculpture);
        else if (IsListOf(record, SaveFormat.MaterialClass)) saved = BuildList(record, SaveFormat.MaterialClass, BuildMaterial);
        else return false;
        return true;
    }

    private PlayerData BuildPlayerData(ClassRecord record)
    {
        var timestamp = AsUtc(Required<DateTime>(record, "timestamp"));
        double money = Required<double>(record, "money");
        long level = Required<long>(record, "level");
        // Money never falls below zero and the level starts at 1: anything else is no save the game made.
        if (!double.IsFinite(money) || money < 0) throw new InvalidDataException($"The money of the save is {money}.");
        if (level < 1) throw new InvalidDataException($"The level of the save is {level}.");
        var sculptures = ListMember(record, "sculptures", SaveFormat.SculptureClass, BuildSculpture);
        var pieces = new HashSet<Sculpture>(sculptures.Count, ReferenceEqualityComparer.Instance);
        foreach (var s in sculptures)
            if (!pieces.Add(s)) throw new InvalidDataException("The save lists one sculpture more than once.");
        return new PlayerData(timestamp, money, level, sculptures);
    }

    private Sculpture BuildSculpture(ClassRecord record)
    {
        if (built.TryGetValue(record.Id, out var done)) return (Sculpture)done;
        var s = new Sculpture
        {
            colorMap = new Texture2D(1, 32) { filterMode = FilterMode.Point },
            shapeMap = new Texture2D(1, 64) { filterMode = FilterMode.Bilinear },
        };
        built[record.Id] = s;
        foreach (string name in record.MemberNames)
        {
            switch (name)
            {
                case "slot": s.slot = Value<int>(record, name); break;
                case "blowSize": s.blowSize = Finite(record, name, Value<float>(record, name)); break;
                case "shapeScore": s.shapeScore = Finite(record, name, Value<float>(record, name)); break;
                case "value":
                    s.value = Value<double>(record, name);
                    if (SavedValues.PieceRefusal(s.value) is string refusal) throw new InvalidDataException(refusal);
                    break;
                case "colorMap": LoadMap(s.colorMap, record, name); break;
                case "shapeMap": LoadMap(s.shapeMap, record, name); break;
                case "colorMaterials": s.colorMaterials = ListValue(record, name, SaveFormat.MaterialClass, BuildMaterial); break;
            }
        }
        return s;
    }

    private ColorMaterial BuildMaterial(ClassRecord record)
    {
        if (built.TryGetValue(record.Id, out var done)) return (ColorMaterial)done;
        // Alpha is not stored: a loaded colour keeps the 0 it starts with.
        var m = new ColorMaterial { color = new Color(0, 0, 0, 0) };
        built[record.Id] = m;
        foreach (string name in record.MemberNames)
        {
            switch (name)
            {
                case "name":
                    object? text = record.GetRawValue(name);
                    m.name = text is null or string ? (string)text! : throw WrongType(record, name, "text", text);
                    break;
                case "color_r": m.color.r = Value<float>(record, name); break;
                case "color_g": m.color.g = Value<float>(record, name); break;
                case "color_b": m.color.b = Value<float>(record, name); break;
                case "value": m.value = Finite(record, name, Value<double>(record, name)); break;
            }
        }
        return m;
    }

    private List<T> ListMember<T>(ClassRecord owner, string member, string elementClass, Func<ClassRecord, T> build)
    {
        if (!owner.HasMember(member)) throw new InvalidDataException($"{owner.TypeName.FullName} has no member '{member}'.");
        return ListValue(owner, member, elementClass, build);
    }

    // A list member the record is known to have.
    private List<T> ListValue<T>(ClassRecord owner, string member, string elementClass, Func<ClassRecord, T> build) =>
        owner.GetRawValue(member) switch
        {
            null => new List<T>(),
            ClassRecord list when IsListOf(list, elementClass) => BuildList(list, elementClass, build),
            var other => throw WrongType(owner, member, "a list of " + elementClass, other),
        };

    private List<T> BuildList<T>(ClassRecord list, string elementClass, Func<ClassRecord, T> build)
    {
        if (built.TryGetValue(list.Id, out var done)) return (List<T>)done;
        int size = Required<int>(list, "_size");
        var items = Elements(list, size, elementClass);
        var result = new List<T>(size);
        built[list.Id] = result;
        // Entries past the size are the list's spare room.
        for (int i = 0; i < size; i++)
        {
            result.Add(items[i] switch
            {
                ClassRecord c when IsClass(c, elementClass) => build(c),
                null => throw new InvalidDataException($"Entry {i} of a list of {elementClass} is empty."),
                var other => throw new InvalidDataException($"Entry {i} of a list of {elementClass} is {Describe(other)}."),
            });
        }
        return result;
    }

    // The list's element array. Its stated length is checked before the array is made: one null record can
    // stand for two billion entries, and the entries in use must each have a record of their own in the stream.
    private SerializationRecord?[] Elements(ClassRecord list, int size, string elementClass)
    {
        if (!list.HasMember("_items")) throw new InvalidDataException($"{list.TypeName.FullName} has no member '_items'.");
        if (size < 0 || size > streamBytes / SmallestEntryBytes)
            throw new InvalidDataException($"A list of {elementClass} claims {size} entries in a stream of {streamBytes} bytes.");
        switch (list.GetRawValue("_items"))
        {
            // A class-typed array and an array of objects both come as records; nulls and references already resolved.
            case SZArrayRecord<SerializationRecord> records:
                int length = records.Length;
                if (size > length)
                    throw new InvalidDataException($"A list of {elementClass} claims {size} entries but holds room for {length}.");
                if (length > 2L * size + SpareListRoom)
                    throw new InvalidDataException($"A list of {elementClass} with {size} entries claims room for {length}.");
                return records.GetArray(allowNulls: true);
            case null:
                return size == 0 ? [] : throw new InvalidDataException($"A list of {elementClass} claims {size} entries but has no array.");
            case var other:
                throw WrongType(list, "_items", "an array", other);
        }
    }

    private static void LoadMap(Texture2D map, ClassRecord record, string member)
    {
        switch (record.GetRawValue(member))
        {
            case null:
                break;
            case SZArrayRecord<byte> bytes:
                LoadMap(map, bytes.GetArray(), member, record.TypeName.FullName);
                break;
            case var other:
                throw WrongType(record, member, "an array of bytes", other);
        }
    }

    /// <summary>
    /// Decodes a stored map into its texture, which keeps the array as its PNG (the decoder made it for this
    /// load alone). Bytes that are no image leave the map blank at its made size and the rest of the piece
    /// still loads; a map far larger than any the game draws is no save of ours, and decoding it could cost
    /// gigabytes, so it refuses the file.
    /// </summary>
    internal static void LoadMap(Texture2D map, byte[] png, string member, string owner)
    {
        if (map.LoadPng(png, MaxMapPixels) == PngLoad.TooLarge)
        {
            Texture2D.TryReadPngSize(png, out int w, out int h);
            throw new InvalidDataException($"The {member} of {owner} is a {w} x {h} image; a map has at most {MaxMapPixels} pixels.");
        }
    }

    private static T Required<T>(ClassRecord record, string member) where T : struct
    {
        if (!record.HasMember(member)) throw new InvalidDataException($"{record.TypeName.FullName} has no member '{member}'.");
        return Value<T>(record, member);
    }

    // A member the record is known to have, of the type it must be.
    private static T Value<T>(ClassRecord record, string member) where T : struct
    {
        object? value = record.GetRawValue(member);
        return value is T t ? t : throw WrongType(record, member, typeof(T).Name, value);
    }

    private static T Finite<T>(ClassRecord record, string member, T value) where T : struct, IFloatingPointIeee754<T> =>
        T.IsFinite(value) ? value : throw new InvalidDataException($"The member '{member}' of {record.TypeName.FullName} is {value}.");

    private static DateTime AsUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Utc => time,
        DateTimeKind.Local => time.ToUniversalTime(),
        _ => DateTime.SpecifyKind(time, DateTimeKind.Utc),
    };

    private static InvalidDataException WrongType(ClassRecord record, string member, string expected, object? value) =>
        new($"The member '{member}' of {record.TypeName.FullName} holds {Describe(value)} where {expected} belongs.");

    private static string Describe(object? value) => value switch
    {
        null => "nothing",
        SerializationRecord r => r.RecordType + " " + TypeNameOf(r),
        _ => value.GetType().Name,
    };

    private static string TypeNameOf(SerializationRecord r)
    {
        try
        {
            return r.TypeName.FullName;
        }
        catch (NotSupportedException)
        {
            return "";
        }
    }

    private static bool IsClass(SerializationRecord record, string className) =>
        record is ClassRecord c && c.TypeName.FullName == className;

    // Any library name will do: the platform's own writer names its assembly, ours names the game.
    private static bool IsListOf(ClassRecord record, string elementClass)
    {
        TypeName name = record.TypeName;
        if (!name.IsConstructedGenericType || name.GetGenericTypeDefinition().FullName != SaveFormat.ListClass) return false;
        var args = name.GetGenericArguments();
        return args.Length == 1 && args[0].FullName == elementClass;
    }
}

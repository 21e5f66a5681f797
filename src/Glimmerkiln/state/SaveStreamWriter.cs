using System.Collections;
using System.Text;
using GlassClasses;
using Glimmerkiln.Engine;

namespace SaveManager;

// Writes the game's saved classes as one binary serialization stream. Every object is written once as a record
// of its own and referred to by id, so materials shared between drops and sculptures come back shared.
internal sealed class SaveStreamWriter
{
    private readonly record struct Member(string Name, MemberKind Kind, PrimitiveKind Primitive = 0, string? ClassName = null);

    private sealed record ClassShape(string Name, bool IsSystem, Member[] Members);

    // The element array of a list; a list's backing array is an object of its own in the stream.
    private sealed record ListItems(IList List, int Capacity, string ElementClass);

    // A map written as its PNG bytes, kept by the texture until its pixels change; one record per mention,
    // as a freshly encoded array would be.
    private sealed class EncodedMap(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;
    }

    private readonly BinaryWriter output;
    private readonly string library;
    private readonly ClassShape playerShape, sculptureShape, materialShape, sculptureListShape, materialListShape;
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> stringIds = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<object> pending = new();
    private readonly Dictionary<string, int> described = new(StringComparer.Ordinal);
    private int libraryId;
    private int lastId;

    private SaveStreamWriter(Stream stream, string library)
    {
        output = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        this.library = library;
        string sculptureList = SaveFormat.ListOf(SaveFormat.SculptureClass, library);
        string materialList = SaveFormat.ListOf(SaveFormat.MaterialClass, library);
        playerShape = new(SaveFormat.PlayerDataClass, false,
        [
            new("timestamp", MemberKind.Primitive, PrimitiveKind.DateTime),
            new("money", MemberKind.Primitive, PrimitiveKind.Double),
            new("level", MemberKind.Primitive, PrimitiveKind.Int64),
            new("sculptures", MemberKind.SystemClass, ClassName: sculptureList),
        ]);
        sculptureShape = new(SaveFormat.SculptureClass, false,
        [
            new("slot", MemberKind.Primitive, PrimitiveKind.Int32),
            new("blowSize", MemberKind.Primitive, PrimitiveKind.Single),
            new("shapeScore", MemberKind.Primitive, PrimitiveKind.Single),
            new("value", MemberKind.Primitive, PrimitiveKind.Double),
            new("colorMap", MemberKind.PrimitiveArray, PrimitiveKind.Byte),
            new("shapeMap", MemberKind.PrimitiveArray, PrimitiveKind.Byte),
            new("colorMaterials", MemberKind.SystemClass, ClassName: materialList),
        ]);
        materialShape = new(SaveFormat.MaterialClass, false,
        [
            new("name", MemberKind.String),
            new("color_r", MemberKind.Primitive, PrimitiveKind.Single),
            new("color_g", MemberKind.Primitive, PrimitiveKind.Single),
            new("color_b", MemberKind.Primitive, PrimitiveKind.Single),
            new("value", MemberKind.Primitive, PrimitiveKind.Double),
        ]);
        sculptureListShape = ListShape(sculptureList, SaveFormat.SculptureClass);
        materialListShape = ListShape(materialList, SaveFormat.MaterialClass);
    }

    // The classes a stream can start from: the record, a sculpture, a material and their lists.
    public static bool CanWrite(object? root) =>
        root is PlayerData or Sculpture or ColorMaterial or List<Sculpture> or List<ColorMaterial>;

    public static void Write(Stream stream, object root, string library = SaveFormat.Library)
    {
        if (!CanWrite(root))
            throw new NotSupportedException($"{root?.GetType().FullName ?? "null"} has no saved form: only the player record, sculptures, materials and their lists are written.");
        new SaveStreamWriter(stream, library).WriteGraph(root);
    }

    private static ClassShape ListShape(string name, string elementClass) => new(name, true,
    [
        new("_items", MemberKind.Class, ClassName: elementClass + "[]"),
        new("_size", MemberKind.Primitive, PrimitiveKind.Int32),
        new("_version", MemberKind.Primitive, PrimitiveKind.Int32),
    ]);

    private void WriteGraph(object root)
    {
        int rootId = IdOf(root);
        output.Write((byte)RecordKind.SerializedStreamHeader);
        output.Write(rootId);
        output.Write(-1);
        output.Write(1);
        output.Write(0);
        while (pending.Count > 0) WriteObject(pending.Dequeue());
        output.Write((byte)RecordKind.MessageEnd);
        output.Flush();
    }

    private void WriteObject(object obj)
    {
        int id = ids[obj];
        switch (obj)
        {
            case PlayerData p:
                BeginClass(id, playerShape);
                output.Write(DateTimeBits(p.timestamp));
                output.Write(p.money);
                output.Write(p.level);
                WriteReference(p.sculptures);
                break;
            case Sculpture s:
                BeginClass(id, sculptureShape);
                output.Write(s.slot);
                output.Write(s.blowSize);
                output.Write(s.shapeScore);
                output.Write(s.value);
                WriteReference(s.colorMap == null ? null : new EncodedMap(s.colorMap));
                WriteReference(s.shapeMap == null ? null : new EncodedMap(s.shapeMap));
                WriteReference(s.colorMaterials);
                break;
            case ColorMaterial m:
                BeginClass(id, materialShape);
                WriteString(m.name);
                output.Write(m.color.r);
                output.Write(m.color.g);
                output.Write(m.color.b);
                output.Write(m.value);
                break;
            case List<Sculpture> list:
                WriteList(id, sculptureListShape, list, list.Capacity, SaveFormat.SculptureClass);
                break;
            case List<ColorMaterial> list:
                WriteList(id, materialListShape, list, list.Capacity, SaveFormat.MaterialClass);
                break;
            case ListItems items:
                WriteElementArray(id, items);
                break;
            case EncodedMap map:
                WriteBytes(id, map.Texture.EncodedPng);
                break;
            default:
                throw new NotSupportedException($"{obj.GetType().FullName} has no saved form.");
        }
    }

    private void WriteBytes(int id, ReadOnlySpan<byte> bytes)
    {
        output.Write((byte)RecordKind.ArraySinglePrimitive);
        output.Write(id);
        output.Write(bytes.Length);
        output.Write((byte)PrimitiveKind.Byte);
        output.Write(bytes);
    }

    private void WriteList(int id, ClassShape shape, IList list, int capacity, string elementClass)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == null) throw new NotSupportedException($"Entry {i} of a list of {elementClass} is empty; a saved list holds no empty entries.");
        BeginClass(id, shape);
        WriteReference(new ListItems(list, Math.Max(capacity, list.Count), elementClass));
        output.Write(list.Count);
        // The change counter means nothing outside the running game.
        output.Write(0);
    }

    private void WriteElementArray(int id, ListItems items)
    {
        EnsureLibrary();
        output.Write((byte)RecordKind.BinaryArray);
        output.Write(id);
        output.Write((byte)0); // a single-dimensional array
        output.Write(1);
        output.Write(items.Capacity);
        output.Write((byte)MemberKind.Class);
        output.Write(items.ElementClass);
        output.Write(libraryId);
        for (int i = 0; i < items.List.Count; i++) WriteReference(items.List[i]);
        WriteNulls(items.Capacity - items.List.Count);
    }

    private void WriteNulls(int count)
    {
        if (count <= 0) return;
        if (count == 1)
        {
            output.Write((byte)RecordKind.ObjectNull);
        }
        else if (count < 256)
        {
            output.Write((byte)RecordKind.ObjectNullMultiple256);
            output.Write((byte)count);
        }
        else
        {
            output.Write((byte)RecordKind.ObjectNullMultiple);
            output.Write(count);
        }
    }

    private void BeginClass(int id, ClassShape shape)
    {
        if (described.TryGetValue(shape.Name, out int metadataId))
        {
            output.Write((byte)RecordKind.ClassWithId);
            output.Write(id);
            output.Write(metadataId);
            return;
        }
        // Every shape names the game's library, the lists through their element type.
        EnsureLibrary();
        output.Write((byte)(shape.IsSystem ? RecordKind.SystemClassWithMembersAndTypes : RecordKind.ClassWithMembersAndTypes));
        output.Write(id);
        output.Write(shape.Name);
        output.Write(shape.Members.Length);
        foreach (var m in shape.Members) output.Write(m.Name);
        foreach (var m in shape.Members) output.Write((byte)m.Kind);
        foreach (var m in shape.Members)
        {
            switch (m.Kind)
            {
                case MemberKind.Primitive:
                case MemberKind.PrimitiveArray:
                    output.Write((byte)m.Primitive);
                    break;
                case MemberKind.SystemClass:
                    output.Write(m.ClassName!);
                    break;
                case MemberKind.Class:
                    output.Write(m.ClassName!);
                    output.Write(libraryId);
                    break;
            }
        }
        if (!shape.IsSystem) output.Write(libraryId);
        described[shape.Name] = id;
    }

    private void EnsureLibrary()
    {
        if (libraryId != 0) return;
        libraryId = ++lastId;
        output.Write((byte)RecordKind.BinaryLibrary);
        output.Write(libraryId);
        output.Write(library);
    }

    private void WriteReference(object? obj)
    {
        if (obj == null)
        {
            output.Write((byte)RecordKind.ObjectNull);
            return;
        }
        output.Write((byte)RecordKind.MemberReference);
        output.Write(IdOf(obj));
    }

    private void WriteString(string? text)
    {
        if (text == null)
        {
            output.Write((byte)RecordKind.ObjectNull);
        }
        else if (stringIds.TryGetValue(text, out int id))
        {
            output.Write((byte)RecordKind.MemberReference);
            output.Write(id);
        }
        else
        {
            id = ++lastId;
            stringIds[text] = id;
            output.Write((byte)RecordKind.BinaryObjectString);
            output.Write(id);
            output.Write(text);
        }
    }

    private int IdOf(object obj)
    {
        if (ids.TryGetValue(obj, out int id)) return id;
        id = ++lastId;
        ids[obj] = id;
        pending.Enqueue(obj);
        return id;
    }

    // Ticks in the low 62 bits, the kind (always UTC here) in the top two.
    private static long DateTimeBits(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
        return (long)((ulong)utc.Ticks | (1UL << 62));
    }
}

using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GlassClasses;
using Glimmerkiln.Engine;

namespace SaveManager;

// Writes the game's saved classes as one binary serialization stream. Every object is written once as a record
// of its own and referred to by id, so materials shared between drops and sculptures come back shared. For a deep
// copy it also writes any other graph the stream can carry (CarriedTypes), noting each type it names.
internal sealed class SaveStreamWriter
{
    private readonly record struct Member(string Name, MemberKind Kind, PrimitiveKind Primitive = 0, string? ClassName = null);

    // A shape of a class outside the game's own names the library it stands in; null is the game's library.
    // The game's own shapes have a slot, by which a writer remembers it has described them.
    // The game's own classes keep their description as bytes, laid out once; the lists' cannot, as their element
    // array's type names the library by its id in the stream.
    private sealed record ClassShape(string Name, bool IsSystem, Member[] Members, string? Library = null, bool Carried = false, int Slot = -1)
    {
        public byte[]? Description { get; init; }

        public ClassShape Described()
        {
            using var output = StreamOutput.Rent();
            Describe(output, this, libraryId: 0);
            return this with { Description = output.Written.ToArray() };
        }
    }

    // The shapes of the game's saved classes for one library name, made once and shared by every writer. Each
    // member is declared with the type the save's layout gives it: a list as the platform's list class, a list's
    // element array as the game's array class.
    private sealed class GameShapes
    {
        public const int Count = 5;
        public readonly ClassShape Player, Sculpture, Material, SculptureList, MaterialList;

        public GameShapes(string library)
        {
            string sculptureList = SaveFormat.ListOf(SaveFormat.SculptureClass, library);
            string materialList = SaveFormat.ListOf(SaveFormat.MaterialClass, library);
            Player = new ClassShape(SaveFormat.PlayerDataClass, false,
            [
                new("timestamp", MemberKind.Primitive, PrimitiveKind.DateTime),
                new("money", MemberKind.Primitive, PrimitiveKind.Double),
                new("level", MemberKind.Primitive, PrimitiveKind.Int64),
                new("sculptures", MemberKind.SystemClass, ClassName: sculptureList),
            ], Slot: 0).Described();
            Sculpture = new ClassShape(SaveFormat.SculptureClass, false,
            [
                new("slot", MemberKind.Primitive, PrimitiveKind.Int32),
                new("blowSize", MemberKind.Primitive, PrimitiveKind.Single),
                new("shapeScore", MemberKind.Primitive, PrimitiveKind.Single),
                new("value", MemberKind.Primitive, PrimitiveKind.Double),
                new("colorMap", MemberKind.PrimitiveArray, PrimitiveKind.Byte),
                new("shapeMap", MemberKind.PrimitiveArray, PrimitiveKind.Byte),
                new("colorMaterials", MemberKind.SystemClass, ClassName: materialList),
            ], Slot: 1).Described();
            Material = new ClassShape(SaveFormat.MaterialClass, false,
            [
                new("name", MemberKind.String),
                new("color_r", MemberKind.Primitive, PrimitiveKind.Single),
                new("color_g", MemberKind.Primitive, PrimitiveKind.Single),
                new("color_b", MemberKind.Primitive, PrimitiveKind.Single),
                new("value", MemberKind.Primitive, PrimitiveKind.Double),
            ], Slot: 2).Described();
            SculptureList = ListShape(sculptureList, SaveFormat.SculptureClass, 3);
            MaterialList = ListShape(materialList, SaveFormat.MaterialClass, 4);
        }

        private static ClassShape ListShape(string name, string elementClass, int slot) => new ClassShape(name, true,
        [
            new("_items", MemberKind.Class, ClassName: elementClass + "[]"),
            new("_size", MemberKind.Primitive, PrimitiveKind.Int32),
            new("_version", MemberKind.Primitive, PrimitiveKind.Int32),
        ], Slot: slot);
    }

    private static readonly GameShapes ShapesOfTheGame = new(SaveFormat.Library);

    // An object as a key by identity; a struct key with its own equality saves the dictionary an interface call
    // per hash and per comparison.
    private readonly struct Identity(object obj) : IEquatable<Identity>
    {
        private readonly object obj = obj;
        public bool Equals(Identity other) => ReferenceEquals(obj, other.obj);
        public override bool Equals(object? other) => other is Identity i && Equals(i);
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(obj);
    }

    // What a record waiting for its turn in the stream stands for. Besides an object of the graph (by identity):
    // a map, written as its PNG bytes, kept by the texture until its pixels change, one record per mention as a
    // freshly encoded array would be; and a list's element array, an object of its own in the stream.
    private enum Part : byte { Object, Map, SculptureItems, MaterialItems }

    private readonly record struct Waiting(object Obj, int Id, Part Part);

    // The writer a thread keeps for its saves: its tables cleared and used again, so a save makes no garbage
    // beyond the stream it hands over.
    [ThreadStatic] private static SaveStreamWriter? forSaves;

    private static readonly List<(int at, Task<byte[]> png)> NoMapsLater = new(0);

    private StreamOutput output;
    private readonly string library;
    private readonly GameShapes shapes;
    private readonly int[] describedGameShapes = new int[GameShapes.Count];
    private readonly Dictionary<Identity, int> ids = new(64);
    private readonly Dictionary<Identity, int> stringIds = new();
    private readonly Queue<Waiting> pending = new();
    private readonly Dictionary<string, int> described = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> libraryIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> carried = new(StringComparer.Ordinal);
    private readonly bool carryAny;

    // With maps written later: where in the stream each map not yet encoded goes, after its record's id.
    private readonly List<(int at, Task<byte[]> png)>? mapsLater;
    private int libraryId;
    private int lastId;

    private SaveStreamWriter(StreamOutput output, string library, bool carryAny = false, bool mapsLater = false)
    {
        this.carryAny = carryAny;
        if (mapsLater) this.mapsLater = new();
        this.output = output;
        this.library = library;
        shapes = library == SaveFormat.Library ? ShapesOfTheGame : new GameShapes(library);
    }

    // The classes a stream can start from: the record, a sculpture, a material and their lists.
    public static bool CanWrite(object? root) =>
        root is PlayerData or Sculpture or ColorMaterial or List<Sculpture> or List<ColorMaterial>;

    public static void Write(Stream stream, object root, string library = SaveFormat.Library)
    {
        using var output = StreamOutput.Rent();
        WriteRecord(output, root, library);
        stream.Write(output.Written);
    }

    // The record's stream as an array of its own, to hand to the file writer.
    public static byte[] ToArray(object root)
    {
        using var output = StreamOutput.Rent();
        WriteRecord(output, root, SaveFormat.Library);
        return output.Written.ToArray();
    }

    private static void WriteRecord(StreamOutput output, object root, string library)
    {
        if (!CanWrite(root))
            throw new NotSupportedException($"{root?.GetType().FullName ?? "null"} has no saved form: only the player record, sculptures, materials and their lists are written.");
        new SaveStreamWriter(output, library).WriteGraph(root);
    }

    /// <summary>
    /// The same stream as <see cref="Write"/>, for a save: maps whose PNG is not encoded yet (a piece just
    /// stored) are encoded on a worker, and <see cref="PendingSave.Complete"/> puts them in place, so the frame
    /// that stores a piece does not wait for its encoding.
    /// </summary>
    public static PendingSave WriteForSave(object root)
    {
        if (!CanWrite(root))
            throw new NotSupportedException($"{root?.GetType().FullName ?? "null"} has no saved form: only the player record, sculptures, materials and their lists are written.");
        using var output = StreamOutput.Rent();
        var writer = forSaves ??= new SaveStreamWriter(output, SaveFormat.Library, mapsLater: true);
        writer.Reset(output);
        writer.WriteGraph(root);
        var maps = writer.mapsLater!.Count == 0 ? NoMapsLater : new List<(int at, Task<byte[]> png)>(writer.mapsLater);
        return new PendingSave(SaveBuffers.CopyOf(output.Written), output.Written.Length, maps);
    }

    // Empties the tables of a writer kept for the next save, keeping their room.
    private void Reset(StreamOutput into)
    {
        output = into;
        Array.Clear(describedGameShapes);
        ids.Clear();
        stringIds.Clear();
        pending.Clear();
        described.Clear();
        libraryIds.Clear();
        carried.Clear();
        mapsLater?.Clear();
        libraryId = 0;
        lastId = 0;
    }

    /// <summary>A save's stream with holes where maps still being encoded go.</summary>
    internal sealed class PendingSave
    {
        private readonly byte[] stream;
        private readonly int length;
        private readonly List<(int at, Task<byte[]> png)> maps;
        private readonly bool pooled;

        public PendingSave(byte[] stream, List<(int at, Task<byte[]> png)> maps) : this(stream, stream.Length, maps, pooled: false)
        {
        }

        // A stream in a buffer of the save buffers' pool, given back by Release.
        internal PendingSave(byte[] stream, int length, List<(int at, Task<byte[]> png)> maps) : this(stream, length, maps, pooled: true)
        {
        }

        private PendingSave(byte[] stream, int length, List<(int at, Task<byte[]> png)> maps, bool pooled)
        {
            this.stream = stream;
            this.length = length;
            this.maps = maps;
            this.pooled = pooled;
        }

        /// <summary>The whole stream, byte for byte what <see cref="Write"/> gives; waits for the maps' encoding.</summary>
        public byte[] Complete()
        {
            if (maps.Count == 0 && !pooled) return stream;
            using var whole = StreamOutput.Rent();
            WriteTo(whole);
            return whole.Written.ToArray();
        }

        /// <summary>Waits for the maps' encoding; a map that could not be encoded throws here.</summary>
        public void WaitForMaps()
        {
            foreach (var (_, png) in maps) _ = png.Result;
        }

        /// <summary>The whole stream into the file, as <see cref="Complete"/> gives it, with no copy of it made.</summary>
        public void WriteTo(Stream file)
        {
            int from = 0;
            Span<byte> head = stackalloc byte[5];
            foreach (var (at, png) in maps)
            {
                file.Write(stream.AsSpan(from, at - from));
                var bytes = png.Result;
                BinaryPrimitives.WriteInt32LittleEndian(head, bytes.Length);
                head[4] = (byte)PrimitiveKind.Byte;
                file.Write(head);
                file.Write(bytes);
                from = at;
            }
            file.Write(stream.AsSpan(from, length - from));
        }

        private void WriteTo(StreamOutput whole)
        {
            int from = 0;
            foreach (var (at, png) in maps)
            {
                whole.Write(stream.AsSpan(from, at - from));
                WriteArrayBody(whole, png.Result);
                from = at;
            }
            whole.Write(stream.AsSpan(from, length - from));
        }

        /// <summary>Done with: a pooled buffer goes back for a later save. The save is not used after this.</summary>
        public void Release()
        {
            if (pooled) SaveBuffers.Return(stream);
        }
    }

    // The buffers the frame copies a save's stream into for the writer, handed back once it is on disk: the
    // writer holds at most one save being written and one waiting, so a few buffers serve every save.
    private static class SaveBuffers
    {
        private const int Kept = 4;
        private static readonly Stack<byte[]> free = new();

        public static byte[] CopyOf(ReadOnlySpan<byte> bytes)
        {
            byte[]? buffer = null;
            lock (free)
            {
                if (free.Count > 0 && free.Peek().Length >= bytes.Length) buffer = free.Pop();
            }
            buffer ??= new byte[Math.Max(8 << 10, (int)BitOperations.RoundUpToPowerOf2((uint)bytes.Length))];
            bytes.CopyTo(buffer);
            return buffer;
        }

        public static void Return(byte[] buffer)
        {
            lock (free)
            {
                if (free.Count < Kept) free.Push(buffer);
            }
        }
    }

    // Writes any graph the stream can carry, and says which type each name in it stands for, so a reader can
    // rebuild the graph from these types alone and never from a name it is handed.
    public static IReadOnlyDictionary<string, Type> WriteAny(Stream stream, object root)
    {
        using var output = StreamOutput.Rent();
        var writer = new SaveStreamWriter(output, SaveFormat.Library, carryAny: true);
        writer.Note(typeof(object));
        writer.WriteGraph(root);
        stream.Write(output.Written);
        return writer.carried;
    }

    private void WriteGraph(object root)
    {
        int rootId = IdOf(root);
        output.Write((byte)RecordKind.SerializedStreamHeader);
        output.Write(rootId);
        output.Write(-1);
        output.Write(1);
        output.Write(0);
        while (pending.TryDequeue(out var next))
        {
            switch (next.Part)
            {
                case Part.Map: WriteMap(next.Id, (Texture2D)next.Obj); break;
                case Part.SculptureItems: WriteElementArray(next.Id, (List<Sculpture>)next.Obj, SaveFormat.SculptureClass); break;
                case Part.MaterialItems: WriteElementArray(next.Id, (List<ColorMaterial>)next.Obj, SaveFormat.MaterialClass); break;
                default: WriteObject(next.Obj, next.Id); break;
            }
        }
        output.Write((byte)RecordKind.MessageEnd);
    }

    private void WriteObject(object obj, int id)
    {
        switch (obj)
        {
            case PlayerData p:
                BeginClass(id, shapes.Player);
                output.Write(DateTimeBits(p.timestamp));
                output.Write(p.money);
                output.Write(p.level);
                WriteReference(p.sculptures);
                break;
            case Sculpture s:
                BeginClass(id, shapes.Sculpture);
                output.Write(s.slot);
                output.Write(s.blowSize);
                output.Write(s.shapeScore);
                output.Write(s.value);
                WriteMapReference(s.colorMap);
                WriteMapReference(s.shapeMap);
                WriteReference(s.colorMaterials);
                break;
            case ColorMaterial m:
                BeginClass(id, shapes.Material);
                WriteString(m.name);
                output.Write(m.color.r);
                output.Write(m.color.g);
                output.Write(m.color.b);
                output.Write(m.value);
                break;
            case List<Sculpture> list:
                WriteList(id, shapes.SculptureList, list, SaveFormat.SculptureClass, Part.SculptureItems);
                break;
            case List<ColorMaterial> list:
                WriteList(id, shapes.MaterialList, list, SaveFormat.MaterialClass, Part.MaterialItems);
                break;
            default:
                if (!carryAny) throw new NotSupportedException($"{obj.GetType().FullName} has no saved form.");
                WriteCarried(id, obj);
                break;
        }
    }

    private void WriteMap(int id, Texture2D texture)
    {
        if (mapsLater == null)
        {
            WriteBytes(id, texture.encodedPng);
            return;
        }
        var png = texture.EncodedPngLater();
        if (png.IsCompletedSuccessfully)
        {
            WriteBytes(id, png.Result);
            return;
        }
        output.Write((byte)RecordKind.ArraySinglePrimitive);
        output.Write(id);
        mapsLater.Add((output.Written.Length, png));
    }

    private void WriteMapReference(Texture2D? map)
    {
        if (map == null) output.Write((byte)RecordKind.ObjectNull);
        else WriteReferenceToNew(map, Part.Map);
    }

    // A reference to a record of its own that nothing else refers to: a map's bytes, a list's element array.
    private void WriteReferenceToNew(object obj, Part part)
    {
        int id = ++lastId;
        pending.Enqueue(new Waiting(obj, id, part));
        output.Write((byte)RecordKind.MemberReference);
        output.Write(id);
    }

    private void WriteBytes(int id, ReadOnlySpan<byte> bytes)
    {
        output.Write((byte)RecordKind.ArraySinglePrimitive);
        output.Write(id);
        WriteArrayBody(output, bytes);
    }

    // A byte array record after its kind and id: the length, the element kind, the bytes.
    private static void WriteArrayBody(StreamOutput output, ReadOnlySpan<byte> bytes)
    {
        output.Write(bytes.Length);
        output.Write((byte)PrimitiveKind.Byte);
        output.Write(bytes);
    }

    private void WriteList<T>(int id, ClassShape shape, List<T> list, string elementClass, Part items) where T : class
    {
        var entries = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < entries.Length; i++)
            if (entries[i] is null) throw new NotSupportedException($"Entry {i} of a list of {elementClass} is empty; a saved list holds no empty entries.");
        BeginClass(id, shape);
        WriteReferenceToNew(list, items);
        output.Write(list.Count);
        // The change counter means nothing outside the running game.
        output.Write(0);
    }

    // A list's element array, with the list's room to spare as empty entries.
    private void WriteElementArray<T>(int id, List<T> list, string elementClass) where T : class
    {
        int capacity = Math.Max(list.Capacity, list.Count);
        EnsureLibrary();
        output.Write((byte)RecordKind.BinaryArray);
        output.Write(id);
        output.Write((byte)0); // a single-dimensional array
        output.Write(1);
        output.Write(capacity);
        output.Write((byte)MemberKind.Class);
        output.Write(elementClass);
        output.Write(libraryId);
        foreach (var entry in CollectionsMarshal.AsSpan(list)) WriteReference(entry);
        WriteNulls(capacity - list.Count);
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
        int metadataId = shape.Slot >= 0 ? describedGameShapes[shape.Slot] : described.GetValueOrDefault(shape.Name);
        if (metadataId != 0)
        {
            output.Write((byte)RecordKind.ClassWithId);
            output.Write(id);
            output.Write(metadataId);
            return;
        }
        // Every shape of the save names the game's library, the lists through their element type.
        int ownLibrary = shape.Library != null ? LibraryId(shape.Library) : 0;
        if (!shape.Carried) EnsureLibrary();
        output.Write((byte)(shape.IsSystem ? RecordKind.SystemClassWithMembersAndTypes : RecordKind.ClassWithMembersAndTypes));
        output.Write(id);
        if (shape.Description != null) output.Write(shape.Description);
        else Describe(output, shape, libraryId);
        if (!shape.IsSystem) output.Write(shape.Library != null ? ownLibrary : libraryId);
        if (shape.Slot >= 0) describedGameShapes[shape.Slot] = id;
        else described[shape.Name] = id;
    }

    // A class record's name, members, their kinds and what each kind needs, as they follow the record's id.
    private static void Describe(StreamOutput output, ClassShape shape, int libraryId)
    {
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
    }

    private void EnsureLibrary()
    {
        if (libraryId == 0) libraryId = LibraryId(library);
    }

    private int LibraryId(string name)
    {
        if (libraryIds.TryGetValue(name, out int id)) return id;
        id = ++lastId;
        libraryIds[name] = id;
        output.Write((byte)RecordKind.BinaryLibrary);
        output.Write(id);
        output.Write(name);
        return id;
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
        else if (stringIds.TryGetValue(new Identity(text), out int id))
        {
            output.Write((byte)RecordKind.MemberReference);
            output.Write(id);
        }
        else
        {
            id = ++lastId;
            stringIds[new Identity(text)] = id;
            output.Write((byte)RecordKind.BinaryObjectString);
            output.Write(id);
            output.Write(text);
        }
    }

    private int IdOf(object obj)
    {
        ref int id = ref CollectionsMarshal.GetValueRefOrAddDefault(ids, new Identity(obj), out bool known);
        if (!known) id = Enqueue(obj);
        return id;
    }

    private int Enqueue(object obj)
    {
        int id = ++lastId;
        pending.Enqueue(new Waiting(obj, id, Part.Object));
        return id;
    }

    // Ticks in the low 62 bits, the kind (always UTC here) in the top two.
    private static long DateTimeBits(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
        return (long)((ulong)utc.Ticks | (1UL << 62));
    }

    private void WriteCarried(int id, object obj)
    {
        var type = obj.GetType();
        ThrowIfRefused(type);
        switch (obj)
        {
            case string text:
                output.Write((byte)RecordKind.BinaryObjectString);
                output.Write(id);
                output.Write(text);
                return;
            case Array array:
                WriteCarriedArray(id, array);
                return;
            case IList list when CarriedTypes.IsList(type):
                WriteCarriedList(id, list, type);
                return;
            case IDictionary map when CarriedTypes.IsDictionary(type, out var keyType, out var valueType):
                WriteCarriedDictionary(id, map, type, keyType, valueType);
                return;
        }
        if (type.IsEnum)
        {
            var underlying = Enum.GetUnderlyingType(type);
            BeginClass(id, CarriedShape(type, [new("value__", MemberKind.Primitive, CarriedTypes.PrimitiveOf(underlying)!.Value)]));
            WritePrimitive(CarriedTypes.PrimitiveOf(underlying)!.Value, Convert.ChangeType(obj, underlying, CultureInfo.InvariantCulture));
            return;
        }
        var fields = CarriedTypes.FieldsOf(type);
        BeginClass(id, CarriedShape(type, Array.ConvertAll(fields, f => MemberFor(f.Name, f.Info.FieldType))));
        foreach (var f in fields)
        {
            object? value = f.Info.GetValue(obj);
            try
            {
                WriteMemberValue(f.Info.FieldType, value);
            }
            catch (NotSupportedException e)
            {
                // Each struct or class around the field adds its part of the way to it.
                throw new NotSupportedException($"{e.Message} (in the field '{f.Name}' of {type.FullName})", e);
            }
        }
    }

    // A list as the platform writes one: its element array with room to spare, its size and its change counter.
    private void WriteCarriedList(int id, IList list, Type type)
    {
        var elementType = type.GetGenericArguments()[0];
        BeginClass(id, CarriedShape(type,
        [
            new("_items", MemberKind.Object),
            new("_size", MemberKind.Primitive, PrimitiveKind.Int32),
            new("_version", MemberKind.Primitive, PrimitiveKind.Int32),
        ]));
        var items = Array.CreateInstance(elementType, list.Count);
        list.CopyTo(items, 0);
        WriteReference(items);
        output.Write(list.Count);
        output.Write(0);
    }

    // A dictionary as its keys and its values, in its enumeration order; a comparer of its own would be lost.
    private void WriteCarriedDictionary(int id, IDictionary map, Type type, Type keyType, Type valueType)
    {
        var comparer = type.GetProperty("Comparer")!.GetValue(map);
        var usual = typeof(EqualityComparer<>).MakeGenericType(keyType).GetProperty("Default")!.GetValue(null);
        // Ordinal comparison is what the default does for text, so the copy compares its keys the same way.
        if (!Equals(comparer, usual) && !(keyType == typeof(string) && Equals(comparer, StringComparer.Ordinal)))
            throw new NotSupportedException($"{type.FullName} cannot be copied: it compares its keys with a comparer of its own.");
        var keys = Array.CreateInstance(keyType, map.Count);
        var values = Array.CreateInstance(valueType, map.Count);
        int i = 0;
        foreach (DictionaryEntry entry in map)
        {
            keys.SetValue(entry.Key, i);
            values.SetValue(entry.Value, i);
            i++;
        }
        BeginClass(id, CarriedShape(type, [new("Keys", MemberKind.Object), new("Values", MemberKind.Object)]));
        WriteReference(keys);
        WriteReference(values);
    }

    private void WriteCarriedArray(int id, Array array)
    {
        var elementType = array.GetType().GetElementType()!;
        Note(elementType);
        int length = array.Length;
        if (CarriedTypes.PrimitiveOf(elementType) is PrimitiveKind kind)
        {
            output.Write((byte)RecordKind.ArraySinglePrimitive);
            output.Write(id);
            output.Write(length);
            output.Write((byte)kind);
            for (int i = 0; i < length; i++) WritePrimitive(kind, array.GetValue(i)!);
            return;
        }
        if (elementType == typeof(string))
        {
            output.Write((byte)RecordKind.ArraySingleString);
            output.Write(id);
            output.Write(length);
            for (int i = 0; i < length; i++) WriteString((string?)array.GetValue(i));
            return;
        }
        if (elementType == typeof(object))
        {
            output.Write((byte)RecordKind.ArraySingleObject);
            output.Write(id);
            output.Write(length);
            for (int i = 0; i < length; i++) WriteValue(array.GetValue(i));
            return;
        }
        string? library = CarriedTypes.LibraryOf(elementType);
        int elementLibrary = library != null ? LibraryId(library) : 0;
        output.Write((byte)RecordKind.BinaryArray);
        output.Write(id);
        output.Write((byte)0); // a single-dimensional array
        output.Write(1);
        output.Write(length);
        output.Write((byte)(library != null ? MemberKind.Class : MemberKind.SystemClass));
        output.Write(CarriedTypes.NameOf(elementType));
        if (library != null) output.Write(elementLibrary);
        for (int i = 0; i < length; i++) WriteValue(array.GetValue(i));
    }

    private ClassShape CarriedShape(Type type, Member[] members)
    {
        Note(type);
        string? library = CarriedTypes.LibraryOf(type);
        return new ClassShape(CarriedTypes.NameOf(type), library == null, members, library, Carried: true);
    }

    private static Member MemberFor(string name, Type fieldType) =>
        CarriedTypes.PrimitiveOf(fieldType) is PrimitiveKind kind ? new(name, MemberKind.Primitive, kind)
        : fieldType == typeof(string) ? new(name, MemberKind.String)
        : new(name, MemberKind.Object);

    private void WriteMemberValue(Type fieldType, object? value)
    {
        if (CarriedTypes.PrimitiveOf(fieldType) is PrimitiveKind kind) WritePrimitive(kind, value!);
        else if (fieldType == typeof(string)) WriteString((string?)value);
        else WriteValue(value);
    }

    // A value where any object may stand: a reference, a typed primitive, or a struct written in place.
    private void WriteValue(object? value)
    {
        switch (value)
        {
            case null:
                output.Write((byte)RecordKind.ObjectNull);
                return;
            case string text:
                WriteString(text);
                return;
        }
        var type = value.GetType();
        if (CarriedTypes.PrimitiveOf(type) is PrimitiveKind kind)
        {
            output.Write((byte)RecordKind.MemberPrimitiveTyped);
            output.Write((byte)kind);
            WritePrimitive(kind, value);
            return;
        }
        if (type.IsValueType)
        {
            // A struct has no identity to share: each mention is a record of its own.
            WriteCarried(++lastId, value);
            return;
        }
        // Refused here rather than when its turn comes, so the failure can say where it was met.
        if (!CanWrite(value)) ThrowIfRefused(type);
        WriteReference(value);
    }

    private static void ThrowIfRefused(Type type)
    {
        string? refusal = CarriedTypes.Refusal(type);
        if (refusal != null) throw new NotSupportedException($"{type.FullName} cannot be copied: {refusal}.");
    }

    private void WritePrimitive(PrimitiveKind kind, object value)
    {
        switch (kind)
        {
            case PrimitiveKind.Boolean: output.Write((bool)value); break;
            case PrimitiveKind.Byte: output.Write((byte)value); break;
            case PrimitiveKind.Char: output.Write((char)value); break;
            case PrimitiveKind.Decimal: output.Write(((decimal)value).ToString(CultureInfo.InvariantCulture)); break;
            case PrimitiveKind.Double: output.Write((double)value); break;
            case PrimitiveKind.Int16: output.Write((short)value); break;
            case PrimitiveKind.Int32: output.Write((int)value); break;
            case PrimitiveKind.Int64: output.Write((long)value); break;
            case PrimitiveKind.SByte: output.Write((sbyte)value); break;
            case PrimitiveKind.Single: output.Write((float)value); break;
            case PrimitiveKind.TimeSpan: output.Write(((TimeSpan)value).Ticks); break;
            case PrimitiveKind.DateTime:
                var time = (DateTime)value;
                output.Write((long)((ulong)time.Ticks | ((ulong)time.Kind << 62)));
                break;
            case PrimitiveKind.UInt16: output.Write((ushort)value); break;
            case PrimitiveKind.UInt32: output.Write((uint)value); break;
            case PrimitiveKind.UInt64: output.Write((ulong)value); break;
            default: throw new NotSupportedException($"No primitive of kind {kind} is written.");
        }
    }

    // Names are matched as the stream's decoder spells them; two types under one name would be a wrong copy.
    private void Note(Type type)
    {
        string name = TypeName.Parse(CarriedTypes.NameOf(type)).FullName;
        if (carried.TryGetValue(name, out var known) && known != type)
            throw new NotSupportedException($"{type.AssemblyQualifiedName} cannot be copied beside {known.AssemblyQualifiedName}: both go by the name {name}.");
        carried[name] = type;
    }
}

/*
 * Turns a decoded NRBF stream back into live objects. Read decodes the records and builds the
 * root; objects met on the way are registered under their record id, and those with contents still
 * to build queue their own filling. Filling one object can build others, which queue in turn. Read
 * drains that queue, then adds the dictionary entries, and only then is the returned root
 * complete. An instance serves a single Read, since its maps and queues hold that graph's state.
 */
using System.Collections;
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace SaveManager;

// Rebuilds a graph that SaveStreamWriter.WriteAny wrote, from the types that writer noted and from nothing else:
// a name the stream holds that is not among them is a failure, never a type looked up. Objects are made first and
// filled afterwards in the order they were met, so cycles close and a long chain needs no deep recursion;
// dictionaries are filled last, once the keys they hash are whole.
internal sealed class CarriedGraphReader
{
    private readonly IReadOnlyDictionary<string, Type> types;
    private readonly SaveStreamReader saved;
    private readonly Dictionary<SerializationRecordId, object> built = new();
    private readonly Queue<Action> fills = new();
    private readonly List<Action> lastFills = new();

    private CarriedGraphReader(Stream stream, IReadOnlyDictionary<string, Type> types)
    {
        this.types = types;
        saved = new SaveStreamReader(stream);
    }

    public static object? Read(Stream stream, IReadOnlyDictionary<string, Type> types)
    {
        var reader = new CarriedGraphReader(stream, types);
        var root = NrbfDecoder.Decode(stream, leaveOpen: true);
        object? result = reader.Build(root);
        while (reader.fills.TryDequeue(out var fill)) fill();
        // These actions only add keys and values that are already built, so nothing joins
        // lastFills during the loop; a List that grows under a foreach makes it throw.
        foreach (var fill in reader.lastFills) fill();
        return result;
    }

    private object? Value(object? raw) => raw is SerializationRecord record ? Build(record) : raw;

    private object? Build(SerializationRecord record)
    {
        if (record is PrimitiveTypeRecord primitive) return primitive.Value;
        // An object still waiting for its fill is found here too, so a reference back to its owner
        // ends here instead of recursing, and two references to one record give one object.
        if (built.TryGetValue(record.Id, out var done)) return done;
        if (saved.TryBuildSaved(record, out var piece)) return Keep(record, piece!);
        return record switch
        {
            ClassRecord c => BuildClass(c, TypeOf(c.TypeName)),
            ArrayRecord a => BuildArray(a),
            _ => throw new InvalidDataException($"A {record.RecordType} record has no place in a copy."),
        };
    }

    private object BuildClass(ClassRecord record, Type type)
    {
        // An enum comes as a class record with its number in value__; it is not kept, as a value
        // has no identity to share.
        if (type.IsEnum) return Enum.ToObject(type, record.GetRawValue("value__")!);
        if (CarriedTypes.IsList(type))
        {
            int size = record.GetInt32("_size");
            var list = (IList)Activator.CreateInstance(type, size)!;
            fills.Enqueue(() =>
            {
                var items = Elements(record.GetRawValue("_items"));
                // _items is the list's backing array and may be longer than the list: with _size 3
                // and 4 entries, only the first 3 are added.
                for (int i = 0; i < size; i++) list.Add(Value(items[i]));
            });
            return Keep(record, list);
        }
        if (CarriedTypes.IsDictionary(type, out _, out _))
        {
            var map = (IDictionary)Activator.CreateInstance(type)!;
            fills.Enqueue(() =>
            {
                var keys = Elements(record.GetRawValue("Keys")).Select(Value).ToArray();
                var values = Elements(record.GetRawValue("Values")).Select(Value).ToArray();
                if (keys.Length != values.Length) throw new InvalidDataException($"A {type.FullName} holds {keys.Length} keys but {values.Length} values.");
                // Building a key may have queued its fill behind this one, so its fields can still
                // be defaults here; adding it now could file it under a hash that later changes.
                lastFills.Add(() =>
                {
                    for (int i = 0; i < keys.Length; i++) map.Add(keys[i]!, values[i]);
                });
            });
            return Keep(record, map);
        }
        // No constructor or field initialiser runs, so a field that FieldsOf does not list stays
        // at its default.
        object obj = RuntimeHelpers.GetUninitializedObject(type);
        // A struct is written where it is used and has no identity: it is filled at once, inside its owner.
        if (type.IsValueType)
        {
            // Storing the struct in its owner copies it out of its box, so a fill queued for later
            // would change the box and not the owner's copy.
            Fill(record, obj, type);
            return obj;
        }
        fills.Enqueue(() => Fill(record, obj, type));
        return Keep(record, obj);
    }

    private void Fill(ClassRecord record, object obj, Type type)
    {
        foreach (var field in CarriedTypes.FieldsOf(type))
        {
            if (!record.HasMember(field.Name)) throw new InvalidDataException($"{type.FullName} has no member '{field.Name}' in the copy.");
            field.Info.SetValue(obj, Value(record.GetRawValue(field.Name)));
        }
    }

    private Array BuildArray(ArrayRecord record)
    {
        if (record.Rank != 1 || !record.TypeName.IsSZArray) throw new InvalidDataException($"A copy holds no {record.TypeName.FullName}.");
        var elementType = TypeOf(record.TypeName.GetElementType());
        var array = Array.CreateInstance(elementType, record.Lengths[0]);
        // Primitive elements refer to no other record, so they are copied at once; other arrays
        // are kept unfilled first, so their elements may refer back to them.
        if (CarriedTypes.PrimitiveOf(elementType) != null)
        {
            Array.Copy(record.GetArray(array.GetType()), array, array.Length);
            return Keep(record, array);
        }
        fills.Enqueue(() =>
        {
            var items = Elements(record);
            for (int i = 0; i < items.Length; i++) array.SetValue(Value(items[i]), i);
        });
        return Keep(record, array);
    }

    // The entries of an array record: records, primitives, texts or nulls.
    private object?[] Elements(object? raw) => raw switch
    {
        SZArrayRecord<SerializationRecord> records => records.GetArray(allowNulls: true),
        SZArrayRecord<string> texts => texts.GetArray(allowNulls: true),
        ArrayRecord { Rank: 1 } primitives when primitives.TypeName.IsSZArray =>
            [.. primitives.GetArray(TypeOf(primitives.TypeName.GetElementType()).MakeArrayType()).Cast<object?>()],
        _ => throw new InvalidDataException($"The copy holds {raw?.GetType().Name ?? "nothing"} where an array belongs."),
    };

    private T Keep<T>(SerializationRecord record, T obj) where T : notnull
    {
        built[record.Id] = obj;
        return obj;
    }

    /// <summary>
    /// The full name must match a key exactly; for arrays it is the element type that is looked up,
    /// not the array type.
    /// </summary>
    private Type TypeOf(TypeName name) =>
        types.TryGetValue(name.FullName, out var type) ? type : throw new InvalidDataException($"The copy names {name.FullName}, which its writer never wrote.");
}

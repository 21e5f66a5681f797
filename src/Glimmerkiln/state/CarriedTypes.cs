using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Serialization;

namespace SaveManager;

// Which types a deep copy can carry through the stream beyond the save's own classes, and in what form: the
// primitives, text, enumerations, one-dimensional arrays, lists, dictionaries with the default comparer, and
// classes and structs marked [Serializable] by their instance fields (those marked [NonSerialized] left out).
internal static class CarriedTypes
{
    // A field as the stream names it; a field of a base class is prefixed with that class's name.
    public sealed record Field(string Name, FieldInfo Info);

    private static readonly ConcurrentDictionary<Type, Field[]> fields = new();

    public static PrimitiveKind? PrimitiveOf(Type t)
    {
        if (t.IsEnum) return null;
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => PrimitiveKind.Boolean,
            TypeCode.Byte => PrimitiveKind.Byte,
            TypeCode.Char => PrimitiveKind.Char,
            TypeCode.Decimal => PrimitiveKind.Decimal,
            TypeCode.Double => PrimitiveKind.Double,
            TypeCode.Int16 => PrimitiveKind.Int16,
            TypeCode.Int32 => PrimitiveKind.Int32,
            TypeCode.Int64 => PrimitiveKind.Int64,
            TypeCode.SByte => PrimitiveKind.SByte,
            TypeCode.Single => PrimitiveKind.Single,
            TypeCode.DateTime => PrimitiveKind.DateTime,
            TypeCode.UInt16 => PrimitiveKind.UInt16,
            TypeCode.UInt32 => PrimitiveKind.UInt32,
            TypeCode.UInt64 => PrimitiveKind.UInt64,
            _ => t == typeof(TimeSpan) ? PrimitiveKind.TimeSpan : null,
        };
    }

    public static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    // A dictionary, or a class that only adds behaviour to one (the XML dictionary, for one).
    public static bool IsDictionary(Type t, out Type keyType, out Type valueType)
    {
        for (var b = t; b != null; b = b.BaseType)
        {
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                var args = b.GetGenericArguments();
                (keyType, valueType) = (args[0], args[1]);
                return b == t || (OwnFieldsUpTo(t, b) == 0 && t.GetConstructor(Type.EmptyTypes) != null);
            }
        }
        keyType = valueType = typeof(void);
        return false;
    }

    // The library a class record names; the platform's own types name none.
    public static string? LibraryOf(Type t) => t.Assembly == typeof(object).Assembly ? null : t.Assembly.FullName;

    public static string NameOf(Type t) => t.FullName ?? throw new NotSupportedException($"{t} has no full name to be written under.");

    // Why an object of this type cannot be carried, or null when it can (its fields are checked as they are written).
    public static string? Refusal(Type t)
    {
        if (PrimitiveOf(t) != null || t == typeof(string) || t.IsEnum) return null;
        if (t.IsPointer || t.IsByRef || t == typeof(IntPtr) || t == typeof(UIntPtr)) return "a pointer means nothing outside the running game";
        if (typeof(Delegate).IsAssignableFrom(t)) return "a delegate is code, not data";
        if (t.IsArray)
        {
            if (!t.IsSZArray) return "only arrays of one dimension are carried";
            var element = t.GetElementType()!;
            if (element.IsArray) return "arrays of arrays are not carried";
            if (element.IsGenericType && element.GetGenericTypeDefinition() == typeof(Nullable<>)) return "arrays of optional values are not carried";
            return null;
        }
        if (IsList(t)) return null;
        if (IsDictionary(t, out _, out _)) return null;
        if (typeof(ISerializable).IsAssignableFrom(t)) return "it writes itself in a form of its own";
        for (var b = t; b != null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
            if (!b.IsDefined(typeof(SerializableAttribute), inherit: false))
                return b == t ? "it is not marked [Serializable]" : $"its base class {b.FullName} is not marked [Serializable]";
        return null;
    }

    // The instance fields written for a [Serializable] class or struct, the class's own first, then each base's.
    public static Field[] FieldsOf(Type t) => fields.GetOrAdd(t, static type =>
    {
        var list = new List<Field>();
        for (var b = type; b != null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
        {
            foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), inherit: false)) continue;
                list.Add(new Field(b == type ? f.Name : b.Name + "+" + f.Name, f));
            }
        }
        return list.ToArray();
    });

    private static int OwnFieldsUpTo(Type t, Type stop)
    {
        int n = 0;
        for (var b = t; b != null && b != stop; b = b.BaseType)
            n += b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Length;
        return n;
    }
}

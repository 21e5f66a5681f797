namespace SaveManager;

// The names under which the save records the game's classes, their members and the lists that hold them.
internal static class SaveFormat
{
    // The game's library by its simple name: the assembly has no version, culture or key to tell apart, and a
    // reader parses a short name several times faster (once for the library, again in each list's name).
    public const string Library = "Glimmerkiln";

    public const string PlayerDataClass = "SaveManager.PlayerData";
    public const string SculptureClass = "GlassClasses.Sculpture";
    public const string MaterialClass = "GlassClasses.ColorMaterial";
    public const string ListClass = "System.Collections.Generic.List`1";

    public static string ListOf(string elementClass, string library) => $"{ListClass}[[{elementClass}, {library}]]";
}

// Record kinds of the binary stream, numbered as the format numbers them.
internal enum RecordKind : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    BinaryArray = 7,
    MemberPrimitiveTyped = 8,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ObjectNullMultiple256 = 13,
    ObjectNullMultiple = 14,
    ArraySinglePrimitive = 15,
    ArraySingleObject = 16,
    ArraySingleString = 17,
}

// How a member's type is described in a class record.
internal enum MemberKind : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    PrimitiveArray = 7,
}

internal enum PrimitiveKind : byte
{
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Decimal = 5,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    TimeSpan = 12,
    DateTime = 13,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
}

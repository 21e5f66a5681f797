using SaveManager;

namespace SystemExtensions;

// Deep copies through the save file's stream format, so shared references stay shared in the copy and cycles
// stay closed. Anything the stream cannot carry fails before a copy exists, so no half-made copy ever escapes.
public static class Cloning
{
    public static T DeepClone<T>(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        using var stream = new MemoryStream();
        var types = SaveStreamWriter.WriteAny(stream, obj);
        stream.Position = 0;
        object? copy = CarriedGraphReader.Read(stream, types);
        return copy is T result
            ? result
            : throw new InvalidOperationException($"The copy of a {obj.GetType().FullName} came back as {copy?.GetType().FullName ?? "nothing"}.");
    }
}

using SaveManager;

namespace SystemExtensions;

// Deep copies through the save file's stream format, so shared references stay shared in the copy.
public static class Cloning
{
    public static T DeepClone<T>(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!SaveStreamWriter.CanWrite(obj))
            throw new NotSupportedException($"{obj.GetType().FullName} cannot be cloned: only the game's saved classes (player record, sculpture, material and their lists) have a stream form.");
        using var stream = new MemoryStream();
        SaveStreamWriter.Write(stream, obj);
        stream.Position = 0;
        object? copy = SaveStreamReader.ReadAny(stream);
        return copy is T result
            ? result
            : throw new InvalidOperationException($"The copy of a {obj.GetType().FullName} came back as {copy?.GetType().FullName ?? "nothing"}.");
    }
}

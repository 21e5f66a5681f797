using System.Text.Json;

namespace Glimmerkiln.Engine;

/// <summary>
/// A small key-value store of integers and texts, kept in one JSON file in the data directory and written
/// at every change. A damaged file gives the defaults and one warning; the next change rewrites it.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>
    /// The longest file read as preferences. The game's own are a few hundred bytes; a longer file is refused
    /// unread (with the defaults and a warning), so a runaway file can neither fill the memory nor hold the start.
    /// </summary>
    public const int MaxFileBytes = 256 << 10;

    private static Dictionary<string, JsonElement>? values;
    private static string? loadedFrom;
    // Set when the file is there but could not be read at all (no permission, a failing disk): what it holds,
    // a consent withdrawn say, is not written over with the defaults in this run.
    private static bool unreadable;

    private static string FilePath => Path.Combine(Paths.PersistentData, FileName);

    public static int GetInt(string key, int fallback = 0) =>
        Values().TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;

    public static string GetString(string key, string fallback = "") =>
        Values().TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

    public static bool HasKey(string key) => Values().ContainsKey(key);

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

    public static void DeleteKey(string key)
    {
        if (Values().Remove(key)) Save();
    }

    /// <summary>Forgets what was read, so the next access reads the file again (a restart, in tests).</summary>
    public static void Unload()
    {
        values = null;
        loadedFrom = null;
        unreadable = false;
    }

    private static void Set(string key, JsonElement value)
    {
        Values()[key] = value;
        Save();
    }

    private static Dictionary<string, JsonElement> Values()
    {
        if (values != null && loadedFrom == FilePath) return values;
        loadedFrom = FilePath;
        unreadable = false;
        values = Read(FilePath);
        return values;
    }

    private static Dictionary<string, JsonElement> Read(string path)
    {
        if (Directory.Exists(path))
        {
            Log.Warning($"The preferences file {path} is a directory; using the defaults, and changes will not be kept.");
            return new();
        }
        if (!File.Exists(path)) return new();
        // Whatever goes wrong, the game goes on with the defaults; the failure is kept as the values read, so it
        // is not met again at every read.
        try
        {
            using var document = JsonDocument.Parse(ReadCapped(path, MaxFileBytes));
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file holds no object");
            var read = new Dictionary<string, JsonElement>();
            foreach (var property in document.RootElement.EnumerateObject()) read[property.Name] = property.Value.Clone();
            return read;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            // What is there is no preferences file of ours: the next change replaces it.
            Log.Warning($"The preferences file {path} cannot be read ({e.Message}); using the defaults.");
            return new();
        }
        catch (Exception e)
        {
            unreadable = true;
            Log.Warning($"The preferences file {path} cannot be read ({e.Message}); using the defaults, and changes are not written over it in this run.");
            return new();
        }
    }

    /// <summary>
    /// The text of a small JSON file, read whole and without a byte order mark an editor may have put first.
    /// A file longer than <paramref name="maxBytes"/> is an <see cref="InvalidDataException"/> before a byte of it
    /// is read; so is one of no length, which may be a pipe or a device that would never finish being read.
    /// </summary>
    public static ReadOnlyMemory<byte> ReadCapped(string path, int maxBytes)
    {
        long length = new FileInfo(path).Length;
        if (length > maxBytes) throw new InvalidDataException($"it is {length} bytes long, and at most {maxBytes} are read");
        if (length == 0) throw new InvalidDataException("it is empty");
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[Math.Min(file.Length, maxBytes)];
        file.ReadExactly(bytes);
        return bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;
    }

    private static void Save()
    {
        if (unreadable) return;
        var path = FilePath;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = TemporaryFile.Create(temp))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    foreach (var (key, value) in values!)
                    {
                        json.WritePropertyName(key);
                        value.WriteTo(json);
                    }
                    json.WriteEndObject();
                }
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The preferences file {path} cannot be written: {e.Message}");
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The warning already given says what went wrong.
        }
    }
}

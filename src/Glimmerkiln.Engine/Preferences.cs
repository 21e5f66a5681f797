using System.Text.Json;

namespace Glimmerkiln.Engine;

/// <summary>
/// A small key-value store of integers and texts, kept in one JSON file in the data directory and written
/// at every change. A file that is there but cannot be read (damaged, too long, not a regular file, no
/// permission) gives the defaults and one warning, and is never written over in that run: what it holds, a
/// consent withdrawn say, outlives the run. Changes then stay in memory.
/// </summary>
public static class Preferences
{
    /// <summary>The file's name in the data directory.</summary>
    public const string FileName = "preferences.json";

    /// <summary>
    /// The longest file read as preferences. The game's own are a few hundred bytes; a longer file is refused
    /// unread (with the defaults and a warning), so a runaway file can neither fill the memory nor hold the start.
    /// </summary>
    public const int MaxFileBytes = 256 << 10;

    private static State Current => EngineContext.current.preferences;

    /// <summary>The preferences of one context: read from the data directory at their first use.</summary>
    internal sealed class State
    {
        public Dictionary<string, JsonElement>? values;
        public string? loadedFrom;
        // Set when the file is there but could not be read: what it holds, a consent withdrawn say, is not written
        // over with the defaults in this run.
        public bool unreadable;
    }

    /// <summary>
    /// The preferences file is there but could not be read, so its values are not known: changes are kept in
    /// memory only, and whatever the file may say against (analytics, say) is taken as said.
    /// </summary>
    public static bool unreadable
    {
        get
        {
            _ = Values();
            return Current.unreadable;
        }
    }

    private static string FilePath => Path.Combine(Paths.persistentData, FileName);

    /// <summary>
    /// The whole number kept under <paramref name="key"/>, or <paramref name="fallback"/> when there is none or it is
    /// no whole number ("Vibration", say).
    /// </summary>
    public static int GetInt(string key, int fallback = 0) =>
        Values().TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;

    /// <summary>
    /// The text kept under <paramref name="key"/>, or <paramref name="fallback"/> when there is none or it is no text
    /// ("InstallTimeStamp", say).
    /// </summary>
    public static string GetString(string key, string fallback = "") =>
        Values().TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

    /// <summary>Whether anything is kept under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Values().ContainsKey(key);

    /// <summary>
    /// Keeps a whole number under <paramref name="key"/> and writes the file (unless it was unreadable).
    /// </summary>
    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    /// <summary>Keeps a text under <paramref name="key"/> and writes the file (unless it was unreadable).</summary>
    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

    /// <summary>
    /// Forgets what is kept under <paramref name="key"/>, writing the file when there was something.
    /// </summary>
    public static void DeleteKey(string key)
    {
        if (Values().Remove(key)) Save();
    }

    /// <summary>Forgets what was read, so the next access reads the file again (a restart, in tests).</summary>
    public static void Unload() => EngineContext.current.preferences = new State();

    private static void Set(string key, JsonElement value)
    {
        Values()[key] = value;
        Save();
    }

    private static Dictionary<string, JsonElement> Values()
    {
        if (Current.values != null && Current.loadedFrom == FilePath) return Current.values;
        Current.loadedFrom = FilePath;
        Current.unreadable = false;
        Current.values = Read(FilePath);
        return Current.values;
    }

    private static Dictionary<string, JsonElement> Read(string path)
    {
        if (Directory.Exists(path))
        {
            Current.unreadable = true;
            Log.Warning($"The preferences file {path} is a directory; using the defaults, and changes will not be kept.");
            return new();
        }
        if (!File.Exists(path) && DataFiles.NotRegular(path) == null) return new();
        // Whatever goes wrong, the game goes on with the defaults; the failure is kept as the values read, so it
        // is not met again at every read, and the file is left as it is.
        try
        {
            using var document = ParseCapped(path, MaxFileBytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it holds no object");
            var read = new Dictionary<string, JsonElement>();
            foreach (var property in document.RootElement.EnumerateObject()) read[property.Name] = property.Value.Clone();
            return read;
        }
        catch (Exception e)
        {
            Current.unreadable = true;
            Log.Warning($"The preferences file {path} cannot be read ({e.Message}); using the defaults, and changes are not written over it in this run.");
            return new();
        }
    }

    /// <summary>
    /// A small JSON file, read whole (without a byte order mark an editor may have put first) and only when it is
    /// a regular file of at most <paramref name="maxBytes"/>. Whatever is wrong with it is an
    /// <see cref="InvalidDataException"/> whose message quotes none of the file's bytes: the file may be a link to
    /// anything at all.
    /// </summary>
    public static JsonDocument ParseCapped(string path, int maxBytes)
    {
        byte[] bytes = DataFiles.ReadBounded(path, maxBytes);
        if (bytes.Length == 0) throw new InvalidDataException("it is empty");
        var text = bytes.AsMemory(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0);
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"it is not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}");
        }
    }

    private static void Save()
    {
        if (Current.unreadable) return;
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
                    foreach (var (key, value) in Current.values!)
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

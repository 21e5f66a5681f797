using System.Text.Json;

namespace Glimmerkiln.Engine;

/// <summary>
/// A small key-value store of integers and texts, kept in one JSON file in the data directory and written
/// at every change. A damaged file gives the defaults and one warning; the next change rewrites it.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static Dictionary<string, JsonElement>? values;
    private static string? loadedFrom;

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
        try
        {
            // Read as a document, not through the serializer: its first use would cost the start a tenth of a second.
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file holds no object");
            var read = new Dictionary<string, JsonElement>();
            foreach (var property in document.RootElement.EnumerateObject()) read[property.Name] = property.Value.Clone();
            return read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"The preferences file {path} cannot be read ({e.Message}); using the defaults.");
            return new();
        }
    }

    private static void Save()
    {
        var path = FilePath;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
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

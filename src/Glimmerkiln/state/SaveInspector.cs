/*
 * Turns a save file into indented JSON text. The path is checked first, then the bytes are read
 * whole and decoded by SaveStreamReader into a PlayerData, and only then is the JSON built in
 * memory, so a save that fails to load gives an exception and no partial listing. The helpers
 * share one Utf8JsonWriter and write at its current position, so the order of the calls is the
 * order of the output.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using GlassClasses;
using Glimmerkiln.Engine;

namespace SaveManager;

// Prints a save file as readable JSON for `save inspect`.
public static class SaveInspector
{
    public static string ToJson(string path)
    {
        // Stays outside the try: the catch below would turn its FileNotFoundException into an
        // InvalidDataException.
        RefuseAllButARegularFile(path);
        PlayerData? data;
        try
        {
            var bytes = DataSerialization.ReadWhole(path);
            data = SaveStreamReader.ReadPlayerData(new MemoryStream(bytes, writable: false));
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"{path} is not a readable save: {e.Message}", e);
        }
        // The reader returns null when the stream decodes but its root is another class, such as a
        // lone sculpture.
        if (data == null) throw new InvalidDataException($"{path} holds no player record.");

        using var buffer = new MemoryStream();
        // Disposing the writer flushes it, so this block must end before the buffer is turned into
        // text.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            // The reader has already converted the time to UTC, so the round-trip format ends in
            // Z.
            json.WriteString("timestamp", data.timestamp.ToString("o", CultureInfo.InvariantCulture));
            Number(json, "money", data.money);
            json.WriteNumber("level", data.level);
            json.WriteStartArray("sculptures");
            foreach (var s in data.sculptures) WriteSculpture(json, s);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // Only a regular file is read, reached through any links: opening a pipe or a device could wait for ever.
    private static void RefuseAllButARegularFile(string path)
    {
        if (Directory.Exists(path))
            throw new FileNotFoundException($"{path} is a folder, not a save file; the game's save in it is {Path.Combine(path, Master.saveFileName)}.", path);
        if (!File.Exists(path)) throw new FileNotFoundException($"There is no save file at {path}.", path);
        string target;
        try
        {
            // From the full path: a link's relative target is taken from the link's own folder.
            string full = Path.GetFullPath(path);
            // ResolveLinkTarget gives null for a path that is no link, and the full path then
            // stands as its own target.
            target = File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"{path} is not a readable save: {e.Message}", e);
        }
        // Both checks are repeated on the target, since a link can exist while what it points to
        // does not.
        if (Directory.Exists(target))
            throw new FileNotFoundException($"{path} leads to a folder, not a save file; the game's save in it is {Path.Combine(target, Master.saveFileName)}.", path);
        if (!File.Exists(target)) throw new FileNotFoundException($"There is no save file at {path}.", path);
        // A pipe, a device or a socket shows no length; one with bytes waiting has a writer, so it opens at once.
        if (new FileInfo(target).Length > 0) return;
        // Reached only at length zero, where a null kind leaves an empty file as the answer.
        string? kind = DataFiles.SpecialFileKind(target);
        if (kind != null) throw new InvalidDataException($"{path} is not a readable save: it is {kind}, not a regular file.");
        throw new InvalidDataException($"{path} is not a readable save: it is empty.");
    }

    private static void WriteSculpture(Utf8JsonWriter json, Sculpture s)
    {
        json.WriteStartObject();
        json.WriteNumber("slot", s.slot);
        Number(json, "blowSize", s.blowSize);
        Number(json, "shapeScore", s.shapeScore);
        Number(json, "value", s.value);
        // Computed from the loaded piece; the save itself stores only value.
        Number(json, "finalValue", s.GetFinalValue());
        json.WriteStartArray("materials");
        foreach (var m in s.colorMaterials)
        {
            json.WriteStartObject();
            json.WriteString("name", m.name);
            Number(json, "value", m.value);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        // Only dimensions are listed. A map stored as null keeps the size the reader made it with,
        // 1 x 32 here and 1 x 64 for shapeMap.
        Size(json, "colorMap", s.colorMap);
        Size(json, "shapeMap", s.shapeMap);
        json.WriteEndObject();
    }

    private static void Size(Utf8JsonWriter json, string name, Texture2D map)
    {
        json.WriteStartObject(name);
        json.WriteNumber("width", map.width);
        json.WriteNumber("height", map.height);
        json.WriteEndObject();
    }

    /// <summary>
    /// Kept apart from the double overload so that 0.1f prints as 0.1; widened to double it would
    /// print as 0.10000000149011612.
    /// </summary>
    private static void Number(Utf8JsonWriter json, string name, float value)
    {
        if (float.IsFinite(value)) json.WriteNumber(name, value);
        else json.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
    }

    // JSON has no infinity or NaN; a damaged number is shown as text rather than stopping the listing.
    private static void Number(Utf8JsonWriter json, string name, double value)
    {
        if (double.IsFinite(value)) json.WriteNumber(name, value);
        else json.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
    }
}

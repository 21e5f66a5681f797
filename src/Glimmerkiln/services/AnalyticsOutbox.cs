using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Glimmerkiln.Engine;

/// <summary>One analytics event as it leaves the game; a value to sum of null means the event has none.</summary>
public sealed record AnalyticsEvent(string service, string eventName, float? valueToSum, IReadOnlyDictionary<string, object> parameters, bool deviceTracking);

/// <summary>
/// Where the two analytics clients put what they record: one JSON object a line in "analytics.ndjson" in the
/// data directory, for a sender to pick up. The last events of this run are also kept in memory.
/// </summary>
public static class AnalyticsOutbox
{
    public const string FileName = "analytics.ndjson";

    /// <summary>The suffix of the copy kept of an outbox with lines that are no event.</summary>
    public const string DamagedSuffix = ".damaged";

    public const string AttributionService = "attribution";
    public const string EventService = "events";

    private const int KeptInMemory = 1000;
    private const long ReadThroughBytes = 1 << 20;
    private const long TailBytes = 64 << 10;

    private static readonly List<AnalyticsEvent> recorded = new();
    private static readonly ArrayBufferWriter<byte> line = new(256);
    private static string? checkedPath;
    private static bool warnedUnwritable;

    public static IReadOnlyList<AnalyticsEvent> Recorded => recorded;

    public static string FilePath => Path.Combine(Paths.PersistentData, FileName);

    /// <summary>Appends the event to the outbox; an outbox that cannot be written gives one warning and the game goes on.</summary>
    public static void Record(AnalyticsEvent e)
    {
        if (recorded.Count == KeptInMemory) recorded.RemoveAt(0);
        recorded.Add(e);
        string path = FilePath;
        try
        {
            if (checkedPath != path)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                RepairIfDamaged(path);
                checkedPath = path;
            }
            WriteLine(e);
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(line.WrittenSpan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (warnedUnwritable) return;
            warnedUnwritable = true;
            Log.Warning($"The analytics outbox {path} cannot be written ({ex.Message}); events are not kept.");
        }
    }

    internal static void ResetStatics()
    {
        recorded.Clear();
        checkedPath = null;
        warnedUnwritable = false;
    }

    private static void WriteLine(AnalyticsEvent e)
    {
        line.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(line))
        {
            json.WriteStartObject();
            json.WriteString("time", Clock.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("service", e.service);
            json.WriteString("event", e.eventName);
            if (e.valueToSum is float sum) json.WriteNumber("valueToSum", sum);
            json.WriteStartObject("parameters");
            foreach (var (key, value) in e.parameters)
            {
                switch (value)
                {
                    case long n: json.WriteNumber(key, n); break;
                    case int n: json.WriteNumber(key, n); break;
                    case double n: json.WriteNumber(key, n); break;
                    case float n: json.WriteNumber(key, n); break;
                    default: json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            json.WriteEndObject();
            json.WriteBoolean("deviceTracking", e.deviceTracking);
            json.WriteEndObject();
        }
        line.Write("\n"u8);
    }

    // A run that ended mid-line, or a file edited by hand, would glue the next event onto a broken line. The file
    // is kept aside as it was, and the outbox goes on with its whole events only.
    private static void RepairIfDamaged(string path)
    {
        if (!File.Exists(path)) return;
        string? damage = FindDamage(path);
        if (damage == null) return;

        string kept = path + DamagedSuffix;
        File.Copy(path, kept, overwrite: true);
        string temporary = path + ".tmp";
        int whole = 0;
        using (var writer = new StreamWriter(temporary, append: false))
        {
            foreach (string text in File.ReadLines(kept))
            {
                if (text.Length == 0 || !IsEvent(text)) continue;
                writer.Write(text);
                writer.Write('\n');
                whole++;
            }
        }
        File.Move(temporary, path, overwrite: true);
        Log.Warning($"The analytics outbox {path} was damaged ({damage}); it is kept as {kept} and goes on with its {whole} whole events.");
    }

    // A small outbox is read through; of a big one, whose sender has fallen behind, only the end, where a
    // run that stopped mid-write leaves its mark, so a start-up never waits on megabytes of old events.
    private static string? FindDamage(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.Length == 0) return null;
        bool fromStart = file.Length <= ReadThroughBytes;
        if (!fromStart) file.Seek(-TailBytes, SeekOrigin.End);
        using var reader = new StreamReader(file);
        if (!fromStart) reader.ReadLine(); // most likely the middle of a line
        int number = 0;
        for (string? text = reader.ReadLine(); text != null; text = reader.ReadLine())
        {
            number++;
            if (text.Length != 0 && !IsEvent(text)) return fromStart ? $"line {number} is no event" : "a line near its end is no event";
        }
        file.Seek(-1, SeekOrigin.End);
        return file.ReadByte() == '\n' ? null : "its last line is cut short";
    }

    private static bool IsEvent(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

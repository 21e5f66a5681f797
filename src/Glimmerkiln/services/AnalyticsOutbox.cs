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
        var good = new List<string>();
        int badLine = 0, number = 0;
        foreach (string text in File.ReadLines(path))
        {
            number++;
            if (text.Length == 0) continue;
            if (IsEvent(text)) good.Add(text);
            else if (badLine == 0) badLine = number;
        }
        if (badLine == 0 && EndsWithLineFeed(path)) return;

        string kept = path + DamagedSuffix;
        File.Copy(path, kept, overwrite: true);
        string temporary = path + ".tmp";
        File.WriteAllLines(temporary, good);
        File.Move(temporary, path, overwrite: true);
        string where = badLine == 0 ? "its last line is cut short" : $"line {badLine} is no event";
        Log.Warning($"The analytics outbox {path} was damaged ({where}); it is kept as {kept} and goes on with its {good.Count} whole events.");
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

    private static bool EndsWithLineFeed(string path)
    {
        using var file = File.OpenRead(path);
        if (file.Length == 0) return true;
        file.Seek(-1, SeekOrigin.End);
        return file.ReadByte() == '\n';
    }
}

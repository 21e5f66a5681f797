using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Services;

/// <summary>One analytics event as it leaves the game; a value to sum of null means the event has none.</summary>
public sealed record AnalyticsEvent(string service, string eventName, float? valueToSum, IReadOnlyDictionary<string, object> parameters, bool deviceTracking);

/// <summary>
/// Where the two analytics clients put what they record: one JSON object a line in "analytics.ndjson" in the
/// data directory, for a sender to pick up. The last events of this run are also kept in memory. The frame
/// only lays each event's line into a buffer; a thread of its own, woken once for each batch of lines
/// (<see cref="BackgroundWork"/>) appends the lines to the file, in order, one at a time.
/// The outbox is looked after on a worker when a run first records into it (a line cut short by the last run
/// mended, an outbox grown too big moved aside); the events of those first moments wait in memory meanwhile.
/// </summary>
public static class AnalyticsOutbox
{
    public const string FileName = "analytics.ndjson";

    /// <summary>The suffix of the copy kept of an outbox with lines that are no event.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>The suffix of the outbox's older events, moved aside when it grew past <see cref="MaxBytes"/>.</summary>
    public const string OlderSuffix = ".1";

    /// <summary>
    /// How big the outbox grows before its events move aside to make room: a sender that has fallen this far
    /// behind is not coming, and a player's disk is not the place to wait for it. The events moved aside before
    /// are dropped then, so the outbox never takes more than twice this.
    /// </summary>
    public const long MaxBytes = 4 << 20;

    public const string AttributionService = "attribution";
    public const string EventService = "events";

    private const int KeptInMemory = 1000;
    private const long ReadThroughBytes = 1 << 20;
    private const long TailBytes = 64 << 10;

    private static readonly object gate = new();
    private static readonly List<AnalyticsEvent> recorded = new();
    private static readonly ArrayBufferWriter<byte> line = new(256);
    private static readonly Utf8JsonWriter json = new(line);
    // The lines waiting for the worker, and those it is appending, taking turns: one buffer of lines and where
    // each ends. Once they have grown to a busy moment's size, recording an event makes no garbage.
    private static LineBuffer waiting = new();
    private static LineBuffer appending = new();
    private static string? checkedPath;
    private static bool upkeepRunning;
    private static bool draining;
    private static long length;
    private static readonly BackgroundWork appender = new("analytics outbox", Drain);
    private static bool warnedUnwritable;
    private static bool warnedFull;

    public static IReadOnlyList<AnalyticsEvent> Recorded => recorded;

    private static DataFile? filePath;

    public static string FilePath => Paths.InData(ref filePath, FileName);

    /// <summary>
    /// Appends the event to the outbox: its line is written there on a worker, after every event recorded before
    /// it. An outbox that cannot be written gives one warning and the game goes on.
    /// </summary>
    public static void Record(AnalyticsEvent e)
    {
        string path = FilePath;
        lock (gate)
        {
            if (recorded.Count == KeptInMemory) recorded.RemoveAt(0);
            recorded.Add(e);
            if (checkedPath != path)
            {
                // Another data directory: the lines of the one before go to its own outbox first.
                WaitUnderGate();
                checkedPath = path;
                upkeepRunning = true;
                Task.Run(() => LookAfter(path));
            }
            WriteLine(e);
            waiting.Add(line.WrittenSpan);
            if (upkeepRunning || draining) return;
            draining = true;
            appender.MarkDue();
        }
    }

    /// <summary>Returns once the outbox has been looked after and every event recorded so far is in it.</summary>
    public static void WaitForUpkeep()
    {
        lock (gate) WaitUnderGate();
    }

    private static void WaitUnderGate()
    {
        while (upkeepRunning || draining) Monitor.Wait(gate);
    }

    // The worker's part: the waiting lines, appended one by one in the order they were recorded, until none wait.
    private static void Drain()
    {
        while (true)
        {
            string path;
            lock (gate)
            {
                if (waiting.Count == 0)
                {
                    draining = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                (waiting, appending) = (appending, waiting);
                path = checkedPath!;
            }
            AppendAll(path, appending);
            appending.Clear();
        }
    }

    // Lines one after another in one buffer, and where each ends.
    private sealed class LineBuffer
    {
        private readonly ArrayBufferWriter<byte> bytes = new(4096);
        private readonly List<int> ends = new(16);

        public int Count => ends.Count;

        public ReadOnlySpan<byte> this[int i] => bytes.WrittenSpan[(i == 0 ? 0 : ends[i - 1])..ends[i]];

        public void Add(ReadOnlySpan<byte> text)
        {
            bytes.Write(text);
            ends.Add(bytes.WrittenCount);
        }

        public void Clear()
        {
            bytes.ResetWrittenCount();
            ends.Clear();
        }
    }

    internal static void ResetStatics()
    {
        WaitForUpkeep();
        lock (gate)
        {
            recorded.Clear();
            checkedPath = null;
            warnedUnwritable = false;
            warnedFull = false;
            full = false;
        }
    }

    private static void LookAfter(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // A pipe at the outbox's name would hold every append, and so the quit, until something read it.
            if (DataFiles.NotRegular(path) is string what) throw new IOException($"it is {what}, not a regular file");
            RepairIfDamaged(path);
            length = File.Exists(path) ? new FileInfo(path).Length : 0;
            if (length > MaxBytes) MoveAside(path);
        }
        catch (Exception ex)
        {
            lock (gate) WarnUnwritable(path, ex);
        }
        finally
        {
            // The events recorded meanwhile waited for this; they go in now, on this worker.
            lock (gate)
            {
                upkeepRunning = false;
                draining = true;
            }
            Drain();
        }
    }

    // The lines one by one into the outbox, opened once for them all: each line is one write of its own, as
    // when each was appended alone, and the outbox is moved aside as soon as a line takes it past its cap.
    private static void AppendAll(string path, LineBuffer lines)
    {
        FileStream? file = null;
        for (int i = 0; i < lines.Count; i++)
        {
            try
            {
                // A full outbox whose events could not be moved aside takes no more: its cap holds.
                if (full) continue;
                file ??= DataFiles.OpenAppend(path);
                file.Write(lines[i]);
                length = file.Position;
                if (length <= MaxBytes) continue;
                file.Dispose();
                file = null;
                MoveAside(path);
            }
            catch (Exception ex)
            {
                // An event that cannot be kept never stops the game, least of all its start.
                file?.Dispose();
                file = null;
                WarnUnwritable(path, ex);
            }
        }
        file?.Dispose();
    }

    // The events so far become the older ones, in place of those before them; the outbox starts again empty.
    // Where they cannot go (a folder at that name, say), the outbox is full: the events after are dropped.
    private static void MoveAside(string path)
    {
        try
        {
            if (Directory.Exists(path + OlderSuffix)) throw new IOException($"{path + OlderSuffix} is a folder");
            File.Move(path, path + OlderSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            full = true;
            Log.Warning($"The analytics outbox {path} grew past {MaxBytes >> 20} MB with no sender to take its events, and they cannot be moved aside ({e.Message}); it keeps the events it has, and later ones are dropped.");
            return;
        }
        length = 0;
        if (warnedFull) return;
        warnedFull = true;
        Log.Warning($"The analytics outbox {path} grew past {MaxBytes >> 20} MB with no sender to take its events; they are moved to {path + OlderSuffix}, and the events kept there before are dropped.");
    }

    // Set when the outbox reached its cap and could not be moved aside.
    private static bool full;

    private static void WarnUnwritable(string path, Exception ex)
    {
        if (warnedUnwritable) return;
        warnedUnwritable = true;
        Log.Warning($"The analytics outbox {path} cannot be written ({ex.Message}); events are not kept.");
    }

    // The event's line into the one line buffer, through the one writer, both reused (under the gate).
    private static void WriteLine(AnalyticsEvent e)
    {
        line.ResetWrittenCount();
        json.Reset(line);
        json.WriteStartObject();
        Span<char> time = stackalloc char[40];
        if (!Clock.utcNow.TryFormat(time, out int timeLength, "O", CultureInfo.InvariantCulture)) throw new FormatException("The event's time does not fit its buffer.");
        json.WriteString("time", time[..timeLength]);
        json.WriteString("service", e.service);
        json.WriteString("event", e.eventName);
        if (e.valueToSum is float sum) json.WriteNumber("valueToSum", sum);
        json.WriteStartObject("parameters");
        // The game's maps are dictionaries, walked without an enumerator on the heap.
        if (e.parameters is Dictionary<string, object> map)
            foreach (var (key, value) in map) WriteParameter(key, value);
        else
            foreach (var (key, value) in e.parameters) WriteParameter(key, value);
        json.WriteEndObject();
        json.WriteBoolean("deviceTracking", e.deviceTracking);
        json.WriteEndObject();
        json.Flush();
        line.Write("\n"u8);
    }

    private static void WriteParameter(string key, object value)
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

    // A run that ended mid-line, or a file edited by hand, would glue the next event onto a broken line. What was
    // looked at is kept aside as it was, and the outbox goes on with its whole events only. A small outbox is
    // looked at through; of a big one, whose sender has fallen behind, only the end, where a run that stopped
    // mid-write leaves its mark, so mending it costs no more than its end, however big it is.
    private static void RepairIfDamaged(string path)
    {
        if (!File.Exists(path)) return;
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        long size = file.Length;
        if (size == 0) return;
        bool fromStart = size <= ReadThroughBytes;
        long from = fromStart ? 0 : size - TailBytes;
        var looked = new byte[size - from];
        file.Position = from;
        file.ReadExactly(looked);
        if (!fromStart)
        {
            // Most likely the middle of a line: the lines looked at start after it.
            int first = Array.IndexOf(looked, (byte)'\n');
            if (first < 0)
            {
                CutBrokenEnd(file, path, looked);
                return;
            }
            from += first + 1;
            looked = looked[(first + 1)..];
        }
        string? damage = FindDamage(looked, fromStart);
        if (damage == null) return;

        string kept = path + DamagedSuffix;
        WriteReplacing(kept, looked);
        var whole = new MemoryStream(looked.Length);
        foreach (var text in Lines(looked))
        {
            if (text.IsEmpty || !IsEvent(text)) continue;
            whole.Write(text.Span);
            whole.WriteByte((byte)'\n');
        }
        if (fromStart)
        {
            file.Dispose();
            WriteReplacing(path, whole.ToArray());
        }
        else
        {
            file.SetLength(from);
            file.Position = from;
            whole.WriteTo(file);
        }
        Log.Warning($"The analytics outbox {path} was damaged ({damage}); {(fromStart ? "it" : "its end")} is kept as {kept} and the outbox goes on with its whole events.");
    }

    // The end of a big outbox holds no line feed at all: a line longer than its end is no event. The outbox is
    // cut back to its last whole line (looked for back from the end, at most as far as the outbox's cap), or
    // emptied when it has none; what is cut away is kept aside (its end, when it is long).
    private static void CutBrokenEnd(FileStream file, string path, byte[] end)
    {
        long size = file.Length;
        long cut = 0;
        var chunk = new byte[TailBytes];
        for (long at = size - end.Length; at > 0 && size - at <= MaxBytes && cut == 0;)
        {
            int n = (int)Math.Min(chunk.Length, at);
            at -= n;
            file.Position = at;
            file.ReadExactly(chunk, 0, n);
            int last = Array.LastIndexOf(chunk, (byte)'\n', n - 1);
            if (last >= 0) cut = at + last + 1;
        }
        string kept = path + DamagedSuffix;
        WriteReplacing(kept, end);
        file.SetLength(cut);
        Log.Warning($"The analytics outbox {path} was damaged (a line of more than {TailBytes >> 10} KB at its end is no event); its end is kept as {kept} and the outbox goes on with its whole events.");
    }

    private static string? FindDamage(byte[] looked, bool fromStart)
    {
        int number = 0;
        foreach (var text in Lines(looked))
        {
            number++;
            if (!text.IsEmpty && !IsEvent(text)) return fromStart ? $"line {number} is no event" : "a line near its end is no event";
        }
        return looked.Length == 0 || looked[^1] == '\n' ? null : "its last line is cut short";
    }

    private static IEnumerable<ReadOnlyMemory<byte>> Lines(byte[] bytes)
    {
        int start = 0;
        while (start < bytes.Length)
        {
            int end = Array.IndexOf(bytes, (byte)'\n', start);
            if (end < 0) end = bytes.Length;
            int cut = end > start && bytes[end - 1] == '\r' ? end - 1 : end;
            yield return bytes.AsMemory(start, cut - start);
            start = end + 1;
        }
    }

    // A file put in place whole by a rename, so a crash leaves the old one or the new one.
    private static void WriteReplacing(string path, byte[] bytes)
    {
        string temporary = path + ".tmp";
        using (var file = TemporaryFile.Create(temporary)) file.Write(bytes);
        File.Move(temporary, path, overwrite: true);
    }

    private static bool IsEvent(ReadOnlyMemory<byte> text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return false;
        }
    }
}

namespace Glimmerkiln.Engine;

/// <summary>
/// Warnings go to standard error and to a log file in the data directory. A warning that repeats (a save
/// that keeps failing, a file that cannot be written) is written once, and after that only as a count, at
/// most once a minute on the injected clock, so the log does not grow without end.
/// </summary>
public static class Log
{
    /// <summary>The log file's name in the data directory: the application's name, in lower case.</summary>
    public static string fileName => (Paths.applicationName ?? "game").ToLowerInvariant() + ".log";

    /// <summary>How long the same warning is counted before it is written again.</summary>
    public static readonly TimeSpan RepeatInterval = TimeSpan.FromMinutes(1);

    // Distinct warnings remembered at once; quiet ones are forgotten beyond this.
    private const int RememberedWarnings = 64;

    // Lines kept in memory for tests and the headless report.
    private const int RecentLimit = 256;

    // The last lines of any kind, for a crash report.
    private const int TailLimit = 40;

    internal sealed class Repeat
    {
        public TimeSpan lastWritten;
        public int unwritten;
    }

    /// <summary>The log of one context: no file, echo to standard error on, nothing recent.</summary>
    internal sealed class State
    {
        // A background file writer may warn too: each call takes the context's log once and holds its gate.
        public readonly Lock gate = new();
        public readonly List<string> recent = new();
        public readonly Queue<string> tail = new();
        public readonly Dictionary<string, Repeat> repeats = new(StringComparer.Ordinal);
        public string? filePath;
        public bool echoToStderr = true;
        // The log file last found to be a regular file.
        public string? checkedFile;
    }

    private static State Current => EngineContext.current.log;

    /// <summary>The warnings written in this run, oldest first (kept for tests and the headless report).</summary>
    public static IReadOnlyList<string> recent
    {
        get
        {
            var log = Current;
            lock (log.gate) return log.recent.ToArray();
        }
    }

    /// <summary>The last lines this run wrote, of every kind, oldest first, as the log file has them.</summary>
    public static IReadOnlyList<string> tail
    {
        get
        {
            var log = Current;
            lock (log.gate) return log.tail.ToArray();
        }
    }

    /// <summary>Where the log file lives; null writes to standard error only.</summary>
    public static string? filePath
    {
        get => Current.filePath;
        set
        {
            var log = Current;
            lock (log.gate) log.filePath = value;
        }
    }

    /// <summary>Standard error echo; tests switch it off to keep their output quiet.</summary>
    public static bool echoToStderr { get => Current.echoToStderr; set => Current.echoToStderr = value; }

    /// <summary>
    /// Writes a warning to standard error and the log file, or only counts it if it repeats; a log that cannot be written does not stop the game.
    /// </summary>
    public static void Warning(string message) => Warn(message, echo: true);

    /// <summary>
    /// A warning for the game's developers, of nothing the player can act on (a service left unset in this
    /// build): the log file and <see cref="recent"/>, never the player's terminal.
    /// </summary>
    public static void DeveloperWarning(string message) => Warn(message, echo: false);

    private static void Warn(string message, bool echo)
    {
        var now = Clock.current.monotonic;
        var log = Current;
        lock (log.gate)
        {
            if (log.repeats.TryGetValue(message, out var repeat))
            {
                repeat.unwritten++;
                if (now - repeat.lastWritten >= RepeatInterval) WriteCount(log, message, repeat, now);
                return;
            }
            Forget(log, now);
            log.repeats[message] = new Repeat { lastWritten = now };
            Write(log, message, echo);
        }
    }

    /// <summary>A note that is no fault: standard error and the log file only, not among <see cref="recent"/>.</summary>
    public static void Info(string message)
    {
        var log = Current;
        lock (log.gate) Append(log, "info: ", message);
    }

    /// <summary>The first line of a run (which game, which version, when): the log file only.</summary>
    public static void Begin(string line)
    {
        var log = Current;
        lock (log.gate) Append(log, "", line, echo: false);
    }

    /// <summary>A message of a native library: the log file and the crash report's lines, not the terminal (the caller prints it).</summary>
    public static void Native(string line)
    {
        var log = Current;
        lock (log.gate) Append(log, "", line, echo: false);
    }

    /// <summary>Writes the counts of repeats not yet written, as the game closes.</summary>
    public static void FlushRepeats()
    {
        var now = Clock.current.monotonic;
        var log = Current;
        lock (log.gate)
        {
            foreach (var (message, repeat) in log.repeats)
                if (repeat.unwritten > 0) WriteCount(log, message, repeat, now);
        }
    }

    /// <summary>Forgets the warnings of this run, repeats included, as a fresh start would.</summary>
    public static void ClearRecent()
    {
        var log = Current;
        lock (log.gate)
        {
            log.recent.Clear();
            log.tail.Clear();
            log.repeats.Clear();
        }
    }

    // A component callback, timer, click or animation event that threw: reported, and the frame goes on.
    // One that fails every frame is counted like any repeating warning.
    internal static void CallbackFailed(Exception e, Component source, string callback) =>
        Warning($"{callback} of {source.GetType().Name} on '{source.gameObject.name}' failed: {e.Message}\n{e.StackTrace}");

    private static void WriteCount(State log, string message, Repeat repeat, TimeSpan now)
    {
        double seconds = Math.Max(0, (now - repeat.lastWritten).TotalSeconds);
        Write(log, $"{message} (repeated {repeat.unwritten} more {(repeat.unwritten == 1 ? "time" : "times")} in {seconds:0} s)");
        repeat.unwritten = 0;
        repeat.lastWritten = now;
    }

    // Warnings with nothing left to count and a quiet minute behind them need no memory.
    private static void Forget(State log, TimeSpan now)
    {
        if (log.repeats.Count < RememberedWarnings) return;
        foreach (var (message, repeat) in log.repeats)
            if (repeat.unwritten == 0 && now - repeat.lastWritten >= RepeatInterval) log.repeats.Remove(message);
    }

    private static void Write(State log, string line, bool echo = true)
    {
        if (log.recent.Count == RecentLimit) log.recent.RemoveAt(0);
        log.recent.Add(line);
        Append(log, "warning: ", line, echo);
    }

    private static void Append(State log, string kind, string line, bool echo = true)
    {
        string written = kind + Printable(line);
        if (log.tail.Count == TailLimit) log.tail.Dequeue();
        log.tail.Enqueue(written);
        if (echo && log.echoToStderr) Console.Error.WriteLine(written);
        if (log.filePath is not string file) return;
        try
        {
            // Only ever appended to a regular file: a pipe at the log's name would hold the game at its first line.
            if (log.checkedFile != file)
            {
                if (DataFiles.NotRegular(file) is string what) throw new IOException($"it is {what}, not a regular file");
                log.checkedFile = file;
            }
            File.AppendAllText(file, written + Environment.NewLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The warning has reached stderr; a log file we cannot write must not stop the game.
            if (log.echoToStderr) Console.Error.WriteLine(Printable($"warning: cannot write the log file {file}: {e.Message}"));
            log.filePath = null;
        }
    }

    /// <summary>
    /// A line as the log and the terminal get it. Text from files and the environment (a file name, a package
    /// id, a note left by the last run) may hold control characters: each is written as an escape, so nothing
    /// can move the terminal's cursor or colour it. A line feed stays, for a stack trace reads best on lines of
    /// its own, but the lines after it are indented, so no text can pass for a line of the log of its own.
    /// </summary>
    public static string Printable(string line)
    {
        int i = 0;
        while (i < line.Length && !NeedsEscape(line[i]) && line[i] != '\n') i++;
        if (i == line.Length) return line;
        var text = new System.Text.StringBuilder(line.Length + 16);
        text.Append(line, 0, i);
        for (; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '\n') text.Append("\n    ");
            else if (c == '\r' && i + 1 < line.Length && line[i + 1] == '\n') continue;
            else if (NeedsEscape(c)) text.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        return text.ToString();
    }

    private static bool NeedsEscape(char c) => c != '\n' && c != '\t' && (char.IsControl(c) || c is '\u2028' or '\u2029');
}

namespace Glimmerkiln.Engine;

/// <summary>Warnings go to standard error and to a log file in the data directory.</summary>
public static class Log
{
    public const string FileName = "glimmerkiln.log";

    private static readonly List<string> recent = new();

    /// <summary>The warnings of this run, oldest first (kept for tests and the headless report).</summary>
    public static IReadOnlyList<string> Recent => recent;

    /// <summary>Where the log file lives; null writes to standard error only.</summary>
    public static string? FilePath { get; set; }

    /// <summary>Standard error echo; tests switch it off to keep their output quiet.</summary>
    public static bool EchoToStderr { get; set; } = true;

    public static void Warning(string message)
    {
        recent.Add(message);
        if (EchoToStderr) Console.Error.WriteLine("warning: " + message);
        if (FilePath == null) return;
        try
        {
            File.AppendAllText(FilePath, $"warning: {message}{Environment.NewLine}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The warning has reached stderr; a log file we cannot write must not stop the game.
            if (EchoToStderr) Console.Error.WriteLine($"warning: cannot write the log file {FilePath}: {e.Message}");
            FilePath = null;
        }
    }

    /// <summary>A note that is no fault: standard error and the log file only, not among <see cref="Recent"/>.</summary>
    public static void Info(string message)
    {
        if (EchoToStderr) Console.Error.WriteLine("info: " + message);
        if (FilePath == null) return;
        try
        {
            File.AppendAllText(FilePath, $"info: {message}{Environment.NewLine}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FilePath = null;
        }
    }

    public static void ClearRecent() => recent.Clear();
}

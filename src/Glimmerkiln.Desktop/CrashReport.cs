using System.Globalization;
using System.Text;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop;

/// <summary>
/// A fault nothing caught ends the run with a report the player can send: crash-&lt;time&gt;.txt in the data
/// directory, with the version, the system, the stack and the last lines of the log. The attribution key never
/// goes into it, wherever it turned up. The next start says once where the report is.
/// </summary>
internal static class CrashReport
{
    public const string Pending = "last-crash.txt";
    private const string Hidden = "[hidden]";

    /// <summary>Writes the report for <paramref name="fault"/> and returns its path, or null when none could be written.</summary>
    public static string? Write(Exception fault, DateTime utcNow, IEnumerable<string?> secrets)
    {
        string text = Compose(fault, utcNow, Log.Tail, secrets);
        string name = $"crash-{utcNow.ToString("yyyy-MM-dd'T'HH-mm-ss'Z'", CultureInfo.InvariantCulture)}.txt";
        // The data directory may be what failed; the temporary folder is the last place a report can go.
        foreach (var directory in new[] { Paths.PersistentData, Path.GetTempPath() })
        {
            try
            {
                Directory.CreateDirectory(directory);
                var path = Path.Combine(directory, name);
                File.WriteAllText(path, text);
                File.WriteAllText(Path.Combine(Paths.PersistentData, Pending), path);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                if (File.Exists(Path.Combine(directory, name))) return Path.Combine(directory, name);
            }
        }
        return null;
    }

    /// <summary>The report's text: what a player sends, with every secret hidden.</summary>
    public static string Compose(Exception fault, DateTime utcNow, IReadOnlyList<string> logTail, IEnumerable<string?> secrets)
    {
        var text = new StringBuilder();
        text.AppendLine($"{BuildInfo.NameAndVersion} stopped on a fault it did not expect.");
        text.AppendLine($"Time: {utcNow.ToString("u", CultureInfo.InvariantCulture)}");
        text.AppendLine($"System: {BuildInfo.System}");
        text.AppendLine();
        text.AppendLine(fault.ToString());
        text.AppendLine();
        text.AppendLine($"The log's last lines ({logTail.Count}):");
        foreach (var line in logTail) text.AppendLine(line);
        string report = text.ToString();
        foreach (var secret in secrets)
            if (!string.IsNullOrWhiteSpace(secret) && secret.Trim().Length >= 4) report = report.Replace(secret.Trim(), Hidden, StringComparison.Ordinal);
        return report;
    }

    /// <summary>
    /// Where the report of the run before lies, once: the note of it is taken away, so the start after this one
    /// says nothing. Null when the last run ended well.
    /// </summary>
    public static string? TakeNotice()
    {
        var pending = Path.Combine(Paths.PersistentData, Pending);
        try
        {
            if (!File.Exists(pending)) return null;
            string path = File.ReadAllText(pending).Trim();
            File.Delete(pending);
            return path.Length == 0 ? null : path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The attribution key wherever this installation keeps it, read without failing.</summary>
    public static IEnumerable<string?> Secrets()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(AnalyticsSettings.KeyVariable);
        string? fromFile = null;
        try
        {
            fromFile = AnalyticsSettings.Read(_ => null, Path.Combine(Paths.PersistentData, AnalyticsSettings.FileName)).attributionDeveloperKey;
        }
        catch (Exception)
        {
            // A report goes out without the file's key hidden only if the file cannot be read, and then it holds none we could know.
        }
        return [fromEnvironment, fromFile];
    }
}

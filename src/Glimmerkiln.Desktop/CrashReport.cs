using System.Globalization;
using System.Security.Cryptography;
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
    private const int MaxNoteBytes = 4096;

    /// <summary>Writes the report for <paramref name="fault"/> and returns its path, or null when none could be written.</summary>
    public static string? Write(Exception fault, DateTime utcNow, IEnumerable<string?> secrets)
    {
        string text = Compose(fault, utcNow, Log.tail, secrets);
        // The time says when; the random part makes the name one nobody can guess and plant a link at beforehand,
        // in a temporary folder shared with other users.
        string name = $"crash-{utcNow.ToString("yyyy-MM-dd'T'HH-mm-ss'Z'", CultureInfo.InvariantCulture)}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}.txt";
        // The data directory may be what failed; the temporary folder is the last place a report can go.
        foreach (var directory in new[] { Paths.persistentData, Path.GetTempPath() })
        {
            var path = Path.Combine(directory, name);
            try
            {
                Directory.CreateDirectory(directory);
                // Made new, never opened through whatever stands at the name (a link is not followed).
                using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                    file.Write(Encoding.UTF8.GetBytes(text));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                continue;
            }
            NotePending(path);
            return path;
        }
        return null;
    }

    // The note for the next start, put in place by a rename: a link planted at its name is replaced, not followed.
    private static void NotePending(string reportPath)
    {
        var pending = Path.Combine(Paths.persistentData, Pending);
        try
        {
            using (var file = TemporaryFile.Create(pending + ".tmp")) file.Write(Encoding.UTF8.GetBytes(reportPath));
            File.Move(pending + ".tmp", pending, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The report is written; only the next start will not point at it.
        }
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
        var pending = Path.Combine(Paths.persistentData, Pending);
        try
        {
            if (!File.Exists(pending)) return null;
            // A path, so a few hundred bytes; anything else at the name (a pipe, a link to a device) is not read.
            string? path = null;
            try
            {
                path = Encoding.UTF8.GetString(DataFiles.ReadBounded(pending, MaxNoteBytes)).Trim();
            }
            catch (InvalidDataException e)
            {
                Log.Warning($"The note of the last crash {pending} is not read: {e.Message}.");
            }
            File.Delete(pending);
            return string.IsNullOrEmpty(path) ? null : path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

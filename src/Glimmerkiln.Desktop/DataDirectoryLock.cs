using System.Diagnostics;
using System.Globalization;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop;

/// <summary>
/// One copy of the game per data directory: two copies would each load the same save and each write their own
/// over it. The lock is the operating system's own on a file in the directory, held open for the whole run and
/// let go by the system when the process ends, however it ends, so a crash never leaves a stale lock behind.
/// Beside it the holder notes its process id, for the copy that is turned away to name it.
/// </summary>
internal sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "glimmerkiln.lock";
    public const string OwnerFileName = "glimmerkiln.lock.owner";

    // The holder writes its id just after taking the lock; a copy that comes in between waits this long for it.
    private static readonly TimeSpan OwnerWait = TimeSpan.FromSeconds(2);

    private readonly FileStream held;

    private DataDirectoryLock(FileStream held) => this.held = held;

    /// <summary>What came of trying to take the lock.</summary>
    public readonly record struct Attempt(DataDirectoryLock? Lock, bool HeldElsewhere, int? Holder, string? Failure);

    public static string Message(int? holder) =>
        $"Glimmerkiln is already running with this data directory (process {holder?.ToString(CultureInfo.InvariantCulture) ?? "unknown"})";

    /// <summary>
    /// Takes the lock on <paramref name="directory"/>, creating the directory if it is not there. A lock held by
    /// another process is reported with its id and nothing in the directory is changed; a directory where no lock
    /// can be made (unwritable, say) is a failure, and the game goes on as it would without one.
    /// </summary>
    public static Attempt Take(string directory)
    {
        string path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            // No sharing at all: on Windows a second open fails, elsewhere .NET takes an exclusive flock.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            var taken = new DataDirectoryLock(stream);
            taken.NoteOwner(Path.Combine(directory, OwnerFileName));
            return new Attempt(taken, false, null, null);
        }
        catch (IOException) when (File.Exists(path) && IsHeld(path))
        {
            return new Attempt(null, true, ReadOwner(Path.Combine(directory, OwnerFileName)), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Attempt(null, false, null, e.Message);
        }
    }

    public void Dispose() => held.Dispose();

    // Opening the file again tells a lock held by someone else from any other failure.
    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void NoteOwner(string ownerPath)
    {
        try
        {
            string temporary = ownerPath + ".tmp";
            using (var file = TemporaryFile.Create(temporary))
                file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture)));
            File.Move(temporary, ownerPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock holds without it; a copy turned away only cannot name this one.
        }
    }

    // The id the holder noted, once it names a running process other than this one (a copy that crashed before
    // may have left its own id there, which the new holder is about to replace).
#pragma warning disable RS0030 // before the game starts: a real wait, on the machine's clock, for the other copy's note
    private static int? ReadOwner(string ownerPath)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var file = new FileStream(ownerPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(file);
                if (int.TryParse(reader.ReadToEnd().Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int id)
                    && id != Environment.ProcessId && IsRunning(id))
                    return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not written yet, or being replaced: look again.
            }
            if (waited.Elapsed > OwnerWait) return null;
            Thread.Sleep(50);
        }
    }
#pragma warning restore RS0030

    private static bool IsRunning(int id)
    {
        try
        {
            using var process = Process.GetProcessById(id);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}

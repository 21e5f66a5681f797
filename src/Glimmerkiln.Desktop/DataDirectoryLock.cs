using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop;

/// <summary>
/// One copy of the game per data directory: two copies would each load the same save and each write their own
/// over it. The lock is the operating system's own, held for the whole run and let go by the system when the
/// process ends, however it ends, so a crash never leaves a stale lock behind. On Linux and macOS it is taken on
/// the data directory itself, which nobody deletes by accident while the game runs (a lock on a file in it was
/// lost with the file); on Windows, on the file glimmerkiln.lock, which the system keeps from being deleted while
/// it is open. Beside it the holder notes its process id, for the copy that is turned away to name it.
/// </summary>
internal sealed partial class DataDirectoryLock : IDisposable
{
    public const string FileName = "glimmerkiln.lock";
    public const string OwnerFileName = "glimmerkiln.lock.owner";

    // The holder writes its id just after taking the lock; a copy that comes in between waits this long for it.
    private static readonly TimeSpan OwnerWait = TimeSpan.FromSeconds(2);

    private readonly IDisposable held;

    private DataDirectoryLock(IDisposable held) => this.held = held;

    /// <summary>What came of trying to take the lock.</summary>
    public readonly record struct Attempt(DataDirectoryLock? Lock, bool HeldElsewhere, int? Holder, string? Failure);

    public static string Message(int? holder) =>
        $"Glimmerkiln is already running with this data directory (process {holder?.ToString(CultureInfo.InvariantCulture) ?? "unknown"})";

    /// <summary>
    /// Takes the lock on <paramref name="directory"/>, creating the directory if it is not there. A lock held by
    /// another process is reported with its id and nothing in the directory is changed; a lock that cannot be
    /// taken for any other reason (an unwritable directory, a lock file that is a folder or a broken link) is a
    /// failure that names what stands in the way, and the game goes on as it would without one.
    /// </summary>
    public static Attempt Take(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Attempt(null, false, null, e.Message);
        }
        var attempt = OperatingSystem.IsWindows() ? TakeFile(directory) : TakeDirectory(directory);
        attempt.Lock?.NoteOwner(Path.Combine(directory, OwnerFileName));
        if (attempt.HeldElsewhere) attempt = attempt with { Holder = ReadOwner(Path.Combine(directory, OwnerFileName)) };
        return attempt;
    }

    public void Dispose() => held.Dispose();

    private static Attempt TakeFile(string directory)
    {
        string path = Path.Combine(directory, FileName);
        try
        {
            // No sharing at all: a second open fails, and the file cannot be deleted while it is open.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new Attempt(new DataDirectoryLock(stream), false, null, null);
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is SharingViolation or LockViolation)
        {
            return new Attempt(null, true, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Attempt(null, false, null, $"the lock file {path} cannot be opened: {e.Message}");
        }
    }

    private const int SharingViolation = 32;
    private const int LockViolation = 33;

    // The directory opened for reading and locked with flock, which the system drops with the last descriptor.
    private static Attempt TakeDirectory(string directory)
    {
        for (int tries = 0; tries < 3; tries++)
        {
            var held = DirectoryHandle.Open(directory, out int openError);
            if (held == null) return new Attempt(null, false, null, $"the data directory {directory} cannot be opened to lock it (error {openError})");
            if (flock(held.Descriptor, LockExclusive | LockNonBlocking) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                held.Dispose();
                if (IsWouldBlock(error)) return new Attempt(null, true, null, null);
                return new Attempt(null, false, null, $"the data directory {directory} cannot be locked (error {error})");
            }
            // The directory at the name is still the one locked when a second look at it finds it taken; one put in
            // its place meanwhile would not be, and is locked afresh.
            var again = DirectoryHandle.Open(directory, out _);
            bool same = again != null && flock(again.Descriptor, LockExclusive | LockNonBlocking) != 0 && IsWouldBlock(Marshal.GetLastPInvokeError());
            again?.Dispose();
            if (same) return new Attempt(new DataDirectoryLock(held), false, null, null);
            held.Dispose();
        }
        return new Attempt(null, false, null, $"the data directory {directory} keeps being replaced");
    }

    private static bool IsWouldBlock(int error) => error == (OperatingSystem.IsLinux() ? 11 : 35);

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int descriptor, int operation);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenDescriptor(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseDescriptor(int descriptor);

    // An open descriptor of a directory, closed once (which lets go of its lock).
    private sealed class DirectoryHandle : IDisposable
    {
        private int descriptor;

        private DirectoryHandle(int descriptor) => this.descriptor = descriptor;

        public int Descriptor => descriptor;

        public static DirectoryHandle? Open(string path, out int error)
        {
            // Read only, and closed in any program the game starts (a browser for a link), which must not hold the lock.
            int closeOnExec = OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;
            int fd = OpenDescriptor(path, closeOnExec);
            error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            return fd < 0 ? null : new DirectoryHandle(fd);
        }

        public void Dispose()
        {
            int fd = Interlocked.Exchange(ref descriptor, -1);
            if (fd >= 0) CloseDescriptor(fd);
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
                // A process id is a few digits: a longer file, or one that is no regular file, names nobody.
                string note = System.Text.Encoding.ASCII.GetString(DataFiles.ReadBounded(ownerPath, 32));
                if (int.TryParse(note.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int id)
                    && id != Environment.ProcessId && IsRunning(id))
                    return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not written yet, or being replaced: look again.
            }
            catch (InvalidDataException)
            {
                return null;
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

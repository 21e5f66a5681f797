using Glimmerkiln.Engine;
using SaveManager;

namespace Glimmerkiln.State;

// The save file and its backup in the data directory.
public static class DataSerialization
{
    private const string BackupSuffix = "bu";
    private const string TemporarySuffix = ".tmp";

    private static DataFile? lastPath;

    public static string GetPathForFileName(string fileName) => Paths.InData(ref lastPath, fileName, '/');

    public static bool FileExists(string fileName)
    {
        WaitForWrites();
        return File.Exists(GetPathForFileName(fileName));
    }

    public static bool FileBackupExists(string fileName)
    {
        WaitForWrites();
        return File.Exists(GetPathForFileName(fileName) + BackupSuffix);
    }

    /// <summary>Returns once every save handed to <see cref="BinarySave"/> is on disk or has failed with a warning.</summary>
    public static void WaitForWrites() => SaveWriteQueue.WaitForAll();

    public static void DeleteFile(string fileName)
    {
        WaitForWrites();
        var path = GetPathForFileName(fileName);
        if (File.Exists(path)) File.Delete(path);
    }

    // Builds the record's stream now, from the maps' kept PNG bytes, and hands it to the background writer,
    // which puts in the maps of a piece just stored once a worker has encoded them, copies a non-empty earlier
    // save to the backup and then replaces the file. A record that cannot be written reaches the caller; a
    // file that cannot be written is warned about by the writer.
    public static void BinarySave(string fileName, PlayerData? data)
    {
        if (data == null) return;
        // A value the reader would refuse would cost the player this save and, at the next one, its backup.
        if (SavedValues.Refusal(data) is string refusal) throw new InvalidDataException(refusal);
        var path = GetPathForFileName(fileName);
        SaveWriteQueue.Add(path, SaveStreamWriter.WriteForSave(data));
    }

    // The main saves this run has read or written itself, by path: only such a file is ever copied to the
    // backup. A file that was refused, or never looked at, may be damaged, and copied over the backup it would
    // take the last good save with it.
    private static readonly HashSet<string> trusted = new(StringComparer.Ordinal);
    private static readonly Lock trustGate = new();

    private static void Trust(string path, bool trust)
    {
        lock (trustGate)
        {
            if (trust) trusted.Add(path);
            else trusted.Remove(path);
        }
    }

    private static bool IsTrusted(string path)
    {
        lock (trustGate) return trusted.Contains(path);
    }

    /// <summary>Forgets which saves were read or written, as a fresh start would (tests).</summary>
    internal static void ForgetTrust()
    {
        lock (trustGate) trusted.Clear();
    }

    /// <summary>A save that could not be written: the file it was for, and why.</summary>
    public sealed record WriteFailure(string Path, string Message);

    // The latest save that could not be written, for the player to be told; taken once.
    private static WriteFailure? unwritten;

    /// <summary>The latest save that could not be written, once, or null when none failed since the last call.</summary>
    public static WriteFailure? TakeWriteFailure() => Interlocked.Exchange(ref unwritten, null);

    internal static void WriteFailed(string path, Exception e) => Volatile.Write(ref unwritten, new WriteFailure(path, e.Message));

    // The background writer's part of a save: the maps of a piece just stored waited for (a map that could not
    // be encoded stops the save here, before anything is touched), the backup, then the new file in place by a
    // rename.
    internal static void WriteSaveFile(string path, SaveStreamWriter.PendingSave save)
    {
        save.WaitForMaps();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        KeepBackup(path);
        // Until the new file is in place, what stands there is not known to be whole.
        Trust(path, false);
        ReplaceAtomically(path, tmp =>
        {
            using var file = TemporaryFile.Create(tmp);
            save.WriteTo(file);
            file.Flush(flushToDisk: true);
        });
        Trust(path, true);
    }

    // Only a save this run read or wrote itself becomes the backup; an empty one never does, so a good backup
    // is not replaced by an empty save. A backup that cannot be made (its path taken by a directory, say) is
    // warned about; the save itself still goes ahead.
    private static void KeepBackup(string path)
    {
        if (!IsTrusted(path) || DataFiles.NotRegular(path) != null || !File.Exists(path) || new FileInfo(path).Length == 0) return;
        try
        {
            ReplaceAtomically(path + BackupSuffix, tmp =>
            {
                using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                using var copy = TemporaryFile.Create(tmp);
                source.CopyTo(copy);
                copy.Flush(flushToDisk: true);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The backup {path + BackupSuffix} could not be made: {e.Message}");
        }
    }

    /// <summary>What came of reading a save or its backup.</summary>
    public enum LoadOutcome
    {
        /// <summary>Read, or nothing there to read (no file, an empty one).</summary>
        Read,
        /// <summary>Read and refused (damaged, foreign, hostile, not a regular file): kept aside as damaged where it could be.</summary>
        Refused,
        /// <summary>There, but it could not be read at all (no permission, a failing disk, no memory).</summary>
        Unreadable,
    }

    // The stored record, or null when there is none or it cannot be read (with a warning).
    public static PlayerData? BinaryLoad(string fileName, bool fromBackup) => BinaryLoad(fileName, fromBackup, out _, out _);

    /// <summary>
    /// The stored record, or null. A missing or empty file gives <see cref="LoadOutcome.Read"/>; a file refused
    /// by the reader's checks is kept aside as damaged and gives <see cref="LoadOutcome.Refused"/>; a file that is
    /// there but could not be read at all gives <see cref="LoadOutcome.Unreadable"/>, for the caller must not
    /// write over what it could not see. <paramref name="why"/> says what went wrong.
    /// </summary>
    internal static PlayerData? BinaryLoad(string fileName, bool fromBackup, out LoadOutcome outcome, out string? why)
    {
        var path = GetPathForFileName(fileName) + (fromBackup ? BackupSuffix : "");
        WaitForWrites();
        outcome = LoadOutcome.Read;
        why = null;
        if (!fromBackup) Trust(path, false);
        byte[] bytes;
        try
        {
            // A folder in the save's place cannot be written over either: nothing of the run could be kept.
            if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
            // Nothing but a regular file is opened: a pipe or a device there could hold the start for ever.
            if (DataFiles.NotRegular(path) is string kind)
                throw new InvalidDataException($"The file {Paths.ForPlayer(path)} is {kind}, not a save.");
            if (!File.Exists(path) || new FileInfo(path).Length == 0)
            {
                // Nothing there to lose: the first save may replace it and then refresh the backup from itself.
                return null;
            }
            bytes = ReadWhole(path);
        }
        catch (InvalidDataException e)
        {
            // Too long to be a save, or no file at all: refused unread, like any other file the checks turn down.
            outcome = LoadOutcome.Refused;
            why = e.Message;
            return Refused(path, e.Message);
        }
        catch (Exception e)
        {
            outcome = LoadOutcome.Unreadable;
            why = e.Message;
            Log.Warning("Error loading save file. " + e.Message);
            return null;
        }
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var data = SaveStreamReader.ReadPlayerData(stream)
                ?? throw new InvalidDataException("The file holds no player's save.");
            if (!fromBackup) Trust(path, true);
            return data;
        }
        catch (Exception e)
        {
            outcome = LoadOutcome.Refused;
            why = e.Message;
            return Refused(path, e.Message);
        }
    }

    private static PlayerData? Refused(string path, string message)
    {
        Log.Warning("Error loading save file. " + message);
        KeepDamagedCopy(path);
        return null;
    }

    /// <summary>
    /// The longest file read as a save. Full shelves save in about 7.5 KB; beyond this a file is refused unread,
    /// and up to it even a file packed with records decodes in a few tens of milliseconds.
    /// </summary>
    public const int MaxSaveBytes = 512 << 10;

    // The whole file, read once, so every length in it is checked against the bytes that are really there.
    internal static byte[] ReadWhole(string path)
    {
        long length = new FileInfo(path).Length;
        if (length > MaxSaveBytes)
            throw new InvalidDataException($"The file is {length} bytes long; a save is at most {MaxSaveBytes}.");
        try
        {
            // Read to a bound, not to the length the system gave a moment ago: the file may have grown since.
            return DataFiles.ReadBounded(path, MaxSaveBytes);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The file {Paths.ForPlayer(path)} is no save: {e.Message}.", e);
        }
    }

    /// <summary>The suffix of the copy kept of a save that could not be read.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>Where a refused save or backup is kept aside.</summary>
    public static string DamagedPath(string fileName, bool fromBackup) => GetPathForFileName(fileName) + (fromBackup ? BackupSuffix : "") + DamagedSuffix;

    // The next save replaces a refused file; keep what it held aside, once. Only a regular file is copied: a
    // pipe or a device holds nothing of the player's.
    private static void KeepDamagedCopy(string path)
    {
        var keep = path + DamagedSuffix;
        try
        {
            if (DataFiles.NotRegular(path) == null && File.Exists(path) && !File.Exists(keep))
            {
                ReplaceAtomically(keep, tmp =>
                {
                    using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                    using var copy = TemporaryFile.Create(tmp);
                    source.CopyTo(copy);
                    copy.Flush(flushToDisk: true);
                });
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The unreadable save {path} could not be kept aside: {e.Message}");
        }
    }

    // A crash mid-write leaves the old file whole: the new content only takes its place by a rename.
    private static void ReplaceAtomically(string path, Action<string> writeTemporary)
    {
        var tmp = path + TemporarySuffix;
        try
        {
            writeTemporary(tmp);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure that got us here is the one the caller needs to hear about.
        }
    }
}

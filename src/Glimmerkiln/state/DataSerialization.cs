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

    // The background writer's part of a save: the maps of a piece just stored waited for (a map that could not
    // be encoded stops the save here, before anything is touched), the backup, then the new file in place by a
    // rename.
    internal static void WriteSaveFile(string path, SaveStreamWriter.PendingSave save)
    {
        save.WaitForMaps();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        KeepBackup(path);
        ReplaceAtomically(path, tmp =>
        {
            using var file = TemporaryFile.Create(tmp);
            save.WriteTo(file);
            file.Flush(flushToDisk: true);
        });
    }

    // An empty save is never copied, so a good backup is not replaced by an empty one. A backup that cannot be
    // made (its path taken by a directory, say) is warned about; the save itself still goes ahead.
    private static void KeepBackup(string path)
    {
        if (!File.Exists(path) || new FileInfo(path).Length == 0) return;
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

    // The stored record, or null when there is none or it cannot be read (with a warning).
    public static PlayerData? BinaryLoad(string fileName, bool fromBackup) => BinaryLoad(fileName, fromBackup, out _);

    /// <summary>
    /// The stored record, or null. A missing file and a file refused by the reader's checks (kept aside as damaged)
    /// leave <paramref name="unread"/> null; a file that is there but could not be read at all (no permission, a
    /// failing disk, no memory) sets it to why, for the caller must not write over what it could not see.
    /// </summary>
    internal static PlayerData? BinaryLoad(string fileName, bool fromBackup, out string? unread)
    {
        var path = GetPathForFileName(fileName) + (fromBackup ? BackupSuffix : "");
        WaitForWrites();
        unread = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length == 0) return null;
            bytes = ReadWhole(path);
        }
        catch (InvalidDataException e)
        {
            // Too long to be a save: refused unread, like any other file the checks turn down.
            return Refused(path, e);
        }
        catch (Exception e)
        {
            unread = e.Message;
            Log.Warning($"The save file {path} could not be read: {e.Message}");
            return null;
        }
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            return SaveStreamReader.ReadPlayerData(stream);
        }
        catch (Exception e)
        {
            return Refused(path, e);
        }
    }

    private static PlayerData? Refused(string path, Exception e)
    {
        Log.Warning("Error loading save file. " + e.Message);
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
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length > MaxSaveBytes)
            throw new InvalidDataException($"The file is {file.Length} bytes long; a save is at most {MaxSaveBytes}.");
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The suffix of the copy kept of a save that could not be read.</summary>
    public const string DamagedSuffix = ".damaged";

    // The next save would copy a damaged file over the backup, or replace it; keep what it held aside, once.
    private static void KeepDamagedCopy(string path)
    {
        var keep = path + DamagedSuffix;
        try
        {
            if (File.Exists(path) && !File.Exists(keep)) File.Copy(path, keep);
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

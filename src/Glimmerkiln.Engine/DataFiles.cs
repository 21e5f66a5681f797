using System.Formats.Tar;

namespace Glimmerkiln.Engine;

/// <summary>
/// What stands at a file's name, told without opening it. Opening a pipe waits for a writer, and reading a
/// device such as /dev/zero never ends, so every file the game opens in its data directory is first looked at
/// here, after following any links, and only a regular file (or nothing at all) is let through.
/// </summary>
public static class DataFiles
{
    /// <summary>
    /// Why the file at <paramref name="path"/> must not be opened ("a pipe", "a folder", "a link that leads
    /// nowhere", ...), or null when nothing is there or it is a regular file, reached through any links.
    /// </summary>
    public static string? NotRegular(string path)
    {
        string full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        string target = full;
        if (info.LinkTarget != null)
        {
            try
            {
                // From the full path: a link's relative target is taken from the link's own folder.
                target = File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
            }
            catch (IOException)
            {
                return "a link that leads round in a loop";
            }
            if (!File.Exists(target) && !Directory.Exists(target)) return "a link that leads nowhere";
        }
        if (Directory.Exists(target)) return "a folder";
        if (!File.Exists(target)) return null;
        // A pipe, a device or a socket shows no length; an empty regular file is told from them by its type.
        if (new FileInfo(target).Length > 0) return null;
        try
        {
            return SpecialFileKind(target);
        }
        catch (UnauthorizedAccessException)
        {
            // An empty file we may not read: opening it fails at once, which is the caller's to report.
            return null;
        }
    }

    /// <summary>
    /// The file's type as the system keeps it, null for a regular file. The archive writer reads it without opening
    /// anything that is not a regular file, and an empty file gives it nothing to copy. An empty regular file that
    /// may not be read throws <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static string? SpecialFileKind(string path)
    {
        TarEntryType type;
        try
        {
            using var archive = new MemoryStream();
            using (var writer = new TarWriter(archive, leaveOpen: true)) writer.WriteEntry(path, "entry");
            archive.Position = 0;
            using var reader = new TarReader(archive);
            type = reader.GetNextEntry()!.EntryType;
        }
        catch (IOException)
        {
            return "a socket or another special file";
        }
        return type switch
        {
            TarEntryType.RegularFile or TarEntryType.V7RegularFile => null,
            TarEntryType.Fifo => "a pipe",
            TarEntryType.CharacterDevice or TarEntryType.BlockDevice => "a device",
            _ => "a special file",
        };
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>. Anything else at the name is an
    /// <see cref="InvalidDataException"/> before it is opened, and a longer file one before more than
    /// <paramref name="maxBytes"/> + 1 bytes are read (the length the system states is not relied on). A missing
    /// file is a <see cref="FileNotFoundException"/>.
    /// </summary>
    public static byte[] ReadBounded(string path, int maxBytes)
    {
        if (NotRegular(path) is string kind) throw new InvalidDataException($"it is {kind}, not a regular file");
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        var bytes = new byte[maxBytes + 1];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = file.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read > maxBytes) throw new InvalidDataException($"it is longer than {maxBytes} bytes, the most that are read");
        return bytes.AsSpan(0, read).ToArray();
    }

    /// <summary>
    /// Opens the regular file at <paramref name="path"/> for appending, creating it when nothing is there;
    /// anything else at the name is an <see cref="IOException"/> and is not opened.
    /// </summary>
    public static FileStream OpenAppend(string path, FileShare share = FileShare.Read)
    {
        if (NotRegular(path) is string kind) throw new IOException($"{path} is {kind}, not a regular file");
        return new FileStream(path, FileMode.Append, FileAccess.Write, share, bufferSize: 0);
    }
}

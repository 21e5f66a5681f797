namespace Glimmerkiln.Engine;

/// <summary>The temporary file a whole-file replace writes before it is renamed over the real one.</summary>
public static class TemporaryFile
{
    /// <summary>
    /// Creates a new, empty file at <paramref name="path"/> for writing. Whatever already stands at that name (a
    /// file left by a crash, a symbolic link) is removed first and never followed: the file is opened only as a
    /// new one, so nothing put at that name can send the write anywhere else.
    /// </summary>
    public static FileStream Create(string path)
    {
        // Deleting a link removes the link itself, not what it points at; a missing file is no error.
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }
}

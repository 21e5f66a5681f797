namespace Glimmerkiln.Engine;

/// <summary>The persistent data directory that holds the save, its backup, the preferences and the log.</summary>
public static class Paths
{
    private static string? persistentData;

    /// <summary>The data directory; <see cref="Use"/> sets it, otherwise the platform default.</summary>
    public static string PersistentData => persistentData ??= DefaultDirectory(Environment.GetEnvironmentVariable);

    /// <summary>
    /// The default: $XDG_DATA_HOME/glimmerkiln, else ~/.local/share/glimmerkiln.
    /// </summary>
    public static string DefaultDirectory(Func<string, string?> env)
    {
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "glimmerkiln");
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "glimmerkiln");
    }

    /// <summary>The full path of <paramref name="directory"/>, or of the default when none is given; nothing is created.</summary>
    public static string Resolve(string? directory) =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(directory) ? DefaultDirectory(Environment.GetEnvironmentVariable) : directory);

    /// <summary>
    /// Makes <paramref name="directory"/> (or the default) the data directory and creates it. A directory that
    /// cannot be created or written gives a warning; the game goes on and its writes fail softly.
    /// </summary>
    public static void Use(string? directory)
    {
        persistentData = Resolve(directory);
        try
        {
            Directory.CreateDirectory(persistentData);
            var probe = Path.Combine(persistentData, ".write-test");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            Log.FilePath = Path.Combine(persistentData, Log.FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.FilePath = null;
            Log.Warning($"The data directory {persistentData} cannot be written ({e.Message}); progress will not be kept.");
        }
    }
}

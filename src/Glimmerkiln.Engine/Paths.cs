namespace Glimmerkiln.Engine;

/// <summary>The operating systems whose conventions decide where the game keeps its files.</summary>
public enum DataSystem
{
    /// <summary>Linux and the other Unix desktops: the XDG base directories.</summary>
    Unix,

    /// <summary>Windows: the roaming application data folder.</summary>
    Windows,

    /// <summary>macOS: the Application Support folder of the home directory.</summary>
    MacOS,
}

/// <summary>The persistent data directory that holds the save, its backup, the preferences and the log.</summary>
public static class Paths
{
    /// <summary>
    /// The application's name, as its data folder is called (lower case on Unix): the host names it in its
    /// <see cref="EngineSetup"/>, so it stays the host's when the engine's state is reset. Unnamed, the entry
    /// program's own name stands in.
    /// </summary>
    public static string? applicationName => EngineContext.current.setup.applicationName;

    /// <summary>The data directory is looked for again at the next use (between tests).</summary>
    public static void Forget()
    {
        Current.persistentData = null;
        dataDirectoryChosen = false;
    }

    /// <summary>Makes <paramref name="directory"/> the data directory as it stands, creating and checking nothing.</summary>
    internal static void Point(string directory) => Current.persistentData = directory;

    /// <summary>The data directory; <see cref="Use"/> sets it, otherwise the platform default.</summary>
    public static string persistentData => Current.persistentData ??= DefaultDirectory(Environment.GetEnvironmentVariable);

    private static State Current => EngineContext.current.paths;

    /// <summary>The data directory of one context: looked for at its first use, unless the host names one.</summary>
    internal sealed class State
    {
        public string? persistentData;
        public bool dataDirectoryChosen;
    }

    /// <summary>
    /// The path of a file in the data directory, as <see cref="Path.Combine(string, string)"/> gives it, kept
    /// by <paramref name="kept"/> while the data directory stays the same: a file written during play (the
    /// save, the analytics outbox) has its path made once, not at every write. Safe on any thread.
    /// </summary>
    public static string InData(ref DataFile? kept, string fileName, char separator = '\0')
    {
        string dir = persistentData;
        var known = Volatile.Read(ref kept);
        if (known != null && ReferenceEquals(known.directory, dir) && known.fileName == fileName) return known.path;
        string path = separator == '\0' ? System.IO.Path.Combine(dir, fileName) : dir + separator + fileName;
        Volatile.Write(ref kept, new DataFile(dir, fileName, path));
        return path;
    }

    /// <summary>The system the game runs on.</summary>
    public static DataSystem currentSystem =>
        OperatingSystem.IsWindows() ? DataSystem.Windows : OperatingSystem.IsMacOS() ? DataSystem.MacOS : DataSystem.Unix;

    /// <summary>The default data directory of the system the game runs on.</summary>
    public static string DefaultDirectory(Func<string, string?> env) => DefaultDirectory(currentSystem, Named(), env, HomeOfThisUser);

    // A program that never named itself (a test runner) keeps its files under its own name.
    private static string Named() => applicationName ?? System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "application";

    /// <summary>
    /// The default data directory on <paramref name="system"/>, from its environment: on Unix
    /// $XDG_DATA_HOME/name, else ~/.local/share/name (the name in lower case); on Windows %APPDATA%\Name, else the
    /// roaming application data under %USERPROFILE%; on macOS ~/Library/Application Support/Name.
    /// <paramref name="home"/> answers where neither the environment nor the rule names a home.
    /// </summary>
    public static string DefaultDirectory(DataSystem system, string name, Func<string, string?> env, Func<string> home)
    {
        switch (system)
        {
            case DataSystem.Windows:
                var appData = env("APPDATA");
                if (IsRooted(appData, system)) return Join('\\', appData!, name);
                var profile = env("USERPROFILE");
                return Join('\\', IsRooted(profile, system) ? profile! : home(), "AppData", "Roaming", name);
            case DataSystem.MacOS:
                return Join('/', UnixHome(env, home), "Library", "Application Support", name);
            default:
                var xdg = env("XDG_DATA_HOME");
                if (IsRooted(xdg, system)) return Join('/', xdg!, name.ToLowerInvariant());
                return Join('/', UnixHome(env, home), ".local", "share", name.ToLowerInvariant());
        }
    }

    /// <summary>
    /// Where the player's pictures (F12) go: the folder the system keeps pictures in, in a Glimmerkiln folder of
    /// its own; with a data directory chosen for the run (--data-dir), its screenshots folder, so such a run
    /// keeps everything it makes in one place.
    /// </summary>
    public static string pictures => dataDirectoryChosen
        ? System.IO.Path.Combine(persistentData, "screenshots")
        : PicturesDirectory(currentSystem, Named(), Environment.GetEnvironmentVariable, HomeOfThisUser, SystemPictures, ReadIfThere);

    /// <summary>The pictures' folder when the system's cannot be made: the data directory's screenshots folder.</summary>
    public static string picturesFallback => System.IO.Path.Combine(persistentData, "screenshots");

    /// <summary>The data directory was named for this run rather than found by the system's rule.</summary>
    public static bool dataDirectoryChosen { get => Current.dataDirectoryChosen; private set => Current.dataDirectoryChosen = value; }

    /// <summary>
    /// The system's folder for pictures, with a folder of the application's name inside: on Unix $XDG_PICTURES_DIR, else the one
    /// user-dirs.dirs names (in $XDG_CONFIG_HOME or ~/.config), else ~/Pictures; on Windows the Pictures known
    /// folder (<paramref name="systemPictures"/>), else %USERPROFILE%\Pictures; on macOS ~/Pictures.
    /// </summary>
    public static string PicturesDirectory(DataSystem system, string name, Func<string, string?> env, Func<string> home, Func<string?> systemPictures,
        Func<string, string?> readFile)
    {
        switch (system)
        {
            case DataSystem.Windows:
                var known = systemPictures();
                if (IsRooted(known, system)) return Join('\\', known!, name);
                var profile = env("USERPROFILE");
                return Join('\\', IsRooted(profile, system) ? profile! : home(), "Pictures", name);
            case DataSystem.MacOS:
                return Join('/', UnixHome(env, home), "Pictures", name);
            default:
                var unixHome = UnixHome(env, home);
                var chosen = env("XDG_PICTURES_DIR");
                if (!IsRooted(chosen, system))
                {
                    var config = env("XDG_CONFIG_HOME");
                    var dirs = Join('/', IsRooted(config, system) ? config! : Join('/', unixHome, ".config"), "user-dirs.dirs");
                    chosen = UserDir(readFile(dirs), "XDG_PICTURES_DIR", unixHome);
                }
                // The home itself is how user-dirs says a folder is switched off: the pictures go to ~/Pictures then.
                if (!IsRooted(chosen, system) || chosen!.TrimEnd('/') == unixHome.TrimEnd('/')) chosen = Join('/', unixHome, "Pictures");
                return Join('/', chosen, name);
        }
    }

    // A folder of user-dirs.dirs: lines of NAME="$HOME/Folder" or NAME="/absolute/folder", in shell quoting.
    private static string? UserDir(string? file, string name, string home)
    {
        if (file == null) return null;
        foreach (var raw in file.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith(name + "=", StringComparison.Ordinal)) continue;
            var value = line[(name.Length + 1)..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1].Replace("\\\"", "\"", StringComparison.Ordinal);
            if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal)) return home.TrimEnd('/') + value["$HOME".Length..];
            return value.StartsWith('/') ? value : null;
        }
        return null;
    }

    private static string? SystemPictures()
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrWhiteSpace(folder) ? null : folder;
    }

    private static string? ReadIfThere(string path)
    {
        try
        {
            // A small settings file of the desktop's; anything else at its name (a pipe, a device) is not read.
            var info = new FileInfo(path);
            if (!info.Exists || DataFiles.NotRegular(path) != null || info.Length > 64 * 1024) return null;
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The full path of <paramref name="directory"/>, or of the default when none is given; nothing is created.</summary>
    public static string Resolve(string? directory) =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(directory) ? DefaultDirectory(Environment.GetEnvironmentVariable) : directory);

    /// <summary>
    /// Makes <paramref name="directory"/> (or the default) the data directory and creates it. A directory that
    /// cannot be created or written gives a warning; the game goes on and its writes fail softly.
    /// </summary>
    /// <param name="directory">The directory to use, or null or blank for the system's default.</param>
    /// <param name="chosen">The directory was named for this run (--data-dir), not found by the system's rule;
    /// by default, whenever one is given.</param>
    public static void Use(string? directory, bool? chosen = null)
    {
        string dir = Resolve(directory);
        Current.persistentData = dir;
        dataDirectoryChosen = chosen ?? !string.IsNullOrWhiteSpace(directory);
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-test");
            // Made new, never opened through what stands at the name (a link, a pipe left there).
            TemporaryFile.Create(probe).Dispose();
            File.Delete(probe);
            Log.filePath = Path.Combine(dir, Log.fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.filePath = null;
            Log.Warning($"The data directory {dir} cannot be written ({e.Message}); progress will not be kept.");
        }
    }

    private static string HomeOfThisUser() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string UnixHome(Func<string, string?> env, Func<string> home)
    {
        var fromEnv = env("HOME");
        return IsRooted(fromEnv, DataSystem.Unix) ? fromEnv! : home();
    }

    // A relative setting would put the save wherever the game happened to be started from: it is passed over.
    private static bool IsRooted(string? path, DataSystem system)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (system != DataSystem.Windows) return path[0] == '/';
        return path.StartsWith(@"\\", StringComparison.Ordinal)
            || (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/');
    }

    private static string Join(char separator, string root, params string[] parts)
    {
        var path = root.TrimEnd('/', separator);
        foreach (var part in parts) path += separator + part;
        return path;
    }

    /// <summary>
    /// A full path as a player can type it into a file manager or a shell: the home directory (from HOME, else
    /// the user profile) written as <c>~</c>.
    /// </summary>
    public static string ForPlayer(string path, string? home = null)
    {
        var full = Path.GetFullPath(path);
        home ??= Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) return full;
        home = Path.TrimEndingDirectorySeparator(Path.GetFullPath(home));
        // The root as home would turn every path into ~; a path beside home ("/home/ann2") is not inside it.
        if (Path.GetPathRoot(home) == home) return full;
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (full.Equals(home, comparison)) return "~";
        if (full.StartsWith(home + Path.DirectorySeparatorChar, comparison)) return "~" + full[home.Length..];
        return full;
    }
}

/// <summary>A file's path in a data directory, as <see cref="Paths.InData"/> keeps it.</summary>
public sealed record DataFile(string directory, string fileName, string path);

using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

public class DataFolderTests
{
    private const string NoHome = "/nowhere";

    [Theory]
    // Linux and the other Unix desktops follow XDG; a relative or blank XDG_DATA_HOME is passed over.
    [InlineData(DataSystem.Unix, "XDG_DATA_HOME=/data/me;HOME=/home/me", "/data/me/glimmerkiln")]
    [InlineData(DataSystem.Unix, "XDG_DATA_HOME=/data/me/;HOME=/home/me", "/data/me/glimmerkiln")]
    [InlineData(DataSystem.Unix, "XDG_DATA_HOME=;HOME=/home/me", "/home/me/.local/share/glimmerkiln")]
    [InlineData(DataSystem.Unix, "XDG_DATA_HOME=relative/dir;HOME=/home/me", "/home/me/.local/share/glimmerkiln")]
    [InlineData(DataSystem.Unix, "", NoHome + "/.local/share/glimmerkiln")]
    // Windows keeps it in the roaming application data; a Unix variable means nothing there.
    [InlineData(DataSystem.Windows, @"APPDATA=C:\Users\Me\AppData\Roaming;XDG_DATA_HOME=/data/me", @"C:\Users\Me\AppData\Roaming\Glimmerkiln")]
    [InlineData(DataSystem.Windows, @"APPDATA=\\server\profiles\me\", @"\\server\profiles\me\Glimmerkiln")]
    [InlineData(DataSystem.Windows, @"APPDATA=Roaming;USERPROFILE=D:\Me", @"D:\Me\AppData\Roaming\Glimmerkiln")]
    // macOS keeps it in Application Support, whatever XDG says.
    [InlineData(DataSystem.MacOS, "HOME=/Users/me;XDG_DATA_HOME=/data/me", "/Users/me/Library/Application Support/Glimmerkiln")]
    [InlineData(DataSystem.MacOS, "", NoHome + "/Library/Application Support/Glimmerkiln")]
    public void Each_system_keeps_the_game_where_its_convention_says(DataSystem system, string environment, string expected)
    {
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]);
        string? Lookup(string name) => env.TryGetValue(name, out var value) ? value : null;

        Assert.Equal(expected, Paths.DefaultDirectory(system, Glimmerkiln.Workshop.GameSession.Name, Lookup, () => NoHome));
    }

    [Theory]
    // Linux: the desktop's own pictures folder, from the environment or from user-dirs.dirs, else ~/Pictures.
    [InlineData(DataSystem.Unix, "XDG_PICTURES_DIR=/pics/me;HOME=/home/me", null, null, "/pics/me/Glimmerkiln")]
    [InlineData(DataSystem.Unix, "HOME=/home/me", "/home/me/.config/user-dirs.dirs", "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/me/Bilder/Glimmerkiln")]
    [InlineData(DataSystem.Unix, "HOME=/home/me;XDG_CONFIG_HOME=/cfg", "/cfg/user-dirs.dirs", "XDG_PICTURES_DIR=\"/media/photos\"", "/media/photos/Glimmerkiln")]
    [InlineData(DataSystem.Unix, "XDG_PICTURES_DIR=relative;HOME=/home/me", "/home/me/.config/user-dirs.dirs", "XDG_PICTURES_DIR=\"$HOME/Fotos\"", "/home/me/Fotos/Glimmerkiln")]
    // user-dirs switches a folder off by naming the home itself; a line it does not write is passed over.
    [InlineData(DataSystem.Unix, "HOME=/home/me", "/home/me/.config/user-dirs.dirs", "XDG_PICTURES_DIR=\"$HOME/\"", "/home/me/Pictures/Glimmerkiln")]
    [InlineData(DataSystem.Unix, "HOME=/home/me", "/home/me/.config/user-dirs.dirs", "XDG_PICTURES_DIR=$HOME/Unquoted", "/home/me/Pictures/Glimmerkiln")]
    [InlineData(DataSystem.Unix, "HOME=/home/me", null, null, "/home/me/Pictures/Glimmerkiln")]
    [InlineData(DataSystem.Unix, "", null, null, NoHome + "/Pictures/Glimmerkiln")]
    // Windows: the Pictures known folder, wherever the player moved it; else the profile's Pictures.
    [InlineData(DataSystem.Windows, "USERPROFILE=C:\\Users\\Me;XDG_PICTURES_DIR=/pics", "KNOWN", "D:\\Photos", "D:\\Photos\\Glimmerkiln")]
    [InlineData(DataSystem.Windows, "USERPROFILE=C:\\Users\\Me", null, null, "C:\\Users\\Me\\Pictures\\Glimmerkiln")]
    // macOS: ~/Pictures.
    [InlineData(DataSystem.MacOS, "HOME=/Users/me;XDG_PICTURES_DIR=/pics", null, null, "/Users/me/Pictures/Glimmerkiln")]
    public void Pictures_go_where_each_system_keeps_pictures(DataSystem system, string environment, string? file, string? content, string expected)
    {
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]);
        string? Lookup(string name) => env.TryGetValue(name, out var value) ? value : null;
        string? Known() => file == "KNOWN" ? content : null;
        string? Read(string path) => path == file ? content : null;

        Assert.Equal(expected, Paths.PicturesDirectory(system, Glimmerkiln.Workshop.GameSession.Name, Lookup, () => NoHome, Known, Read));
    }
}

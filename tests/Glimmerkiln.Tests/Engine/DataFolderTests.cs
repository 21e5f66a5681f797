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

        Assert.Equal(expected, Paths.DefaultDirectory(system, Lookup, () => NoHome));
    }
}

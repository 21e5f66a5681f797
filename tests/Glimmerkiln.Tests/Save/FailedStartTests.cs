using GlassClasses;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using SaveManager;
using static Glimmerkiln.Tests.Save.SaveFixtures;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Tests.Save;

// A start that never saw the player's save must not write over it: not by the save ticks, not by a stored piece,
// not on closing. What the side files hold (analytics settings, preferences) cannot take the save's load with it.
[Collection("Scene")]
public sealed class FailedStartTests : IDisposable
{
    private const string HeldWarning = "Progress made in this run will not be saved: ";

    private readonly string data = Path.Combine(Path.GetTempPath(), "glimmerkiln-start-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] save;
    private readonly byte[] backup;

    public FailedStartTests()
    {
        Directory.CreateDirectory(data);
        save = Stream(new PlayerData(Games.Noon, 5000, 12, [Piece(0, Ruby(), Cobalt())]));
        backup = Stream(new PlayerData(Games.Noon, 4000, 11, [Piece(0, Ruby())]));
        File.WriteAllBytes(SavePath, save);
        File.WriteAllBytes(SavePath + "bu", backup);
    }

    private string SavePath => Path.Combine(data, Master.saveFileName);

    public void Dispose() => Directory.Delete(data, recursive: true);

    public static TheoryData<string> FailedStarts => ["a table with a repeated name", "a save the game may not open"];

    [Theory]
    [MemberData(nameof(FailedStarts))]
    public void A_start_that_did_not_load_the_save_writes_neither_it_nor_its_backup_and_says_why_once(string failure)
    {
        ColorMaterial[]? table = null;
        FileStream? lockedSave = null;
        // The material table fails before the save is read; an open file held by another program is there, but
        // cannot be read.
        if (failure == "a table with a repeated name") table = [new("Ruby", Color.White, 14), new("Ruby", Color.White, 2)];
        else lockedSave = new FileStream(SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        try
        {
            var (host, w) = Games.Start(table, dataDir: data);
            using (host)
            {
                // Play goes on: the shelves earn, time passes over many save ticks, a piece is saved, and the window closes.
                Assert.True(Master.Initialized);
                host.Step(60 * 12, 1 / 60f);
                w.master.AddMoney(250);
                Master.SuspendSave = false;
                w.master.SaveGame();
                host.Scene.Quit();
                Assert.Single(Log.recent, m => m.StartsWith(HeldWarning, StringComparison.Ordinal));
                Assert.NotNull(w.master.SavesHeldBecause);
                // The player is told for the whole run, not only the log.
                Assert.Contains("nothing is saved in this run", w.hud.saveNotice!.Shown);
            }
        }
        finally
        {
            lockedSave?.Dispose();
        }

        Assert.Equal(save, File.ReadAllBytes(SavePath));
        Assert.Equal(backup, File.ReadAllBytes(SavePath + "bu"));
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    public static TheoryData<string> FailingSideFiles => ["settings that run out of memory", "a huge settings file", "huge preferences"];

    [Theory]
    [MemberData(nameof(FailingSideFiles))]
    public void A_side_file_that_cannot_be_read_fails_alone_and_the_save_still_loads(string sideFile)
    {
        Func<string, string?>? environment = null;
        string? named = null;
        switch (sideFile)
        {
            case "settings that run out of memory":
                environment = _ => throw new OutOfMemoryException("Insufficient memory to continue the execution of the program.");
                named = "analytics settings";
                break;
            case "a huge settings file":
                named = Path.Combine(data, AnalyticsSettings.FileName);
                WriteHugeJson(named, AnalyticsSettings.MaxFileBytes);
                break;
            case "huge preferences":
                named = Path.Combine(data, Preferences.FileName);
                WriteHugeJson(named, Preferences.MaxFileBytes);
                break;
        }

        var (host, w) = Games.Start(dataDir: data, environment: environment);
        using (host)
        {
            Assert.True(Master.SaveLoaded);
            Assert.Equal((12L, 1), (w.master.level, w.shelves.sculptures.Count));
            Assert.Null(w.master.SavesHeldBecause);
            Assert.Contains(Log.recent, m => m.Contains(named!, StringComparison.Ordinal));
            Assert.DoesNotContain(Log.recent, m => m.StartsWith(HeldWarning, StringComparison.Ordinal));
        }
        Assert.Equal(12, DataSerialization.BinaryLoad(Master.saveFileName, false)!.level);
    }

    // A file of valid JSON just past the cap: it is refused for its size, not for what it holds.
    internal static void WriteHugeJson(string path, int cap)
    {
        using var file = new StreamWriter(path);
        file.Write("{\"filler\": \"");
        file.Write(new string('x', cap));
        file.Write("\", \"Vibration\": 0}");
    }
}

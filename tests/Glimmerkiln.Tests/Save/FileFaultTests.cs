using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using SaveManager;
using static Glimmerkiln.Tests.Save.SaveFixtures;

namespace Glimmerkiln.Tests.Save;

// Files in the way of the game's own: the game keeps going, says so, and does not fill the log doing it.
[Collection("Scene")]
public class FileFaultTests
{
    [Fact]
    public void A_backup_path_taken_by_a_directory_does_not_stop_the_save()
    {
        using var dir = new SaveDirectory();
        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, 1, 1, []));
        DataSerialization.WaitForWrites();
        Directory.CreateDirectory(dir.BackupPath);

        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, 2, 2, []));

        Assert.Equal(2, DataSerialization.BinaryLoad(Master.saveFileName, false)!.money);
        Assert.StartsWith($"The backup {dir.BackupPath} could not be made: ", Assert.Single(Log.recent));
        Assert.True(Directory.Exists(dir.BackupPath));
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void A_preferences_file_that_is_a_directory_gives_the_defaults_and_a_warning_once()
    {
        using var host = new TestHost(_ => { });
        var file = Path.Combine(Paths.persistentData, Preferences.FileName);
        Directory.CreateDirectory(file);
        Preferences.Unload();

        Assert.Equal(1, Preferences.GetInt("Vibration", 1));
        Assert.Equal($"The preferences file {file} is a directory; using the defaults, and changes will not be kept.", Assert.Single(Log.recent));

        // Changes are kept for the run, in memory: nothing is tried against the directory, and no temporary file is left.
        for (int i = 0; i < 5; i++) Preferences.SetInt("Vibration", i);
        Assert.Equal(4, Preferences.GetInt("Vibration", 1));
        Assert.Single(Log.recent);
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Theory]
    [InlineData("save")]
    [InlineData("backup")]
    [InlineData("preferences")]
    public void A_link_or_a_stale_file_at_a_temporary_name_is_removed_and_never_written_through(string file)
    {
        using var dir = new SaveDirectory();
        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, 1, 1, []));
        DataSerialization.WaitForWrites();
        string temporary = file switch
        {
            "save" => dir.SavePath + ".tmp",
            "backup" => dir.BackupPath + ".tmp",
            _ => Path.Combine(dir.Path, Preferences.FileName + ".tmp"),
        };
        // The link's target lies outside the data directory, where a write through the link would land.
        string target = Path.Combine(Path.GetTempPath(), "glimmerkiln-target-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(target, "not the game's");
        try
        {
            File.CreateSymbolicLink(temporary, target);
            if (file == "preferences") Preferences.SetInt("Vibration", 0);
            else DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, 2, 2, []));
            DataSerialization.WaitForWrites();

            Assert.Equal("not the game's", File.ReadAllText(target));
            Assert.False(File.Exists(temporary) || new FileInfo(temporary).LinkTarget != null, "the temporary name is still taken");
            Assert.Null(new FileInfo(file == "preferences" ? Path.Combine(dir.Path, Preferences.FileName) : dir.SavePath).LinkTarget);
            if (file == "preferences")
            {
                Preferences.Unload();
                Assert.Equal(0, Preferences.GetInt("Vibration", 1));
            }
            else
            {
                Assert.Equal(2, DataSerialization.BinaryLoad(Master.saveFileName, false)!.money);
                Assert.Equal(1, DataSerialization.BinaryLoad(Master.saveFileName, true)!.money);
            }
            Assert.Empty(Log.recent);
        }
        finally
        {
            Preferences.Unload();
            File.Delete(target);
        }
    }

    [Fact]
    public void A_preferences_file_too_big_to_be_ours_gives_the_defaults_and_one_warning_and_is_not_read_again()
    {
        using var host = new TestHost(_ => { });
        var file = Path.Combine(Paths.persistentData, Preferences.FileName);
        FailedStartTests.WriteHugeJson(file, Preferences.MaxFileBytes);
        Preferences.Unload();

        Assert.Equal(1, Preferences.GetInt("Vibration", 1));
        Assert.Equal($"The preferences file {file} cannot be read (it is longer than {Preferences.MaxFileBytes} bytes, the most that are read); using the defaults, and changes are not written over it in this run.", Assert.Single(Log.recent));

        // The refusal stands for the run: the file is not read again at the next look, even once it is small.
        File.WriteAllText(file, "{\"Vibration\": 0}");
        Assert.Equal(1, Preferences.GetInt("Vibration", 1));
        Assert.False(Preferences.HasKey("Vibration"));
        Assert.Single(Log.recent);
    }

    [Fact]
    public void A_preferences_file_that_cannot_be_opened_is_not_written_over_with_the_defaults()
    {
        using var host = new TestHost(_ => { });
        var file = Path.Combine(Paths.persistentData, Preferences.FileName);
        const string kept = "{\"GDPRConsentRevoked\": 1, \"Vibration\": 0}";
        File.WriteAllText(file, kept);
        Preferences.Unload();
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // Held by another program: the run goes on with the defaults and keeps its changes in memory.
            Assert.Equal(0, Preferences.GetInt("GDPRConsentRevoked"));
            Preferences.SetInt("Vibration", 1);
            Assert.Equal(1, Preferences.GetInt("Vibration"));
        }
        Assert.Equal(kept, File.ReadAllText(file));
        Assert.EndsWith("using the defaults, and changes are not written over it in this run.", Assert.Single(Log.recent));
    }

    [Fact]
    public void A_preferences_file_an_editor_saved_with_a_byte_order_mark_keeps_its_values()
    {
        using var host = new TestHost(_ => { });
        var file = Path.Combine(Paths.persistentData, Preferences.FileName);
        File.WriteAllText(file, "{\"GDPRConsentRevoked\": 1, \"Vibration\": 0}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Preferences.Unload();

        // Refused as damaged, the next change would write the defaults over the player's opt-out.
        Assert.Equal(1, Preferences.GetInt("GDPRConsentRevoked"));
        Assert.Equal(0, Preferences.GetInt("Vibration", 1));
        Assert.Empty(Log.recent);
    }

    [Fact]
    public void A_save_that_keeps_failing_is_logged_once_and_then_as_a_count_at_most_once_a_minute()
    {
        string data = Path.Combine(Path.GetTempPath(), "glimmerkiln-faults-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // The save's temporary name is taken by a folder with a file in it, so every save fails; the backup
            // starts the game. (A folder at the save's own name holds every save of the run instead.)
            Directory.CreateDirectory(Path.Combine(data, Master.saveFileName + ".tmp", "in the way"));
            File.WriteAllBytes(Path.Combine(data, Master.saveFileName + "bu"), Stream(new PlayerData(Games.Noon, 50, 3, [])));
            var (host, _) = Games.Start(dataDir: data);
            using (host)
            {
                Assert.True(Master.SaveLoaded);
                host.Step(600 * 4, 0.25f);
                host.Scene.Quit();
            }

            // Ten minutes of saves every five seconds: 121 failures, one line, a count a minute, and the rest at close.
            var lines = File.ReadAllLines(Path.Combine(data, Log.fileName)).Where(l => l.Contains("could not be saved")).ToList();
            Assert.InRange(lines.Count, 2, 12);
            Assert.DoesNotContain("repeated", lines[0]);
            int counted = 1 + lines.Skip(1).Sum(l => int.Parse(l.Split("(repeated ")[1].Split(' ')[0]));
            Assert.InRange(counted, 120, 122);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

/*
 * Starts whole games on a data directory that holds refused or unreadable saves, then follows the
 * save, its backup, the set-aside copies, the log and the notice on screen. The files are planted
 * before Games.Start, because the save is loaded while the game starts. A set-aside copy has the
 * name of the refused file with DamagedSuffix added, for the save and the backup alike. xUnit
 * makes a new instance for each test case, so each has its own directory, which Dispose deletes
 * once the test has disposed its host.
 */
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using SaveManager;
using static Glimmerkiln.Tests.Save.SaveFixtures;

namespace Glimmerkiln.Tests.Save;

// A save the game refused is set aside and never becomes the backup; the player is told on screen, and a save
// that could not be read at all is never written over.
[Collection("Scene")]
public sealed class SetAsideTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "glimmerkiln-aside-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Level 10 is the mark of this backup: a game that starts at level 10 was loaded from it.
    /// </summary>
    private readonly byte[] goodBackup = Stream(new PlayerData(Games.Noon, 4000, 10, [Piece(0, Ruby())]));

    public SetAsideTests() => Directory.CreateDirectory(data);

    public void Dispose() => Directory.Delete(data, recursive: true);

    private string SavePath => Path.Combine(data, Master.saveFileName);
    private string BackupPath => SavePath + "bu";

    public static TheoryData<string> Refusals => ["damaged bytes", "another class at the root", "too long to be a save"];

    /// <summary>
    /// Turns a case name into file content: 12 bytes that stop inside the 17-byte header, a
    /// decodable stream with a sculpture at its root, or a file one byte over the size limit.
    /// </summary>
    private static byte[] Refused(string refusal) => refusal switch
    {
        "damaged bytes" => [0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 7, 7],
        "another class at the root" => Stream(Piece(2, Ruby())),
        _ => new byte[DataSerialization.MaxSaveBytes + 1],
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_save_is_kept_aside_and_never_copied_over_the_good_backup_even_when_the_next_write_fails(string refusal)
    {
        byte[] bad = Refused(refusal);
        File.WriteAllBytes(SavePath, bad);
        File.WriteAllBytes(BackupPath, goodBackup);
        // The first save of the run fails: its temporary file cannot be made.
        Directory.CreateDirectory(SavePath + ".tmp");
        // With a file inside, the folder cannot be removed by a plain delete, so the path stays
        // blocked until the recursive delete below.
        File.WriteAllText(Path.Combine(SavePath + ".tmp", "in the way"), "");

        var (host, w) = Games.Start(dataDir: data);
        using (host)
        {
            Assert.Equal(10, w.master.level);
            Assert.Contains(Log.recent, m => m.StartsWith("Error loading save file. ", StringComparison.Ordinal));
            Assert.Equal(bad, File.ReadAllBytes(SavePath + DataSerialization.DamagedSuffix));
            Assert.Equal(UI.SaveNoticeTexts.FromBackup(Paths.ForPlayer(SavePath + DataSerialization.DamagedSuffix)).Text, w.hud.saveNotice!.Shown);

            w.master.SaveGame();
            host.Step(2);
            // The failed save must not have touched the backup, since the file it would have been
            // copied from is the refused one.
            Assert.Equal(goodBackup, File.ReadAllBytes(BackupPath));
            Assert.Contains(Log.recent, m => m.StartsWith("The game could not be saved: ", StringComparison.Ordinal));
            Assert.StartsWith("Your progress could not be saved to ", w.hud.saveNotice.Shown);

            // Once a save of this run is on disk, it is what the backup is made from.
            Directory.Delete(SavePath + ".tmp", recursive: true);
            w.master.AddMoney(1);
            w.master.SaveGame();
            host.Step();
            // This first successful save replaces the refused file, so the backup still has its
            // old bytes. The second save then finds a good file and makes the backup from it.
            Assert.Equal(goodBackup, File.ReadAllBytes(BackupPath));
            w.master.SaveGame();
            host.Step();
            Assert.Equal(10, DataSerialization.BinaryLoad(Master.saveFileName, true)!.level);
        }
    }

    [Fact]
    public void With_save_and_backup_refused_a_new_game_begins_says_so_and_saves_as_usual()
    {
        File.WriteAllBytes(SavePath, Refused("damaged bytes"));
        File.WriteAllBytes(BackupPath, Refused("another class at the root"));

        var (host, w) = Games.Start(dataDir: data);
        using (host)
        {
            Assert.False(Master.SaveLoaded);
            // Saves are not held back here, because both refused files were read and kept aside,
            // so writing loses nothing.
            Assert.Null(w.master.SavesHeldBecause);
            Assert.Equal(UI.SaveNoticeTexts.NewGame(Paths.ForPlayer(data)).Text, w.hud.saveNotice!.Shown);
            // The notice goes after a while; nothing lasting was wrong.
            host.Step((int)(UI.SaveNotice.ShownSeconds + 1) * 10, 1 / 10f);
            // Ten steps of a tenth of a second for each second add up to one second more than
            // ShownSeconds.
            Assert.Null(w.hud.saveNotice.Shown);
            Master.SuspendSave = false;
            w.master.AddMoney(77);
            w.master.SaveGame();
            host.Step();
        }
        Assert.Equal(Refused("damaged bytes"), File.ReadAllBytes(SavePath + DataSerialization.DamagedSuffix));
        Assert.Equal(Refused("another class at the root"), File.ReadAllBytes(BackupPath + DataSerialization.DamagedSuffix));
        // The new game's own money is not pinned down here; the 77 added must be in the save.
        Assert.True(DataSerialization.BinaryLoad(Master.saveFileName, false)!.money >= 77);
    }

    public static TheoryData<string> Unreadables => ["a save the game may not open", "a folder in the save's place"];

    [Theory]
    [MemberData(nameof(Unreadables))]
    public void A_save_that_cannot_be_read_at_all_is_said_on_screen_for_the_whole_run(string unreadable)
    {
        FileStream? locked = null;
        if (unreadable == "a folder in the save's place")
        {
            Directory.CreateDirectory(SavePath);
        }
        else
        {
            File.WriteAllBytes(SavePath, goodBackup);
            // FileShare.None makes other attempts to open the save fail while this handle is held.
            // It is released in the finally block, before Dispose deletes the directory.
            locked = new FileStream(SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        try
        {
            var (host, w) = Games.Start(dataDir: data);
            using (host)
            {
                string? shown = w.hud.saveNotice!.Shown;
                Assert.NotNull(shown);
                Assert.StartsWith($"Your save {Paths.ForPlayer(SavePath)} could not be read (", shown);
                Assert.Contains(Log.recent, m => m.StartsWith("Error loading save file. ", StringComparison.Ordinal));
                // These steps last three times ShownSeconds, so a notice with the usual time limit
                // would be gone by now.
                host.Step((int)UI.SaveNotice.ShownSeconds * 30, 1 / 10f);
                Assert.Equal(shown, w.hud.saveNotice.Shown);
                Assert.NotNull(w.master.SavesHeldBecause);
            }
        }
        finally
        {
            locked?.Dispose();
        }
        // Nothing could be read from the save, so there is no content to set aside.
        Assert.False(File.Exists(SavePath + DataSerialization.DamagedSuffix));
    }
}

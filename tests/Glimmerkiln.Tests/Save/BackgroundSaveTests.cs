using Glimmerkiln.Engine;
using SaveManager;
using static Glimmerkiln.Tests.Save.SaveFixtures;

namespace Glimmerkiln.Tests.Save;

// The frame only builds a save; the writer puts it on disk later, in order, one write of a file at a time.
[Collection("Scene")]
public class BackgroundSaveTests
{
    [Fact]
    public void Saves_in_quick_succession_land_in_order_each_keeping_an_earlier_one_as_backup()
    {
        using var dir = new SaveDirectory();
        var seen = new List<double>();
        for (int i = 1; i <= 40; i++)
        {
            DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, i, i, [Piece(i % 8)]));
            // Now and then a reader looks in between: it must find a whole save, never a later one before an earlier.
            if (i % 10 == 0) seen.Add(DataSerialization.BinaryLoad(Master.saveFileName, false)!.money);
        }
        DataSerialization.WaitForWrites();

        Assert.Equal(new double[] { 10, 20, 30, 40 }, seen);
        Assert.Equal(40, DataSerialization.BinaryLoad(Master.saveFileName, false)!.money);
        // A save still waiting when a newer one comes is replaced by it, so the backup is the last one written before.
        Assert.InRange(DataSerialization.BinaryLoad(Master.saveFileName, true)!.money, 30, 39);
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.EndsWith(".tmp"));
        Assert.Empty(Log.recent);
    }

    [Fact]
    public void While_a_save_is_being_written_only_the_newest_of_those_that_come_meanwhile_waits()
    {
        using var dir = new SaveDirectory();
        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, 0, 1, []));
        DataSerialization.WaitForWrites();

        // A save whose piece's map is still being encoded holds the writer, as a slow disk would.
        var encoding = new TaskCompletionSource<byte[]>();
        var slow = new SaveStreamWriter.PendingSave(SaveFixtures.Stream(new PlayerData(Stamp, 1, 1, [])), [(0, encoding.Task)]);
        SaveWriteQueue.Add(dir.SavePath, slow);
        Assert.True(SpinWait.SpinUntil(() => SaveWriteQueue.Waiting == 0, TimeSpan.FromSeconds(30)), "the writer never took the slow save");
        for (int i = 2; i <= 200; i++)
        {
            DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, i, i, []));
            Assert.Equal(1, SaveWriteQueue.Waiting);
        }
        encoding.SetException(new IOException("the disk went away"));
        DataSerialization.WaitForWrites();

        // The slow one finished (failing), then the newest was written, and nothing between: the backup is the save before.
        Assert.Equal(200, DataSerialization.BinaryLoad(Master.saveFileName, false)!.money);
        Assert.Equal(0, DataSerialization.BinaryLoad(Master.saveFileName, true)!.money);
        Assert.StartsWith("The game could not be saved: ", Assert.Single(Log.recent));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_a_warning_and_the_next_one_still_lands()
    {
        using var dir = new SaveDirectory();
        // A directory where the save's temporary file would go: that write fails, on the writer's side.
        Directory.CreateDirectory(dir.SavePath + ".tmp");
        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, 1, 1, []));
        DataSerialization.WaitForWrites();
        Assert.StartsWith("The game could not be saved: ", Assert.Single(Log.recent));
        Assert.False(File.Exists(dir.SavePath));

        Directory.Delete(dir.SavePath + ".tmp");
        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, 2, 2, []));
        Assert.Equal(2, DataSerialization.BinaryLoad(Master.saveFileName, false)!.money);
    }

    [Fact]
    public void Pieces_just_stored_are_saved_with_their_maps_encoded_on_a_worker_into_the_same_file()
    {
        using var dir = new SaveDirectory();
        // Full shelves of pieces whose maps were never encoded, as after a store: the save's stream leaves their
        // places open and the writer fills them in. The file must be the stream written in one go, byte for byte.
        PlayerData Shelves() => new(Stamp, 98765.25, 12, Enumerable.Range(0, 8).Select(i => Piece(i, Ruby(), Cobalt())).ToList());
        var expected = SaveFixtures.Stream(Shelves());

        var pending = SaveStreamWriter.WriteForSave(Shelves());
        Assert.Equal(expected, pending.Complete());

        DataSerialization.BinarySave(Master.saveFileName, Shelves());
        DataSerialization.WaitForWrites();
        Assert.Equal(expected, File.ReadAllBytes(dir.SavePath));
        Assert.Empty(Log.recent);
    }

    [Fact]
    public void The_same_maps_saved_again_are_written_from_the_bytes_kept_at_the_first_save()
    {
        using var dir = new SaveDirectory();
        var data = TwoPiecesSharingRuby();
        byte[] Stream() { using var ms = new MemoryStream(); SaveStreamWriter.Write(ms, data); return ms.ToArray(); }
        var first = Stream();
        var kept = data.sculptures[0].colorMap.encodedPng.ToArray();
        Assert.Equal(first, Stream());
        Assert.True(data.sculptures[0].colorMap.encodedPng == data.sculptures[0].colorMap.encodedPng);

        // A changed ring changes the written map, and only that one.
        data.sculptures[0].colorMap.SetPixel(0, 5, new Color(0, 0, 1, 1));
        var second = Stream();
        Assert.NotEqual(first, second);
        Assert.NotEqual(kept, data.sculptures[0].colorMap.encodedPng.ToArray());
    }
}

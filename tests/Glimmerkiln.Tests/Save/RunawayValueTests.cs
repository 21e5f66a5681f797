/*
 * Checks the saving side against the same limits the reader applies. One test runs the game until
 * its money would overflow and takes it through a save and a load, one hands BinarySave records it
 * must reject, and one measures how far a real piece stays below the value limit. WaitForWrites
 * comes before the files are read, so that a pending write cannot change the result.
 */
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;
using SaveManager;
using static Glimmerkiln.Tests.Save.SaveFixtures;

namespace Glimmerkiln.Tests.Save;

// However rich the shelves, the money stays a number the save can hold, and no save is written that its reader
// would turn down at the next start.
[Collection("Scene")]
public class RunawayValueTests
{
    [Fact]
    public void Money_earned_past_the_largest_number_stays_at_it_and_saves_and_loads_back()
    {
        var (host, w) = Games.Start();
        using (host)
        {
            Master.SuspendSave = false;
            // Starting one percent below the maximum, a plain addition would overflow to infinity,
            // which the reader refuses. The assert wants exactly double.MaxValue, so the sum has
            // to be capped.
            w.master.money = double.MaxValue * 0.99;
            // Shelves worth the largest number earn more each frame than the money can add up to.
            w.shelves.currentTotalValue = double.MaxValue;
            host.Step(30, 1 / 60f);
            Assert.Equal(double.MaxValue, w.master.money);

            w.master.SaveGame();
            DataSerialization.WaitForWrites();
            Assert.Equal(double.MaxValue, DataSerialization.BinaryLoad(Master.saveFileName, false)!.money);
            Assert.DoesNotContain(Log.recent, m => m.Contains("could not be saved", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The last two rows ignore the number, as their fault lies in the sculptures.
    /// </summary>
    [Theory]
    [InlineData("money", double.PositiveInfinity)]
    [InlineData("money", double.NaN)]
    [InlineData("level", 0)]
    [InlineData("value", 1e308)]
    [InlineData("value", double.NaN)]
    [InlineData("shapeScore", double.PositiveInfinity)]
    [InlineData("the same piece twice", 0)]
    [InlineData("a map too large", 0)]
    public void A_record_the_reader_would_refuse_is_never_written_and_the_save_before_stays(string field, double bad)
    {
        using var dir = new SaveDirectory();
        var good = TwoPiecesSharingRuby();
        DataSerialization.BinarySave(Master.saveFileName, good);
        DataSerialization.WaitForWrites();
        var before = File.ReadAllBytes(dir.SavePath);

        var data = TwoPiecesSharingRuby();
        switch (field)
        {
            case "money": data.money = bad; break;
            case "level": data.level = (long)bad; break;
            case "value": data.sculptures[1].value = bad; break;
            case "shapeScore": data.sculptures[0].shapeScore = (float)bad; break;
            case "the same piece twice": data.sculptures.Add(data.sculptures[0]); break;
            // One pixel over the limit, so the test covers the exact edge.
            case "a map too large": data.sculptures[1].shapeMap = new Texture2D(1, SaveStreamReader.MaxMapPixels + 1); break;
        }
        Assert.Throws<InvalidDataException>(() => DataSerialization.BinarySave(Master.saveFileName, data));
        // Waits even after the exception, so that a write started by mistake would have reached
        // the file before it is compared.
        DataSerialization.WaitForWrites();

        Assert.Equal(before, File.ReadAllBytes(dir.SavePath));
        // The first save had nothing to replace, so a backup here would mean that the refused save
        // had begun to move files.
        Assert.False(File.Exists(dir.BackupPath));
    }

    [Fact]
    public void The_dearest_piece_a_round_can_make_is_well_inside_what_a_save_may_hold()
    {
        using var dir = new SaveDirectory();
        // Every drop of the dearest material, and twice the drops the colour phase takes.
        var dearest = MaterialTable.Create().MaxBy(m => m.value)!;
        var piece = Piece(0, Enumerable.Repeat(dearest, 16).ToArray());
        piece.value = 16 * dearest.value;
        // Asks for a thousandfold margin, so dearer materials can be added without nearing the
        // limit.
        Assert.True(piece.value * 1000 < SavedValues.MaxPieceValue, $"{piece.value} against {SavedValues.MaxPieceValue}");

        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, 1, 2, [piece]));
        Assert.Equal(piece.value, DataSerialization.BinaryLoad(Master.saveFileName, false)!.sculptures[0].value);
        Assert.Empty(Log.recent);
    }
}

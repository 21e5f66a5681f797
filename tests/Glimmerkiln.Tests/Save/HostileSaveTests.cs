/*
 * Gives the save loader small files that claim or unpack to gigabytes, or that hold contents no
 * game could save, and checks the result, the warning and, where size is the point, the memory
 * spent. Most tests take one path: a SaveDirectory supplies the save path, the crafted bytes are
 * written there, Load calls DataSerialization.BinaryLoad and measures it, and the asserts read the
 * returned record and Log.recent. The log is shared by the process, so the class sits in the
 * "Scene" collection, whose tests xUnit does not run in parallel. The last test goes through a
 * whole game start in a data directory of its own.
 */
using System.Buffers.Binary;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using SaveManager;
using static Glimmerkiln.Tests.Save.Crafted;
using static Glimmerkiln.Tests.Save.SaveFixtures;

namespace Glimmerkiln.Tests.Save;

// Files made to cost the loader gigabytes: each is refused (or loaded) cheaply, with the usual warning.
[Collection("Scene")]
public class HostileSaveTests
{
    // Any file of a megabyte at most is loaded or refused within this much memory; longer ones are not read.
    private const long MemoryBound = 64L << 20;

    /// <summary>
    /// The rows differ in which number lies. The first two claim a huge array that one null record
    /// fills, the third adds a huge list size, and the fourth keeps the array at 4 while its null
    /// record stands for 2000000000 entries, so the run overshoots the array.
    /// </summary>
    [Theory]
    [InlineData(ListArray.BinaryArray, 2_000_000_000, 2_000_000_000, 0, "claims room for 2000000000")]
    [InlineData(ListArray.ArraySingleObject, 2_000_000_000, 2_000_000_000, 0, "claims room for 2000000000")]
    [InlineData(ListArray.BinaryArray, 2_000_000_000, 2_000_000_000, 1_000_000_000, "claims 1000000000 entries")]
    [InlineData(ListArray.ArraySingleObject, 4, 2_000_000_000, 0, "Null")]
    public void A_list_claiming_vast_room_through_one_null_record_is_refused_cheaply(ListArray kind, int length, int nulls, int size, string why)
    {
        using var dir = new SaveDirectory();
        var file = ListClaiming(kind, length, nulls, size);
        File.WriteAllBytes(dir.SavePath, file);

        var (loaded, allocated) = Load();

        Assert.Null(loaded);
        string warning = Assert.Single(Log.recent);
        Assert.StartsWith("Error loading save file. ", warning);
        Assert.Contains(why, warning);
        Assert.True(allocated < MemoryBound, $"{allocated} bytes allocated");
        // The copy kept aside must match the written file byte for byte, so a refusal loses
        // nothing of the player's data.
        Assert.Equal(file, File.ReadAllBytes(dir.SavePath + DataSerialization.DamagedSuffix));
    }

    [Theory]
    [InlineData(ListArray.BinaryArray)]
    [InlineData(ListArray.ArraySingleObject)]
    public void The_same_list_with_the_room_a_game_keeps_loads_as_empty_shelves(ListArray kind)
    {
        using var dir = new SaveDirectory();
        // This is the control for the test above: the same record shapes with 16 places and 16
        // nulls must load, which shows that the refusals come from the amounts and not from the
        // way the crafted file is built.
        File.WriteAllBytes(dir.SavePath, ListClaiming(kind, 16, 16));

        var (loaded, _) = Load();

        Assert.NotNull(loaded);
        Assert.Empty(Log.recent);
        Assert.Equal((5d, 3L), (loaded.money, loaded.level));
        Assert.Empty(loaded.sculptures);
    }

    /// <summary>
    /// Even the smallest side would break the bound if it were decoded: 4096 x 4096 pixels at four
    /// bytes each is 67108864 bytes, exactly MemoryBound, and the assert wants less than that.
    /// </summary>
    [Theory]
    [InlineData(4096, 1)]
    [InlineData(4096, 8)]
    [InlineData(8192, 1)]
    [InlineData(8192, 8)]
    [InlineData(16384, 1)]
    [InlineData(16384, 8)]
    public void Maps_far_larger_than_the_game_draws_are_refused_without_decoding(int side, int pieces)
    {
        using var dir = new SaveDirectory();
        var stream = Stream(new PlayerData(Stamp, 10, 2, Enumerable.Range(0, pieces).Select(slot => Piece(slot)).ToList()));
        var file = ReplaceArrays(stream, Piece(0).shapeMap.EncodeToPng(), BlackPng(side, side));
        // A file over the limit would be refused for its length alone, and the test would then say
        // nothing about the image check.
        Assert.True(file.Length <= DataSerialization.MaxSaveBytes, $"{file.Length} bytes");
        File.WriteAllBytes(dir.SavePath, file);

        var (loaded, allocated) = Load();

        Assert.Null(loaded);
        Assert.StartsWith($"Error loading save file. The shapeMap of GlassClasses.Sculpture is a {side} x {side} image", Assert.Single(Log.recent));
        Assert.True(allocated < MemoryBound, $"{allocated} bytes allocated");
        Assert.True(File.Exists(dir.SavePath + DataSerialization.DamagedSuffix));
    }

    [Fact]
    public void A_map_whose_data_chunk_claims_two_gigabytes_stays_blank_and_the_rest_of_the_save_loads()
    {
        using var dir = new SaveDirectory();
        var png = Piece(0).colorMap.EncodeToPng();
        var inflated = (byte[])png.Clone();
        // PNG puts a chunk's length in four big-endian bytes before its type, and this overwrites
        // them with 2147483631. The array keeps its own length, so the records around the map stay
        // intact and only the image is damaged.
        BinaryPrimitives.WriteInt32BigEndian(inflated.AsSpan(Chunks(png).Single(c => c.type == "IDAT").at), int.MaxValue - 16);
        File.WriteAllBytes(dir.SavePath, ReplaceArrays(Stream(new PlayerData(Stamp, 10, 2, [Piece(0, Ruby())])), png, inflated));

        var (loaded, allocated) = Load();

        Assert.NotNull(loaded);
        var piece = Assert.Single(loaded.sculptures);
        // The size comes from the header chunk, which was not touched, so the map keeps its 1 x 32
        // shape while its pixels stay at the default. The shape map and the material after it must
        // come through unharmed.
        Assert.Equal((1, 32), (piece.colorMap.width, piece.colorMap.height));
        Assert.All(piece.colorMap.GetPixels32(), p => Assert.Equal(default, p));
        Assert.Equal(Piece(0).shapeMap.GetPixels32(), piece.shapeMap.GetPixels32());
        Assert.Equal("Ruby", piece.colorMaterials.Single().name);
        Assert.True(allocated < MemoryBound, $"{allocated} bytes allocated");
    }

    [Theory]
    [InlineData("nested arrays")]
    [InlineData("texts")]
    public void The_longest_file_a_save_may_be_packed_with_records_costs_little_to_turn_down(string packed)
    {
        using var dir = new SaveDirectory();
        var file = packed == "texts" ? ManyTexts(DataSerialization.MaxSaveBytes) : NestedArrays(DataSerialization.MaxSaveBytes);
        // The packed file has to end within 16 bytes below the limit: longer, and it would be
        // refused by length; much shorter, and it would not be the costliest file the loader
        // agrees to read.
        Assert.InRange(file.Length, DataSerialization.MaxSaveBytes - 16, DataSerialization.MaxSaveBytes);
        File.WriteAllBytes(dir.SavePath, file);

        var (loaded, allocated) = Load();

        // The root is no player record: turned down, and kept aside like any refused file.
        Assert.Null(loaded);
        Assert.Equal("Error loading save file. The file holds no player's save.", Assert.Single(Log.recent));
        Assert.True(allocated < MemoryBound, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_map_whose_data_inflates_to_a_quarter_gigabyte_stays_blank()
    {
        using var dir = new SaveDirectory();
        var png = Piece(0).colorMap.EncodeToPng();
        // The first chunk of a PNG is its header, so the bomb declares the same size as the real
        // map while its data unpacks to 268435456 bytes, four times MemoryBound.
        var bomb = InflatingPng(Chunks(png)[0].data, 256 << 20);
        File.WriteAllBytes(dir.SavePath, ReplaceArrays(Stream(new PlayerData(Stamp, 10, 2, [Piece(0)])), png, bomb));

        var (loaded, allocated) = Load();

        var piece = Assert.Single(loaded!.sculptures);
        Assert.All(piece.colorMap.GetPixels32(), p => Assert.Equal(default, p));
        Assert.True(allocated < MemoryBound, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_name_claiming_two_gigabytes_of_text_is_refused_cheaply()
    {
        using var dir = new SaveDirectory();
        var stream = Stream(TwoPiecesSharingRuby());
        // Finds the text "Ruby" by its length of 4 and its first letter. A length under 128 takes
        // a one-byte prefix, so the letter is at Start + 1.
        var name = new RecordMap(stream).Texts.First(t => !t.IsTypeName && t.Bytes == 4 && stream[t.Start + 1] == (byte)'R');
        // Lengths are stored seven bits a byte, lowest first, with the high bit meaning that more
        // follow. These five bytes give 0x7FFFFFF0, or 2147483632, and only the prefix is
        // replaced, so the four letters still follow it.
        byte[] claim = [0xF0, 0xFF, 0xFF, 0xFF, 0x07];
        File.WriteAllBytes(dir.SavePath, [.. stream[..name.Start], .. claim, .. stream[(name.Start + name.PrefixBytes)..]]);

        var (loaded, allocated) = Load();

        Assert.Null(loaded);
        Assert.StartsWith("Error loading save file. ", Assert.Single(Log.recent));
        Assert.True(allocated < MemoryBound, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_file_longer_than_any_save_is_refused_before_it_is_read()
    {
        using var dir = new SaveDirectory();
        using (var f = File.Create(dir.SavePath)) f.SetLength(DataSerialization.MaxSaveBytes + 1L);

        var (loaded, allocated) = Load();

        Assert.Null(loaded);
        Assert.Equal($"Error loading save file. The file is {DataSerialization.MaxSaveBytes + 1} bytes long; a save is at most {DataSerialization.MaxSaveBytes}.", Assert.Single(Log.recent));
        // The bound here is one megabyte and not MemoryBound, tight enough to show that the file
        // was turned down by its length and not read into memory first.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");
    }

    /// <summary>
    /// The bad number travels as a double and is cast to the field's type, which keeps NaN for the
    /// float and turns 0.0 into level 0. The values 1e308 and MaxPieceValue * 1.01 are finite, so
    /// they test the upper limit and not the check for infinity.
    /// </summary>
    [Theory]
    [InlineData("money", double.NaN)]
    [InlineData("money", -1.0)]
    [InlineData("money", double.PositiveInfinity)]
    [InlineData("level", 0.0)]
    [InlineData("value", double.NaN)]
    [InlineData("value", double.PositiveInfinity)]
    [InlineData("value", 1e308)]
    [InlineData("value", SavedValues.MaxPieceValue * 1.01)]
    [InlineData("blowSize", double.NaN)]
    public void Numbers_no_game_could_have_saved_refuse_the_file(string field, double bad)
    {
        using var dir = new SaveDirectory();
        var data = TwoPiecesSharingRuby();
        switch (field)
        {
            case "money": data.money = bad; break;
            case "level": data.level = (long)bad; break;
            case "value": data.sculptures[1].value = bad; break;
            case "blowSize": data.sculptures[0].blowSize = (float)bad; break;
        }
        File.WriteAllBytes(dir.SavePath, Stream(data));

        Assert.Null(DataSerialization.BinaryLoad(Master.saveFileName, false));
        Assert.StartsWith("Error loading save file. ", Assert.Single(Log.recent));
    }

    [Fact]
    public void A_save_listing_one_sculpture_twice_is_refused()
    {
        using var dir = new SaveDirectory();
        var piece = Piece(0, Ruby());
        File.WriteAllBytes(dir.SavePath, Stream(new PlayerData(Stamp, 10, 2, [piece, piece])));

        Assert.Null(DataSerialization.BinaryLoad(Master.saveFileName, false));
        Assert.Equal("Error loading save file. The save lists one sculpture more than once.", Assert.Single(Log.recent));
    }

    [Fact]
    public void A_hostile_save_starts_the_game_from_the_backup_and_is_kept_aside()
    {
        string data = Path.Combine(Path.GetTempPath(), "glimmerkiln-hostile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var hostile = ListClaiming(ListArray.ArraySingleObject, 2_000_000_000, 2_000_000_000);
            File.WriteAllBytes(Path.Combine(data, Master.saveFileName), hostile);
            // The backup's money and level differ from any default, so finding 321 and 4 after the
            // start proves which file was used.
            File.WriteAllBytes(Path.Combine(data, Master.saveFileName + "bu"), Stream(new PlayerData(Games.Noon, 321, 4, [])));

            var (host, _) = Games.Start(dataDir: data);
            using (host)
            {
                Assert.True(Master.SaveLoaded);
                Assert.Equal((321d, 4L), (Master.instance!.money, Master.instance.level));
                Assert.Single(Log.recent, w => w.StartsWith("Error loading save file. "));
            }
            Assert.Equal(hostile, File.ReadAllBytes(Path.Combine(data, Master.saveFileName + DataSerialization.DamagedSuffix)));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Returns the loaded record with the bytes this thread allocated meanwhile. The counter only
    /// grows, so memory that was already collected still counts, while work done on other threads
    /// would not show.
    /// </summary>
    private static (PlayerData? loaded, long allocated) Load()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var loaded = DataSerialization.BinaryLoad(Master.saveFileName, false);
        return (loaded, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

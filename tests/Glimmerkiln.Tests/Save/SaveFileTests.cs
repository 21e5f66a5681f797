/*
 * Drives the binary save format from record to file and back: player records go through
 * DataSerialization or the Stream fixture, and the tests check the loaded objects, the files on
 * disk and the warning log. Tests that touch the disk open a SaveDirectory first, because it
 * points the game's paths at a fresh folder and clears the log that Log.recent is read from.
 * BinarySave writes in the background, so a test calls WaitForWrites before it reads or alters the
 * file itself. The layout tests need no folder: they search the bytes that Stream returns.
 */
using GlassClasses;
using Glimmerkiln.Engine;
using SaveManager;
using static Glimmerkiln.Tests.Save.SaveFixtures;

namespace Glimmerkiln.Tests.Save;

/// <summary>
/// xUnit runs the tests of one collection one after another. These need that, since the data path
/// and the log are static and shared with the other tests of the collection.
/// </summary>
[Collection("Scene")]
public class SaveFileTests
{
    [Fact]
    public void A_saved_record_loads_back_with_its_numbers_maps_and_shared_materials()
    {
        using var dir = new SaveDirectory();
        var saved = TwoPiecesSharingRuby();
        DataSerialization.BinarySave(Master.saveFileName, saved);

        // There is no WaitForWrites before this: a load must return the save just handed over,
        // even if its write has not finished.
        var loaded = DataSerialization.BinaryLoad(Master.saveFileName, false);

        Assert.NotNull(loaded);
        Assert.Empty(Log.recent);
        Assert.Equal(Stamp, loaded.timestamp);
        Assert.Equal(DateTimeKind.Utc, loaded.timestamp.Kind);
        Assert.Equal((1234.5, 7L), (loaded.money, loaded.level));
        Assert.Equal(2, loaded.sculptures.Count);
        for (int i = 0; i < 2; i++)
        {
            Sculpture want = saved.sculptures[i], got = loaded.sculptures[i];
            Assert.Equal((want.slot, want.blowSize, want.shapeScore, want.value), (got.slot, got.blowSize, got.shapeScore, got.value));
            Assert.Equal((1, 32, FilterMode.Point), (got.colorMap.width, got.colorMap.height, got.colorMap.filterMode));
            Assert.Equal((1, 64, FilterMode.Bilinear), (got.shapeMap.width, got.shapeMap.height, got.shapeMap.filterMode));
            // Each row of the colour map has its own colour (red is y * 8, so 0 to 248), which
            // makes a flipped or shifted row fail here.
            Assert.Equal(want.colorMap.GetPixels32(), got.colorMap.GetPixels32());
            Assert.Equal(want.shapeMap.GetPixels32(), got.shapeMap.GetPixels32());
            Assert.Null(got.instance);
            Assert.Equal(want.GetMaterialNames(), got.GetMaterialNames());
        }

        var first = loaded.sculptures[0];
        var ruby = first.colorMaterials[0];
        // The first piece holds the same ruby four times. It must come back as one object, not as
        // four equal copies, and the second piece must point at that object too.
        Assert.All(first.colorMaterials, m => Assert.Same(ruby, m));
        Assert.Same(ruby, loaded.sculptures[1].colorMaterials[1]);
        // A different object from the one saved shows that the record was rebuilt and not handed
        // back from memory.
        Assert.NotSame(saved.sculptures[0].colorMaterials[0], ruby);
        // Four drops of one material give a single entry with a share of 4 / 4 = 1.
        var share = Assert.Single(first.GetComposition());
        Assert.Equal((ruby, 1f), (share.Key, share.Value));

        Assert.Equal(("Ruby", 14d), (ruby.name, ruby.value));
        // The ruby was made with alpha 1 but comes back with 0: a saved material holds three
        // floats for its colour, and alpha is not among them.
        Assert.Equal((0.8f, 0.1f, 0.2f, 0f), (ruby.color.r, ruby.color.g, ruby.color.b, ruby.color.a));
    }

    [Fact]
    public void The_first_save_makes_only_the_file_and_each_later_one_keeps_the_one_before_as_backup()
    {
        using var dir = new SaveDirectory();
        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, 1, 1, []));
        DataSerialization.WaitForWrites();
        // The log may write its file into the same folder, so it is left out. What remains must be
        // the save alone, with no backup and no temporary file.
        Assert.Equal(new[] { Master.saveFileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName).Where(f => f != Log.fileName));
        Assert.False(DataSerialization.FileBackupExists(Master.saveFileName));

        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, 2, 2, []));
        // A save still waiting is replaced by a newer one; each save that reaches the disk keeps the one before.
        DataSerialization.WaitForWrites();
        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, 3, 3, []));
        // Save 2 had reached the disk before save 3 was asked for, so the backup holds 2 and the
        // save holds 3. Without the wait between them, 3 could have replaced 2 before it was
        // written.
        var latest = DataSerialization.BinaryLoad(Master.saveFileName, false)!;
        Assert.Equal(3, latest.money);
        Assert.Empty(latest.sculptures);
        Assert.Equal(2, DataSerialization.BinaryLoad(Master.saveFileName, true)!.money);
        DataSerialization.WaitForWrites();
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.EndsWith(".tmp"));

        // Deleting the save leaves its backup readable. Loading the missing save gives null
        // without a warning, as on a first run.
        DataSerialization.DeleteFile(Master.saveFileName);
        Assert.False(DataSerialization.FileExists(Master.saveFileName));
        Assert.Equal(2, DataSerialization.BinaryLoad(Master.saveFileName, true)!.money);
        Assert.Null(DataSerialization.BinaryLoad(Master.saveFileName, false));
        Assert.Empty(Log.recent);
    }

    [Fact]
    public void An_empty_save_reads_as_nothing_quietly_and_is_never_copied_over_the_backup()
    {
        using var dir = new SaveDirectory();
        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, 5, 1, []));
        DataSerialization.WaitForWrites();
        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, 6, 1, []));
        DataSerialization.WaitForWrites();
        // At this point the backup holds 5 and the save holds 6. Emptying the save means that the
        // next write finds a file with nothing worth keeping in its place.
        File.WriteAllBytes(dir.SavePath, []);

        Assert.Null(DataSerialization.BinaryLoad(Master.saveFileName, false));
        // Copying the empty file would lose the 5 in the backup, so this save has to replace it
        // without making a new backup.
        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Stamp, 7, 1, []));

        Assert.Equal(5, DataSerialization.BinaryLoad(Master.saveFileName, true)!.money);
        Assert.Equal(7, DataSerialization.BinaryLoad(Master.saveFileName, false)!.money);
        Assert.Empty(Log.recent);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.1)]
    [InlineData(0.999)]
    public void A_cut_save_reads_as_nothing_with_the_warning(double keep)
    {
        using var dir = new SaveDirectory();
        DataSerialization.BinarySave(Master.saveFileName, TwoPiecesSharingRuby());
        DataSerialization.WaitForWrites();
        var bytes = File.ReadAllBytes(dir.SavePath);
        // The fraction says how much of the file stays: 0.999 of 2,000 bytes leaves 1,998. The cap
        // at one byte less than the length makes sure that at least the last byte goes.
        File.WriteAllBytes(dir.SavePath, bytes[..Math.Min(bytes.Length - 1, (int)(bytes.Length * keep))]);

        Assert.Null(DataSerialization.BinaryLoad(Master.saveFileName, false));

        string warning = Assert.Single(Log.recent);
        Assert.StartsWith("Error loading save file. ", warning);
        Assert.True(warning.Length > "Error loading save file. ".Length, "the decoder's message follows");
    }

    /// <summary>
    /// Each row gives a run of type codes to look for, the place in that run to change and the code
    /// to put there. In the first row 8 becomes 11 at place 0, and in the second the closing 6
    /// becomes 9.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 8, 11, 11, 6, 2, 2 }, 0, 11)] // a slot stored as a float
    [InlineData(new byte[] { 11, 11, 11, 6 }, 3, 9)] // a material's value stored as a 64-bit integer
    public void A_member_of_the_wrong_type_fails_the_whole_load(byte[] memberTypes, int at, byte wrongType)
    {
        using var dir = new SaveDirectory();
        var bytes = Stream(TwoPiecesSharingRuby());
        int start = bytes.AsSpan().IndexOf(memberTypes);
        // IndexOf gives -1 when the run is missing, and the patch below would then hit an
        // unrelated byte.
        Assert.True(start > 0, "the member table is where the writer puts it");
        bytes[start + at] = wrongType;
        File.WriteAllBytes(dir.SavePath, bytes);

        // One wrong type code makes the whole load return null; no record with that member left
        // out is handed back.
        Assert.Null(DataSerialization.BinaryLoad(Master.saveFileName, false));
        Assert.StartsWith("Error loading save file. The member", Assert.Single(Log.recent));
    }

    // Each class's member kinds, then what each kind names: primitive types, and the class a list or an array
    // member is (a list is the platform's list class; a list's element array is the game's array class).
    [Theory]
    [InlineData("player record", new byte[] { 0, 0, 0, 3, 13, 6, 9 }, "System.Collections.Generic.List`1[[GlassClasses.Sculpture")]
    [InlineData("sculpture", new byte[] { 0, 0, 0, 0, 7, 7, 3, 8, 11, 11, 6, 2, 2 }, "System.Collections.Generic.List`1[[GlassClasses.ColorMaterial")]
    [InlineData("list of sculptures", new byte[] { 4, 0, 0 }, "GlassClasses.Sculpture[]")]
    [InlineData("list of materials", new byte[] { 4, 0, 0 }, "GlassClasses.ColorMaterial[]")]
    public void Every_member_is_declared_with_the_type_the_layout_gives_it(string owner, byte[] kinds, string namedClass)
    {
        var bytes = Stream(TwoPiecesSharingRuby());
        var name = System.Text.Encoding.UTF8.GetBytes(namedClass);

        bool found = false;
        // The same small numbers can occur elsewhere in the stream by chance, so matches are tried
        // until one is followed by the class name.
        for (int at = bytes.AsSpan().IndexOf(kinds); at >= 0 && !found; )
        {
            // the class name follows as a length-prefixed text
            found = bytes.AsSpan(at + kinds.Length + 1).StartsWith(name);
            // The search goes on one byte after the last match, so overlapping runs are found too.
            // The result counts from there: a match at 40 and a next of 10 give 51.
            int next = bytes.AsSpan(at + 1).IndexOf(kinds);
            at = next < 0 ? -1 : at + 1 + next;
        }
        Assert.True(found, $"the {owner}'s members are declared as {string.Join(", ", kinds)} followed by {namedClass}");
    }

    [Fact]
    public void A_stream_whose_root_is_no_player_record_reads_as_nothing_and_is_kept_aside_with_a_warning()
    {
        using var dir = new SaveDirectory();
        // A sculpture at the root makes a stream that can be decoded, so what is tested is the
        // check of the root's class and not the decoder.
        var foreign = Stream(Piece(1, Ruby()));
        File.WriteAllBytes(dir.SavePath, foreign);

        Assert.Null(DataSerialization.BinaryLoad(Master.saveFileName, false));
        Assert.Equal("Error loading save file. The file holds no player's save.", Assert.Single(Log.recent));
        Assert.Equal(foreign, File.ReadAllBytes(dir.SavePath + DataSerialization.DamagedSuffix));
    }

    [Fact]
    public void A_stream_in_the_platform_shape_loads_whatever_its_library_and_spare_list_room()
    {
        using var dir = new SaveDirectory();
        var ruby = Ruby();
        // Room for 16 with three items leaves 13 unused places, and the list of pieces below has
        // five. None of them may come back as an extra entry.
        var materials = new List<ColorMaterial>(16) { ruby, Cobalt(), ruby };
        var pieces = new List<Sculpture>(8) { Piece(0, ruby), Piece(1), new Sculpture(2, 1, 1, 9, Piece(2).colorMap, Piece(2).shapeMap, materials) };
        var bytes = Stream(new PlayerData(Stamp, 99, 4, pieces), "Assembly-CSharp, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null");
        // Proves that the stream does not mention the game's own library name, so the load cannot
        // be relying on it.
        Assert.Equal(-1, bytes.AsSpan().IndexOf("Glimmerkiln"u8));
        File.WriteAllBytes(dir.SavePath, bytes);

        var loaded = DataSerialization.BinaryLoad(Master.saveFileName, false);

        Assert.NotNull(loaded);
        Assert.Empty(Log.recent);
        Assert.Equal(new[] { 0, 1, 2 }, loaded.sculptures.Select(s => s.slot));
        Assert.Empty(loaded.sculptures[1].colorMaterials);
        Assert.Equal(new[] { "Ruby", "Cobalt", "Ruby" }, loaded.sculptures[2].GetMaterialNames());
        Assert.Same(loaded.sculptures[0].colorMaterials[0], loaded.sculptures[2].colorMaterials[2]);
    }

    [Fact]
    public void The_stream_opens_with_the_standard_header_and_closes_with_the_end_record()
    {
        var bytes = Stream(new PlayerData(Stamp, 0, 1, []));

        // The header fills the first 17 bytes, so the timestamp must be found after them. A
        // missing timestamp gives index -1 and fails the same check.
        Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 }, bytes[..17]);
        Assert.Equal(0x0B, bytes[^1]);
        // The timestamp is UTC ticks with kind 1 in the top two bits.
        Assert.True(bytes.AsSpan().IndexOf(BitConverter.GetBytes(Stamp.Ticks | (1L << 62))) > 17);
    }
}

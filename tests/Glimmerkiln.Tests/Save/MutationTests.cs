/*
 * Damages real saves at random and checks that the loader either returns a record the game can use
 * or refuses the file properly, within a memory bound. RealSaves supplies the streams, and a
 * RecordMap of each tells Mutate where its records, texts and counts lie. The main test writes a
 * mutant, loads it and passes the outcome to Invalid when a record came back or to WrongRefusal
 * when none did; both return null for a good outcome and otherwise a description of the fault. A
 * second test checks the record maps themselves, since Mutate relies on their offsets.
 */
using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;
using GlassClasses;
using Glimmerkiln.Engine;
using SaveManager;
using static Glimmerkiln.Tests.Save.SaveFixtures;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Tests.Save;

// Real saves, damaged in every way a disk or a meddler could: each mutant loads as a save the game can go on
// with, or gives none with the warning, within a bounded cost. GLIMMERKILN_MUTANTS sets how many are tried
// (a short run by default), GLIMMERKILN_MUTATION_SEED which ones.
[Collection("Scene")]
public class MutationTests(ITestOutputHelper output)
{
    private const int ShortRun = 3000;
    private const long MemoryBound = 64L << 20;

    private static readonly string[] ForeignNames =
    [
        "System.Diagnostics.Process",
        "System.Diagnostics.Process, System.Diagnostics.Process, Version=10.0.0.0, Culture=neutral, PublicKeyToken=b03f5f7f11d50a3a",
        "System.IO.FileInfo",
        "System.Collections.Generic.List`1[[System.Diagnostics.Process, System.Diagnostics.Process]]",
        "System.Object[]",
    ];

    /// <summary>
    /// The order matters: the text mutation in Mutate draws only from the first three, which must
    /// stay huge and positive, while the count mutation draws from the whole list.
    /// </summary>
    private static readonly int[] HugeCounts = [int.MaxValue, 2_000_000_000, 0x7FFFFFC7, -1, 1 << 24, 65536];

    [Fact]
    public void Every_mutant_of_a_real_save_loads_as_a_valid_save_or_gives_none_with_the_warning()
    {
        // An unset or unreadable variable fails to parse, and the default is used.
        int count = int.TryParse(Environment.GetEnvironmentVariable("GLIMMERKILN_MUTANTS"), out int n) ? n : ShortRun;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("GLIMMERKILN_MUTATION_SEED"), out int s) ? s : 20261223;
        var saves = RealSaves().Select(bytes => (bytes, map: new RecordMap(bytes))).ToArray();
        // One generator runs through the whole test, so the same seed gives the same mutants in
        // the same order, but mutant i can be reached again only by making those before it.
        var random = new Random(seed);
        using var dir = new SaveDirectory();
        var failures = new List<string>();
        int loaded = 0, refused = 0;
        long worst = 0;

        // Stops at five failures, since each message carries a whole file in Base64.
        for (int i = 0; i < count && failures.Count < 5; i++)
        {
            var (original, map) = saves[i % saves.Length];
            var (mutant, what) = Mutate(original, map, random);
            File.WriteAllBytes(dir.SavePath, mutant);
            // The copy kept aside and the warnings of the previous mutant have to go first, or
            // WrongRefusal would take them for this one's.
            File.Delete(dir.SavePath + DataSerialization.DamagedSuffix);
            Log.ClearRecent();

            long before = GC.GetAllocatedBytesForCurrentThread();
            var data = DataSerialization.BinaryLoad(Master.saveFileName, false);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            worst = Math.Max(worst, allocated);

            // Cost is judged first, whatever the outcome. Only then does a record go to Invalid,
            // or a null to WrongRefusal.
            string? fault = allocated > MemoryBound ? $"it cost {allocated} bytes" : data != null ? Invalid(data) : WrongRefusal(mutant, dir);
            if (data != null) loaded++;
            else refused++;
            if (fault != null)
                failures.Add($"mutant {i} of seed {seed} ({what}): {fault}\n{Convert.ToBase64String(mutant)}");
        }

        output.WriteLine($"{count} mutants: {loaded} loaded, {refused} refused, at most {worst} bytes allocated by one load.");
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        // If all mutants loaded, or none did, the damage would be too mild or too crude to test
        // both outcomes.
        Assert.True(loaded > 0 && refused > 0, $"{loaded} loaded, {refused} refused: the mutations miss the point.");
    }

    [Fact]
    public void The_record_map_finds_every_record_of_the_real_saves()
    {
        foreach (var save in RealSaves())
        {
            var map = new RecordMap(save);
            // The last byte of the stream is the end marker, which the map does not list, so the
            // last record must stop just before it.
            Assert.Equal(save.Length - 1, map.Records[^1].End);
            // Mutate picks from these lists by a random index, which would throw on an empty one.
            Assert.Contains(map.Texts, t => t.IsTypeName);
            Assert.NotEmpty(map.Counts);
        }
    }

    private static IEnumerable<byte[]> RealSaves()
    {
        yield return Stream(TwoPiecesSharingRuby());
        yield return Stream(FullShelves());
        // An empty save at the lowest money and level that Invalid accepts.
        yield return Stream(new PlayerData(Stamp, 0, 1, []));
        yield return Convert.FromBase64String(PlatformStreamTests.PlatformWritten);
    }

    // Eight pieces of eight drops each, from five materials shared among them.
    private static PlayerData FullShelves()
    {
        var table = new[] { Ruby(), Cobalt(), new ColorMaterial("Amber", new Color(1f, 0.7f, 0.1f, 1f), 6), new ColorMaterial("Jade", new Color(0.1f, 0.8f, 0.4f, 1f), 9), new ColorMaterial("Smoke", new Color(0.3f, 0.3f, 0.3f, 1f), 1.5) };
        // The squared step makes materials repeat within a piece as well as between pieces: slot 0
        // takes indexes 0, 1, 4, 4, 1, 0, 1, 4. The objects come from one table, so the stream has
        // many shared references to damage.
        var pieces = Enumerable.Range(0, 8).Select(slot => Piece(slot, Enumerable.Range(0, 8).Select(d => table[(slot + d * d) % table.Length]).ToArray())).ToList();
        return new PlayerData(Stamp, 98765.4321, 42, pieces);
    }

    private static (byte[] mutant, string what) Mutate(byte[] save, RecordMap map, Random random)
    {
        // Works on a copy, because the caller uses the same original and map for later mutants.
        var bytes = (byte[])save.Clone();
        switch (random.Next(8))
        {
            case 0:
            {
                int flips = 1 + random.Next(4);
                // Two flips can hit the same bit and undo each other, so a mutant may equal the
                // original.
                for (int f = 0; f < flips; f++) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return (bytes, $"{flips} bits flipped");
            }
            case 1:
            {
                // The length may be 0, which gives the empty file that WrongRefusal lets pass
                // without a warning.
                int length = random.Next(bytes.Length);
                return (bytes[..length], $"cut to {length} bytes");
            }
            case 2:
            {
                int at = random.Next(bytes.Length + 1);
                var inserted = new byte[1 + random.Next(16)];
                random.NextBytes(inserted);
                return ([.. bytes[..at], .. inserted, .. bytes[at..]], $"{inserted.Length} bytes inserted at {at}");
            }
            case 3:
            {
                int at = random.Next(bytes.Length);
                // Trims the cut so that it cannot run past the end of the file.
                int length = Math.Min(1 + random.Next(16), bytes.Length - at);
                return ([.. bytes[..at], .. bytes[(at + length)..]], $"{length} bytes deleted at {at}");
            }
            case 4:
            {
                int at = map.Counts[random.Next(map.Counts.Count)];
                int huge = HugeCounts[random.Next(HugeCounts.Length)];
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), huge);
                return (bytes, $"the count at {at} set to {huge}");
            }
            case 5:
            {
                // A text whose length claims far more bytes than follow.
                var text = map.Texts[random.Next(map.Texts.Count)];
                var prefix = new byte[5];
                int claimed = HugeCounts[random.Next(3)];
                // Writes the length seven bits at a time, lowest first, with the high bit set on
                // the first four bytes. For 2000000000 that gives 80 A8 D6 B9 07. The shift is
                // unsigned.
                for (int b = 0, v = claimed; b < 5; b++, v >>>= 7) prefix[b] = (byte)((v & 0x7F) | (b < 4 ? 0x80 : 0));
                return ([.. bytes[..text.Start], .. prefix, .. bytes[(text.Start + text.PrefixBytes)..]], $"the text at {text.Start} claims {claimed} bytes");
            }
            case 6:
            {
                int a = random.Next(map.Records.Count), b = random.Next(map.Records.Count);
                // The slices below need the earlier record first; what lies between the two stays
                // where it is in order.
                if (a > b) (a, b) = (b, a);
                if (a == b) return (bytes, "unchanged");
                var (first, second) = (map.Records[a], map.Records[b]);
                return ([.. bytes[..first.Start], .. bytes[second.Start..second.End], .. bytes[first.End..second.Start], .. bytes[first.Start..first.End], .. bytes[second.End..]],
                    $"records {a} and {b} swapped");
            }
            default:
            {
                var names = map.Texts.Where(t => t.IsTypeName).ToList();
                var text = names[random.Next(names.Count)];
                string foreign = ForeignNames[random.Next(ForeignNames.Length)];
                using var ms = new MemoryStream();
                // BinaryWriter puts the right length prefix before the text, so the stream stays
                // well formed and only the type name is foreign.
                using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) w.Write(foreign);
                return ([.. bytes[..text.Start], .. ms.ToArray(), .. bytes[(text.Start + text.PrefixBytes + text.Bytes)..]], $"the name at {text.Start} made {foreign}");
            }
        }
    }

    // What a loaded save must be for the game to go on with it: the numbers it keeps, pieces it can place,
    // maps it can draw, and a record that saves again.
    private static string? Invalid(PlayerData data)
    {
        // The finite check is needed beside the comparison, because NaN < 0 is false and would
        // pass.
        if (!double.IsFinite(data.money) || data.money < 0) return $"money {data.money}";
        if (data.level < 1) return $"level {data.level}";
        if (data.sculptures == null || data.sculptures.Any(p => p == null)) return "a missing sculpture";
        if (data.sculptures.Distinct().Count() != data.sculptures.Count) return "a sculpture listed twice";
        foreach (var piece in data.sculptures)
        {
            if (piece.colorMap == null || piece.shapeMap == null) return "a missing map";
            if (piece.colorMap.width * piece.colorMap.height > SaveStreamReader.MaxMapPixels || piece.shapeMap.width * piece.shapeMap.height > SaveStreamReader.MaxMapPixels)
                return "an oversized map";
            if (!float.IsFinite(piece.blowSize) || !float.IsFinite(piece.shapeScore) || !double.IsFinite(piece.value)) return "a number that is not one";
            if (piece.colorMaterials == null || piece.colorMaterials.Any(m => m == null || !double.IsFinite(m.value))) return "a broken material";
        }
        try
        {
            // Writes the record and reads it back, so a record that only looks sound is caught. An
            // exception becomes a fault text, which lets the caller report the mutant that caused
            // it.
            using var again = new MemoryStream(Stream(data));
            return SaveStreamReader.ReadPlayerData(again) == null ? "it does not save again" : null;
        }
        catch (Exception e)
        {
            return "it does not save again: " + e.Message;
        }
    }

    // None is right with the warning and the file kept aside, or silently for an empty file or a stream whose
    // root is something other than a player record.
    private static string? WrongRefusal(byte[] mutant, SaveDirectory dir)
    {
        var warnings = Log.recent;
        if (warnings.Any(w => w.StartsWith("Error loading save file. ")))
            return File.Exists(dir.SavePath + DataSerialization.DamagedSuffix) ? null : "refused but not kept aside";
        if (warnings.Count > 0) return "refused with " + warnings[0];
        if (mutant.Length == 0) return null;
        try
        {
            // No warning was given, so the platform's own decoder acts as a second opinion:
            // silence is right only if the stream decodes and its root is not a player record.
            var root = NrbfDecoder.Decode(new MemoryStream(mutant));
            return root is ClassRecord c && c.TypeName.FullName == SaveFormat.PlayerDataClass ? "a player record refused without a word" : null;
        }
        catch (Exception e)
        {
            return "refused without a word, though the stream is damaged: " + e.Message;
        }
    }
}

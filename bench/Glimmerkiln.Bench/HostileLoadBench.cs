using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using GlassClasses;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Save;
using SaveManager;

namespace Glimmerkiln.Bench;

/// <summary>
/// Loading a save file, good or made to cost gigabytes, each as long as a save may be: every one must be
/// loaded or turned down in at most 100 ms and 64 MB. A longer file is turned down unread.
/// </summary>
[MemoryDiagnoser]
public class HostileLoadBench
{
    [Params("full shelves", "list of 2e9 in a BinaryArray", "list of 2e9 in an ArraySingleObject", "eight 16384 x 16384 maps",
        "map data inflating to 32 MB", "data chunk claiming 2 GB", "512 KB of nested arrays", "512 KB of texts", "512 KB of damage", "1 MB of damage")]
    public string File { get; set; } = "";

    private string name = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.echoToStderr = false;
        Paths.Use(Path.Combine(Path.GetTempPath(), "glimmerkiln-bench-hostile"));
        name = "hostile-" + File.Replace(' ', '-') + ".vbsv";
        var full = FullShelves();
        System.IO.File.WriteAllBytes(DataSerialization.GetPathForFileName(name), File switch
        {
            "full shelves" => full,
            "list of 2e9 in a BinaryArray" => Crafted.ListClaiming(ListArray.BinaryArray, 2_000_000_000, 2_000_000_000),
            "list of 2e9 in an ArraySingleObject" => Crafted.ListClaiming(ListArray.ArraySingleObject, 2_000_000_000, 2_000_000_000),
            "eight 16384 x 16384 maps" => Crafted.ReplaceArrays(full, ShapePng(), Crafted.BlackPng(16384, 16384)),
            "map data inflating to 32 MB" => Crafted.ReplaceArrays(full, ShapePng(), Crafted.InflatingPng(Crafted.Chunks(ShapePng())[0].data, 32 << 20)),
            "data chunk claiming 2 GB" => Crafted.ReplaceArrays(full, ShapePng(), ClaimingPng()),
            "512 KB of nested arrays" => Crafted.NestedArrays(DataSerialization.MaxSaveBytes),
            "512 KB of texts" => Crafted.ManyTexts(DataSerialization.MaxSaveBytes),
            "1 MB of damage" => Damage(full, 1 << 20),
            _ => Damage(full, DataSerialization.MaxSaveBytes),
        });
    }

    [Benchmark]
    public PlayerData? Load() => DataSerialization.BinaryLoad(name, false);

    // Eight pieces of eight drops, as a full game saves them.
    private static byte[] FullShelves()
    {
        var materials = Glimmerkiln.Workshop.MaterialTable.Create();
        var pieces = new List<Sculpture>();
        for (int i = 0; i < 8; i++)
            pieces.Add(new Sculpture(i, 1f, 0.8f, 40, new Texture2D(1, 32) { filterMode = FilterMode.Point }, new Texture2D(1, 64), materials.Take(8).ToList()));
        DataSerialization.BinarySave("hostile-source.vbsv", new PlayerData(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc), 12345, 9, pieces));
        return System.IO.File.ReadAllBytes(DataSerialization.GetPathForFileName("hostile-source.vbsv"));
    }

    private static byte[] ShapePng() => new Texture2D(1, 64).EncodeToPng();

    private static byte[] ClaimingPng()
    {
        var png = ShapePng();
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(Crafted.Chunks(png).Single(c => c.type == "IDAT").at), int.MaxValue - 16);
        return png;
    }

    // The full save repeated to the longest a save may be, with every 97th byte flipped.
    private static byte[] Damage(byte[] full, int length)
    {
        var bytes = new byte[length];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(full[i % full.Length] ^ (i % 97 == 0 ? 0xFF : 0));
        return bytes;
    }
}

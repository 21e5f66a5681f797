using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using GlassClasses;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Save;
using SaveManager;

namespace Glimmerkiln.Bench;

/// <summary>
/// A save with full shelves (eight pieces, their maps and materials, one material shared by all) written to
/// memory and read back: our stream writer and reader against the platform's binary formatter on the same
/// graph with the same encoded maps. Loading includes decoding the maps into textures on both sides, since
/// that is what a load must give the game.
/// </summary>
[MemoryDiagnoser]
[GameRuntime]
[MedianColumn]
public class SaveBench
{
    private PlayerData data = null!;
    private PlatformSaveClasses.PlayerData platformData = null!;
    private readonly MemoryStream buffer = new();
    private BinaryFormatter formatter = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.echoToStderr = false;
        formatter = PlatformFormatter();
        data = FullSave();
        platformData = PlatformGraph.From(data);
    }

    internal static PlayerData FullSave() => new(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc), 12345.5, 9, FullShelves());

    internal static BinaryFormatter PlatformFormatter()
    {
        // The formatter is switched off by default, as it should be; the comparison needs it on in this process.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
#pragma warning disable SYSLIB0011
        return new BinaryFormatter();
#pragma warning restore SYSLIB0011
    }

    /// <summary>Eight pieces with ringed colour maps, waisted shape maps and nine drops each, the first material on all.</summary>
    internal static List<Sculpture> FullShelves()
    {
        var materials = Glimmerkiln.Workshop.MaterialTable.Create();
        var pieces = new List<Sculpture>();
        for (int i = 0; i < 8; i++)
        {
            var colorMap = new Texture2D(1, 32) { filterMode = FilterMode.Point };
            var shapeMap = new Texture2D(1, 64);
            for (int y = 0; y < 32; y++) colorMap.SetPixel(0, y, materials[(y / 3 + i) % materials.Length].color);
            for (int y = 0; y < 64; y++) shapeMap.SetPixel(0, y, new Color(1 - MathF.Abs(y - 32) / 40f, 0, 0, 1));
            var drops = Enumerable.Range(0, 8).Select(k => materials[(k * 3 + i) % materials.Length]).Prepend(materials[0]).ToList();
            pieces.Add(new Sculpture(i, 0.97f, 0.8f + i / 100f, 40 + i, colorMap, shapeMap, drops));
        }
        return pieces;
    }

    [Benchmark(Baseline = true, Description = "platform formatter")]
    public object PlatformSaveAndLoad()
    {
        buffer.SetLength(0);
        formatter.Serialize(buffer, platformData);
        buffer.Position = 0;
        var loaded = (PlatformSaveClasses.PlayerData)formatter.Deserialize(buffer);
        return PlatformGraph.Decode(loaded);
    }

    [Benchmark(Description = "our writer and reader")]
    public object? SaveAndLoad()
    {
        buffer.SetLength(0);
        SaveStreamWriter.Write(buffer, data);
        buffer.Position = 0;
        return SaveStreamReader.ReadPlayerData(buffer);
    }
}

/// <summary>The game's save turned into the platform's classes and back, for the platform's formatter.</summary>
public static class PlatformGraph
{
    // The game's record turned into the platform's: the maps' kept PNG bytes, materials shared as in the game.
    public static PlatformSaveClasses.PlayerData From(SaveManager.PlayerData data)
    {
        var materials = new Dictionary<GlassClasses.ColorMaterial, PlatformSaveClasses.ColorMaterial>(ReferenceEqualityComparer.Instance);
        PlatformSaveClasses.ColorMaterial Material(GlassClasses.ColorMaterial m)
        {
            if (!materials.TryGetValue(m, out var p))
                materials[m] = p = new PlatformSaveClasses.ColorMaterial { name = m.name, color_r = m.color.r, color_g = m.color.g, color_b = m.color.b, value = m.value };
            return p;
        }
        var result = new PlatformSaveClasses.PlayerData { timestamp = data.timestamp, money = data.money, level = data.level };
        foreach (var s in data.sculptures)
        {
            result.sculptures.Add(new PlatformSaveClasses.Sculpture
            {
                slot = s.slot, blowSize = s.blowSize, shapeScore = s.shapeScore, value = s.value,
                colorMap = s.colorMap.encodedPng.ToArray(), shapeMap = s.shapeMap.encodedPng.ToArray(),
                colorMaterials = s.colorMaterials.Select(Material).ToList(),
            });
        }
        return result;
    }

    // What the game needs from a load: the maps as textures, made and checked as our reader makes them.
    public static List<(Texture2D colorMap, Texture2D shapeMap)> Decode(PlatformSaveClasses.PlayerData loaded)
    {
        var maps = new List<(Texture2D, Texture2D)>();
        foreach (var s in loaded.sculptures)
        {
            var colorMap = new Texture2D(1, 32) { filterMode = FilterMode.Point };
            var shapeMap = new Texture2D(1, 64) { filterMode = FilterMode.Bilinear };
            SaveStreamReader.LoadMap(colorMap, s.colorMap!, "colorMap", "GlassClasses.Sculpture");
            SaveStreamReader.LoadMap(shapeMap, s.shapeMap!, "shapeMap", "GlassClasses.Sculpture");
            maps.Add((colorMap, shapeMap));
        }
        return maps;
    }
}

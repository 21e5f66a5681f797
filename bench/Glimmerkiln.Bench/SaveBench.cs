using BenchmarkDotNet.Attributes;
using GlassClasses;
using Glimmerkiln.Engine;
using SaveManager;

namespace Glimmerkiln.Bench;

/// <summary>Writing and reading a save with full shelves: eight sculptures with their maps and materials.</summary>
[MemoryDiagnoser]
public class SaveBench
{
    private PlayerData data = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStderr = false;
        Paths.Use(Path.Combine(Path.GetTempPath(), "glimmerkiln-bench-save"));
        var materials = Glimmerkiln.Workshop.MaterialTable.Create();
        var pieces = new List<Sculpture>();
        for (int i = 0; i < 8; i++)
        {
            var colorMap = new Texture2D(1, 32) { filterMode = FilterMode.Point };
            var shapeMap = new Texture2D(1, 64);
            pieces.Add(new Sculpture(i, 1f, 0.8f, 40, colorMap, shapeMap, materials.Take(8).ToList()));
        }
        data = new PlayerData(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc), 12345, 9, pieces);
    }

    [Benchmark]
    public void SaveAndLoad()
    {
        DataSerialization.BinarySave("bench.vbsv", data);
        DataSerialization.BinaryLoad("bench.vbsv", false);
    }
}

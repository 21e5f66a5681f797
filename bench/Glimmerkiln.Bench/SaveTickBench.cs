using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;
using SaveManager;

namespace Glimmerkiln.Bench;

/// <summary>
/// The save tick as a frame pays for it, with full shelves: the stream built from the kept map bytes and handed
/// to the background writer. The writing itself happens off the frame; each iteration waits for it afterwards.
/// </summary>
[MemoryDiagnoser]
[GameRuntime]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30, invocationCount: 16)]
[MedianColumn]
public class SaveTickBench
{
    private string directory = null!;
    private Master master = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.echoToStderr = false;
        directory = Path.Combine(Path.GetTempPath(), "glimmerkiln-bench-tick-" + Guid.NewGuid().ToString("N"));
        Paths.Use(directory);
        Clock.current = new FakeClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Clock.utcNow, 1000, 9, SaveBench.FullShelves()));
        DataSerialization.WaitForWrites();

        var scene = new Scene();
        var w = WorkshopBuilder.Build(scene);
        scene.Start();
        for (int i = 0; i < 60; i++) scene.Frame(1 / 60f);
        master = w.master;
        if (!Master.SaveLoaded || w.shelves.sculptures.Count != 8) throw new InvalidOperationException("The shelves did not load full.");
    }

    [IterationCleanup]
    public void WaitForTheWriter() => DataSerialization.WaitForWrites();

    [GlobalCleanup]
    public void Cleanup()
    {
        RunDirectory.Delete(directory);
    }

    [Benchmark]
    public void SaveTick() => master.SaveTick();
}

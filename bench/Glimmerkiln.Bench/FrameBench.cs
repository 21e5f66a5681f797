using BenchmarkDotNet.Attributes;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Bench;

/// <summary>The cost of one frame of game logic in the real workshop, mid-round, without drawing.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private Scene scene = null!;
    private Autoplayer player = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStderr = false;
        Paths.Use(Path.Combine(Path.GetTempPath(), "glimmerkiln-bench"));
        Clock.Current = new FakeClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
        GameRandom.Seed(1);
        scene = new Scene();
        var w = WorkshopBuilder.Build(scene);
        scene.Start();
        player = new Autoplayer(w);
        for (int i = 0; i < 600; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        var intent = player.Next(1 / 60f);
        Input.SetState(intent.position, intent.held, false);
        scene.Frame(1 / 60f);
    }
}

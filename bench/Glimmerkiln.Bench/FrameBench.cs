using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Bench;

/// <summary>
/// One frame of game logic, without drawing, at a fixed point of each working phase of a seeded round played
/// through the pointer. Before every measured frame the workshop is built anew in a fresh data directory and
/// played up to that point, so every measurement is of the same frame.
/// </summary>
[MemoryDiagnoser]
[GameRuntime]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30, invocationCount: 16)]
[MedianColumn]
public class FrameBench
{
    private const float FrameTime = 1 / 60f;

    private string runDirectory = null!;
    private int iteration;
    private Scene scene = null!;
    private PointerIntent intent;

    /// <summary>The phase and how many seconds into it; the store is the shelves after the first piece.</summary>
    [Params("Shovel:1", "Color:1.7", "Blow:0.5", "Shape:5", "Cure:1", "ShowOff:1", "Store:0.3")]
    public string At { get; set; } = "Shape:5";

    [GlobalSetup]
    public void Setup()
    {
        Log.echoToStderr = false;
        runDirectory = Path.Combine(Path.GetTempPath(), "glimmerkiln-bench-frame-" + Guid.NewGuid().ToString("N"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RunDirectory.Delete(runDirectory);
    }

    [IterationSetup]
    public void PlayToThePoint()
    {
        var parts = At.Split(':');
        var phase = Enum.Parse<Phase>(parts[0]);
        float seconds = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);

        Paths.Use(Path.Combine(runDirectory, (iteration++).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Clock.current = new FakeClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
        GameRandom.Seed(1);
        Screen.width = 540;
        Screen.height = 960;
        scene = new Scene();
        var w = WorkshopBuilder.Build(scene);
        scene.Start();
        var player = new Autoplayer(w);

        // The first round is the tutorial; the store is reached once it has stored its piece.
        bool storeAfterRound = phase == Phase.Store;
        float inPhase = -1;
        for (int frame = 0; frame < 60 * 600; frame++)
        {
            intent = player.Next(FrameTime);
            bool there = w.stage.currentPhase == phase && (!storeAfterRound || player.RoundsStored >= 1);
            inPhase = !there ? -1 : inPhase < 0 ? 0 : inPhase + FrameTime;
            if (there && inPhase >= seconds - 1e-4f)
                return;
            Input.SetState(intent.position, intent.held, false);
            scene.Frame(FrameTime);
        }
        throw new InvalidOperationException($"The round never reached {At}.");
    }

    [Benchmark]
    public void Frame()
    {
        Input.SetState(intent.position, intent.held, false);
        scene.Frame(FrameTime);
    }
}

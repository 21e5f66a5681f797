using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Tests.Tools;

[Collection("Scene")]
public class BlowtorchTests
{
    private const float Frame = 0.1f;

    private sealed class Bench
    {
        public Blowtorch torch = null!;
        public GlassBall ball = null!;
        public GameStageHandler stage = null!;
    }

    // The ball starts far off; a test puts it on the flame once the torch has taken its place under the pointer.
    private static (TestHost host, Bench b) Start()
    {
        var b = new Bench();
        var host = ToolBench.Host(scene =>
        {
            ToolBench.MainCamera(scene, Vector3.Zero);
            b.ball = ToolBench.Ball(scene, new Vector3(0, 20, 0));
            b.stage = ToolBench.IdleStage(scene, b.ball);
            b.torch = ToolsBuilder.BuildTorch(scene, new Vector3(0, -10, 0), Quaternion.Identity);
        });
        Blowtorch.On = true;
        host.Step(Frame);
        return (host, b);
    }

    // A spot on the flame's line, a little off the mesh's seams, where the ball's near side will meet the flame.
    private static Vector3 OnFlame(Blowtorch torch, float distance) =>
        torch.raycastPosition.position + torch.raycastPosition.forward * distance + new Vector3(0.013f, 0.011f, 0);

    // What the cure step was given, read back from how far it moved: (dragDistance + 1) × frame time × 0.32.
    private static float DragPassed(Bench b, Action frame)
    {
        float before = b.stage.cureProgress;
        frame();
        return (b.stage.cureProgress - before) / (Frame * GameStageHandler.cureSpeed) - 1;
    }

    [Fact]
    public void The_torch_hangs_below_the_pointer_and_aims_along_it()
    {
        var (host, b) = Start();
        using var _ = host;

        Assert.True(Vector3.Distance(new Vector3(0, -0.4f, 1.3f), b.torch.transform.position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, b.torch.transform.forward) < 1e-4f);
    }

    [Fact]
    public void The_first_contact_passes_no_drag_and_later_ones_the_distance_the_contact_moved()
    {
        var (host, b) = Start();
        using var _ = host;
        b.ball.transform.position = OnFlame(b.torch, 0.5f);
        host.Hold();

        Assert.Equal(0f, DragPassed(b, () => host.Step(Frame)), 3);
        var firstHit = b.torch.lastHit;
        Assert.NotEqual(Vector3.Zero, firstHit);
        Assert.True(Vector3.Distance(firstHit, b.torch.smoke.transform.position) < 1e-5f);

        // Pull the ball 0.2 toward the nozzle: the flame meets it 0.2 sooner.
        b.ball.transform.position -= b.torch.raycastPosition.forward * 0.2f;
        Assert.Equal(0.2f, DragPassed(b, () => host.Step(Frame)), 3);

        Assert.Equal(0f, DragPassed(b, () => host.Step(Frame)), 3);
    }

    [Fact]
    public void Letting_go_puts_out_flame_and_smoke_and_only_the_flame_comes_back_until_it_meets_the_glass()
    {
        var (host, b) = Start();
        using var _ = host;
        b.ball.transform.position = OnFlame(b.torch, 0.5f);
        host.Hold();
        host.Step(Frame);
        Assert.True(b.torch.flame.isEmitting);
        Assert.True(b.torch.smoke.isEmitting);

        host.Release();
        host.Step(Frame);
        Assert.False(b.torch.flame.isEmitting);
        Assert.False(b.torch.smoke.isEmitting);

        // Pressed again with the flame off the ball: the flame lights, nothing cures.
        var smokeAt = b.torch.smoke.transform.position;
        b.ball.transform.position = new Vector3(0, 20, 0);
        float cure = b.stage.cureProgress;
        host.Hold();
        host.Step(Frame);
        Assert.True(b.torch.flame.isEmitting);
        Assert.False(b.torch.smoke.isEmitting);
        Assert.Equal(cure, b.stage.cureProgress);
        Assert.Equal(smokeAt, b.torch.smoke.transform.position);

        b.ball.transform.position = OnFlame(b.torch, 0.5f);
        host.Step(Frame);
        Assert.True(b.torch.smoke.isEmitting);
        Assert.True(b.stage.cureProgress > cure);
    }

    [Fact]
    public void A_torch_switched_off_neither_moves_nor_burns()
    {
        var (host, b) = Start();
        using var _ = host;
        b.ball.transform.position = OnFlame(b.torch, 0.5f);
        var at = b.torch.transform.position;
        Blowtorch.On = false;
        host.MovePointer(new Vector2(10, 10));
        host.Hold();

        host.Step(5, Frame);

        Assert.Equal(at, b.torch.transform.position);
        Assert.False(b.torch.flame.isEmitting);
        Assert.Equal(0f, b.stage.cureProgress);
    }
}

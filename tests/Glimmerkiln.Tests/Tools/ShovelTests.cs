/*
 * Steps a shovel through fixed 0.02 s frames in a small scene and checks its stroke timing, sand
 * progress and particles. Start builds the ball, an idle stage and the shovel, which the stage
 * receives through shovelAnim. Two tests switch the animator's bool and read the outcome from
 * sandProgress and the clip index; the third calls the particle methods directly.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Tests.Tools;

[Collection("Scene")]
public class ShovelTests
{
    private const float Frame = 0.02f;

    private static (TestHost host, ShovelAnim shovel, GameStageHandler stage) Start()
    {
        // Assigned inside the callback, so the null-forgiving return relies on ToolBench.Host
        // having run it before returning.
        ShovelAnim? shovel = null;
        GameStageHandler? stage = null;
        var host = ToolBench.Host(scene =>
        {
            var ball = ToolBench.Ball(scene, new Vector3(0, 1, 1));
            stage = ToolBench.IdleStage(scene, ball);
            shovel = ToolsBuilder.BuildShovel(scene, new ShovelPlacement(new Vector3(-1.2f, 0.2f, 0.5f), new Vector3(-2f, 0.1f, 0.3f), new Vector3(0, 1f, 1f)));
            stage.shovelAnim = shovel;
        });
        return (host, shovel!, stage!);
    }

    [Fact]
    public void Strokes_follow_one_another_while_shovelling_and_each_dumps_once()
    {
        var (host, shovel, stage) = Start();
        using var _ = host;
        var anim = shovel.shovelAndSandAnim;
        anim.SetBool(ToolsBuilder.ShovelParameter, true);

        var dumps = new List<float>();
        bool sandSeen = false, oneLoadShown = true;
        float time = 0;
        // 2.5 s holds two full 1.2 s strokes: dumps fall near 0.72 s and 1.92 s, and a third, near
        // 3.12 s, comes too late to be counted.
        while (time < 2.5f)
        {
            float before = stage.sandProgress;
            host.Step(Frame);
            time += Frame;
            if (stage.sandProgress > before) dumps.Add(time);
            if (shovel.shovelSandSystem.isEmitting)
            {
                sandSeen = true;
                // One emitting frame with no pile or several turns this false for good; sandSeen
                // proves that such frames occurred.
                oneLoadShown &= shovel.sandPileAlters.Count(p => p.activeSelf) == 1;
            }
        }

        // The dump lands 60 % into each 1.2 s stroke.
        Assert.Equal(2, dumps.Count);
        Assert.Equal(0.72f, dumps[0], 1);
        Assert.Equal(ToolsBuilder.StrokeLength, dumps[1] - dumps[0], 2);
        Assert.True(sandSeen);
        Assert.True(oneLoadShown);
        Assert.True(shovel.sandDumpSystem.isPlaying);
    }

    [Fact]
    public void Letting_go_finishes_the_stroke_under_way_and_starts_no_new_one()
    {
        var (host, shovel, stage) = Start();
        using var _ = host;
        var anim = shovel.shovelAndSandAnim;
        anim.SetBool(ToolsBuilder.ShovelParameter, true);
        host.Step(25, Frame);
        Assert.Equal(1, anim.currentClipIndex);

        anim.SetBool(ToolsBuilder.ShovelParameter, false);
        // The bool dropped at 0.5 s, before the dump at 0.72 s. Two more seconds run past 1.92 s,
        // when a second stroke would have raised sandProgress again.
        host.Step(100, Frame);

        Assert.Equal(0.25f, stage.sandProgress);
        Assert.Equal(0, anim.currentClipIndex);
        Assert.False(shovel.shovelSandSystem.isEmitting);
    }

    [Fact]
    public void Turning_the_sand_off_clears_the_spill_at_once_and_lets_the_falling_sand_finish()
    {
        var (host, shovel, _) = Start();
        using var __ = host;
        shovel.TurnOnSandParticles();
        shovel.subShovelSandSystem.Emit(5);
        host.Step(5, Frame);
        Assert.True(shovel.shovelSandSystem.particleCount > 0);

        // No frame is stepped after this call, so the asserts below see its immediate effect.
        shovel.TurnOffSandParticles();

        Assert.Equal(0, shovel.subShovelSandSystem.particleCount);
        Assert.False(shovel.shovelSandSystem.isEmitting);
        Assert.True(shovel.shovelSandSystem.particleCount > 0);
    }
}

/*
 * Checks the three motions of the glass blowing rod: following the pointer along x, sliding along
 * z and turning about its long axis. Start builds a camera and a rod; the camera's x decides where
 * the pointer lands, and a line radius of 0 holds that motion still while another is measured.
 * Tests set the static GlassBlowingRod.On after Start, because the host clears class state while
 * building, and then step the frames.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Tests.Tools;

[Collection("Scene")]
public class RodTests
{
    private static readonly Vector3 RodStart = new(2, 1, 4);

    // The camera looks along +z from z = -3, so the pointer point at distance 3 lies at z = 0 under the pointer.
    private static (TestHost host, GlassBlowingRod rod) Start(float moveLineRadius, float telescopingLineRadius, float cameraX = 0)
    {
        // The callback has run by the time Host returns, which is what makes the rod! below hold.
        GlassBlowingRod? rod = null;
        var host = ToolBench.Host(scene =>
        {
            ToolBench.MainCamera(scene, new Vector3(cameraX, 0, -3));
            rod = ToolsBuilder.BuildRod(scene, RodStart, Quaternion.Identity, new RodSettings(moveLineRadius, telescopingLineRadius));
        });
        return (host, rod!);
    }

    /// <summary>
    /// The pointer's x is an offset from the rod's start at x = 2, limited to the line radius of 1:
    /// 5 gives 2 + 1, -4 gives 2 - 1, and 0.5 gives 2.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f)]
    [InlineData(-4f, 1f)]
    [InlineData(0.5f, 2.5f)]
    public void The_rod_follows_the_pointer_along_x_within_its_line(float pointerX, float targetX)
    {
        var (host, rod) = Start(moveLineRadius: 1, telescopingLineRadius: 0, cameraX: pointerX);
        using var _ = host;
        GlassBlowingRod.On = true;

        // A tenth of a second eases all the way there.
        host.Step(0.1f);

        Assert.Equal(RodStart, rod.startPosition);
        Assert.Equal(targetX, rod.transform.position.X, 4);
        Assert.Equal(RodStart.Y, rod.transform.position.Y, 4);
    }

    [Fact]
    public void The_rod_eases_toward_the_pointer_by_ten_times_the_frame_time()
    {
        var (host, rod) = Start(moveLineRadius: 1, telescopingLineRadius: 0, cameraX: 5);
        using var _ = host;
        GlassBlowingRod.On = true;

        host.Step(0.02f);

        // 10 x 0.02 covers 0.2 of the way from 2 to the target at 3, so the rod stands at 2.2.
        Assert.Equal(2 + (3 - 2) * 0.2f, rod.transform.position.X, 4);
    }

    [Fact]
    public void The_rod_slides_out_and_back_a_second_each_way_and_turns_at_the_far_end()
    {
        var (host, rod) = Start(moveLineRadius: 0, telescopingLineRadius: 0.5f);
        using var _ = host;
        GlassBlowingRod.On = true;

        // Progress from 0 to 1 maps to z from 3.5 to 4.5, and movingIn is true while progress
        // grows. Progress may overshoot, but at the far end the position is held to the line.
        host.Step(0.35f);
        Assert.Equal(RodStart.Z - 0.5f + 0.35f, rod.transform.position.Z, 4);
        host.Step(0.35f);
        Assert.True(rod.movingIn);

        // 1.05 is past the end: the rod stands at the far end and heads back.
        host.Step(0.35f);
        Assert.Equal(1.05f, rod.telescopeProgress, 4);
        Assert.False(rod.movingIn);
        Assert.Equal(RodStart.Z + 0.5f, rod.transform.position.Z, 4);

        host.Step(0.35f);
        Assert.Equal(0.7f, rod.telescopeProgress, 4);
        Assert.Equal(RodStart.Z - 0.5f + 0.7f, rod.transform.position.Z, 4);

        // 0.7 - 0.35 - 0.4 takes progress to about -0.05, past the near end, which turns the rod
        // outward again.
        host.Step(0.35f);
        host.Step(0.4f);
        Assert.True(rod.telescopeProgress <= 0);
        Assert.True(rod.movingIn);
    }

    [Fact]
    public void The_rod_turns_two_turns_a_second_about_its_long_axis()
    {
        var (host, rod) = Start(moveLineRadius: 0, telescopingLineRadius: 0);
        using var _ = host;
        GlassBlowingRod.On = true;

        host.Step(0.125f);

        // An eighth of a second at 720 degrees a second is 90 degrees, in the negative sense about
        // z. Turned vectors are compared because a quaternion and its negative mean the same
        // rotation.
        var side = Vector3.Transform(Vector3.UnitX, rod.transform.rotation);
        var expected = Vector3.Transform(Vector3.UnitX, MathUtil.AngleAxis(-90, Vector3.UnitZ));
        Assert.True(Vector3.Distance(expected, side) < 1e-4f, $"side axis {side}, expected {expected}");
        Assert.True(Vector3.Distance(Vector3.UnitZ, rod.transform.forward) < 1e-4f);
    }

    [Fact]
    public void A_rod_switched_off_stays_put()
    {
        var (host, rod) = Start(moveLineRadius: 1, telescopingLineRadius: 0.5f, cameraX: 5);
        using var _ = host;

        // The pointer is far off and both radii are above 0, so a rod that was on would have
        // moved.
        host.Step(10, 0.1f);

        Assert.Equal(RodStart, rod.transform.position);
        Assert.Equal(0f, rod.telescopeProgress);
    }
}

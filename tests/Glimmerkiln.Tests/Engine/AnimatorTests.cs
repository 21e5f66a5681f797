/*
 * Checks how an Animator plays clips, fires their events and follows transitions when frames are
 * short, long or longer than a whole clip. Shovel builds a host with a two-clip animator whose
 * callbacks write event names and sampled poses into the rig's lists. The tests set the "Shovel"
 * parameter, step the host, and compare those lists and the current clip with what should have
 * happened. The last test builds a single clip with no transitions instead.
 */
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

[Collection("Scene")]
public sealed class AnimatorTests
{
    /// <summary>
    /// These are positions in the animator's clip list, so they must match the order in which
    /// Shovel adds the clips.
    /// </summary>
    private const int Idle = 0;
    private const int Stroke = 1;

    private sealed class ShovelRig
    {
        public readonly List<string> fired = new();
        public readonly List<float> poses = new();
        public Animator animator = null!;
        public TestHost host = null!;
    }

    // Set up as the shovel is: idle loops, the stroke repeats while "Shovel" holds and no new one starts once it is off.
    private static ShovelRig Shovel(float strokeLength = 1f)
    {
        var rig = new ShovelRig();
        // The tests use rig.animator as soon as Shovel returns, so they rely on this callback
        // having run inside the constructor.
        rig.host = new TestHost(_ =>
        {
            var a = new GameObject("Shovel").AddComponent<Animator>();
            a.clips.Add(new AnimationClip("Idle", 2f, loop: true));
            var stroke = new AnimationClip("Stroke", strokeLength, sample: rig.poses.Add);
            a.clips.Add(stroke);
            // Times are fractions of the stroke, scaled by its length. "start" and "end" sit
            // exactly on the clip's two ends, where an event is easiest to lose or fire twice.
            foreach (var (at, name) in new[] { (0f, "start"), (0.2f, "on"), (0.6f, "dump"), (0.65f, "off"), (1f, "end") })
                stroke.AddEvent(new AnimationEvent(at * strokeLength, () => rig.fired.Add(name), name));
            // Without an exit time the stroke begins at once. The two transitions below wait for
            // the stroke's end, and the parameter's value there picks between another stroke and
            // idle.
            a.AddTransition(Idle, Stroke, "Shovel", true, hasExitTime: false);
            a.AddTransition(Stroke, Stroke, "Shovel", true, hasExitTime: true);
            a.AddTransition(Stroke, Idle, "Shovel", false, hasExitTime: true);
            rig.animator = a;
        });
        return rig;
    }

    private static readonly string[] OneStroke = ["start", "on", "dump", "off", "end"];

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.13f)]
    [InlineData(2.5f)]
    public void Strokes_repeat_while_held_and_every_event_fires_once_per_stroke_in_order_whatever_the_frame_length(float dt)
    {
        var rig = Shovel();
        using var host = rig.host;
        rig.animator.SetBool("Shovel", true);

        float elapsed = 0;
        // The small margin stops rounding in the sum from adding a sliver of a frame. With 0.13
        // the last step is cut to about 0.03, so each row covers 2.5 seconds.
        while (elapsed < 2.5f - 1e-4f)
        {
            float step = MathF.Min(dt, 2.5f - elapsed);
            host.Step(step);
            elapsed += step;
        }

        // Two whole strokes, then the third is half way: past its sand but short of the dump.
        Assert.Equal([.. OneStroke, .. OneStroke, "start", "on"], rig.fired);
        Assert.Equal(Stroke, rig.animator.currentClipIndex);
        Assert.Equal(0.5f, rig.animator.time, 0.01f);
        Assert.Equal(0.5f, rig.poses[^1], 0.01f);
    }

    [Fact]
    public void Releasing_mid_stroke_finishes_that_stroke_and_starts_no_other()
    {
        var rig = Shovel();
        using var host = rig.host;
        rig.animator.SetBool("Shovel", true);
        // A whole number counts frames, while a float such as 3f is the length of a single frame
        // in seconds. The release has to fall before the first stroke ends.
        host.Step(30);
        rig.animator.SetBool("Shovel", false);
        host.Step(180);

        Assert.Equal(OneStroke, rig.fired);
        Assert.Equal(Idle, rig.animator.currentClipIndex);
    }

    [Fact]
    public void Event_that_turns_the_parameter_off_lets_the_stroke_end_in_idle()
    {
        var rig = Shovel();
        using var host = rig.host;
        // It shares its time with "dump" and adds nothing to the fired list. The whole run is one
        // three-second frame, so the animator must read the parameter afresh at the stroke's end;
        // using its value from the frame's start would give further strokes.
        rig.animator.clips[Stroke].AddEvent(new AnimationEvent(0.6f, () => rig.animator.SetBool("Shovel", false), "last dump"));
        rig.animator.SetBool("Shovel", true);
        host.Step(3f);

        Assert.Equal(OneStroke, rig.fired);
        Assert.Equal(Idle, rig.animator.currentClipIndex);
    }

    /// <summary>
    /// Looping for 3.2 seconds passes the start at 0, 1, 2 and 3 and the middle at 0.5, 1.5 and
    /// 2.5, and leaves the pose at 0.2. Without the loop each event fires once and the pose stays
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 3, 0.2f)]
    [InlineData(false, 1, 1, 1f)]
    public void Clip_without_a_transition_loops_or_holds_its_last_pose(bool loop, int starts, int middles, float lastPose)
    {
        var fired = new List<string>();
        var poses = new List<float>();
        using var host = new TestHost(_ =>
        {
            var a = new GameObject("Spinner").AddComponent<Animator>();
            var clip = new AnimationClip("Spin", 1f, loop, poses.Add);
            // Added before the event at 0 on purpose: "start" must still come first, so events
            // fire by time and not in the order they were added.
            clip.AddEvent(new AnimationEvent(0.5f, () => fired.Add("middle")));
            clip.AddEvent(new AnimationEvent(0f, () => fired.Add("start")));
            a.clips.Add(clip);
        });

        // One long frame past three loop wraps.
        host.Step(3.2f);

        Assert.Equal(starts, fired.Count(f => f == "start"));
        Assert.Equal(middles, fired.Count(f => f == "middle"));
        Assert.Equal("start", fired[0]);
        Assert.Equal(lastPose, poses[^1], 1e-3f);
    }
}

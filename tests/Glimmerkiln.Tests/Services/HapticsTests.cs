/*
 * Checks the cooldown between vibration cues and the two ways a cue is felt, a gamepad rumble and
 * a camera nudge. A recording device takes the static Haptics.Device slot, so a test counts the
 * pulses that got through, while the nudge is read from the scene's main camera. The cooldown is
 * measured on the host's fake clock, which the tests move by hand, so no real waiting is involved.
 */
using System.Numerics;
using Glimmerkiln.Tests.Game;

namespace Glimmerkiln.Tests.Services;

[Collection("Scene")]
public sealed class HapticsTests : IDisposable
{
    private readonly RecordingRumble rumble = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the device that was set
    /// before the recorder replaced it.
    /// </summary>
    private readonly IRumbleDevice before = Haptics.Device;

    public HapticsTests() => Haptics.Device = rumble;

    public void Dispose() => Haptics.Device = before;

    private sealed class RecordingRumble : IRumbleDevice
    {
        public readonly List<HapticPulse> pulses = new();
        public void Rumble(HapticPulse pulse) => pulses.Add(pulse);
    }

    // A started game, past the first 0.2 s, with nobody touching anything: only the test's cues play.
    private static (TestHost host, Glimmerkiln.Workshop.WorkshopScene w) Quiet()
    {
        var (host, w) = Games.Start();
        // Moves the clock without running a frame, so the wait left by any start-up cue is over.
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        return (host, w);
    }

    /// <summary>
    /// In the third row 201 ms is accepted because the wait counts from 0; had the dropped cue at
    /// 199 restarted it, only 2 ms would have passed. Exactly 200 ms is enough.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 100, 200 }, new[] { true, false, true })]
    [InlineData(new[] { 0, 200 }, new[] { true, true })]
    [InlineData(new[] { 0, 199, 201 }, new[] { true, false, true })]
    [InlineData(new[] { 0, 150, 300, 350 }, new[] { true, false, true, false })]
    public void A_cue_within_0_2_s_of_the_last_accepted_one_is_dropped_and_does_not_extend_the_wait(int[] atMilliseconds, bool[] played)
    {
        var (host, _) = Quiet();
        using var run = host;
        var start = host.Clock.monotonic;
        var felt = new List<bool>();
        foreach (int ms in atMilliseconds)
        {
            host.Clock.monotonic = start + TimeSpan.FromMilliseconds(ms);
            int n = rumble.pulses.Count;
            Vibrator.PlayTransient(0.5f, 0.5f);
            felt.Add(rumble.pulses.Count > n);
        }
        Assert.Equal(played, felt);
    }

    [Fact]
    public void Transient_and_preset_cues_share_the_one_cooldown()
    {
        var (host, _) = Quiet();
        using var run = host;
        Vibrator.PlayPreset(HapticPreset.Success);
        host.Clock.Advance(TimeSpan.FromMilliseconds(100));
        Vibrator.PlayTransient(0.6f, 0.3f);
        Assert.Equal([HapticPulse.Preset(HapticPreset.Success)], rumble.pulses);
    }

    [Fact]
    public void A_cue_before_start_up_has_started_the_stopwatch_is_dropped()
    {
        Vibrator.ResetStatics();
        Vibrator.PlayTransient(1, 1);
        Assert.Empty(rumble.pulses);
        Assert.True(Vibrator.CoolingDown());
    }

    [Fact]
    public void With_the_switch_off_a_cue_neither_rumbles_nor_nudges_but_still_restarts_the_cooldown()
    {
        var (host, w) = Quiet();
        using var run = host;
        UIHandler.VibrationOn = false;
        Vibrator.PlayTransient(1f, 0.5f);
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            Assert.Equal(Vector3.Zero, w.mainCamera.nudge);
        }
        Assert.Empty(rumble.pulses);

        // Turned on again within 0.2 s of the silent cue: the next cue is still cooling down.
        UIHandler.VibrationOn = true;
        // Ten frames took about 167 ms, so going back 100 puts the clock about 67 ms after the
        // silent cue.
        host.Clock.monotonic = host.Clock.monotonic - TimeSpan.FromMilliseconds(100);
        Vibrator.PlayTransient(1f, 0.5f);
        Assert.Empty(rumble.pulses);
    }

    [Fact]
    public void A_cue_rumbles_the_pad_with_its_intensity_and_nudges_the_camera_by_it_for_a_moment()
    {
        var (host, w) = Quiet();
        using var run = host;
        Vibrator.PlayTransient(0.5f, 0.8f);
        var pulse = Assert.Single(rumble.pulses);
        Assert.Equal(0.5f, pulse.intensity);
        Assert.InRange(pulse.seconds, 0.05f, 0.2f);

        float strongest = 0;
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            strongest = MathF.Max(strongest, w.mainCamera.nudge.Length());
        }
        // The upper bound scales with the cue's intensity of 0.5 and leaves a fifth to spare.
        Assert.InRange(strongest, 0.001f, 0.5f * CameraNudge.instance!.maxOffset * 1.2f);
        // An int argument picks the frame-count overload: 30 frames, half a second, not one frame
        // of 30 s.
        host.Step(30);
        Assert.Equal(Vector3.Zero, w.mainCamera.nudge);
    }

    [Fact]
    public void Without_a_gamepad_the_nudge_alone_answers()
    {
        Haptics.Device = new NoRumble();
        var (host, w) = Quiet();
        using var run = host;
        Vibrator.PlayPreset(HapticPreset.Success);
        host.Step();
        Assert.NotEqual(Vector3.Zero, w.mainCamera.nudge);
    }
}

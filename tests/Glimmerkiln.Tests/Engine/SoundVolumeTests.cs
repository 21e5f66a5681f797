/*
 * Checks how Sound scales what it sends to an ISoundOutput: one-shot and sustained cues by the
 * effects and master volumes, loops by the ambience and master volumes. A Recorder stands as the
 * output and lists the calls with their final volumes. Sound keeps static state, so the tests
 * reset it before use and Dispose resets it afterwards.
 */
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

[Collection("Scene")]
public sealed class SoundVolumeTests : IDisposable
{
    private sealed class Recorder : ISoundOutput
    {
        public readonly List<(string kind, string cue, float volume)> heard = new();

        public void Play(string cue, float pitch, float volume) => heard.Add(("play", cue, volume));
        public void Sustain(string cue, float volume) => heard.Add(("sustain", cue, volume));
        public void SetLooping(string cue, bool playing, float volume) => heard.Add((playing ? "loop" : "stop", cue, volume));
    }

    /// <summary>
    /// xUnit calls this after each test case, so no volume, loop or output set here reaches a later
    /// test.
    /// </summary>
    public void Dispose() => Sound.Reset();

    /// <summary>
    /// With the three volumes at 0.5, a cue played at 0.8 comes out at 0.8 * 0.5 * 0.5 = 0.2, and a
    /// loop at 0.5 comes out at 0.125.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.8f, 0.8f, 0.5f)]
    [InlineData(0.5f, 1f, 1f, 0.4f, 0.4f, 0.25f)]
    [InlineData(1f, 0.25f, 1f, 0.2f, 0.2f, 0.5f)]
    [InlineData(1f, 1f, 0f, 0.8f, 0.8f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.2f, 0.2f, 0.125f)]
    [InlineData(0f, 1f, 1f, 0f, 0f, 0f)]
    public void Effects_follow_the_effects_and_master_volumes_and_loops_the_ambience_and_master(float master, float effects, float ambience, float played, float sustained, float looped)
    {
        var output = new Recorder();
        Sound.Reset();
        Sound.output = output;
        Sound.masterVolume = master;
        Sound.effectsVolume = effects;
        Sound.ambienceVolume = ambience;
        // Drops anything the output heard while it was attached and the volumes were set.
        output.heard.Clear();

        Sound.Play("chime", 1f, 0.8f);
        Sound.Sustain("breath", 0.8f);
        Sound.SetLooping("hum", true, 0.5f);

        Assert.Equal(new[] { ("play", "chime"), ("sustain", "breath"), ("loop", "hum") }, output.heard.Select(h => (h.kind, h.cue)).ToArray());
        Assert.Equal(new[] { played, sustained, looped }, output.heard.Select(h => MathF.Round(h.volume, 4)).ToArray());
    }

    [Fact]
    public void A_running_loop_follows_the_ambience_and_master_volumes_at_once_and_a_stopped_one_stays_stopped()
    {
        var output = new Recorder();
        Sound.Reset();
        // Started before the device opened, as the furnace hum is.
        Sound.SetLooping("hum", true, 0.4f);
        Sound.SetLooping("drone", true, 1f);
        // The drone is stopped before an output exists, so attaching one must bring up the hum
        // alone, at 0.4 * 0.5 = 0.2.
        Sound.SetLooping("drone", false);
        Sound.ambienceVolume = 0.5f;
        Sound.output = output;
        Assert.Equal(("loop", "hum", 0.2f), Assert.Single(output.heard));

        output.heard.Clear();
        Sound.masterVolume = 0.5f;
        Assert.Equal(("loop", "hum", 0.1f), Assert.Single(output.heard));
        output.heard.Clear();
        // Loops do not depend on the effects volume, so nothing is sent again.
        Sound.effectsVolume = 0.1f;
        Assert.Empty(output.heard);
        Sound.ambienceVolume = 1f;
        Assert.Equal(("loop", "hum", 0.2f), Assert.Single(output.heard));
    }
}

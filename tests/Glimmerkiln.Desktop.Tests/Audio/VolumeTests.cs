/*
 * Runs the game against a recorded sound sink and judges the captured samples, so each verdict
 * rests on what was played and not on the game's own state. The simpler tests take a finished run
 * from the shared fixture, either one of its cached recordings or a new one through Listen, and
 * place their measuring windows by the printed cues. The pause and resize tests must act while the
 * game runs, so they start the recorder first, then launch the game, drive its window, kill it and
 * stop the recording. Cue times, Recording.Now and the clip share one steady clock, which lets a
 * moment noted during the run cut the clip afterwards.
 */
using System.Diagnostics;

namespace Glimmerkiln.Desktop.Tests.Audio;

/// <summary>
/// The volumes, the sound switch, --mute and the pause, each judged on a recording from a real sound server;
/// and the hum, which runs without a gap however the frames fall.
/// </summary>
[Collection("Sound")]
public sealed class VolumeTests(SoundFixture sound, ITestOutputHelper output)
{
    [Fact]
    public void Master_at_half_lowers_the_level_by_6_dB()
    {
        if (sound.Unavailable is string why) Assert.Skip(why);
        double full = HumLevel(sound.HumAlone);
        // Only the master volume differs from the cached hum run, which has the same seed and
        // frame count. Half the amplitude is 20·log10(0.5), about -6.02 dB, so the difference
        // should fall between 5 and 7.
        double half = HumLevel(sound.Listen("{\"EffectsVolume\":0,\"MasterVolume\":50}", "--frames", "300"));
        output.WriteLine($"hum at master 100 %: {full:0.00} dBFS, at 50 %: {half:0.00} dBFS");
        Assert.InRange(full - half, 5, 7);
    }

    [Fact]
    public void Effects_at_0_leave_the_hum_alone_and_ambience_at_0_the_effects_alone()
    {
        if (sound.Unavailable is string why) Assert.Skip(why);
        // The hum alone: it sounds from start to end, and nothing rises over it where an effect would.
        var hum = sound.HumAlone;
        var start = hum.Cues.First(c => c.Name == "furnace.hum").Time;
        var (gap, _) = Measure.LongestSilence(hum.Clip, start + 0.3, hum.Clip.TimeOf(hum.Clip.Left.Length) - 0.3);
        // LongestSilence adds up whole 5 ms blocks below -60 dB, so zero means that not one block
        // in the stretch fell that low.
        Assert.True(gap == 0, $"The hum falls silent for {gap * 1000:0} ms.");
        // The effects alone: between cues the recording is silent (the cue test holds that in detail); the
        // stretch at the shelves before the first cue, where the hum would be, is silent.
        var effects = sound.EffectsRound;
        var first = effects.Cues.First(c => c.Kind == "effect").Time;
        var before = effects.Clip.Between(effects.Cues.First(c => c.Kind == "phase").Time + 0.1, first - 0.01);
        Assert.True(before.RmsDb() < -70, $"With the ambience at 0 the workshop still sounds at {before.RmsDb():0.0} dBFS.");
    }

    public static TheoryData<string, string[]> Silent => new()
    {
        { "{\"Sound\":0}", [] },
        { "{}", ["--mute"] },
    };

    [Theory]
    [MemberData(nameof(Silent))]
    public void The_sound_switch_off_and_mute_give_silence(string preferences, string[] args)
    {
        if (sound.Unavailable is string why) Assert.Skip(why);
        var heard = sound.Listen(preferences, ["--autoplay", "--frames", "400", .. args]);
        // An empty clip would read as a peak of -600 dB and pass the next check, so the length is
        // proved first.
        Assert.True(heard.Clip.Seconds > 5, $"Only {heard.Clip.Seconds:0.0} s recorded.");
        Assert.True(heard.Clip.SamplePeakDb() < -90, $"Heard {heard.Clip.SamplePeakDb():0.0} dBFS.");
    }

    [Fact]
    public void Pause_silences_the_loops_and_resuming_brings_them_back()
    {
        if (sound.Unavailable is string why) Assert.Skip(why);
        if (GameWindow.Unavailable is string noXdotool) Assert.Skip(noXdotool);
        using var recording = sound.Audio.Record();
        recording.WaitUntilRunning(TimeSpan.FromSeconds(20));
        using var game = GameProcess.LaunchWith(sound.X.Display, sound.Audio.Environment,
            "--data-dir", sound.DataDir("{}"), "--print-cues");
        var window = GameWindow.Find(sound.X.Display!, game, SoundFixture.Limit);
        game.WaitForFrames(90, SoundFixture.Limit);
        // Noted just before the key goes out, so sound ahead of this moment belongs to the
        // unpaused game.
        double paused = Recording.Now();
        window.Key("p");
        game.WaitForFrames(90, SoundFixture.Limit);
        double resumed = Recording.Now();
        window.Key("p");
        game.WaitForFrames(90, SoundFixture.Limit);
        double end = Recording.Now();
        game.Kill();
        var clip = recording.Stop();
        double playing = clip.Between(paused - 1, paused - 0.05).RmsDb();
        // The first 0.4 s after each key press is left out, so the change itself does not count
        // towards the level on either side.
        double still = clip.Between(paused + 0.4, resumed).RmsDb();
        double back = clip.Between(resumed + 0.4, end).RmsDb();
        output.WriteLine($"before the pause {playing:0.0} dBFS, paused {still:0.0}, resumed {back:0.0}");
        Assert.True(playing > -45, $"The hum plays at {playing:0.0} dBFS before the pause.");
        Assert.True(still < -80, $"Paused, the loops still sound at {still:0.0} dBFS.");
        Assert.True(Math.Abs(back - playing) < 1.5, $"Resumed at {back:0.0} dBFS against {playing:0.0} before.");
    }

    [Fact]
    public void The_hum_has_no_gap_while_the_window_is_resized_and_the_machine_is_busy()
    {
        if (sound.Unavailable is string why) Assert.Skip(why);
        if (GameWindow.Unavailable is string noXdotool) Assert.Skip(noXdotool);
        using var recording = sound.Audio.Record();
        recording.WaitUntilRunning(TimeSpan.FromSeconds(20));
        using var game = GameProcess.LaunchWith(sound.X.Display, sound.Audio.Environment,
            "--data-dir", sound.DataDir("{\"EffectsVolume\":0}"), "--print-cues", "--autoplay");
        var window = GameWindow.Find(sound.X.Display!, game, SoundFixture.Limit);
        game.WaitForFrames(60, SoundFixture.Limit);
        double from = Recording.Now();
        // Every core kept busy for a few seconds while the window changes size again and again.
        bool stop = false;
        // One spinning thread per logical processor competes with the game for time. They poll the
        // flag through Volatile so that the write below is seen and Join returns.
        var busy = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
        {
            double x = 0;
            while (!Volatile.Read(ref stop)) x += Math.Sqrt(x + 1);
            GC.KeepAlive(x);
        }) { IsBackground = true }).ToArray();
        foreach (var t in busy) t.Start();
        var sizes = new[] { (800, 600), (400, 700), (1200, 900), (540, 960) };
        for (int i = 0; i < 24; i++)
        {
            var (w, h) = sizes[i % sizes.Length];
            window.Resize(w, h);
            // Waiting six frames makes the game draw at each size before the next: 24 resizes, six
            // passes through the four sizes.
            game.WaitForFrames(6, SoundFixture.Limit);
        }
        Volatile.Write(ref stop, true);
        foreach (var t in busy) t.Join();
        game.WaitForFrames(30, SoundFixture.Limit);
        double to = Recording.Now();
        game.Kill();
        var clip = recording.Stop();
        var (gap, at) = Measure.LongestSilence(clip, from, to);
        output.WriteLine($"{to - from:0.0} s listened; longest silence {gap * 1000:0} ms");
        // Ten quiet blocks in a row make about 50 ms; eleven, 55 ms, fail. Subtracting the clip's
        // start turns the steady-clock time into a place in the recording.
        Assert.True(gap <= 0.05, $"The hum fell silent for {gap * 1000:0} ms at {at - clip.Start:0.000} s.");
    }

    // The hum's RMS level once it has come in.
    private static double HumLevel(Heard heard)
    {
        double start = heard.Cues.First(c => c.Name == "furnace.hum").Time;
        // Half a second after the cue and the last 0.3 s are cut off, since silence at either end
        // would pull the average down.
        return heard.Clip.Between(start + 0.5, heard.Clip.TimeOf(heard.Clip.Left.Length) - 0.3).RmsDb();
    }
}

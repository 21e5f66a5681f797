/*
 * Checks the timing, silence and pitch of the game's sound effects by comparing the cues it
 * printed with a recording of what it played. Both tests read the same round from the shared
 * fixture, where cue times and the clip use one clock, so they can be subtracted directly. The
 * first looks for an onset at each cue, then scans the clip for sound outside the spans the cues
 * account for. The second measures each chime's tone against its pitch factor. Failures are
 * gathered into lists, so one run reports them together.
 */
using System.Text;
using Glimmerkiln.Desktop.Audio;

namespace Glimmerkiln.Desktop.Tests.Audio;

/// <summary>
/// A seeded round played into a real sound server and recorded, with the ambience at 0 so the effects stand
/// alone: each cue is heard within 50 ms of the moment the game handed it over, nothing sounds where no cue
/// was played, and each drop's chime rings at the pitch its drop's value gave it.
/// </summary>
[Collection("Sound")]
public sealed class CueTimingTests(SoundFixture sound, ITestOutputHelper output)
{
    // Each effect's length at its own pitch, and the margin after it for the device's delay.
    private static readonly Dictionary<string, double> Lengths = new()
    {
        ["shovel.scrape"] = Synth.Scrape().Length / (double)Synth.SampleRate,
        ["drop.chime"] = Synth.Chime().Length / (double)Synth.SampleRate,
        ["coin.tinkle"] = Synth.Tinkle().Length / (double)Synth.SampleRate,
        ["button.click"] = Synth.Click().Length / (double)Synth.SampleRate,
    };

    /// <summary>
    /// In seconds, like cue times; the messages multiply by 1000 for milliseconds.
    /// </summary>
    private const double Late = 0.05;

    [Fact]
    public void Every_cue_is_heard_within_50_ms_of_its_moment_and_nothing_sounds_between_them()
    {
        // Without a sound server the test is skipped, not failed, and the round is not asked for.
        if (sound.Unavailable is string why) Assert.Skip(why);
        var heard = sound.EffectsRound;
        var clip = heard.Clip;
        // Loop stops, phases and device lines have no onset to find, so they are left out.
        var starts = heard.Cues.Where(c => c.Kind == "effect" || c.Loop == "start").ToList();
        Assert.Contains(starts, c => c.Name == "shovel.scrape");
        Assert.Contains(starts, c => c.Name == "drop.chime");
        Assert.Contains(starts, c => c.Name == "tongs.hiss");

        var report = new StringBuilder();
        var late = new List<string>();
        foreach (var cue in starts)
        {
            double? onset = Measure.Onset(clip, cue.Time);
            double delay = onset is double o ? o - cue.Time : double.NaN;
            report.AppendLine($"{cue.Name,-14} {cue.Time - clip.Start,8:0.000} s  heard {delay * 1000,6:0.0} ms later");
            // A cue with no onset has a NaN delay, which fails both comparisons, so null needs its
            // own check. An onset may come up to 5 ms early, which leaves room for measuring
            // error.
            if (onset == null || delay > Late || delay < -0.005) late.Add($"{cue.Name} at {cue.Time - clip.Start:0.000} s: {(onset == null ? "not heard" : $"{delay * 1000:0.0} ms")}");
        }
        output.WriteLine(report.ToString());
        Assert.True(late.Count == 0, "Cues not heard within 50 ms:\n" + string.Join('\n', late));

        // Where no cue sounds, the recording is silent.
        var sounding = new List<(double from, double to)>();
        // Pitch scales playback speed, so an effect at pitch 2 lasts half its length. An effect
        // name missing from Lengths throws here.
        foreach (var cue in heard.Cues.Where(c => c.Kind == "effect"))
            sounding.Add((cue.Time - 0.01, cue.Time + Lengths[cue.Name] / cue.Pitch + 0.1));
        foreach (var start in heard.Cues.Where(c => c.Loop == "start"))
        {
            // A start pairs with the next stop of the same name; a loop that never stops covers
            // the rest of the clip.
            var stop = heard.Cues.FirstOrDefault(c => c.Name == start.Name && c.Loop == "stop" && c.Time > start.Time);
            sounding.Add((start.Time - 0.01, (stop?.Time ?? double.MaxValue) + 0.1));
        }
        // Blocks of 10 ms: 480 samples at 48000 Hz.
        int block = clip.Rate / 100;
        var noisy = new List<string>();
        // The scan begins at the first cue, so earlier sound is not judged, and a last partial
        // block is dropped.
        for (int i = clip.At(starts[0].Time); i + block < clip.Left.Length; i += block)
        {
            double t = clip.TimeOf(i);
            // A block that only touches a span is excused too: with a span from 1.990 s, the block
            // at 1.985 s ends at 1.995 s and is skipped.
            if (sounding.Any(s => t + 0.01 > s.from && t < s.to)) continue;
            double db = clip.RmsDb(i, i + block);
            if (db > -60) noisy.Add($"{t - clip.Start:0.000} s: {db:0.0} dBFS");
        }
        Assert.True(noisy.Count == 0, "Sound where no cue was played:\n" + string.Join('\n', noisy.Take(20)));
    }

    [Fact]
    public void Each_chime_rings_at_the_pitch_of_its_drop()
    {
        if (sound.Unavailable is string why) Assert.Skip(why);
        var heard = sound.EffectsRound;
        const double baseTone = 660;
        var chimes = heard.Cues.Where(c => c.Name == "drop.chime").ToList();
        Assert.True(chimes.Select(c => c.Pitch).Distinct().Count() >= 2, "The seeded round's drops should differ in value.");
        var wrong = new List<string>();
        foreach (var chime in chimes)
        {
            double onset = Measure.Onset(heard.Clip, chime.Time) ?? chime.Time;
            // The search runs from 594 to 1386 Hz, so a chime's pitch must lie between 0.9 and 2.1
            // to be found.
            double f = Measure.NewTone(heard.Clip, onset, baseTone * 0.9, baseTone * 2.1);
            double expected = baseTone * chime.Pitch;
            output.WriteLine($"chime at pitch {chime.Pitch:0.000}: {f:0.0} Hz, expected {expected:0.0} Hz");
            // The tolerance is relative: 1.5% is 9.9 Hz at 660 Hz.
            if (Math.Abs(f / expected - 1) > 0.015) wrong.Add($"pitch {chime.Pitch:0.000}: {f:0.0} Hz, expected {expected:0.0}");
        }
        Assert.True(wrong.Count == 0, "Chimes off their pitch:\n" + string.Join('\n', wrong));
        // The measured tones rise with the pitches the drops' values gave.
        var byPitch = chimes.GroupBy(c => c.Pitch).OrderBy(g => g.Key)
            .Select(g => (pitch: g.Key, tone: g.Average(c => Measure.NewTone(heard.Clip, Measure.Onset(heard.Clip, c.Time) ?? c.Time, baseTone * 0.9, baseTone * 2.1))))
            .ToList();
        // Two pitches closer than about 3% could swap order and still pass the check above, so
        // neighbours are compared strictly. Chimes of equal pitch are averaged first.
        for (int i = 1; i < byPitch.Count; i++)
            Assert.True(byPitch[i].tone > byPitch[i - 1].tone, $"pitch {byPitch[i].pitch} rang at {byPitch[i].tone:0.0} Hz, pitch {byPitch[i - 1].pitch} at {byPitch[i - 1].tone:0.0} Hz");
    }
}

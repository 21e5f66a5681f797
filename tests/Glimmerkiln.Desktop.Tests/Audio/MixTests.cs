using System.Text;

namespace Glimmerkiln.Desktop.Tests.Audio;

/// <summary>
/// Three seeded rounds at the game's own volumes, recorded from a real sound server and measured as the
/// console makers measure a game's mix: never above -1 dBTP, each round at -23 LUFS within 2 LU, every
/// station's short-term loudness within 6 LU of it, and the furnace's hum under the effects.
/// </summary>
[Collection("Sound")]
public sealed class MixTests(SoundFixture sound, ITestOutputHelper output)
{
    public const double Target = -23;

    // The phases that stand at each station (the moves between them are left out).
    private static readonly Dictionary<string, string> Stations = new()
    {
        ["shovel"] = "shovel", ["color"] = "colour", ["blow"] = "blow", ["shape"] = "shape",
        ["cure"] = "cure", ["showoff"] = "show-off", ["store"] = "store",
    };

    [Fact]
    public void Three_rounds_peak_below_minus_1_dBTP_and_sit_at_minus_23_LUFS_station_by_station()
    {
        if (sound.Unavailable is string why) Assert.Skip(why);
        var heard = sound.Listen("{}", "--autoplay", "--rounds", "3");
        var clip = heard.Clip;
        var phases = heard.Cues.Where(c => c.Kind == "phase").ToList();
        var roundStarts = phases.Where(p => p.Name == "shovel").Select(p => p.Time).ToList();
        Assert.Equal(3, roundStarts.Count);
        double end = heard.Cues.Last(c => c.Name == "coin.tinkle").Time + 1;

        var report = new StringBuilder();
        double peak = Loudness.TruePeak(clip.Between(roundStarts[0], end));
        report.AppendLine($"true peak over three rounds: {peak:0.0} dBTP");
        var problems = new List<string>();
        if (peak > -1) problems.Add($"true peak {peak:0.0} dBTP");
        for (int r = 0; r < 3; r++)
        {
            double from = roundStarts[r], to = r + 1 < 3 ? roundStarts[r + 1] : end;
            double lufs = Loudness.Integrated(clip.Between(from, to));
            report.AppendLine($"round {r + 1}: {lufs:0.0} LUFS integrated");
            if (Math.Abs(lufs - Target) > 2) problems.Add($"round {r + 1} at {lufs:0.0} LUFS");
            for (int i = 0; i < phases.Count - 1; i++)
            {
                var phase = phases[i];
                if (phase.Time < from || phase.Time >= to || !Stations.TryGetValue(phase.Name, out var station)) continue;
                // The short-term meter as it reads at the station: its last three seconds (more, for a long stay).
                double stay = phases[i + 1].Time - phase.Time;
                double stationLufs = Loudness.Ungated(clip.Between(phases[i + 1].Time - Math.Max(3, stay), phases[i + 1].Time));
                report.AppendLine($"  {station,-9} {phases[i + 1].Time - phase.Time,5:0.0} s  {stationLufs:0.0} LUFS");
                if (Math.Abs(stationLufs - lufs) > 6) problems.Add($"round {r + 1}, {station}: {stationLufs:0.0} LUFS against {lufs:0.0}");
            }
        }
        output.WriteLine(report.ToString());
        Assert.True(problems.Count == 0, string.Join('\n', problems) + "\n" + report);
    }

    [Fact]
    public void The_furnace_hum_sits_under_the_effects_and_within_6_LU_of_the_target()
    {
        if (sound.Unavailable is string why) Assert.Skip(why);
        var effects = sound.EffectsRound;
        double effectsLufs = Loudness.Integrated(effects.Clip.Between(effects.Cues.First(c => c.Kind == "phase").Time, effects.Clip.TimeOf(effects.Clip.Left.Length)));
        var hum = sound.HumAlone;
        double humLufs = Loudness.Integrated(hum.Clip.Between(hum.Cues.First(c => c.Name == "furnace.hum").Time + 0.5, hum.Clip.TimeOf(hum.Clip.Left.Length) - 0.3));
        output.WriteLine($"effects {effectsLufs:0.0} LUFS, hum {humLufs:0.0} LUFS");
        // Under, but not so far under that a station where only the hum sounds (the show-off) falls more than
        // 6 LU below the round: about 5 LU.
        Assert.True(humLufs <= effectsLufs - 4, $"The hum at {humLufs:0.0} LUFS is not under the effects at {effectsLufs:0.0} LUFS.");
        Assert.True(humLufs >= Target - 6, $"The hum at {humLufs:0.0} LUFS leaves a station with only the hum more than 6 LU under {Target} LUFS.");
    }
}

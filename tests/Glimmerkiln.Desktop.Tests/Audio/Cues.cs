using System.Globalization;

namespace Glimmerkiln.Desktop.Tests.Audio;

/// <summary>One line the game printed with --print-cues: a cue played, a loop starting or stopping, a phase begun.</summary>
public sealed record Cue(string Kind, string Name, double Time, float Pitch, string? Loop)
{
    /// <summary>The cue and phase lines of a run's output.</summary>
    public static List<Cue> Parse(string output)
    {
        var cues = new List<Cue>();
        foreach (var line in output.Split('\n', StringSplitOptions.TrimEntries))
        {
            var p = line.Split(' ');
            if (p.Length < 3 || !double.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double t)) continue;
            if (p[0] == "cue" && p.Length >= 5 && p[3] == "pitch")
                cues.Add(new Cue("effect", p[1], t, float.Parse(p[4], CultureInfo.InvariantCulture), null));
            else if (p[0] == "cue" && p.Length >= 4)
                cues.Add(new Cue("loop", p[1], t, 1, p[3]));
            else if (p[0] == "phase")
                cues.Add(new Cue("phase", p[1], t, 1, null));
            else if (p[0] == "sound")
                cues.Add(new Cue("device", p[1], t, 1, null));
        }
        return cues;
    }
}

namespace Glimmerkiln.Desktop.Tests.Audio;

/// <summary>
/// The display and the sound server the sound tests share, one of each for the run, and the recordings that
/// more than one test judges, each made once when first asked for.
/// </summary>
public sealed class SoundFixture : IDisposable
{
    public const int Seed = 3;
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(4);

    private readonly string work = Path.Combine(Path.GetTempPath(), "glimmerkiln-sound-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly Lazy<Heard> effectsRound;
    private readonly Lazy<Heard> humAlone;

    public SoundFixture()
    {
        Directory.CreateDirectory(work);
        effectsRound = new(() => Listen("{\"AmbienceVolume\":0}", "--autoplay", "--rounds", "1"));
        humAlone = new(() => Listen("{\"EffectsVolume\":0}", "--frames", "300"));
    }

    public XServer X { get; } = new();

    public AudioServer Audio { get; } = new();

    /// <summary>Why the sound tests cannot run here, or null.</summary>
    public string? Unavailable => X.Unavailable ?? Audio.Unavailable;

    /// <summary>One seeded round with the ambience at 0: the effects alone.</summary>
    public Heard EffectsRound => effectsRound.Value;

    /// <summary>Five seconds at the shelves with the effects at 0: the hum alone.</summary>
    public Heard HumAlone => humAlone.Value;

    /// <summary>A data folder of its own with these preferences.</summary>
    public string DataDir(string preferences)
    {
        var dir = Path.Combine(work, Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "preferences.json"), preferences);
        return dir;
    }

    /// <summary>Runs the game to its end with these preferences and arguments, recording all it plays.</summary>
    public Heard Listen(string preferences, params string[] args)
    {
        using var recording = Audio.Record();
        recording.WaitUntilRunning(TimeSpan.FromSeconds(20));
        // Three rounds take two minutes of frames; a busy machine draws them slower.
        var run = GameProcess.RunWithin(TimeSpan.FromMinutes(8), X.Display, Audio.Environment,
            ["--data-dir", DataDir(preferences), "--seed", Seed.ToString(), "--print-cues", .. args]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var heard = new Heard(recording.Stop(), Cue.Parse(run.Stdout), run);
        Keep(heard, string.Join('-', args.Where(a => a.StartsWith("--")).Select(a => a[2..])));
        return heard;
    }

    // GLIMMERKILN_SOUND_KEEP=DIR keeps each recording there (a 16-bit WAV) with its cues and phases timed on the
    // recording's own clock, for scripts/sound-pictures to draw.
    private static void Keep(Heard heard, string name)
    {
        if (Environment.GetEnvironmentVariable("GLIMMERKILN_SOUND_KEEP") is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        var clip = heard.Clip;
        using (var w = new BinaryWriter(File.Create(Path.Combine(dir, name + ".wav"))))
        {
            int bytes = clip.Left.Length * 4;
            w.Write("RIFF"u8);
            w.Write(36 + bytes);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)2);
            w.Write(clip.Rate);
            w.Write(clip.Rate * 4);
            w.Write((short)4);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(bytes);
            for (int i = 0; i < clip.Left.Length; i++)
            {
                w.Write((short)Math.Round(Math.Clamp(clip.Left[i], -1f, 1f) * short.MaxValue));
                w.Write((short)Math.Round(Math.Clamp(clip.Right[i], -1f, 1f) * short.MaxValue));
            }
        }
        File.WriteAllLines(Path.Combine(dir, name + ".cues"),
            heard.Cues.Select(c => FormattableString.Invariant($"{c.Time - clip.Start:0.000} {c.Kind} {c.Name} {c.Pitch:0.000} {c.Loop}")));
    }

    public static TimeSpan Limit => RunLimit;

    public void Dispose()
    {
        Audio.Dispose();
        X.Dispose();
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A run of the game as it was heard: the recording, the cues it printed and its output.</summary>
public sealed record Heard(Clip Clip, List<Cue> Cues, GameRun Run);

[CollectionDefinition("Sound")]
public sealed class SoundCollection : ICollectionFixture<SoundFixture> { }

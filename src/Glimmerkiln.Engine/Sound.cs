namespace Glimmerkiln.Engine;

/// <summary>Where the game's sound cues go: the desktop's synthesiser, or nowhere.</summary>
public interface ISoundOutput
{
    /// <summary>Plays a short effect once; <paramref name="pitch"/> 1 is its own pitch.</summary>
    void Play(string cue, float pitch, float volume);

    /// <summary>
    /// Keeps a continuous sound going for this frame (a flame touching, a breath); it fades out soon after
    /// the frames stop asking for it.
    /// </summary>
    void Sustain(string cue, float volume);

    /// <summary>Starts or stops a sound that runs under everything until stopped (a hum).</summary>
    void SetLooping(string cue, bool playing, float volume);
}

/// <summary>
/// The game raises sound cues by name; the host decides what they sound like. With no output set, or when
/// muted, nothing is heard and nothing fails.
/// </summary>
public static class Sound
{
    /// <summary>The cue every button plays when clicked.</summary>
    public const string ButtonClick = "button.click";

    // Every loop running, at the volume the game asked for, so a volume change reaches it at once and an output
    // set later (the workshop starts while the audio device opens; a device found again) starts it.
    private static readonly Dictionary<string, float> runningLoops = new();
    private static ISoundOutput? output;
    private static float master = 1f, effects = 1f, ambience = 1f;

    /// <summary>Where the cues go; a loop that is running when this is set starts on it.</summary>
    public static ISoundOutput? Output
    {
        get => output;
        set
        {
            output = value;
            ApplyToLoops();
        }
    }

    /// <summary>
    /// The player's sound switch: when off, effects are dropped and loops fall silent; a loop that is still
    /// wanted when it comes back on is heard again.
    /// </summary>
    public static bool On { get; set; } = true;

    /// <summary>Silenced for this run whatever the switch says (--mute).</summary>
    public static bool Muted { get; set; }

    /// <summary>
    /// The host looked for an audio device and found none: nothing can be heard whatever the switch says, and
    /// the switch says so.
    /// </summary>
    public static bool NoDevice { get; set; }

    public static bool Audible => On && !Muted;

    /// <summary>The volume of everything, 0 to 1; the sound switch still mutes it all.</summary>
    public static float MasterVolume
    {
        get => master;
        set
        {
            float v = Unit(value);
            if (v == master) return;
            master = v;
            ApplyToLoops();
        }
    }

    /// <summary>The volume of the effects (a tool, a drop, a coin, a click), 0 to 1, under the master volume.</summary>
    public static float EffectsVolume
    {
        get => effects;
        set => effects = Unit(value);
    }

    /// <summary>The volume of the sounds that run under everything (the furnace's hum), 0 to 1, under the master volume.</summary>
    public static float AmbienceVolume
    {
        get => ambience;
        set
        {
            float v = Unit(value);
            if (v == ambience) return;
            ambience = v;
            ApplyToLoops();
        }
    }

    /// <summary>An effect once, at its volume times the effects and master volumes.</summary>
    public static void Play(string cue, float pitch = 1f, float volume = 1f)
    {
        if (Audible) Output?.Play(cue, pitch, volume * effects * master);
    }

    /// <summary>A continuous effect (a flame, a breath) for this frame, at its volume times the effects and master volumes.</summary>
    public static void Sustain(string cue, float volume = 1f)
    {
        if (Audible) Output?.Sustain(cue, volume * effects * master);
    }

    /// <summary>A sound under everything, at its volume times the ambience and master volumes, which it follows while it runs.</summary>
    public static void SetLooping(string cue, bool playing, float volume = 1f)
    {
        if (playing) runningLoops[cue] = volume;
        else runningLoops.Remove(cue);
        output?.SetLooping(cue, playing, volume * ambience * master);
    }

    private static void ApplyToLoops()
    {
        if (output == null) return;
        foreach (var (cue, volume) in runningLoops) output.SetLooping(cue, true, volume * ambience * master);
    }

    private static float Unit(float v) => Math.Clamp(float.IsNaN(v) ? 1f : v, 0f, 1f);

    /// <summary>No output and the switch on, as at program start (between tests).</summary>
    public static void Reset()
    {
        output = null;
        runningLoops.Clear();
        master = effects = ambience = 1f;
        On = true;
        Muted = false;
        NoDevice = false;
    }
}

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

    private static State Current => EngineContext.current.sound;

    /// <summary>Sound in one context: no output, the switch on, every volume full.</summary>
    internal sealed class State
    {
        // Every loop running, at the volume the game asked for, so a volume change reaches it at once and an output
        // set later (the workshop starts while the audio device opens; a device found again) starts it.
        public readonly Dictionary<string, float> runningLoops = new();
        public ISoundOutput? output;
        public float master = 1f, effects = 1f, ambience = 1f;
        public bool on = true;
        public bool muted;
        public bool noDevice;
    }

    /// <summary>Where the cues go; a loop that is running when this is set starts on it.</summary>
    public static ISoundOutput? output
    {
        get => Current.output;
        set
        {
            Current.output = value;
            ApplyToLoops();
        }
    }

    /// <summary>
    /// The player's sound switch: when off, effects are dropped and loops fall silent; a loop that is still
    /// wanted when it comes back on is heard again.
    /// </summary>
    public static bool on { get => Current.on; set => Current.on = value; }

    /// <summary>Silenced for this run whatever the switch says (--mute).</summary>
    public static bool muted { get => Current.muted; set => Current.muted = value; }

    /// <summary>
    /// The host looked for an audio device and found none: nothing can be heard whatever the switch says, and
    /// the switch says so.
    /// </summary>
    public static bool noDevice { get => Current.noDevice; set => Current.noDevice = value; }

    /// <summary>Whether anything is heard now: the switch on and the run not muted.</summary>
    public static bool audible => on && !muted;

    /// <summary>The volume of everything, 0 to 1; the sound switch still mutes it all.</summary>
    public static float masterVolume
    {
        get => Current.master;
        set
        {
            float v = Unit(value);
            if (v == Current.master) return;
            Current.master = v;
            ApplyToLoops();
        }
    }

    /// <summary>The volume of the effects (a tool, a drop, a coin, a click), 0 to 1, under the master volume.</summary>
    public static float effectsVolume
    {
        get => Current.effects;
        set => Current.effects = Unit(value);
    }

    /// <summary>The volume of the sounds that run under everything (the furnace's hum), 0 to 1, under the master volume.</summary>
    public static float ambienceVolume
    {
        get => Current.ambience;
        set
        {
            float v = Unit(value);
            if (v == Current.ambience) return;
            Current.ambience = v;
            ApplyToLoops();
        }
    }

    /// <summary>An effect once, at its volume times the effects and master volumes.</summary>
    public static void Play(string cue, float pitch = 1f, float volume = 1f)
    {
        if (audible) output?.Play(cue, pitch, volume * Current.effects * Current.master);
    }

    /// <summary>A continuous effect (a flame, a breath) for this frame, at its volume times the effects and master volumes.</summary>
    public static void Sustain(string cue, float volume = 1f)
    {
        if (audible) output?.Sustain(cue, volume * Current.effects * Current.master);
    }

    /// <summary>A sound under everything, at its volume times the ambience and master volumes, which it follows while it runs.</summary>
    public static void SetLooping(string cue, bool playing, float volume = 1f)
    {
        if (playing) Current.runningLoops[cue] = volume;
        else Current.runningLoops.Remove(cue);
        Current.output?.SetLooping(cue, playing, volume * Current.ambience * Current.master);
    }

    private static void ApplyToLoops()
    {
        if (Current.output == null) return;
        foreach (var (cue, volume) in Current.runningLoops) Current.output.SetLooping(cue, true, volume * Current.ambience * Current.master);
    }

    private static float Unit(float v) => Math.Clamp(float.IsNaN(v) ? 1f : v, 0f, 1f);

    /// <summary>No output and the switch on, as at program start (between tests).</summary>
    public static void Reset() => EngineContext.current.sound = new State();
}

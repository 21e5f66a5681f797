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

    // Loops the game started before the host's output was there (the workshop starts while the audio device
    // opens), with their volumes: they start when it is set.
    private static readonly Dictionary<string, float> loopsBeforeOutput = new();
    private static ISoundOutput? output;

    /// <summary>Where the cues go; a loop that is running when this is set starts on it.</summary>
    public static ISoundOutput? Output
    {
        get => output;
        set
        {
            output = value;
            if (value == null) return;
            foreach (var (cue, volume) in loopsBeforeOutput) value.SetLooping(cue, true, volume);
            loopsBeforeOutput.Clear();
        }
    }

    /// <summary>
    /// The player's sound switch: when off, effects are dropped and loops fall silent; a loop that is still
    /// wanted when it comes back on is heard again.
    /// </summary>
    public static bool On { get; set; } = true;

    /// <summary>Silenced for this run whatever the switch says (--mute).</summary>
    public static bool Muted { get; set; }

    public static bool Audible => On && !Muted;

    public static void Play(string cue, float pitch = 1f, float volume = 1f)
    {
        if (Audible) Output?.Play(cue, pitch, volume);
    }

    public static void Sustain(string cue, float volume = 1f)
    {
        if (Audible) Output?.Sustain(cue, volume);
    }

    public static void SetLooping(string cue, bool playing, float volume = 1f)
    {
        if (output != null) output.SetLooping(cue, playing, volume);
        else if (playing) loopsBeforeOutput[cue] = volume;
        else loopsBeforeOutput.Remove(cue);
    }

    /// <summary>No output and the switch on, as at program start (between tests).</summary>
    public static void Reset()
    {
        output = null;
        loopsBeforeOutput.Clear();
        On = true;
        Muted = false;
    }
}

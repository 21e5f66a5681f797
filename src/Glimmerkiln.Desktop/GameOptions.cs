using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop;

/// <summary>What the command line asked of this run.</summary>
internal sealed record GameOptions
{
    public string? DataDir { get; init; }

    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame drawn as a PNG here.</summary>
    public string? Screenshot { get; init; }

    public bool Headless { get; init; }

    /// <summary>No sound this run, whatever the sound switch says.</summary>
    public bool Mute { get; init; }

    /// <summary>The language of this run, whatever the preferences and the system say.</summary>
    public string? Language { get; init; }

    /// <summary>The game's clock runs this far ahead of the machine's (to see a return after time away).</summary>
    public TimeSpan ClockOffset { get; init; }
    public int? Seed { get; init; }

    /// <summary>Print frame-time percentiles and collections at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>Print "frame N" after each frame, so a script or test can wait on the game instead of the clock.</summary>
    public bool PrintFrames { get; init; }

    /// <summary>Each frame moves the game on by a steady 1/60 s, as under --autoplay, so input paced by frames has the same effect on any machine.</summary>
    public bool SteadyFrames { get; init; }

    /// <summary>
    /// Print each sound cue as it is handed to the audio device ("cue NAME SECONDS ..."), each phase as it begins
    /// and the device's coming and going, timed on the machine's steady clock, so a test can find them in a recording.
    /// </summary>
    public bool PrintCues { get; init; }

    /// <summary>A fixed share of the window for the 3D view; none lets the renderer choose it.</summary>
    public float? RenderScale { get; init; }

    /// <summary>What the game session itself needs: station, autoplay, rounds, where to stop, demo scene.</summary>
    public SessionOptions Session { get; init; } = new();
}

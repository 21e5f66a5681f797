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
    public int? Seed { get; init; }

    /// <summary>Print frame-time percentiles and collections at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>What the game session itself needs: station, autoplay, rounds, where to stop, demo scene.</summary>
    public SessionOptions Session { get; init; } = new();
}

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
}

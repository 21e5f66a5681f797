namespace Glimmerkiln.Desktop.Rendering;

/// <summary>How the renderer draws: shadows, anti-aliasing and the scale of the 3D view.</summary>
internal sealed record RenderSettings
{
    public bool Shadows { get; init; } = true;

    /// <summary>Smooth edges with a cheap pass over the finished picture, in place of multisampling.</summary>
    public bool Antialias { get; init; } = true;

    /// <summary>A fixed scale of the window for the 3D view; none lets the renderer choose it frame by frame.</summary>
    public float? FixedScale { get; init; }
}

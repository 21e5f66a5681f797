namespace Glimmerkiln.Engine;

public enum LightType { Directional, Point }

/// <summary>
/// A light of the scene. A directional light shines along its object's forward axis (+z) over everything and may
/// cast shadows; a point light shines from its object's position and fades out at <see cref="range"/>.
/// </summary>
public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.White;
    public float intensity { get; set; } = 1f;

    /// <summary>For a point light: the distance at which it has faded to nothing.</summary>
    public float range { get; set; } = 5f;

    /// <summary>For a point light: how much it wavers, 0 steady to 1 a lively fire.</summary>
    public float flicker { get; set; }

    /// <summary>For a directional light: whether objects whose renderers cast shadows darken what lies behind them.</summary>
    public bool shadows { get; set; }
}

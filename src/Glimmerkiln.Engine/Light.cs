namespace Glimmerkiln.Engine;

/// <summary>How a <see cref="Light"/> shines.</summary>
public enum LightType
{
    /// <summary>Shines along its object's forward axis (+z) over the whole scene, as daylight does.</summary>
    Directional,

    /// <summary>Shines out from its object's position and fades to nothing at the light's range.</summary>
    Point,
}

/// <summary>
/// A light of the scene. A directional light shines along its object's forward axis (+z) over everything and may
/// cast shadows; a point light shines from its object's position and fades out at <see cref="range"/>.
/// </summary>
public sealed class Light : Component
{
    /// <summary>
    /// Directional (the sun through the window, along +z) or point (the furnace's glow, from its position).
    /// </summary>
    public LightType type { get => typeValue; set => SetVisual(ref typeValue, value); }
    private LightType typeValue = LightType.Directional;
    /// <summary>The light's colour, multiplied by <see cref="intensity"/>.</summary>
    public Color color { get => colorValue; set => SetVisual(ref colorValue, value); }
    private Color colorValue = Color.White;
    /// <summary>How bright the light is; 1 lights a white surface facing it fully.</summary>
    public float intensity { get => intensityValue; set => SetVisual(ref intensityValue, value); }
    private float intensityValue = 1f;

    /// <summary>For a point light: the distance at which it has faded to nothing.</summary>
    public float range { get => rangeValue; set => SetVisual(ref rangeValue, value); }
    private float rangeValue = 5f;

    /// <summary>For a point light: how much it wavers, 0 steady to 1 a lively fire.</summary>
    public float flicker { get => flickerValue; set => SetVisual(ref flickerValue, value); }
    private float flickerValue;

    /// <summary>For a directional light: whether objects whose renderers cast shadows darken what lies behind them.</summary>
    public bool shadows { get => shadowsValue; set => SetVisual(ref shadowsValue, value); }
    private bool shadowsValue;
}

using GlassClasses;
using Glimmerkiln.Engine;

/// <summary>A sculpture standing on a shelf: its own maps on its own material.</summary>
public sealed class StoreGlassBall : Component
{
    public MeshRenderer meshRenderer = null!;
    public Sculpture? sculpture;

    public void SetBallMaps(Texture2D colorMap, Texture2D shapeMap)
    {
        meshRenderer.material.SetTexture("_MainTexture", colorMap);
        meshRenderer.material.SetTexture("_ShapeMap", shapeMap);
    }

    public void SetSculpture(Sculpture s) => sculpture = s;
}

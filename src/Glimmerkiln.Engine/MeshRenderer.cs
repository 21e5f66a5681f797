namespace Glimmerkiln.Engine;

/// <summary>Draws a mesh with this renderer's own material instance.</summary>
public sealed class MeshRenderer : Component
{
    private Material materialValue = new("Lit");

    public Mesh? mesh { get; set; }

    /// <summary>This renderer's own material; assigning copies the given one.</summary>
    public Material material { get => materialValue; set => materialValue = new Material(value); }

    public bool castShadows { get; set; } = true;

    protected internal override void OnCloned() => materialValue = new Material(materialValue);
}

namespace Glimmerkiln.Engine;

/// <summary>Draws a mesh with this renderer's own material instance.</summary>
public sealed class MeshRenderer : Component
{
    private Material materialValue = new(ShaderNames.Lit);

    /// <summary>The mesh drawn at the object's transform; nothing is drawn while it is null.</summary>
    public Mesh? mesh { get => meshValue; set => SetVisual(ref meshValue, value); }
    private Mesh? meshValue;

    /// <summary>This renderer's own material; assigning copies the given one.</summary>
    public Material material { get => materialValue; set
        {
            materialValue = new Material(value);
            VisualChanged();
        }
    }

    /// <summary>Whether the mesh darkens what lies behind it under a directional light that casts shadows.</summary>
    public bool castShadows { get => castShadowsValue; set => SetVisual(ref castShadowsValue, value); }
    private bool castShadowsValue = true;

    /// <inheritdoc/>
    protected internal override void OnCloned() => materialValue = new Material(materialValue);
}

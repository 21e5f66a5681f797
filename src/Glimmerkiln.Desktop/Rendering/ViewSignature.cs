using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// Everything a picture depends on, written out as numbers: poses, material and texture versions. Two equal
/// signatures mean the picture drawn for the first is still right, so it need not be drawn again.
/// </summary>
internal sealed class ViewSignature
{
    private readonly List<float> values = new();

    public void Clear() => values.Clear();

    public void Add(float value) => values.Add(value);

    public void Add(Vector3 v)
    {
        values.Add(v.X);
        values.Add(v.Y);
        values.Add(v.Z);
    }

    public void Add(Matrix4x4 m)
    {
        Add(new Vector3(m.M11, m.M12, m.M13));
        Add(new Vector3(m.M21, m.M22, m.M23));
        Add(new Vector3(m.M31, m.M32, m.M33));
        Add(new Vector3(m.M41, m.M42, m.M43));
    }

    /// <summary>A renderer's pose, mesh, material and the textures its material holds.</summary>
    public void Add(MeshRenderer renderer)
    {
        Add(renderer.transform.localToWorldMatrix);
        var material = renderer.material;
        values.Add(material.version);
        values.Add(renderer.mesh?.GetHashCode() ?? 0);
        AddTexture(material.GetTexture("_MainTexture"));
        AddTexture(material.GetTexture("_ShapeMap"));
        // Molten glass wobbles with the clock, so its picture changes every frame.
        if (material.GetFloat("_Warpedness") > 0) values.Add(Time.time);
    }

    public bool SameAs(ViewSignature other)
    {
        if (other.values.Count != values.Count) return false;
        for (int i = 0; i < values.Count; i++)
            if (!values[i].Equals(other.values[i])) return false;
        return true;
    }

    public void CopyFrom(ViewSignature other)
    {
        values.Clear();
        values.AddRange(other.values);
    }

    private void AddTexture(Texture2D? texture)
    {
        values.Add(texture == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(texture));
        values.Add(texture?.version ?? -1);
    }
}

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

    /// <summary>How many numbers it holds.</summary>
    public int Count => values.Count;

    public void Add(float value) => values.Add(value);

    // Whole numbers (versions, counts, identities) go in as two exact halves: a float holds only 24 bits, and a
    // version that counts past them would stop telling one change from the next.
    public void Add(int value)
    {
        values.Add(value & 0xFFFF);
        values.Add(value >>> 16);
    }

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

    /// <summary>A renderer's pose, mesh, material and what every texture its material holds.</summary>
    /// <param name="wobbleClock">The clock molten glass wobbles by, as finely as the picture must follow it.</param>
    public void Add(MeshRenderer renderer, float wobbleClock)
    {
        Add(renderer.transform.localToWorldMatrix);
        Add(renderer.visualVersion);
        var material = renderer.material;
        Add(material.version);
        Add(renderer.mesh?.GetHashCode() ?? 0);
        foreach (var texture in material.textures)
        {
            Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(texture.Value));
            Add((texture.Value as Texture2D)?.version ?? -1);
        }
        // Molten glass wobbles with the clock, so its picture changes as the clock moves on.
        if (material.GetFloat("_Warpedness") > 0) values.Add(wobbleClock);
    }

    /// <summary>
    /// What a renderer's outline depends on, for a picture of depth alone such as the shadow map: its pose and
    /// mesh, and for a glass ball its shape map and the values that bend it, but no colour or heat. The ball is
    /// round about its local z, the rod it turns on, so its spin about that axis is left out; the wobble that
    /// turns with it is covered by the wobble clock.
    /// </summary>
    public void AddOutline(MeshRenderer renderer, float wobbleClock)
    {
        var m = renderer.transform.localToWorldMatrix;
        Add(renderer.mesh?.GetHashCode() ?? 0);
        var material = renderer.material;
        if (!SceneRenderer.IsShapedBall(material))
        {
            Add(m);
            return;
        }
        float across = new Vector3(m.M11, m.M12, m.M13).Length();
        // Stretched across its rod, the ball is round about it no more.
        if (MathF.Abs(across - new Vector3(m.M21, m.M22, m.M23).Length()) > 1e-5f) Add(m);
        else
        {
            Add(new Vector3(m.M31, m.M32, m.M33));
            Add(new Vector3(m.M41, m.M42, m.M43));
            values.Add(across);
        }
        // What the ball's vertex stage bends it by: the material uniforms of its source.
        var shape = ShaderLibrary.BallShape.All;
        for (int i = 0; i < shape.Count; i++)
        {
            var u = shape[i];
            switch (u.Kind)
            {
                case MaterialUniforms.Kind.Float:
                    values.Add(material.HasFloat(u.Name) ? material.GetFloat(u.Name) : u.DefaultFloat);
                    break;
                case MaterialUniforms.Kind.Color:
                    var c = material.GetColor(u.Name, u.DefaultColor);
                    values.Add(c.r);
                    values.Add(c.g);
                    values.Add(c.b);
                    values.Add(c.a);
                    break;
                default:
                    AddTexture(material.GetTexture(u.Name));
                    break;
            }
        }
        if (material.GetFloat("_Warpedness") > 0) values.Add(wobbleClock);
    }

    /// <param name="tolerance">How far a number may have moved and still count as the same: a picture whose
    /// texels are coarse need not follow a pose that moved by a fraction of one.</param>
    public bool SameAs(ViewSignature other, float tolerance = 0)
    {
        if (other.values.Count != values.Count) return false;
        for (int i = 0; i < values.Count; i++)
        {
            float a = values[i], b = other.values[i];
            if (!a.Equals(b) && !(MathF.Abs(a - b) <= tolerance)) return false;
        }
        return true;
    }

    /// <summary>Whether the numbers from <paramref name="start"/> to <paramref name="end"/> are those of the other's range.</summary>
    public bool SameRange(int start, int end, ViewSignature other, int otherStart, int otherEnd)
    {
        if (end - start != otherEnd - otherStart) return false;
        for (int i = 0; i < end - start; i++)
            if (!values[start + i].Equals(other.values[otherStart + i])) return false;
        return true;
    }

    public void CopyFrom(ViewSignature other)
    {
        values.Clear();
        values.AddRange(other.values);
    }

    private void AddTexture(Texture2D? texture)
    {
        Add(texture == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(texture));
        Add(texture?.version ?? -1);
    }
}

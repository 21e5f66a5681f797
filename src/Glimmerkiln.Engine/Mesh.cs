using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>
/// Triangles with normals and texture coordinates. Triangles are wound clockwise seen from outside
/// (the left-handed convention); the renderer converts.
/// </summary>
public sealed class Mesh
{
    /// <summary>
    /// A mesh of <paramref name="vertices"/> (local space), one normal and one texture coordinate each, and <paramref
    /// name="triangles"/>, three vertex indices to a triangle; the arrays are kept, not copied.
    /// </summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
            throw new ArgumentException("Every vertex needs one normal and one texture coordinate.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.");
        this.name = name;
        this.vertices = vertices;
        this.normals = normals;
        this.uv = uv;
        this.triangles = triangles;
        RecalculateBounds();
    }

    /// <summary>A name for logs and the renderer's caches.</summary>
    public string name { get; }
    /// <summary>The vertex positions in the object's local space.</summary>
    public Vector3[] vertices { get; }
    /// <summary>One unit normal per vertex, facing out.</summary>
    public Vector3[] normals { get; }
    /// <summary>One texture coordinate per vertex, 0..1 across the texture.</summary>
    public Vector2[] uv { get; }
    /// <summary>Vertex indices, three to a triangle, wound clockwise seen from outside.</summary>
    public int[] triangles { get; }
    /// <summary>The centre of the box around the vertices, in local space.</summary>
    public Vector3 boundsCenter { get; private set; }
    /// <summary>Half the box's size along each axis, in local space.</summary>
    public Vector3 boundsExtents { get; private set; }

    private MeshBvh? builtBvh;
    private Task<MeshBvh>? building;

    /// <summary>The triangles' hierarchy for ray casts and closest points: from <see cref="PrepareCollisions"/>, or built on first use.</summary>
    internal MeshBvh bvh => builtBvh ??= building?.Result ?? MeshBvh.Build(vertices, triangles);

    /// <summary>
    /// Starts building the hierarchy that collisions use on a worker, so the first ray cast against the mesh
    /// (the first drop on the ball, many seconds into a round) finds it made instead of making it in its frame
    /// (10 ms and 480 KB for the ball).
    /// </summary>
    public void PrepareCollisions()
    {
        if (builtBvh != null || building != null) return;
        var (v, t) = (vertices, triangles);
        building = Task.Run(() => MeshBvh.Build(v, t));
    }

    /// <summary>Call after moving vertices: it refreshes the bounds and the hierarchy that collisions use.</summary>
    public void RecalculateBounds()
    {
        builtBvh = null;
        building = null;
        if (vertices.Length == 0) return;
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        boundsCenter = (min + max) / 2;
        boundsExtents = (max - min) / 2;
    }

    /// <summary>
    /// A sphere of diameter 1 whose poles lie on local −z and +z. The texture coordinate v runs from 0 at the
    /// −z pole to 1 at the +z pole, so a row of a one-pixel-wide map is a ring around local z; u runs around.
    /// </summary>
    public static Mesh UvSphere(int rings = 48, int segments = 32)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            float z = -MathF.Cos(theta) * 0.5f;
            float radial = MathF.Sin(theta) * 0.5f;
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                var p = new Vector3(radial * MathF.Cos(phi), radial * MathF.Sin(phi), z);
                verts.Add(p);
                norms.Add(p.LengthSquared() > 0 ? Vector3.Normalize(p) : new Vector3(0, 0, MathF.Sign(z)));
                uvs.Add(new Vector2((float)j / segments, (float)i / rings));
            }
        }
        var tris = new List<int>();
        int stride = segments + 1;
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = i * stride + j, b = a + 1, c = a + stride, d = c + 1;
                if (i > 0) AddOutward(tris, verts, a, b, c, Vector3.Zero);
                if (i < rings - 1) AddOutward(tris, verts, b, d, c, Vector3.Zero);
            }
        }
        return new Mesh("Sphere", verts.ToArray(), norms.ToArray(), uvs.ToArray(), tris.ToArray());
    }

    /// <summary>A cube of edge 1 centred on the origin.</summary>
    public static Mesh Box()
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var t1 = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var t2 = Vector3.Cross(n, t1);
            int start = verts.Count;
            for (int k = 0; k < 4; k++)
            {
                float s = k is 1 or 2 ? 0.5f : -0.5f;
                float t = k >= 2 ? 0.5f : -0.5f;
                verts.Add(n * 0.5f + t1 * s + t2 * t);
                norms.Add(n);
                uvs.Add(new Vector2(s + 0.5f, t + 0.5f));
            }
            AddOutward(tris, verts, start, start + 1, start + 2, Vector3.Zero);
            AddOutward(tris, verts, start, start + 2, start + 3, Vector3.Zero);
        }
        return new Mesh("Box", verts.ToArray(), norms.ToArray(), uvs.ToArray(), tris.ToArray());
    }

    /// <summary>A closed cylinder of diameter 1 along local z, from z = −0.5 to 0.5.</summary>
    public static Mesh Cylinder(int segments = 24)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2 * MathF.PI * j / segments;
            var n = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0);
            for (int end = 0; end < 2; end++)
            {
                verts.Add(n * 0.5f + new Vector3(0, 0, end == 0 ? -0.5f : 0.5f));
                norms.Add(n);
                uvs.Add(new Vector2((float)j / segments, end));
            }
        }
        for (int j = 0; j < segments; j++)
        {
            int a = j * 2, b = a + 1, c = a + 2, d = a + 3;
            AddOutward(tris, verts, a, b, c, Vector3.Zero);
            AddOutward(tris, verts, b, d, c, Vector3.Zero);
        }
        for (int end = 0; end < 2; end++)
        {
            float z = end == 0 ? -0.5f : 0.5f;
            var n = new Vector3(0, 0, MathF.Sign(z));
            int center = verts.Count;
            verts.Add(new Vector3(0, 0, z)); norms.Add(n); uvs.Add(new Vector2(0.5f, 0.5f));
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                verts.Add(new Vector3(MathF.Cos(phi) * 0.5f, MathF.Sin(phi) * 0.5f, z));
                norms.Add(n);
                uvs.Add(new Vector2(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
            }
            for (int j = 0; j < segments; j++)
                AddOutward(tris, verts, center, center + 1 + j, center + 2 + j, new Vector3(0, 0, -z));
        }
        return new Mesh("Cylinder", verts.ToArray(), norms.ToArray(), uvs.ToArray(), tris.ToArray());
    }

    /// <summary>A ring of <paramref name="dots"/> small flat squares of radius 0.5 in the local xy plane, seen from both sides.</summary>
    public static Mesh DottedRing(int dots = 48, float dotSize = 0.02f)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        float h = dotSize / 2;
        for (int k = 0; k < dots; k++)
        {
            float phi = 2 * MathF.PI * k / dots;
            var c = new Vector3(MathF.Cos(phi) * 0.5f, MathF.Sin(phi) * 0.5f, 0);
            int s = verts.Count;
            verts.Add(c + new Vector3(-h, -h, 0));
            verts.Add(c + new Vector3(-h, h, 0));
            verts.Add(c + new Vector3(h, h, 0));
            verts.Add(c + new Vector3(h, -h, 0));
            for (int i = 0; i < 4; i++) { norms.Add(-Vector3.UnitZ); uvs.Add(new Vector2(i is 2 or 3 ? 1 : 0, i is 1 or 2 ? 1 : 0)); }
            tris.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
            tris.AddRange(new[] { s, s + 2, s + 1, s, s + 3, s + 2 });
        }
        return new Mesh("DottedRing", verts.ToArray(), norms.ToArray(), uvs.ToArray(), tris.ToArray());
    }

    // Orders a triangle so that it faces away from the given inside point (clockwise seen from outside).
    private static void AddOutward(List<int> tris, List<Vector3> verts, int a, int b, int c, Vector3 inside)
    {
        var pa = verts[a]; var pb = verts[b]; var pc = verts[c];
        var n = Vector3.Cross(pb - pa, pc - pa);
        var centroid = (pa + pb + pc) / 3;
        if (n.LengthSquared() < 1e-20f) return;
        if (Vector3.Dot(n, centroid - inside) >= 0) tris.AddRange(new[] { a, b, c });
        else tris.AddRange(new[] { a, c, b });
    }
}

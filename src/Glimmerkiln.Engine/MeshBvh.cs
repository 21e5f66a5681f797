using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>
/// A bounding-volume hierarchy over a mesh's triangles in the mesh's own space, so a ray cast or a
/// closest-point query tests the few triangles near it instead of all of them. The queries give exactly the
/// answer of testing every triangle in order: the same triangle test, and ties go to the triangle that the
/// plain loop would have kept (the last of equal hits, the first of equal distances).
/// </summary>
internal sealed class MeshBvh
{
    private const int LeafSize = 4;
    private const int MaxDepth = 48;

    private readonly Node[] nodes;
    private readonly int[] order;

    // A walk holds at most one waiting sibling per level below the root and the child it takes next, so a stack
    // this deep always has room; a small one costs less to set up in every query than one for the deepest tree.
    private readonly int stackSize;

    private struct Node
    {
        public Vector3 min, max;

        // A leaf holds triangles order[first .. first + count); an inner node its two children at first and first + 1.
        public int first, count;
    }

    private MeshBvh(Node[] nodes, int[] order, int depth)
    {
        this.nodes = nodes;
        this.order = order;
        stackSize = depth + 2;
    }

    public static MeshBvh Build(Vector3[] vertices, int[] triangles)
    {
        int n = triangles.Length / 3;
        var order = new int[n];
        var centroids = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            centroids[i] = (vertices[triangles[3 * i]] + vertices[triangles[3 * i + 1]] + vertices[triangles[3 * i + 2]]) / 3;
        }
        var nodes = new List<Node>(Math.Max(1, 2 * n / LeafSize + 1)) { default };
        int depth = Split(nodes, 0, 0, n, 0, vertices, triangles, order, centroids);
        return new MeshBvh(nodes.ToArray(), order, depth);
    }

    // Returns the depth of the deepest leaf below the node.
    private static int Split(List<Node> nodes, int index, int first, int count, int depth, Vector3[] v, int[] t, int[] order, Vector3[] centroids)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cMin = min;
        var cMax = max;
        for (int i = first; i < first + count; i++)
        {
            int tri = order[i];
            for (int k = 0; k < 3; k++)
            {
                var p = v[t[3 * tri + k]];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            cMin = Vector3.Min(cMin, centroids[tri]);
            cMax = Vector3.Max(cMax, centroids[tri]);
        }
        // A little slack, so rounding in the box tests can never cull a triangle the plain loop would hit.
        var pad = (max - min) * 1e-4f + new Vector3(1e-6f);
        var node = new Node { min = min - pad, max = max + pad, first = first, count = count };

        var spread = cMax - cMin;
        if (count <= LeafSize || depth >= MaxDepth || MathF.Max(spread.X, MathF.Max(spread.Y, spread.Z)) <= 0)
        {
            nodes[index] = node;
            return depth;
        }
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        int half = count / 2;
        order.AsSpan(first, count).Sort(new AlongAxis(centroids, axis));

        int children = nodes.Count;
        nodes.Add(default);
        nodes.Add(default);
        node.first = children;
        node.count = 0;
        nodes[index] = node;
        return Math.Max(Split(nodes, children, first, half, depth + 1, v, t, order, centroids),
            Split(nodes, children + 1, first + half, count - half, depth + 1, v, t, order, centroids));
    }

    // Triangles by their centre along one axis, equal centres by index: one order whatever the sort does.
    private readonly struct AlongAxis(Vector3[] centroids, int axis) : IComparer<int>
    {
        public int Compare(int a, int b)
        {
            int c = Axis(centroids[a], axis).CompareTo(Axis(centroids[b], axis));
            return c != 0 ? c : a.CompareTo(b);
        }
    }

    /// <summary>
    /// The nearest front-face hit of a local ray within <paramref name="maxT"/>: the triangle's first index
    /// in the mesh's index list and the barycentric weights of its second and third corner; -1 for none.
    /// </summary>
    public int Raycast(Vector3 origin, Vector3 direction, Vector3[] v, int[] t, float maxT, out float hitT, out float hitU, out float hitW)
    {
        float best = maxT;
        int bestTri = -1;
        hitU = hitW = 0;
        hitT = maxT;
        // A zero component becomes a tiny one for the box tests only, which keeps them free of NaN and
        // only ever lets a box in, never out.
        var inv = new Vector3(1 / NonZero(direction.X), 1 / NonZero(direction.Y), 1 / NonZero(direction.Z));

        Span<int> stack = stackalloc int[stackSize];
        Span<float> entry = stackalloc float[stackSize];
        int top = 0;
        float rootEntry = Entry(nodes[0], origin, inv, best);
        if (rootEntry > best) return -1;
        stack[top] = 0;
        entry[top++] = rootEntry;
        while (top > 0)
        {
            --top;
            // A box entered beyond the nearest hit so far holds nothing nearer; an equal one may hold a tie.
            if (entry[top] > best) continue;
            ref readonly var node = ref nodes[stack[top]];
            if (node.count == 0)
            {
                int a = node.first, b = node.first + 1;
                float ea = Entry(nodes[a], origin, inv, best), eb = Entry(nodes[b], origin, inv, best);
                // The nearer child is taken first, so the hit it holds prunes the other.
                if (ea > eb) (a, b, ea, eb) = (b, a, eb, ea);
                if (eb <= best) { stack[top] = b; entry[top++] = eb; }
                if (ea <= best) { stack[top] = a; entry[top++] = ea; }
                continue;
            }
            for (int i = node.first; i < node.first + node.count; i++)
            {
                int tri = order[i] * 3;
                if (!IntersectTriangle(origin, direction, v[t[tri]], v[t[tri + 1]], v[t[tri + 2]], out float ht, out float u, out float w)) continue;
                // The plain loop keeps a later triangle at an equal distance.
                if (ht < best || (ht == best && tri > bestTri))
                {
                    best = ht; bestTri = tri; hitU = u; hitW = w;
                }
            }
        }
        hitT = best;
        return bestTri;
    }

    /// <summary>
    /// The closest point of the triangles, placed in world space by <paramref name="toWorld"/>, to a world point,
    /// and its squared distance; -1 and infinity for a mesh without triangles.
    /// </summary>
    public int ClosestPoint(Vector3 world, Matrix4x4 toWorld, Vector3[] v, int[] t, out Vector3 closest, out float distanceSquared)
    {
        float bestD = float.PositiveInfinity;
        int bestTri = -1;
        closest = default;

        Span<int> stack = stackalloc int[stackSize];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (BoxDistanceSquared(node, world, toWorld) > bestD) continue;
            if (node.count == 0)
            {
                stack[top++] = node.first + 1;
                stack[top++] = node.first;
                continue;
            }
            for (int i = node.first; i < node.first + node.count; i++)
            {
                int tri = order[i] * 3;
                float d = DistanceSquaredToTriangle(world, toWorld, v, t, tri, out var p);
                // The plain loop keeps the first triangle of equal distance.
                if (d < bestD || (d == bestD && tri < bestTri))
                {
                    bestD = d; bestTri = tri; closest = p;
                }
            }
        }
        distanceSquared = bestD;
        return bestTri;
    }

    /// <summary>
    /// Whether some triangle, placed in world space by <paramref name="toWorld"/>, comes within the squared
    /// distance of a world point: the same answer as comparing the closest point's squared distance, but
    /// everything farther is never looked at, and the first triangle near enough ends the search.
    /// </summary>
    public bool AnyWithin(Vector3 world, Matrix4x4 toWorld, Vector3[] v, int[] t, float distanceSquared)
    {
        Span<int> stack = stackalloc int[stackSize];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (BoxDistanceSquared(node, world, toWorld) > distanceSquared) continue;
            if (node.count == 0)
            {
                stack[top++] = node.first + 1;
                stack[top++] = node.first;
                continue;
            }
            for (int i = node.first; i < node.first + node.count; i++)
                if (DistanceSquaredToTriangle(world, toWorld, v, t, order[i] * 3, out _) <= distanceSquared) return true;
        }
        return false;
    }

    /// <summary>The squared distance from a world point to the triangle at index <paramref name="tri"/> placed in world space, and its closest point.</summary>
    internal static float DistanceSquaredToTriangle(Vector3 world, Matrix4x4 toWorld, Vector3[] v, int[] t, int tri, out Vector3 closest)
    {
        closest = ClosestOnTriangle(world, Vector3.Transform(v[t[tri]], toWorld), Vector3.Transform(v[t[tri + 1]], toWorld), Vector3.Transform(v[t[tri + 2]], toWorld));
        return Vector3.DistanceSquared(closest, world);
    }

    // Where the ray enters the box within [0, maxT], or infinity when it misses; touching counts as entering.
    private static float Entry(in Node node, Vector3 origin, Vector3 inv, float maxT)
    {
        var t1 = (node.min - origin) * inv;
        var t2 = (node.max - origin) * inv;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        float tNear = MathF.Max(0, MathF.Max(near.X, MathF.Max(near.Y, near.Z)));
        float tFar = MathF.Min(maxT, MathF.Min(far.X, MathF.Min(far.Y, far.Z)));
        return tNear <= tFar ? tNear : float.PositiveInfinity;
    }

    private static float NonZero(float x) => x != 0 ? x : 1e-30f;

    // A lower bound of the distance from a world point to anything inside the node's box: the distance to the
    // world-axis box that holds the transformed box, widened a little against rounding.
    private static float BoxDistanceSquared(in Node node, Vector3 world, Matrix4x4 m)
    {
        var centre = Vector3.Transform((node.min + node.max) / 2, m);
        var e = (node.max - node.min) / 2;
        var extent = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        extent = extent * 1.0001f + new Vector3(1e-6f);
        var outside = Vector3.Max(Vector3.Zero, Vector3.Abs(world - centre) - extent);
        return outside.LengthSquared();
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>Möller–Trumbore on front faces only, so a ray from inside the mesh passes out through it;
    /// u and w are the barycentric weights of the second and third corner.</summary>
    internal static bool IntersectTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float w)
    {
        t = u = w = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (det < 1e-12f) return false;
        float inv = 1 / det;
        var s = o - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        w = Vector3.Dot(d, q) * inv;
        if (w < 0 || u + w > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && (d4 - d3) >= 0 && (d5 - d6) >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1 / (va + vb + vc);
        float v = vb * denom, w = vc * denom;
        return a + ab * v + ac * w;
    }
}

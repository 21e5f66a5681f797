using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>A shape that ray casts hit and that reports trigger contacts. Disable it to take it out of both.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts (OnTriggerEnter) with any collider it starts touching.</summary>
    public bool isTrigger { get; set; }

    internal bool isQueryable => enabled && !destroyed && gameObject.activeInHierarchy && !gameObject.isDestroyPending;

    /// <summary>Nearest hit of a ray with a normalised direction, within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>A sphere in world space that holds the whole shape.</summary>
    public abstract (Vector3 center, float radius) WorldBounds();

    /// <summary>The closest point of the shape to a world point (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 world);

    /// <summary>Whether the two shapes touch. Exact when either is a sphere; bounding spheres otherwise.</summary>
    public bool Overlaps(Collider other)
    {
        var (c1, r1) = WorldBounds();
        var (c2, r2) = other.WorldBounds();
        if (Vector3.DistanceSquared(c1, c2) > (r1 + r2) * (r1 + r2)) return false;
        if (this is SphereCollider s) return s.Touches(other);
        if (other is SphereCollider o) return o.Touches(this);
        return true;
    }

    /// <summary>Whether the shape comes within the squared distance of a world point.</summary>
    internal virtual bool IsWithin(Vector3 world, float distanceSquared) =>
        Vector3.DistanceSquared(ClosestPoint(world), world) <= distanceSquared;

    /// <summary>
    /// The largest of the three components' sizes: how far a uniform shape grows under a scale that is not.
    /// </summary>
    protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// A world ray in the collider's local space; a local distance t along it maps to the world point origin + t *
    /// direction.
    /// </summary>
    protected (Vector3 origin, Vector3 dir) ToLocal(Ray ray)
    {
        var inv = transform.worldToLocalMatrix;
        return (Vector3.Transform(ray.origin, inv), Vector3.TransformNormal(ray.direction, inv));
    }
}

/// <summary>A sphere around a local centre; its radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>The sphere's centre in the object's local space.</summary>
    public Vector3 center { get; set; }
    /// <summary>The radius in local units, before the object's scale.</summary>
    public float radius { get; set; } = 0.5f;

    /// <inheritdoc/>
    public override (Vector3 center, float radius) WorldBounds() =>
        (transform.TransformPoint(center), radius * MaxAbs(transform.lossyScale));

    /// <inheritdoc/>
    public override Vector3 ClosestPoint(Vector3 world)
    {
        var (c, r) = WorldBounds();
        var d = world - c;
        return d.LengthSquared() <= r * r ? world : c + Vector3.Normalize(d) * r;
    }

    /// <inheritdoc/>
    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (c, r) = WorldBounds();
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction);
        float cc = oc.LengthSquared() - r * r;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        // A ray that starts inside the sphere does not hit it.
        if (t < 0 || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit { point = p, normal = MathUtil.NormalizedOrZero(p - c), distance = t, collider = this };
        return true;
    }

    internal bool Touches(Collider other)
    {
        var (c, r) = WorldBounds();
        return other.IsWithin(c, r * r);
    }
}

/// <summary>A box in the object's local space, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The box's centre in the object's local space.</summary>
    public Vector3 center { get; set; }
    /// <summary>The box's edge lengths in local units.</summary>
    public Vector3 size { get; set; } = Vector3.One;

    /// <inheritdoc/>
    public override (Vector3 center, float radius) WorldBounds() =>
        (transform.TransformPoint(center), (size * transform.lossyScale).Length() / 2);

    /// <inheritdoc/>
    public override Vector3 ClosestPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world) - center;
        var h = size / 2;
        var clamped = Vector3.Clamp(local, -h, h);
        return transform.TransformPoint(clamped + center);
    }

    /// <inheritdoc/>
    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (o, d) = ToLocal(ray);
        o -= center;
        var h = size / 2;
        // A ray that starts inside the box does not hit it.
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false;
        float tMin = 0, tMax = maxDistance;
        int axisHit = -1;
        float sign = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? h.X : axis == 1 ? h.Y : h.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tMin) { tMin = t1; axisHit = axis; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        var localNormal = axisHit switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => -d };
        hit = new RaycastHit
        {
            point = ray.GetPoint(tMin),
            normal = MathUtil.NormalizedOrZero(transform.TransformDirection(localNormal)),
            distance = tMin,
            collider = this,
        };
        return true;
    }
}

/// <summary>Collides with the triangles of a mesh and reports the texture coordinate of a hit.</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The mesh whose triangles are hit; setting it prepares the mesh for ray casts.</summary>
    public Mesh? sharedMesh
    {
        get => mesh;
        set
        {
            mesh = value;
            mesh?.PrepareCollisions();
        }
    }

    private Mesh? mesh;

    /// <inheritdoc/>
    public override (Vector3 center, float radius) WorldBounds()
    {
        if (sharedMesh == null) return (transform.position, 0);
        return (transform.TransformPoint(sharedMesh.boundsCenter), (sharedMesh.boundsExtents * transform.lossyScale).Length());
    }

    /// <inheritdoc/>
    public override Vector3 ClosestPoint(Vector3 world)
    {
        if (sharedMesh == null) return transform.position;
        var found = sharedMesh.bvh.ClosestPoint(world, transform.localToWorldMatrix, sharedMesh.vertices, sharedMesh.triangles, out var closest, out _);
        return found < 0 ? transform.position : closest;
    }

    // A falling drop is tested against the ball every physics step: only the triangles near it are looked at.
    internal override bool IsWithin(Vector3 world, float distanceSquared)
    {
        if (sharedMesh == null || sharedMesh.triangles.Length == 0) return base.IsWithin(world, distanceSquared);
        return sharedMesh.bvh.AnyWithin(world, transform.localToWorldMatrix, sharedMesh.vertices, sharedMesh.triangles, distanceSquared);
    }

    /// <inheritdoc/>
    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (sharedMesh == null || !MayHit(ray)) return false;
        var (o, d) = ToLocal(ray);
        int bestTri = sharedMesh.bvh.Raycast(o, d, sharedMesh.vertices, sharedMesh.triangles, maxDistance, out float best, out float bu, out float bv);
        return bestTri >= 0 && MakeHit(ray, bestTri, best, bu, bv, out hit);
    }

    // Every triangle in index order, the plain way: what the hierarchy's answers are checked against.
    internal Vector3 ClosestPointTestingEveryTriangle(Vector3 world)
    {
        if (sharedMesh == null) return transform.position;
        var m = transform.localToWorldMatrix;
        var v = sharedMesh.vertices;
        var t = sharedMesh.triangles;
        var best = transform.position;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < t.Length; i += 3)
        {
            float d = MeshBvh.DistanceSquaredToTriangle(world, m, v, t, i, out var p);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    internal bool RaycastTestingEveryTriangle(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (sharedMesh == null || !MayHit(ray)) return false;
        var (o, d) = ToLocal(ray);
        var v = sharedMesh.vertices;
        var tris = sharedMesh.triangles;
        float best = maxDistance;
        int bestTri = -1;
        float bu = 0, bv = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            if (MeshBvh.IntersectTriangle(o, d, v[tris[i]], v[tris[i + 1]], v[tris[i + 2]], out float t, out float u, out float w) && t <= best)
            {
                best = t; bestTri = i; bu = u; bv = w;
            }
        }
        return bestTri >= 0 && MakeHit(ray, bestTri, best, bu, bv, out hit);
    }

    // The bounding sphere first: most rays miss the mesh altogether.
    private bool MayHit(Ray ray)
    {
        var (c, r) = WorldBounds();
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction);
        return b * b - (oc.LengthSquared() - r * r) >= 0;
    }

    private bool MakeHit(Ray ray, int bestTri, float best, float bu, float bv, out RaycastHit hit)
    {
        var tris = sharedMesh!.triangles;
        var uv = sharedMesh.uv;
        var texCoord = uv[tris[bestTri]] * (1 - bu - bv) + uv[tris[bestTri + 1]] * bu + uv[tris[bestTri + 2]] * bv;
        var n = sharedMesh.normals;
        var localNormal = n[tris[bestTri]] * (1 - bu - bv) + n[tris[bestTri + 1]] * bu + n[tris[bestTri + 2]] * bv;
        hit = new RaycastHit
        {
            point = ray.GetPoint(best),
            normal = MathUtil.NormalizedOrZero(transform.TransformDirection(localNormal)),
            distance = best,
            collider = this,
            textureCoord = texCoord,
        };
        return true;
    }
}

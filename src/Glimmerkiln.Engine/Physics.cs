using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>A half line in world space, as a camera casts one through the pointer.</summary>
/// <param name="origin">Where the ray starts.</param>
/// <param name="direction">Which way it goes; normalised for distances in world units.</param>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    /// <summary>
    /// The point <paramref name="distance"/> along the ray (world units when the direction is normalised).
    /// </summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>The nearest hit of a ray: where, on what, and the mesh texture coordinate there.</summary>
public struct RaycastHit
{
    /// <summary>Where the ray met the collider, in world space.</summary>
    public Vector3 point;
    /// <summary>The surface's unit normal there, pointing out of the shape.</summary>
    public Vector3 normal;
    /// <summary>How far along the ray the hit is, in world units.</summary>
    public float distance;
    /// <summary>The collider that was hit.</summary>
    public Collider collider;

    /// <summary>Barycentric texture coordinate on the hit triangle for a mesh collider; (0, 0) otherwise.</summary>
    public Vector2 textureCoord;

    /// <summary>The transform of the object that was hit.</summary>
    public readonly Transform transform => collider.transform;
    /// <summary>The object that was hit.</summary>
    public readonly GameObject gameObject => collider.gameObject;
}

/// <summary>Ray casts against every enabled collider of the active scene.</summary>
public static class Physics
{
    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>; triggers are hit as well.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var scene = Scene.active;
        if (scene == null || direction.LengthSquared() < 1e-12f) return false;
        var ray = new Ray(origin, Vector3.Normalize(direction));
        bool found = false;
        float best = maxDistance;
        // Indexed, so no enumerator is made: the tongs cast three rays every physics step.
        var colliders = scene.colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.isQueryable) continue;
            if (c.Raycast(ray, best, out var h) && h.distance <= best)
            {
                best = h.distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// The nearest hit of <paramref name="ray"/> (normalised direction) on any enabled collider within <paramref
    /// name="maxDistance"/>; false when there is none.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance);
}

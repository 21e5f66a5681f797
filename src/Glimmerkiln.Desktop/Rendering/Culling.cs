using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// Which renderers a view can see at all: a bounding sphere per renderer tested against the camera's frustum,
/// so a station does not pay for drawing the far end of the workshop.
/// </summary>
internal static class Culling
{
    /// <summary>The renderers this camera sees, and (when asked) those that may throw a shadow into its view.</summary>
    public static void Gather(Scene scene, Camera camera, float aspect, List<MeshRenderer> visible, List<MeshRenderer>? casters)
    {
        visible.Clear();
        casters?.Clear();
        foreach (var renderer in scene.FindAll<MeshRenderer>())
        {
            if (!renderer.enabled || renderer.mesh == null || !Visible(renderer.gameObject, camera)) continue;
            var (centre, radius) = WorldSphere(renderer);
            if (InView(camera, aspect, centre, radius)) visible.Add(renderer);
            if (renderer.castShadows) casters?.Add(renderer);
        }
    }

    /// <summary>Whether the camera draws this object: active, and on a layer the camera looks at.</summary>
    public static bool Visible(GameObject obj, Camera camera) =>
        obj.activeInHierarchy && (camera.cullingMask & (1 << (obj.layer & 31))) != 0;

    /// <summary>The sphere around a renderer in world space; a shaped ball is given room for its wobble.</summary>
    public static (Vector3 centre, float radius) WorldSphere(MeshRenderer renderer)
    {
        var mesh = renderer.mesh!;
        var m = renderer.transform.localToWorldMatrix;
        var centre = Vector3.Transform(mesh.boundsCenter, m);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        float radius = mesh.boundsExtents.Length() * scale;
        if (SceneRenderer.IsShapedBall(renderer.material)) radius *= 1.5f;
        return (centre, radius);
    }

    /// <summary>
    /// The corners of a box in world space that holds everything the renderer draws: its mesh's bounds where it
    /// stands, and for a shaped ball the most its rings can swell, stretch, sag and sink by its material (as its
    /// vertex stage shapes it), so the box follows the ball's true size instead of a sphere round the most any
    /// ball could be. A box round a long rod or a flat board is far smaller on screen than its sphere.
    /// </summary>
    /// <param name="grow">The box grown by this much every way in the world (a shadow's soft edge).</param>
    public static void WorldBox(MeshRenderer renderer, Span<Vector3> corners, float grow = 0)
    {
        var mesh = renderer.mesh!;
        var m = renderer.transform.localToWorldMatrix;
        var material = renderer.material;
        if (!SceneRenderer.IsShapedBall(material))
        {
            // Grown along each of its own axes by the world's amount in that axis' units.
            var extents = mesh.boundsExtents;
            if (grow > 0)
            {
                extents += new Vector3(grow / AxisLength(m.M11, m.M12, m.M13), grow / AxisLength(m.M21, m.M22, m.M23), grow / AxisLength(m.M31, m.M32, m.M33));
            }
            Corners(mesh.boundsCenter, extents, m, corners);
            return;
        }
        // A ring's radius is half its thickness (at most 1, the shape map's red) swollen by the wobble's noise, by up
        // to 0.225 of its warpedness; its poles lie half the ball's length off the middle, stretched along z.
        float radial = 0.5f * (1f + 0.225f * MathF.Abs(material.GetFloat("_Warpedness")));
        float z = 0.5f * MathF.Abs(1f + material.GetFloat("_ZStretch"));
        Corners(Vector3.Zero, new Vector3(radial, radial, z), m, corners);
        // The sag and the sink are in the world's height, about the ball's middle.
        float middle = m.M42;
        float sag = 1f - 0.5f * material.GetFloat("_Squish");
        float size = new Vector3(m.M11, m.M12, m.M13).Length();
        float sink = material.GetFloat("_HeightOffset") * size * 0.5f;
        for (int i = 0; i < 8; i++) corners[i].Y = middle + (corners[i].Y - middle) * sag - sink;
        if (grow <= 0) return;
        // Sagged, the box is grown as the box round it in the world's axes.
        var low = corners[0];
        var high = corners[0];
        foreach (var c in corners[..8])
        {
            low = Vector3.Min(low, c);
            high = Vector3.Max(high, c);
        }
        Corners((low + high) / 2, (high - low) / 2 + new Vector3(grow), Matrix4x4.Identity, corners);
    }

    private static float AxisLength(float x, float y, float z) => MathF.Max(new Vector3(x, y, z).Length(), 1e-6f);

    // Corner i has bit 0 for +x, bit 1 for +y, bit 2 for +z of the box's own axes.
    private static void Corners(Vector3 centre, Vector3 extents, Matrix4x4 m, Span<Vector3> corners)
    {
        for (int i = 0; i < 8; i++)
        {
            var local = centre + new Vector3((i & 1) != 0 ? extents.X : -extents.X, (i & 2) != 0 ? extents.Y : -extents.Y, (i & 4) != 0 ? extents.Z : -extents.Z);
            corners[i] = Vector3.Transform(local, m);
        }
    }

    /// <summary>Whether any of the sphere can lie inside the camera's view.</summary>
    public static bool InView(Camera camera, float aspect, Vector3 centre, float radius)
    {
        var local = Vector3.Transform(centre - camera.transform.position, Quaternion.Inverse(camera.transform.rotation));
        if (local.Z < camera.nearClipPlane - radius || local.Z > camera.farClipPlane + radius) return false;
        float tanY = MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2);
        float tanX = tanY * aspect;
        // The distance from each side plane of the frustum, outward positive.
        float kx = 1 / MathF.Sqrt(1 + tanX * tanX), ky = 1 / MathF.Sqrt(1 + tanY * tanY);
        if ((local.X - local.Z * tanX) * kx > radius || (-local.X - local.Z * tanX) * kx > radius) return false;
        if ((local.Y - local.Z * tanY) * ky > radius || (-local.Y - local.Z * tanY) * ky > radius) return false;
        return true;
    }
}

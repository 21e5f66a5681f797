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

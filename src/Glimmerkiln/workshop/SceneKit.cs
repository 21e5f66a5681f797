using System.Numerics;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Workshop;

/// <summary>Small helpers for building the scene in code: shaped objects, markers and materials.</summary>
public static class SceneKit
{
    public const int PreviewLayer = 1;

    public static readonly Mesh Sphere = Mesh.UvSphere(48, 32);
    public static readonly Mesh Cube = Mesh.Box();
    public static readonly Mesh Cylinder = Mesh.Cylinder(20);

    public static Material Lit(Color color) => new(ShaderNames.Lit) { color = color };

    public static Material Unlit(Color color) => new(ShaderNames.Unlit) { color = color };

    /// <summary>The colour darkened (k below 1) or lightened, staying opaque.</summary>
    public static Color Shade(Color color, float k) => new(color.r * k, color.g * k, color.b * k, color.a);

    public static GameObject Shape(Scene scene, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var go = new GameObject(scene, name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return go;
    }

    public static GameObject Marker(Scene scene, string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = new GameObject(scene, name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localRotation = rotation;
        return go;
    }

    /// <summary>A particle emitter of its own object at a pose, its look given in the emitter's initializer.</summary>
    public static ParticleEmitter Emitter(Scene scene, string name, Vector3 position, Quaternion rotation, ParticleEmitter look, Transform? parent = null) =>
        Marker(scene, name, position, rotation, parent).AddComponent(look);

    /// <summary>A camera station: a marker at a position, turned to look at a point.</summary>
    public static GameObject Station(Scene scene, string name, (Vector3 position, Vector3 lookAt) pose, Transform parent)
    {
        var rotation = MathUtil.LookRotation(pose.lookAt - pose.position, Vector3.UnitY);
        return Marker(scene, name, pose.position, rotation, parent);
    }

    public static void SetLayer(GameObject root, int layer)
    {
        root.layer = layer;
        foreach (var child in root.transform.children) SetLayer(child.gameObject, layer);
    }
}

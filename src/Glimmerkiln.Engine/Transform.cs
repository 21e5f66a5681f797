using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>
/// The pose of a scene object: a local position, rotation and scale relative to its parent.
/// World space is left-handed: +x right, +y up, +z forward.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> childList = new();
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;

    // The world pose as last worked out, good while the scene's pose version stays what it was then: a frame
    // asks for the same poses many times over (every ray cast and trigger test) between moves.
    private long worldPoseVersion = -1;
    private Matrix4x4 worldMatrix;
    private Quaternion worldRotation;
    private Vector3 worldScale;
    private long inverseVersion = -1;
    private Matrix4x4 inverseWorldMatrix;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
    }

    /// <summary>The object this transform places.</summary>
    public GameObject gameObject { get; }
    /// <summary>The transform this one moves with, or null at the top of the scene.</summary>
    public Transform? parent { get; private set; }
    /// <summary>The transforms that move with this one, in the order they were parented.</summary>
    public IReadOnlyList<Transform> children => childList;
    /// <summary>How many children this transform has.</summary>
    public int childCount => childList.Count;
    /// <summary>The object's name.</summary>
    public string name => gameObject.name;

    /// <summary>Position in the parent's space (world space without a parent).</summary>
    public Vector3 localPosition
    {
        get => localPositionValue;
        set { localPositionValue = value; PoseChanged(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get => localRotationValue;
        set { localRotationValue = Quaternion.Normalize(value); PoseChanged(); }
    }

    /// <summary>Scale along the own axes, relative to the parent.</summary>
    public Vector3 localScale
    {
        get => localScaleValue;
        set { localScaleValue = value; PoseChanged(); }
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => parent == null ? localPositionValue : parent.TransformPoint(localPositionValue);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            UpdateWorldPose();
            return worldRotation;
        }
        set => localRotation = parent == null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    /// <summary>The world scale, ignoring any skew a rotated parent may add.</summary>
    public Vector3 lossyScale
    {
        get
        {
            UpdateWorldPose();
            return worldScale;
        }
    }

    /// <summary>The world direction of local +z, where the object faces.</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    /// <summary>The world direction of local +x.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    /// <summary>The world direction of local +y.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Row-vector matrix from local space to world space (v * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            UpdateWorldPose();
            return worldMatrix;
        }
    }

    /// <summary>
    /// Row-vector matrix from world space to local space (v * M), the inverse of <see cref="localToWorldMatrix"/>.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            UpdateWorldPose();
            if (inverseVersion != worldPoseVersion)
            {
                inverseWorldMatrix = Matrix4x4.Invert(worldMatrix, out var inv) ? inv : Matrix4x4.Identity;
                inverseVersion = worldPoseVersion;
            }
            return inverseWorldMatrix;
        }
    }

    /// <summary>A point of local space in world space.</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>A local direction in world space, turned but not scaled.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    /// <summary>A world direction in local space, turned but not scaled.</summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Re-parents this transform; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant.");

        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;
        parent?.childList.Remove(this);
        parent = newParent;
        newParent?.childList.Add(this);
        PoseChanged();
        // Under an active parent a component that never started may start now.
        gameObject.scene.StartsMayBeDue();
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
    }

    /// <summary>Sets the world position and rotation in one step.</summary>
    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    /// <summary>Turns by <paramref name="degrees"/> about an axis given in this transform's own space.</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        localRotation = localRotationValue * MathUtil.AngleAxis(degrees, axis);

    /// <summary>Turns so that local +z points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>
    /// Turns so that local +z points at <paramref name="target"/> and local +y leans toward <paramref
    /// name="worldUp"/>.
    /// </summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(dir, worldUp);
    }

    /// <summary>The direct child named <paramref name="childName"/>, or null.</summary>
    public Transform? Find(string childName)
    {
        foreach (var c in childList)
            if (c.name == childName) return c;
        return null;
    }

    internal void DetachChildForDestroy(Transform child) => childList.Remove(child);

    private void PoseChanged() => gameObject.scene.poseVersion++;

    // Each value is the one the parent chain gives (local times parent, level by level), worked out once per
    // pose version; the parent's comes from its own cache.
    private void UpdateWorldPose()
    {
        long version = gameObject.scene.poseVersion;
        if (worldPoseVersion == version) return;
        var local = Matrix4x4.CreateScale(localScaleValue)
                    * Matrix4x4.CreateFromQuaternion(localRotationValue)
                    * Matrix4x4.CreateTranslation(localPositionValue);
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotationValue;
            worldScale = localScaleValue;
        }
        else
        {
            parent.UpdateWorldPose();
            worldMatrix = local * parent.worldMatrix;
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotationValue);
            worldScale = parent.worldScale * localScaleValue;
        }
        worldPoseVersion = version;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

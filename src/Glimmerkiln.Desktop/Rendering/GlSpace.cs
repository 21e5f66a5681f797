using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// The one place where the game's left-handed world (+z forward) meets OpenGL's right-handed space: the view
/// flips z, so triangles wound clockwise in the game come out clockwise on screen and are reversed on upload.
/// Matrices leave here in raylib's column-vector form.
/// </summary>
internal static class GlSpace
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Matrix4x4 Model(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld);

    public static Matrix4x4 View(Vector3 cameraPosition, Quaternion cameraRotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(cameraPosition);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return Matrix4x4.Transpose(worldToCamera * FlipZ);
    }

    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far) =>
        Raylib_cs.Raymath.MatrixPerspective(fieldOfViewDegrees * MathUtil.Deg2Rad, aspect, near, far);

    /// <summary>Writes the triangles with their winding reversed, as OpenGL counts front faces.</summary>
    public static void WriteTriangles(ReadOnlySpan<int> triangles, Span<ushort> indices)
    {
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            indices[i] = (ushort)triangles[i];
            indices[i + 1] = (ushort)triangles[i + 2];
            indices[i + 2] = (ushort)triangles[i + 1];
        }
    }
}

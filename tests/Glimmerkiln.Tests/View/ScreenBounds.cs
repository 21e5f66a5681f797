/*
 * Measures what 3D objects cover on the screen, so that tests can compare them with HUD
 * rectangles. Spheres and boxes are measured by projecting points through the camera and keeping
 * the extreme X and Y; a world canvas is scaled by its anchor's depth instead. Inside and Overlap
 * then judge the resulting rectangles.
 */
using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.View;

internal static class ScreenBounds
{
    /// <summary>The screen rectangle a sphere covers, from points all over its surface.</summary>
    public static Glimmerkiln.Engine.Rect OfSphere(Camera camera, Vector3 centre, float radius)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // Samples lie 15 degrees apart. i stops at 23 because 24 would repeat phi = 0, while j
        // runs to 12 to include both poles.
        for (int i = 0; i < 24; i++)
        {
            for (int j = 0; j <= 12; j++)
            {
                float phi = MathF.Tau * i / 24, theta = MathF.PI * j / 12;
                var p = centre + radius * new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var s = camera.WorldToScreenPoint(p);
                (minX, maxX, minY, maxY) = (MathF.Min(minX, s.X), MathF.Max(maxX, s.X), MathF.Min(minY, s.Y), MathF.Max(maxY, s.Y));
            }
        }
        return new Glimmerkiln.Engine.Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>The screen rectangle a tool's boxes cover: every corner of every box mesh under it.</summary>
    public static Glimmerkiln.Engine.Rect OfBoxes(Camera camera, Transform root)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var renderer in root.gameObject.GetComponentsInChildren<MeshRenderer>())
        {
            var box = renderer.transform;
            for (int corner = 0; corner < 8; corner++)
            {
                // The three bits of corner pick a side on each axis of a unit cube: 5 is binary
                // 101 and gives (0.5, -0.5, 0.5). TransformPoint then places it in the world.
                var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
                var s = camera.WorldToScreenPoint(box.TransformPoint(local));
                (minX, maxX, minY, maxY) = (MathF.Min(minX, s.X), MathF.Max(maxX, s.X), MathF.Min(minY, s.Y), MathF.Max(maxY, s.Y));
            }
        }
        return new Glimmerkiln.Engine.Rect(minX, minY, maxX - minX, maxY - minY);
    }

    public static bool Inside(Glimmerkiln.Engine.Rect a, Glimmerkiln.Engine.Rect b) => a.x >= b.x && a.xMax <= b.xMax && a.y >= b.y && a.yMax <= b.yMax;

    /// <summary>
    /// Strict comparisons: rectangles that merely share an edge, such as xMax 100 against x 100, do
    /// not overlap.
    /// </summary>
    public static bool Overlap(Glimmerkiln.Engine.Rect a, Glimmerkiln.Engine.Rect b) => a.x < b.xMax && a.xMax > b.x && a.y < b.yMax && a.yMax > b.y;

    /// <summary>The screen rectangle of a world canvas (a price tag) as the renderer draws it: at its anchor's screen point, scaled by its distance.</summary>
    public static Glimmerkiln.Engine.Rect OfWorldCanvas(Camera camera, RectTransform canvas)
    {
        // Pixels per world unit at depth 1: a height of 720 and a 60 degree view give about 624.
        // At depth 10, a canvas scale of 0.01 then makes k about 0.62. Only the X scale is read,
        // so the canvas must be scaled evenly.
        float focal = camera.pixelHeight / (2 * MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2));
        var s = camera.WorldToScreenPoint(canvas.transform.position);
        float k = canvas.transform.lossyScale.X * focal / s.Z;
        var r = canvas.canvasRect;
        return new Glimmerkiln.Engine.Rect(s.X + r.x * k, s.Y + r.y * k, r.width * k, r.height * k);
    }
}

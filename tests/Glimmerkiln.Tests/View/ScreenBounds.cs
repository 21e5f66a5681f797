using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.View;

internal static class ScreenBounds
{
    /// <summary>The screen rectangle a sphere covers, from points all over its surface.</summary>
    public static Glimmerkiln.Engine.Rect OfSphere(Camera camera, Vector3 centre, float radius)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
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
}

using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>A rectangle in screen or canvas units, origin bottom left.</summary>
/// <param name="x">The left edge.</param>
/// <param name="y">The bottom edge.</param>
/// <param name="width">The width.</param>
/// <param name="height">The height.</param>
public readonly record struct Rect(float x, float y, float width, float height)
{
    /// <summary>The right edge.</summary>
    public float xMax => x + width;
    /// <summary>The top edge.</summary>
    public float yMax => y + height;
    /// <summary>The middle point.</summary>
    public Vector2 center => new(x + width / 2, y + height / 2);
    /// <summary>Whether <paramref name="p"/> lies inside or on an edge.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>A rectangle of whole pixels, origin bottom left as OpenGL counts them; empty when it has no area.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Top => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The whole pixels that cover the span, rounded outward.</summary>
    public static PixelRect Outward(float xMin, float yMin, float xMax, float yMax)
    {
        if (!(xMax > xMin) || !(yMax > yMin)) return default;
        // Far beyond any window: kept in range of a whole number.
        const float Far = 1 << 24;
        int x0 = (int)MathF.Floor(Math.Clamp(xMin, -Far, Far)), y0 = (int)MathF.Floor(Math.Clamp(yMin, -Far, Far));
        int x1 = (int)MathF.Ceiling(Math.Clamp(xMax, -Far, Far)), y1 = (int)MathF.Ceiling(Math.Clamp(yMax, -Far, Far));
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The whole pixels inside the span, rounded inward.</summary>
    public static PixelRect Inward(float xMin, float yMin, float xMax, float yMax)
    {
        if (!(xMax > xMin) || !(yMax > yMin)) return default;
        const float Far = 1 << 24;
        int x0 = (int)MathF.Ceiling(Math.Clamp(xMin, -Far, Far)), y0 = (int)MathF.Ceiling(Math.Clamp(yMin, -Far, Far));
        int x1 = (int)MathF.Floor(Math.Clamp(xMax, -Far, Far)), y1 = (int)MathF.Floor(Math.Clamp(yMax, -Far, Far));
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    public PixelRect Union(PixelRect other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        int x = Math.Min(X, other.X), y = Math.Min(Y, other.Y);
        return new PixelRect(x, y, Math.Max(Right, other.Right) - x, Math.Max(Top, other.Top) - y);
    }

    public PixelRect Intersect(PixelRect other)
    {
        int x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        int w = Math.Min(Right, other.Right) - x, h = Math.Min(Top, other.Top) - y;
        return w <= 0 || h <= 0 ? default : new PixelRect(x, y, w, h);
    }

    public bool Overlaps(PixelRect other) => !Intersect(other).IsEmpty;

    public PixelRect Grow(int by) => IsEmpty ? this : new PixelRect(X - by, Y - by, Width + 2 * by, Height + 2 * by);
}

/// <summary>
/// The part of a picture to draw again: a few rectangles, or the whole picture. Rectangles that overlap, or whose
/// union costs little more than the two apart, become one; two small things far apart (coins rising at two
/// shelves) stay two. Past a share of the picture, the whole is drawn. It allocates nothing once made.
/// </summary>
internal sealed class DirtyRegion
{
    public const int MaxRects = 4;
    // Past this share of the picture a frame costs nearly what a whole one does, and the whole is simpler.
    private const float WholeShare = 0.6f;

    private readonly PixelRect[] rects = new PixelRect[MaxRects + 1];
    private PixelRect bounds;

    public int Count { get; private set; }

    /// <summary>The whole picture is to be drawn.</summary>
    public bool Whole { get; private set; }

    public bool IsEmpty => !Whole && Count == 0;

    public PixelRect Bounds => bounds;

    /// <summary>The rectangles to draw: the whole picture as one when <see cref="Whole"/>.</summary>
    public ReadOnlySpan<PixelRect> Rects => Whole ? new ReadOnlySpan<PixelRect>(in bounds) : rects.AsSpan(0, Count);

    /// <summary>The pixels to draw, the whole picture's when <see cref="Whole"/>.</summary>
    public long Area
    {
        get
        {
            if (Whole) return bounds.Area;
            long sum = 0;
            for (int i = 0; i < Count; i++) sum += rects[i].Area;
            return sum;
        }
    }

    /// <summary>Nothing to draw, in a picture of this size.</summary>
    public void Reset(int width, int height)
    {
        bounds = new PixelRect(0, 0, Math.Max(1, width), Math.Max(1, height));
        Count = 0;
        Whole = false;
    }

    public void AddWhole()
    {
        Whole = true;
        Count = 0;
    }

    /// <summary>Adds the part of the rectangle inside the picture.</summary>
    public void Add(PixelRect rect)
    {
        if (Whole) return;
        rect = rect.Intersect(bounds);
        if (rect.IsEmpty) return;
        long slack = Math.Max(64 * 64, bounds.Area / 64);
        // Whatever the new rectangle swallows may then reach another: look again until nothing more merges.
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int i = 0; i < Count; i++)
            {
                var union = rect.Union(rects[i]);
                if (!rect.Overlaps(rects[i]) && union.Area > rect.Area + rects[i].Area + slack) continue;
                rect = union;
                rects[i] = rects[--Count];
                merged = true;
                break;
            }
        }
        rects[Count++] = rect;
        if (Count > MaxRects) MergeCheapestPair();
        if (Area > bounds.Area * WholeShare) AddWhole();
    }

    public void AddAll(DirtyRegion other)
    {
        if (other.Whole) AddWhole();
        else foreach (var r in other.Rects) Add(r);
    }

    public void CopyFrom(DirtyRegion other)
    {
        bounds = other.bounds;
        Whole = other.Whole;
        Count = other.Count;
        Array.Copy(other.rects, rects, Count);
    }

    // The pair whose union adds the fewest pixels becomes one.
    private void MergeCheapestPair()
    {
        int bestA = 0, bestB = 1;
        long bestCost = long.MaxValue;
        for (int a = 0; a < Count; a++)
        {
            for (int b = a + 1; b < Count; b++)
            {
                long cost = rects[a].Union(rects[b]).Area - rects[a].Area - rects[b].Area;
                if (cost < bestCost) (bestCost, bestA, bestB) = (cost, a, b);
            }
        }
        var union = rects[bestA].Union(rects[bestB]);
        rects[bestB] = rects[--Count];
        rects[bestA] = union;
        // The union may now overlap a third: fold it in again.
        if (bestA < Count)
        {
            var r = rects[bestA];
            rects[bestA] = rects[--Count];
            Add(r);
        }
    }
}

/// <summary>
/// Where things of the world land on a camera's picture: the window pixels a sphere can cover, as the renderer
/// projects it (the drawn eye includes the camera's nudge).
/// </summary>
internal readonly struct ViewProjection
{
    private readonly Vector3 eye;
    private readonly Quaternion toView;
    private readonly float tanX, tanY, near, width, height;

    public ViewProjection(Camera camera, int width, int height)
    {
        eye = camera.transform.position + camera.nudge;
        toView = Quaternion.Inverse(camera.transform.rotation);
        tanY = MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2);
        tanX = tanY * width / Math.Max(1, height);
        near = camera.nearClipPlane;
        this.width = width;
        this.height = height;
    }

    private PixelRect WholeWindow => new(0, 0, (int)width, (int)height);

    /// <summary>
    /// The pixels the sphere can cover: the bounds of its enclosing cube's corners, which hold its picture. A
    /// sphere reaching behind the near plane may cover anything, so it covers the whole window.
    /// </summary>
    public PixelRect Sphere(Vector3 centre, float radius)
    {
        var reach = Bounds(centre, radius, out var bounds);
        return reach == Reach.InFront ? Clip(bounds) : reach == Reach.Behind ? default : WholeWindow;
    }

    /// <summary>The pixels of the capsule between two spheres of one radius (the bounds of both pictures hold it).</summary>
    public PixelRect Capsule(Vector3 from, Vector3 to, float radius)
    {
        var a = Bounds(from, radius, out var first);
        var b = Bounds(to, radius, out var second);
        if (a == Reach.InFront && b == Reach.InFront) return Clip(first.Union(second));
        return a == Reach.Behind && b == Reach.Behind ? default : WholeWindow;
    }

    /// <summary>
    /// The pixels a convex shape with these corners can cover (a box's eight, or a box swept along the light's
    /// sixteen): the bounds of the corners' pictures, which hold the picture of their hull. A shape reaching
    /// behind the near plane may cover anything, so it covers the whole window; one wholly behind covers nothing.
    /// </summary>
    public PixelRect Hull(ReadOnlySpan<Vector3> corners)
    {
        float xMin = float.MaxValue, xMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        int behind = 0;
        foreach (var corner in corners)
        {
            var local = Vector3.Transform(corner - eye, toView);
            if (local.Z < near) behind++;
            if (local.Z <= near * 0.5f) continue;
            float x = local.X / local.Z, y = local.Y / local.Z;
            xMin = MathF.Min(xMin, x);
            xMax = MathF.Max(xMax, x);
            yMin = MathF.Min(yMin, y);
            yMax = MathF.Max(yMax, y);
        }
        if (behind == corners.Length) return default;
        if (behind > 0) return WholeWindow;
        return Clip(PixelRect.Outward(
            (xMin / tanX + 1) / 2 * width, (yMin / tanY + 1) / 2 * height,
            (xMax / tanX + 1) / 2 * width, (yMax / tanY + 1) / 2 * height));
    }

    private enum Reach { InFront, Across, Behind }

    private PixelRect Clip(PixelRect r) => r.Intersect(WholeWindow).Grow(1).Intersect(WholeWindow);

    private Reach Bounds(Vector3 centre, float radius, out PixelRect bounds)
    {
        bounds = default;
        var local = Vector3.Transform(centre - eye, toView);
        if (local.Z + radius < near) return Reach.Behind;
        if (local.Z - radius <= near * 0.5f) return Reach.Across;
        float zNear = local.Z - radius, zFar = local.Z + radius;
        // x / z over the cube is least and greatest at its corners.
        float xMin = MathF.Min((local.X - radius) / zNear, (local.X - radius) / zFar);
        float xMax = MathF.Max((local.X + radius) / zNear, (local.X + radius) / zFar);
        float yMin = MathF.Min((local.Y - radius) / zNear, (local.Y - radius) / zFar);
        float yMax = MathF.Max((local.Y + radius) / zNear, (local.Y + radius) / zFar);
        bounds = PixelRect.Outward(
            (xMin / tanX + 1) / 2 * width, (yMin / tanY + 1) / 2 * height,
            (xMax / tanX + 1) / 2 * width, (yMax / tanY + 1) / 2 * height);
        return Reach.InFront;
    }
}

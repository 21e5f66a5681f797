using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Workshop;

/// <summary>
/// How the autoplayer works the tongs: it draws the tip along the target outline in one stroke, from the
/// left end of the ball to the right, holding each ring's depth while the tip is over that ring, then backs
/// out. It answers with the world direction (x, z) the tip should move in; the tongs work from the −z side.
/// </summary>
/// <remarks>
/// A press thins the ring under the tip and its two neighbours, and glass never thickens again, so each ring
/// is pressed to the thickest value its own and its neighbours' targets allow, and the tip aims a touch
/// shallow rather than deep.
/// </remarks>
internal sealed class ShapingPlan(WorkshopScene w)
{
    // The rings a press can reach; a press also thins one ring on either side.
    private const int FirstRing = 3;
    private static readonly int LastRing = GlassBall.ShapeTextureResolution - 4;

    private const float TipReach = 0.5f;
    // The tongs stop this far short of the ball's centre plane.
    private const float NearestToAxis = 0.05f;
    private const float Clearance = 0.08f;
    // Share of a ring's width kept clear of its borders, so the tip is surely over the ring it means.
    private const float EdgeMargin = 0.2f;
    // Thickness the tip aims above each target: a little too thick costs less than a ring pressed too thin.
    private const float ShallowBias = 0.006f;
    private const float Reached = 0.0005f;

    private readonly List<Vector2> path = new();
    private int next;
    private Vector2 origin;
    private bool planned;

    /// <summary>The stroke is drawn and the tip is back out of the glass.</summary>
    public bool Finished => planned && next >= path.Count;

    public void Restart()
    {
        path.Clear();
        next = 0;
        planned = false;
    }

    /// <summary>The direction for the tip this frame, or null to keep the tongs still.</summary>
    public Vector2? Next()
    {
        var pattern = w.ball.patternToMatch;
        if (pattern == null) return null;
        var tipPosition = w.ball.tongs.transform.position;
        var tip = new Vector2(tipPosition.X, tipPosition.Z + TipReach);
        if (!planned)
        {
            origin = tip;
            Plan(pattern);
            planned = true;
        }
        // A waypoint counts as reached once the tip is at it or past it along the way there.
        while (next < path.Count)
        {
            var from = next == 0 ? origin : path[next - 1];
            var way = path[next] - from;
            if (Vector2.Dot(tip - path[next], Vector2.Normalize(way)) < -Reached) break;
            next++;
        }
        if (next >= path.Count) return null;
        var toward = path[next] - tip;
        return toward.LengthSquared() > 0 ? Vector2.Normalize(toward) : null;
    }

    private void Plan(Texture2D pattern)
    {
        var ballPos = w.ball.transform.position;
        float radius = 0.5f * w.ball.transform.lossyScale.X;
        var ball = new Vector2(ballPos.X, ballPos.Z);
        var target = RingTargets(pattern);

        path.Clear();
        next = 0;
        float startX = Lerp(RingLeft(FirstRing, ball, radius), RingRight(FirstRing, ball, radius), EdgeMargin);
        Add(new Vector2(startX, ball.Y - Surface(startX, ball, radius) - Clearance));
        for (int ring = FirstRing; ring <= LastRing; ring++)
        {
            float left = RingLeft(ring, ball, radius), right = RingRight(ring, ball, radius);
            float inX = Lerp(left, right, EdgeMargin), outX = Lerp(left, right, 1 - EdgeMargin);
            if (ring > FirstRing && target[ring] < target[ring - 1])
                Add(TipAt(inX, target[ring - 1], ball, radius)); // into the ring before going deeper
            Add(TipAt(inX, target[ring], ball, radius));
            Add(TipAt(outX, target[ring], ball, radius));
            if (ring < LastRing && target[ring + 1] > target[ring])
                Add(TipAt(outX, target[ring + 1], ball, radius)); // up before leaving the ring
        }
        var last = path[^1];
        Add(new Vector2(last.X, ball.Y - radius - Clearance));
    }

    private void Add(Vector2 point)
    {
        if (path.Count == 0 || Vector2.DistanceSquared(path[^1], point) > Reached * Reached) path.Add(point);
    }

    // The thickness each ring is pressed to: the thickest of the targets of the rows its press covers, so no
    // press thins a neighbour past that neighbour's own target.
    private static float[] RingTargets(Texture2D pattern)
    {
        int n = GlassBall.ShapeTextureResolution;
        var wanted = new float[n];
        for (int i = 0; i < n; i++) wanted[i] = pattern.GetPixel(0, i).r;
        var target = new float[n];
        for (int ring = FirstRing; ring <= LastRing; ring++)
            target[ring] = MathF.Max(wanted[ring - 1], MathF.Max(wanted[ring], wanted[ring + 1]));
        return target;
    }

    // Where the tip must be over x for the ring there to be pressed to the given thickness.
    private static Vector2 TipAt(float x, float thickness, Vector2 ball, float radius)
    {
        float fromAxis = MathF.Max(NearestToAxis + Reached, MathF.Min(1f, thickness + ShallowBias) * Surface(x, ball, radius));
        return new Vector2(x, ball.Y - fromAxis);
    }

    // The undeformed ball's distance from its axis at x.
    private static float Surface(float x, Vector2 ball, float radius)
    {
        float along = x - ball.X;
        return MathF.Sqrt(MathF.Max(0, radius * radius - along * along));
    }

    // Ring i spans v from i/64 to (i+1)/64, and v runs along the axis as the cosine of the angle from the left pole.
    private static float RingLeft(int ring, Vector2 ball, float radius) => AxisX((float)ring / GlassBall.ShapeTextureResolution, ball, radius);
    private static float RingRight(int ring, Vector2 ball, float radius) => AxisX((ring + 1f) / GlassBall.ShapeTextureResolution, ball, radius);
    private static float AxisX(float v, Vector2 ball, float radius) => ball.X - MathF.Cos(MathF.PI * v) * radius;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

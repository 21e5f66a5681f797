using System.Numerics;
using System.Runtime.InteropServices;

namespace Glimmerkiln.Engine;

/// <summary>A recent world position of a trail and how long ago it was left.</summary>
public struct TrailPoint
{
    /// <summary>Where the object was, in world space.</summary>
    public Vector3 position;
    /// <summary>Seconds since the point was left.</summary>
    public float age;
}

/// <summary>
/// A ribbon left behind a moving object: its world positions of the last <see cref="time"/> seconds,
/// oldest first, the last one at the object. Colour and width run from the start values at the object to the
/// end values at the oldest point.
/// </summary>
public sealed class Trail : Component, IPlayback
{
    // Room for a drop's whole trail from the start, so a fresh copy does not grow it frame by frame.
    private const int StartingPoints = 64;

    private List<TrailPoint> pointList = new(StartingPoints);

    /// <summary>The colour at the object, the trail's newest end.</summary>
    public Color startColor { get => startColorValue; set => SetVisual(ref startColorValue, value); }
    private Color startColorValue = Color.White;
    /// <summary>The colour at the oldest point; transparent white unless set.</summary>
    public Color endColor { get => endColorValue; set => SetVisual(ref endColorValue, value); }
    private Color endColorValue = new(1, 1, 1, 0);

    /// <summary>Seconds a point lives.</summary>
    public float time { get => timeValue; set => SetVisual(ref timeValue, value); }
    private float timeValue = 0.4f;

    /// <summary>Width in world units at the object.</summary>
    public float startWidth { get; set; } = 0.1f;
    /// <summary>Width in world units at the oldest point.</summary>
    public float endWidth { get; set; }

    /// <summary>A new point is left only once the object has moved this far from the previous one.</summary>
    public float minVertexDistance { get; set; } = 0.02f;

    /// <summary>While false no new points are left; the old ones still fade.</summary>
    public bool emitting { get; set; } = true;

    /// <summary>The points, oldest first.</summary>
    public IReadOnlyList<TrailPoint> points => pointList;

    /// <summary>The points without an enumerator, for drawing every frame.</summary>
    public ReadOnlySpan<TrailPoint> pointSpan => CollectionsMarshal.AsSpan(pointList);

    /// <summary>The colour at a point of the given age.</summary>
    public Color ColorAt(float age) => Color.Lerp(startColor, endColor, time > 0 ? age / time : 1f);

    /// <summary>The width at a point of the given age.</summary>
    public float WidthAt(float age) => MathUtil.Lerp(startWidth, endWidth, time > 0 ? age / time : 1f);

    /// <inheritdoc/>
    protected internal override void OnCloned() => pointList = new List<TrailPoint>(StartingPoints);

    /// <summary>Forgets every point, so the trail starts afresh from where the object is.</summary>
    public void Clear() => pointList.Clear();

    void IPlayback.Advance(float dt)
    {
        var span = CollectionsMarshal.AsSpan(pointList);
        for (int i = 0; i < span.Length; i++) span[i].age += dt;
        int expired = 0;
        while (expired < span.Length && span[expired].age >= time) expired++;
        if (expired > 0) pointList.RemoveRange(0, expired);

        if (!emitting || time <= 0) return;
        var head = new TrailPoint { position = transform.position };
        int n = pointList.Count;
        // The newest point follows the object until it has moved far enough from the one before to stay.
        if (n >= 2 && Vector3.Distance(pointList[n - 2].position, pointList[n - 1].position) < minVertexDistance)
            pointList[n - 1] = head;
        else
            pointList.Add(head);
    }
}

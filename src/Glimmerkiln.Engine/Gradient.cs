namespace Glimmerkiln.Engine;

/// <summary>A colour key of a <see cref="Gradient"/>: the colour at a position 0..1.</summary>
public readonly record struct GradientKey(float time, Color color);

/// <summary>Colours along 0..1, blended linearly between keys; before the first and after the last key the end colour holds.</summary>
public sealed class Gradient
{
    private readonly GradientKey[] keys;

    /// <summary>Keys in any order; none gives white throughout.</summary>
    public Gradient(params GradientKey[] keys)
    {
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public IReadOnlyList<GradientKey> Keys => keys;

    public Color Evaluate(float t)
    {
        if (keys.Length == 0) return Color.White;
        if (float.IsNaN(t) || t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.time - a.time;
            return span <= 0 ? b.color : Color.Lerp(a.color, b.color, (t - a.time) / span);
        }
        return keys[^1].color;
    }
}

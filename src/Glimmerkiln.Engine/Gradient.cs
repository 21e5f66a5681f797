namespace Glimmerkiln.Engine;

/// <summary>A colour key of a <see cref="Gradient"/>: the colour at a position 0..1.</summary>
/// <param name="time">Where along the gradient the key stands, 0..1.</param>
/// <param name="color">The colour there.</param>
public readonly record struct GradientKey(float time, Color color);

/// <summary>Colours along 0..1, blended linearly between keys; before the first and after the last key the end colour holds.</summary>
public sealed class Gradient
{
    private readonly GradientKey[] keyArray;

    /// <summary>Keys in any order; none gives white throughout.</summary>
    public Gradient(params GradientKey[] keys)
    {
        this.keyArray = keys.OrderBy(k => k.time).ToArray();
    }

    /// <summary>The keys in position order.</summary>
    public IReadOnlyList<GradientKey> keys => keyArray;

    /// <summary>The colour at <paramref name="t"/> along the gradient (0..1); a NaN reads as the start.</summary>
    public Color Evaluate(float t)
    {
        if (keyArray.Length == 0) return Color.White;
        if (float.IsNaN(t) || t <= keyArray[0].time) return keyArray[0].color;
        for (int i = 1; i < keyArray.Length; i++)
        {
            if (t > keyArray[i].time) continue;
            var a = keyArray[i - 1];
            var b = keyArray[i];
            float span = b.time - a.time;
            return span <= 0 ? b.color : Color.Lerp(a.color, b.color, (t - a.time) / span);
        }
        return keyArray[^1].color;
    }
}

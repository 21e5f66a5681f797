using Glimmerkiln.Engine;

namespace GlassClasses;

/// <summary>A named colour with a worth. Drops, the ball and sculptures share the table's records by reference.</summary>
public sealed class ColorMaterial
{
    public string name = null!;
    public Color color;
    public double value;

    public ColorMaterial() { }

    public ColorMaterial(string name, Color color, double value)
    {
        this.name = name;
        this.color = color;
        this.value = value;
    }

    public override string ToString() => $"{name} ({value})";
}

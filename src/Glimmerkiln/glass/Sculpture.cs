using Glimmerkiln.Engine;

namespace GlassClasses;

/// <summary>A finished piece: how well it was blown and shaped, its base value, its maps and its materials.</summary>
public sealed class Sculpture
{
    public int slot;
    public float blowSize;
    public float shapeScore;
    public double value;
    public Texture2D colorMap = null!;
    public Texture2D shapeMap = null!;
    public GameObject? instance;
    public List<ColorMaterial> colorMaterials;

    public Sculpture()
    {
        colorMaterials = new List<ColorMaterial>();
    }

    public Sculpture(int slot, float blowSize, float shapeScore, double value, Texture2D colorMap, Texture2D shapeMap, List<ColorMaterial> colorMaterials)
    {
        this.slot = slot;
        this.blowSize = blowSize;
        this.shapeScore = shapeScore;
        this.value = value;
        this.colorMap = colorMap;
        this.shapeMap = shapeMap;
        // The ball hands over its own list and starts a new one, so the list is kept, not copied.
        this.colorMaterials = colorMaterials;
    }

    public Sculpture(int slot, float blowSize, float shapeScore, double value, Texture2D colorMap, Texture2D shapeMap, List<ColorMaterial> colorMaterials, GameObject? instance)
        : this(slot, blowSize, shapeScore, value, colorMap, shapeMap, colorMaterials)
    {
        this.instance = instance;
    }

    /// <summary>Best at exactly the dotted circle's size (1.0), falling off either way.</summary>
    public float GetBlowScore() => BlowScoreOf(blowSize);

    /// <summary>The blow score a ball of this size earns.</summary>
    public static float BlowScoreOf(float blowSize) => MathF.Pow(1f - MathF.Abs(1f - blowSize), 1.5f);

    public float GetShapeScore() => MathF.Pow(shapeScore, 1.5f);

    /// <summary>Between half and one and a half times the base value; never below zero.</summary>
    public double GetFinalValue()
    {
        float s = GetShapeScore() * GetBlowScore();
        double f = value * ((double)s + 0.5);
        return f <= 0 ? 0 : f;
    }

    /// <summary>Each material's share of the drops, keyed by the record itself, in order of first appearance.</summary>
    public OrderedDictionary<ColorMaterial, float> GetComposition()
    {
        var counts = new OrderedDictionary<ColorMaterial, float>(ReferenceEqualityComparer.Instance);
        foreach (var m in colorMaterials)
            counts[m] = counts.TryGetValue(m, out float c) ? c + 1 : 1;
        for (int i = 0; i < counts.Count; i++)
            counts.SetAt(i, counts.GetAt(i).Value / colorMaterials.Count);
        return counts;
    }

    public int GetNumberOfMaterial(string matName)
    {
        int n = 0;
        foreach (var m in colorMaterials)
            if (string.Equals(m.name, matName, StringComparison.Ordinal)) n++;
        return n;
    }

    public List<string> GetMaterialNames() => colorMaterials.Select(m => m.name).ToList();
}

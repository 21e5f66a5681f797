using GlassClasses;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Glass;

/// <summary>The table of colour materials that can fall as drops.</summary>
public sealed class ColorMaterialDatabase : SingleInstanceComponent<ColorMaterialDatabase>
{
    public ColorMaterial[] colorMaterials = Array.Empty<ColorMaterial>();
    public Dictionary<string, int> colorMaterialNameDictionary = new();

    /// <summary>The largest worth in the table, or 0 when none is above 0; the star rating divides by it.</summary>
    public static double HighestValueMaterial;

    public void Initialize()
    {
        PopulateNameDictionary();
        RefreshHighestValue();
    }

    /// <summary>Fails on a repeated name, keeping the names before it.</summary>
    public void PopulateNameDictionary()
    {
        for (int i = 0; i < colorMaterials.Length; i++)
            colorMaterialNameDictionary.Add(colorMaterials[i].name, i);
    }

    public void RefreshHighestValue()
    {
        double highest = 0;
        foreach (var m in colorMaterials)
            if (m.value > highest) highest = m.value;
        HighestValueMaterial = highest;
    }

    /// <summary>Every entry equally likely; the table's own record, not a copy.</summary>
    public ColorMaterial GetRandomColorMaterial() => colorMaterials[GameRandom.Range(0, colorMaterials.Length)];

    public ColorMaterial? GetColorMaterialByName(string name) =>
        colorMaterialNameDictionary.TryGetValue(name, out int i) ? colorMaterials[i] : null;
}

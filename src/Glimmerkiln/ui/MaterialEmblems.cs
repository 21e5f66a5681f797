using GlassClasses;

namespace Glimmerkiln.UI;

/// <summary>
/// Each material's emblem, a shape of its own, so a material is told by more than its colour: on a falling drop
/// beside its name, and before its name in a piece's panel, while the player's "material names" option is on.
/// The window draws emblem N as the sprite "emblemN", and as <c>&lt;sprite=N+1&gt;</c> in a text.
/// </summary>
public static class MaterialEmblems
{
    /// <summary>The emblems' shapes, in the order of the material table: every material of the table gets its own.</summary>
    public static readonly string[] Shapes =
    [
        "circle", "square", "triangle", "diamond", "star", "hexagon",
        "plus", "ring", "downward triangle", "cross", "pentagon", "two bars",
    ];

    /// <summary>The emblem of a material: its place in the material table, or, for one the table no longer holds, one its name picks.</summary>
    public static int IndexOf(ColorMaterial material)
    {
        var table = ColorMaterialDatabase.instance;
        if (table != null)
        {
            if (table.colorMaterialNameDictionary.TryGetValue(material.name, out int i)) return i % Shapes.Length;
            int at = Array.FindIndex(table.colorMaterials, m => m.name == material.name);
            if (at >= 0) return at % Shapes.Length;
        }
        int sum = 0;
        foreach (char c in material.name) sum += c;
        return sum % Shapes.Length;
    }

    /// <summary>The widget sprite that draws the material's emblem.</summary>
    public static string Sprite(ColorMaterial material) => "emblem" + IndexOf(material);

    /// <summary>The emblem inline in a text; sprite 0 is the coin.</summary>
    public static string InText(ColorMaterial material) => "<sprite=" + (IndexOf(material) + 1) + ">";
}

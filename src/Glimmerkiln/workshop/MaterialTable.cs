/*
 * Supplies the fixed palette of drop colours, each entry pairing a name and an opaque colour with
 * its worth. The entries stand in rising order of worth, from 2 for Sand Glass to 40 for Dragon
 * Fire.
 */
using GlassClasses;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Workshop;

/// <summary>The colours that fall as drops, and what each is worth.</summary>
public static class MaterialTable
{
    /// <summary>
    /// The list is built anew on each call, so callers hold separate arrays.
    /// </summary>
    public static ColorMaterial[] Create() =>
    [
        new("Sand Glass", new Color(0.93f, 0.84f, 0.60f), 2),
        new("Opal White", new Color(0.95f, 0.95f, 0.98f), 3),
        new("Amber", new Color(1.00f, 0.60f, 0.08f), 4),
        new("Copper Green", new Color(0.15f, 0.66f, 0.33f), 5),
        new("Cobalt Blue", new Color(0.10f, 0.26f, 0.88f), 6),
        new("Turquoise", new Color(0.10f, 0.82f, 0.80f), 8),
        new("Amethyst", new Color(0.60f, 0.20f, 0.82f), 10),
        new("Ruby Red", new Color(0.86f, 0.07f, 0.16f), 14),
        new("Obsidian", new Color(0.14f, 0.11f, 0.16f), 18),
        new("Gold Leaf", new Color(1.00f, 0.83f, 0.22f), 26),
        new("Dragon Fire", new Color(1.00f, 0.30f, 0.05f), 40),
    ];
}

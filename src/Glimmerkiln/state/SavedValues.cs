using GlassClasses;
using Glimmerkiln.Engine;

namespace SaveManager;

/// <summary>
/// What a saved number may be. The reader refuses a file that holds anything else, so the game never writes one:
/// a save it could not read back would cost the player that save and, at the next, its backup.
/// </summary>
public static class SavedValues
{
    // A piece is worth the sum of the materials of its drops. The colour phase closes at eight drops (a few more
    // can land as it closes) and the dearest material in the table is worth 40, so a piece of ours is worth a
    // few hundred at most. The bound allows a thousand drops of a material a thousand times dearer.
    private const int DropsAtMost = 1000;
    private const double MaterialValueAtMost = 40_000;

    /// <summary>The most a saved piece's base value may be; its final value is at most one and a half times it.</summary>
    public const double MaxPieceValue = DropsAtMost * MaterialValueAtMost;

    /// <summary>Why the reader would refuse a save of this record, or null when it would read it back.</summary>
    public static string? Refusal(PlayerData data)
    {
        if (!double.IsFinite(data.money) || data.money < 0) return $"The money of the save is {data.money}.";
        if (data.level < 1) return $"The level of the save is {data.level}.";
        var pieces = new HashSet<Sculpture>(data.sculptures.Count, ReferenceEqualityComparer.Instance);
        foreach (var s in data.sculptures)
        {
            if (s == null) return "The save lists an empty sculpture.";
            if (!pieces.Add(s)) return "The save lists one sculpture more than once.";
            if (TooLarge(s.colorMap) || TooLarge(s.shapeMap)) return $"A sculpture's map has more than {SaveStreamReader.MaxMapPixels} pixels.";
            if (PieceRefusal(s.value) is string value) return value;
            if (!float.IsFinite(s.blowSize)) return $"A sculpture's blowSize is {s.blowSize}.";
            if (!float.IsFinite(s.shapeScore)) return $"A sculpture's shapeScore is {s.shapeScore}.";
            foreach (var m in s.colorMaterials)
                if (m != null && !double.IsFinite(m.value)) return $"The material {m.name} is worth {m.value}.";
        }
        return null;
    }

    private static bool TooLarge(Texture2D? map) => map != null && (long)map.width * map.height > SaveStreamReader.MaxMapPixels;

    /// <summary>Why a piece's base value is none the game can make, or null.</summary>
    public static string? PieceRefusal(double value) =>
        double.IsFinite(value) && value <= MaxPieceValue ? null
        : $"A sculpture's value is {value}; no piece is worth more than {MaxPieceValue}.";
}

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
        // The shelves hold a handful of pieces: a set to find one listed twice only for a long list.
        var list = data.sculptures;
        var pieces = list.Count > SmallList ? new HashSet<Sculpture>(list.Count, ReferenceEqualityComparer.Instance) : null;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s == null) return "The save lists an empty sculpture.";
            if (pieces != null ? !pieces.Add(s) : ListedBefore(list, i)) return "The save lists one sculpture more than once.";
            if (TooLarge(s.colorMap) || TooLarge(s.shapeMap)) return $"A sculpture's map has more than {SaveStreamReader.MaxMapPixels} pixels.";
            if (PieceRefusal(s.value) is string value) return value;
            if (!float.IsFinite(s.blowSize)) return $"A sculpture's blowSize is {s.blowSize}.";
            if (!float.IsFinite(s.shapeScore)) return $"A sculpture's shapeScore is {s.shapeScore}.";
            foreach (var m in s.colorMaterials)
                if (m != null && !double.IsFinite(m.value)) return $"The material {m.name} is worth {m.value}.";
        }
        return null;
    }

    private const int SmallList = 32;

    private static bool ListedBefore(List<Sculpture> list, int i)
    {
        for (int j = 0; j < i; j++)
            if (ReferenceEquals(list[j], list[i])) return true;
        return false;
    }

    private static bool TooLarge(Texture2D? map) => map != null && (long)map.width * map.height > SaveStreamReader.MaxMapPixels;

    /// <summary>Why a piece's base value is none the game can make, or null.</summary>
    public static string? PieceRefusal(double value) =>
        double.IsFinite(value) && value <= MaxPieceValue ? null
        : $"A sculpture's value is {value}; no piece is worth more than {MaxPieceValue}.";
}

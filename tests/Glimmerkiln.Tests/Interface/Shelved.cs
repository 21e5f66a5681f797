using System.Globalization;
using GlassClasses;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;
using SaveManager;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Tests.Interface;

/// <summary>A game started from a save that holds the given pieces, waiting at the shelves, under an English culture.</summary>
internal sealed class Shelved : IDisposable
{
    public static readonly ColorMaterial RubyRed = new("Ruby Red", new Color(0.86f, 0.07f, 0.16f, 1), 14);
    public static readonly ColorMaterial Amber = new("Amber", new Color(1f, 0.6f, 0.08f, 1), 4);
    public static readonly ColorMaterial DragonFire = new("Dragon Fire", new Color(1f, 0.3f, 0.05f, 1), 40);

    private readonly EnglishCulture culture = new();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-test-" + Guid.NewGuid().ToString("N"));

    public Shelved(double secondsSinceSave, params Sculpture[] pieces)
    {
        Paths.Use(dir);
        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Games.Noon.AddSeconds(-secondsSinceSave), 0, 3, pieces.ToList()));
        (Host, W) = Games.Start(dataDir: dir);
        Host.Step(60);
    }

    public TestHost Host { get; }
    public WorkshopScene W { get; }

    /// <summary>The shelved object that shows the piece in a slot.</summary>
    public StoreGlassBall Shown(int slot) => W.shelves.GetSlot(slot)!.transform.children[0].gameObject.GetComponent<StoreGlassBall>()!;

    /// <summary>A piece whose every ring is one colour, so two pieces' maps tell apart.</summary>
    public static Sculpture Piece(int slot, float blowSize, float shapeScore, double value, params ColorMaterial[] materials)
    {
        var colorMap = new Texture2D(1, 32) { filterMode = FilterMode.Point };
        for (int y = 0; y < 32; y++) colorMap.SetPixel(0, y, new Color32((byte)(40 * slot), 80, 160, 255));
        var shapeMap = new Texture2D(1, 64) { filterMode = FilterMode.Bilinear };
        for (int y = 0; y < 64; y++) shapeMap.SetPixel(0, y, new Color32(255, 0, 0, 255));
        return new Sculpture(slot, blowSize, shapeScore, value, colorMap, shapeMap, materials.ToList());
    }

    public void Dispose()
    {
        Host.Dispose();
        culture.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }
}

/// <summary>Numbers in the English form ("1,234", "66.7") until disposed.</summary>
internal sealed class EnglishCulture : IDisposable
{
    private readonly CultureInfo previous = CultureInfo.CurrentCulture;

    public EnglishCulture() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose() => CultureInfo.CurrentCulture = previous;
}

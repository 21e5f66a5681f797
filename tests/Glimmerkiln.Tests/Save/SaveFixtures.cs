using GlassClasses;
using Glimmerkiln.Engine;
using SaveManager;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Tests.Save;

// A fresh data directory for one test, with the warning log cleared and quiet.
public sealed class SaveDirectory : IDisposable
{
    public SaveDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "glimmerkiln-save-" + Guid.NewGuid().ToString("N"));
        Log.echoToStderr = false;
        Paths.Use(Path);
        Log.ClearRecent();
    }

    public string Path { get; }
    public string SavePath => DataSerialization.GetPathForFileName(Master.saveFileName);
    public string BackupPath => SavePath + "bu";

    public void Dispose()
    {
        DataSerialization.WaitForWrites();
        if (Directory.Exists(Path)) Directory.Delete(Path, true);
    }
}

internal static class SaveFixtures
{
    public static readonly DateTime Stamp = new(2026, 3, 14, 15, 9, 26, DateTimeKind.Utc);

    public static ColorMaterial Ruby() => new("Ruby", new Color(0.8f, 0.1f, 0.2f, 1f), 14);
    public static ColorMaterial Cobalt() => new("Cobalt", new Color(0.1f, 0.2f, 0.9f, 1f), 3.5);

    // A piece with maps whose rows each hold a different colour, so a mixed-up row shows.
    public static Sculpture Piece(int slot, params ColorMaterial[] materials)
    {
        var colorMap = new Texture2D(1, 32) { filterMode = FilterMode.Point };
        for (int y = 0; y < 32; y++) colorMap.SetPixel(0, y, new Color32((byte)(y * 8), (byte)(255 - y), (byte)slot, (byte)(100 + y)));
        var shapeMap = new Texture2D(1, 64) { filterMode = FilterMode.Bilinear };
        for (int y = 0; y < 64; y++) shapeMap.SetPixel(0, y, new Color32((byte)(255 - y * 2), 0, 0, 255));
        return new Sculpture(slot, 0.97f + slot / 100f, 0.5f + slot / 10f, 20.25 + slot, colorMap, shapeMap, materials.ToList());
    }

    // Two pieces sharing one material object: four drops of it on the first, one on the second.
    public static PlayerData TwoPiecesSharingRuby()
    {
        var ruby = Ruby();
        return new PlayerData(Stamp, 1234.5, 7, [Piece(0, ruby, ruby, ruby, ruby), Piece(3, Cobalt(), ruby)]);
    }

    public static byte[] Stream(object root, string library = SaveFormat.Library)
    {
        using var ms = new MemoryStream();
        SaveStreamWriter.Write(ms, root, library);
        return ms.ToArray();
    }
}

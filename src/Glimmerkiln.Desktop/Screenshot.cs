using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;

namespace Glimmerkiln.Desktop;

internal static class Screenshot
{
    /// <summary>Reads back what was drawn this frame and writes it as a PNG of exactly the window's size; false, with a warning, if it could not be written.</summary>
    public static unsafe bool Save(string path, int width, int height)
    {
        // What is still batched must reach the window before it is read back.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            // A high-density display reads back more pixels than the window has.
            if (image.Width != width || image.Height != height) ImageResize(ref image, width, height);
            var src = new ReadOnlySpan<Color32>(image.Data, width * height);
            var pixels = new Color32[width * height];
            for (int y = 0; y < height; y++)
            {
                // The read-back rows run from the top; a texture's from the bottom. Glass leaves alpha below one
                // in the window's buffer, but the picture on screen is opaque.
                var row = src.Slice((height - 1 - y) * width, width);
                for (int x = 0; x < width; x++)
                {
                    var p = row[x];
                    p.a = 255;
                    pixels[y * width + x] = p;
                }
            }
            var texture = new Texture2D(width, height);
            texture.SetPixels32(pixels);
            var full = Path.GetFullPath(path);
            var directory = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            File.WriteAllBytes(full, texture.EncodeToPng());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }
}

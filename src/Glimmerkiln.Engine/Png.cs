using StbImageSharp;
using StbImageWriteSharp;

namespace Glimmerkiln.Engine;

/// <summary>PNG encoding and decoding through the stb image libraries, keeping all four channels.</summary>
internal static class Png
{
    public static byte[] Encode(Texture2D tex)
    {
        // PNG rows run from the top; our row 0 is the bottom.
        int w = tex.width, h = tex.height;
        var src = tex.Pixels;
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var p = src[y * w + x];
                int o = ((h - 1 - y) * w + x) * 4;
                data[o] = p.r; data[o + 1] = p.g; data[o + 2] = p.b; data[o + 3] = p.a;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(data, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static bool TryDecode(byte[] bytes, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0;
        pixels = Array.Empty<Color32>();
        if (bytes == null || bytes.Length == 0) return false;
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return false;
        }
        if (img == null || img.Width <= 0 || img.Height <= 0) return false;
        width = img.Width;
        height = img.Height;
        pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int o = ((height - 1 - y) * width + x) * 4;
                pixels[y * width + x] = new Color32(img.Data[o], img.Data[o + 1], img.Data[o + 2], img.Data[o + 3]);
            }
        }
        return true;
    }
}

using System.Buffers.Binary;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip.Compression;
using StbImageSharp;
using StbImageWriteSharp;

namespace Glimmerkiln.Engine;

/// <summary>
/// PNG encoding and decoding through the stb image libraries, keeping all four channels; 8-bit colour images,
/// as the game writes them, are unfiltered straight from the checked image data. Bytes are checked
/// before the decoder sees them: every chunk lies inside the bytes, the header's size is within the caller's
/// bound, and the image data inflates to no more than that size needs, so a small file never costs much.
/// </summary>
internal static class Png
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // The chunk names the checks read, as their four bytes stand in the file.
    private const uint Ihdr = 0x49484452, Idat = 0x49444154, Iend = 0x49454E44;

    /// <summary>A PNG file of w x h pixels given row by row from the bottom, as a texture holds them.</summary>
    public static byte[] Encode(int w, int h, ReadOnlySpan<Color32> src)
    {
        // PNG rows run from the top; our row 0 is the bottom.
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

    /// <summary>The size a well-formed PNG's header gives; false for anything else, without decoding a pixel.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        bool ok = TryReadLayout(bytes, null, out var header);
        (width, height) = ok ? (header.Width, header.Height) : (0, 0);
        return ok;
    }

    public static bool TryDecode(byte[] bytes, long maxPixels, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0;
        pixels = Array.Empty<Color32>();
        if (bytes == null) return false;
        using var imageData = new MemoryStream();
        if (!TryReadLayout(bytes, imageData, out var header)) return false;
        if ((long)header.Width * header.Height > maxPixels) return false;
        var raw = InflateWithin(imageData, header.RawBytes());
        if (raw == null) return false;
        // The game's own maps (8-bit colour, no interlacing) are unfiltered here from the data just inflated;
        // the general decoder is for everything else a file may hold.
        if (TryUnfilter(header, raw, out pixels))
        {
            (width, height) = (header.Width, header.Height);
            return true;
        }
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return false;
        }
        if (img == null || img.Width != header.Width || img.Height != header.Height) return false;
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

    private readonly record struct Header(int Width, int Height, int BitDepth, int Channels, bool Interlaced)
    {
        // What the image data must inflate to: one filter byte and the packed pixels of every row, per pass.
        public long RawBytes()
        {
            if (!Interlaced) return Height * (1 + RowBytes(Width));
            ReadOnlySpan<(int x0, int y0, int dx, int dy)> passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
            long total = 0;
            foreach (var (x0, y0, dx, dy) in passes)
            {
                long w = (Width - x0 + dx - 1) / dx, h = (Height - y0 + dy - 1) / dy;
                if (w > 0 && h > 0) total += h * (1 + RowBytes(w));
            }
            return total;
        }

        private long RowBytes(long pixelsInRow) => (pixelsInRow * Channels * BitDepth + 7) / 8;
    }

    // Walks the chunks from the signature to the end chunk; every length must fit in the bytes that are left.
    // The image data chunks are gathered into imageData when one is given.
    private static bool TryReadLayout(ReadOnlySpan<byte> bytes, MemoryStream? imageData, out Header header)
    {
        header = default;
        if (bytes.Length < Signature.Length || !bytes[..Signature.Length].SequenceEqual(Signature)) return false;
        int at = Signature.Length;
        bool first = true, sawData = false;
        while (true)
        {
            if (bytes.Length - at < 12) return false;
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 4)..]);
            if (length > (uint)(bytes.Length - at - 12)) return false;
            var data = bytes.Slice(at + 8, (int)length);
            if (first)
            {
                if (type != Ihdr || !TryReadHeader(data, out header)) return false;
                first = false;
            }
            else if (type == Idat)
            {
                sawData = true;
                imageData?.Write(data);
            }
            else if (type == Iend)
            {
                return sawData;
            }
            at += 12 + (int)length;
        }
    }

    private static bool TryReadHeader(ReadOnlySpan<byte> data, out Header header)
    {
        header = default;
        if (data.Length != 13) return false;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data), h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        int depth = data[8], colourType = data[9], compression = data[10], filter = data[11], interlace = data[12];
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        if (compression != 0 || filter != 0 || interlace > 1) return false;
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthFits = colourType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (channels == 0 || !depthFits) return false;
        header = new Header((int)w, (int)h, depth, channels, interlace == 1);
        return true;
    }

    // One inflater per thread, reset for each image: a map of a few hundred bytes costs little more than its bytes.
    [ThreadStatic] private static Inflater? inflater;

    // A few bytes of image data can inflate to gigabytes; inflate no more than the size needs (the bound on
    // pixels keeps that small) and refuse data that would give more. Short data is returned as it is.
    private static byte[]? InflateWithin(MemoryStream compressed, long limit)
    {
        var z = inflater ??= new Inflater();
        z.Reset();
        z.SetInput(compressed.GetBuffer(), 0, (int)compressed.Length);
        try
        {
            // The buffer grows with what really comes out, so a header that claims a huge image costs nothing.
            var raw = new byte[Math.Min(limit, 1 << 16)];
            int total = 0;
            while (true)
            {
                if (total == raw.Length)
                {
                    if (raw.Length == limit) break;
                    Array.Resize(ref raw, (int)Math.Min(limit, raw.Length * 2L));
                }
                int read = z.Inflate(raw, total, raw.Length - total);
                if (read == 0) return z.IsFinished || z.IsNeedingInput || z.IsNeedingDictionary ? raw[..total] : null;
                total += read;
            }
            var beyond = new byte[1];
            return z.IsFinished || z.Inflate(beyond) == 0 ? raw : null;
        }
        catch (SharpZipBaseException)
        {
            return null;
        }
    }

    // Undoes the row filters of 8-bit RGB or RGBA data that is all there, bottom row first as textures hold it.
    private static bool TryUnfilter(Header header, byte[] raw, out Color32[] pixels)
    {
        pixels = Array.Empty<Color32>();
        if (header.BitDepth != 8 || header.Interlaced || header.Channels is not (3 or 4) || raw.Length != header.RawBytes()) return false;
        int bpp = header.Channels, stride = header.Width * bpp;
        var result = new Color32[header.Width * header.Height];
        for (int row = 0; row < header.Height; row++)
        {
            int at = row * (stride + 1);
            var line = raw.AsSpan(at + 1, stride);
            var above = row == 0 ? Span<byte>.Empty : raw.AsSpan(at - stride, stride);
            switch (raw[at])
            {
                case 0: break;
                case 1: for (int i = bpp; i < stride; i++) line[i] += line[i - bpp]; break;
                case 2: if (row > 0) for (int i = 0; i < stride; i++) line[i] += above[i]; break;
                case 3:
                    for (int i = 0; i < stride; i++)
                        line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + (row > 0 ? above[i] : 0)) >> 1);
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                        line[i] += Paeth(i >= bpp ? line[i - bpp] : (byte)0, row > 0 ? above[i] : (byte)0, i >= bpp && row > 0 ? above[i - bpp] : (byte)0);
                    break;
                default: return false;
            }
            int y = header.Height - 1 - row;
            for (int x = 0; x < header.Width; x++)
            {
                int o = x * bpp;
                result[y * header.Width + x] = new Color32(line[o], line[o + 1], line[o + 2], bpp == 4 ? line[o + 3] : (byte)255);
            }
        }
        pixels = result;
        return true;
    }

    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

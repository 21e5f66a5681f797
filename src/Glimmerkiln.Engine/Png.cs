using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Glimmerkiln.Engine;

/// <summary>
/// PNG encoding and decoding through the stb image libraries, keeping all four channels; 8-bit colour images,
/// as the game writes them, are unfiltered straight from the checked image data. Bytes are checked
/// before the decoder sees them: every chunk lies inside the bytes, the header's size is within the caller's
/// bound, and the image data inflates to no more than that size needs, so a small file never costs much.
/// </summary>
/// <summary>What became of a PNG given to <see cref="Texture2D.LoadPng"/>.</summary>
public enum PngLoad
{
    /// <summary>Decoded into the texture.</summary>
    Loaded,
    /// <summary>The bytes are no well-formed PNG, or its data does not decode.</summary>
    NotPng,
    /// <summary>A well-formed PNG with more pixels than the caller allows; not decoded.</summary>
    TooLarge,
}

internal static class Png
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // The chunk names the checks read, as their four bytes stand in the file.
    private const uint Ihdr = 0x49484452, Idat = 0x49444154, Iend = 0x49454E44;

    /// <summary>
    /// The most pixels an image may have to be written without compression, as the game's maps are (32 and 64
    /// pixels): deflate saves them a few dozen bytes, while inflating costs more than the rest of their load.
    /// </summary>
    public const int StoredMaxPixels = 4096;

    /// <summary>A PNG file of w x h pixels given row by row from the bottom, as a texture holds them.</summary>
    public static byte[] Encode(int w, int h, ReadOnlySpan<Color32> pixels) =>
        (long)w * h <= StoredMaxPixels ? EncodeStored(w, h, pixels) : EncodeCompressed(w, h, pixels);

    // A PNG whose image data is its unfiltered rows in one stored deflate block: decoding it is a copy. The
    // bound on pixels keeps the rows (at most 4096 x 4 bytes and a filter byte per row) within one block.
    private static byte[] EncodeStored(int w, int h, ReadOnlySpan<Color32> pixels)
    {
        int stride = w * 4;
        int rawLength = h * (stride + 1);
        int dataLength = 2 + 5 + rawLength + 4;
        var png = new byte[Signature.Length + (12 + 13) + (12 + dataLength) + 12];
        Signature.CopyTo(png);
        int at = Signature.Length;

        var header = png.AsSpan(at + 8, 13);
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8; // bits per channel
        header[9] = 6; // red, green, blue and alpha
        at = WriteChunk(png, at, Ihdr, 13);

        var data = png.AsSpan(at + 8, dataLength);
        data[0] = 0x78; // deflate with a 32 KB window
        data[1] = 0x01; // no dictionary; the two bytes make a multiple of 31
        data[2] = 1; // the last block, stored
        BinaryPrimitives.WriteUInt16LittleEndian(data[3..], (ushort)rawLength);
        BinaryPrimitives.WriteUInt16LittleEndian(data[5..], (ushort)~rawLength);
        var raw = data.Slice(7, rawLength);
        // PNG rows run from the top; our row 0 is the bottom. Each row opens with its filter, 0 (none).
        for (int row = 0; row < h; row++)
        {
            var line = raw.Slice(row * (stride + 1), stride + 1);
            line[0] = 0;
            MemoryMarshal.AsBytes(pixels.Slice((h - 1 - row) * w, w)).CopyTo(line[1..]);
        }
        BinaryPrimitives.WriteUInt32BigEndian(data[^4..], Adler32Of(raw));
        at = WriteChunk(png, at, Idat, dataLength);
        WriteChunk(png, at, Iend, 0);
        return png;
    }

    // Writes the length and name of the chunk whose data is already in place after them, and its checksum after.
    private static int WriteChunk(byte[] png, int at, uint type, int length)
    {
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(at), length);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at + 4), type);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at + 8 + length), Crc32.HashToUInt32(png.AsSpan(at + 4, 4 + length)));
        return at + 12 + length;
    }

    private static byte[] EncodeCompressed(int w, int h, ReadOnlySpan<Color32> src)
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
        bool ok = TryReadLayout(bytes, out var header, out _);
        (width, height) = ok ? (header.width, header.height) : (0, 0);
        return ok;
    }

    /// <summary>
    /// Decodes a PNG. The pixels go into <paramref name="reuse"/> when it has exactly the image's size (the
    /// texture's own array, so loading a map of the size it was made with allocates no pixels), else into a new
    /// array; nothing is written to it unless the whole image decodes.
    /// </summary>
    public static PngLoad Decode(byte[] bytes, long maxPixels, Color32[] reuse, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0;
        pixels = reuse;
        if (bytes == null || !TryReadLayout(bytes, out var header, out var data)) return PngLoad.NotPng;
        if ((long)header.width * header.height > maxPixels) return PngLoad.TooLarge;
        var raw = InflateWithin(bytes, data, header.RawBytes(), out int rawLength);
        if (raw == null) return PngLoad.NotPng;
        // The game's own maps (8-bit colour, no interlacing) are unfiltered here from the data just inflated;
        // the general decoder is for everything else a file may hold.
        if (CanUnfilter(header, raw.AsSpan(0, rawLength)))
        {
            int count = header.width * header.height;
            pixels = reuse.Length == count ? reuse : new Color32[count];
            Unfilter(header, raw.AsSpan(0, rawLength), pixels);
            (width, height) = (header.width, header.height);
            return PngLoad.Loaded;
        }
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return PngLoad.NotPng;
        }
        if (img == null || img.Width != header.width || img.Height != header.height) return PngLoad.NotPng;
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
        return PngLoad.Loaded;
    }

    private readonly record struct Header(int width, int height, int bitDepth, int channels, bool interlaced)
    {
        // What the image data must inflate to: one filter byte and the packed pixels of every row, per pass.
        public long RawBytes()
        {
            if (!interlaced) return height * (1 + RowBytes(width));
            ReadOnlySpan<(int x0, int y0, int dx, int dy)> passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
            long total = 0;
            foreach (var (x0, y0, dx, dy) in passes)
            {
                long w = (width - x0 + dx - 1) / dx, h = (height - y0 + dy - 1) / dy;
                if (w > 0 && h > 0) total += h * (1 + RowBytes(w));
            }
            return total;
        }

        private long RowBytes(long pixelsInRow) => (pixelsInRow * channels * bitDepth + 7) / 8;
    }

    // Where the image data lies: the first data chunk's bytes, and the sum of all of them when there are more.
    private readonly record struct ImageData(int first, int firstLength, int chunks, int totalLength);

    // Walks the chunks from the signature to the end chunk; every length must fit in the bytes that are left.
    private static bool TryReadLayout(ReadOnlySpan<byte> bytes, out Header header, out ImageData data)
    {
        header = default;
        data = default;
        if (bytes.Length < Signature.Length || !bytes[..Signature.Length].SequenceEqual(Signature)) return false;
        int at = Signature.Length;
        bool first = true;
        while (true)
        {
            if (bytes.Length - at < 12) return false;
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 4)..]);
            if (length > (uint)(bytes.Length - at - 12)) return false;
            if (first)
            {
                if (type != Ihdr || !TryReadHeader(bytes.Slice(at + 8, (int)length), out header)) return false;
                first = false;
            }
            else if (type == Idat)
            {
                data = data.chunks == 0
                    ? new ImageData(at + 8, (int)length, 1, (int)length)
                    : data with { chunks = data.chunks + 1, totalLength = data.totalLength + (int)length };
            }
            else if (type == Iend)
            {
                return data.chunks > 0;
            }
            at += 12 + (int)length;
        }
    }

    // The image data of a file whose layout was read, laid end to end.
    private static void GatherImageData(ReadOnlySpan<byte> bytes, Span<byte> into)
    {
        int at = Signature.Length, filled = 0;
        while (filled < into.Length)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            if (BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 4)..]) == Idat)
            {
                bytes.Slice(at + 8, length).CopyTo(into[filled..]);
                filled += length;
            }
            at += 12 + length;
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

    // The inflated data of small images is kept in one buffer per thread, so decoding a map allocates none.
    private const int KeptBufferBytes = 1 << 16;
    [ThreadStatic] private static byte[]? keptBuffer;
    [ThreadStatic] private static byte[]? oneByte;

    // A few bytes of image data can inflate to gigabytes; inflate no more than the size needs (the bound on
    // pixels keeps that small) and refuse data that would give more. Short data is returned as it is: the
    // buffer and how much of it was filled. The buffer of a small image is the thread's kept one.
    private static byte[]? InflateWithin(byte[] bytes, ImageData data, long limit, out int total)
    {
        total = 0;
        byte[] input = bytes;
        int inputAt = data.first, inputLength = data.firstLength;
        if (data.chunks > 1)
        {
            input = new byte[data.totalLength];
            GatherImageData(bytes, input);
            (inputAt, inputLength) = (0, input.Length);
        }
        // The buffer grows with what really comes out, so a header that claims a huge image costs nothing.
        var raw = limit <= KeptBufferBytes ? keptBuffer ??= new byte[KeptBufferBytes] : new byte[KeptBufferBytes];
        if (limit <= raw.Length && TryCopyStored(input.AsSpan(inputAt, inputLength), raw.AsSpan(0, (int)limit), out total)) return raw;
        // Anything else (compressed maps of older saves, files the game did not write) goes through the inflater.
        try
        {
            using var z = new ZLibStream(new MemoryStream(input, inputAt, inputLength, writable: false), CompressionMode.Decompress);
            int room = (int)Math.Min(limit, raw.Length);
            while (true)
            {
                if (total == room)
                {
                    if (room == limit) break;
                    Array.Resize(ref raw, (int)Math.Min(limit, raw.Length * 2L));
                    room = raw.Length;
                }
                int read = z.Read(raw, total, room - total);
                if (read == 0) return raw;
                total += read;
            }
            // Full: the data must end here, checksum and all.
            return z.Read(oneByte ??= new byte[1]) == 0 ? raw : null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    // Image data as the game writes it, zlib around stored blocks only, is copied out as it stands and checked
    // against its checksum, without an inflater. False, having decided nothing, for data that is anything else
    // or anything less than whole and sound: the inflater then reads it, and refuses what is wrong.
    private static bool TryCopyStored(ReadOnlySpan<byte> zlib, Span<byte> raw, out int total)
    {
        total = 0;
        // Deflate, no preset dictionary, and the header's own check.
        if (zlib.Length < 2 || (zlib[0] & 0x0F) != 8 || (zlib[0] << 8 | zlib[1]) % 31 != 0 || (zlib[1] & 0x20) != 0) return false;
        int at = 2;
        bool last = false;
        while (!last)
        {
            // A stored block starts on a byte: its three header bits, then its length and that length inverted.
            if (zlib.Length - at < 5 || (zlib[at] & 0b110) != 0) return false;
            last = (zlib[at] & 1) != 0;
            int length = BinaryPrimitives.ReadUInt16LittleEndian(zlib[(at + 1)..]);
            if (length != (ushort)~BinaryPrimitives.ReadUInt16LittleEndian(zlib[(at + 3)..])) return false;
            at += 5;
            if (zlib.Length - at < length || raw.Length - total < length) return false;
            zlib.Slice(at, length).CopyTo(raw[total..]);
            (at, total) = (at + length, total + length);
        }
        return zlib.Length - at >= 4 && Adler32Of(raw[..total]) == BinaryPrimitives.ReadUInt32BigEndian(zlib[at..]);
    }

    // zlib's checksum: two running sums modulo 65521, reduced every 5552 bytes, the most before they could overflow.
    private static uint Adler32Of(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        while (!data.IsEmpty)
        {
            var block = data[..Math.Min(data.Length, 5552)];
            foreach (byte x in block)
            {
                a += x;
                b += a;
            }
            a %= 65521;
            b %= 65521;
            data = data[block.Length..];
        }
        return b << 16 | a;
    }

    // 8-bit RGB or RGBA without interlacing, all of its data there, and every row filter one that exists.
    private static bool CanUnfilter(Header header, ReadOnlySpan<byte> raw)
    {
        if (header.bitDepth != 8 || header.interlaced || header.channels is not (3 or 4) || raw.Length != header.RawBytes()) return false;
        int rowBytes = header.width * header.channels + 1;
        for (int at = 0; at < raw.Length; at += rowBytes)
            if (raw[at] > 4) return false;
        return true;
    }

    // Undoes the row filters in place and writes the rows into pixels, bottom row first as textures hold them.
    private static void Unfilter(Header header, Span<byte> raw, Span<Color32> pixels)
    {
        int bpp = header.channels, w = header.width, h = header.height, stride = w * bpp;
        Span<byte> above = default;
        for (int row = 0; row < h; row++)
        {
            int at = row * (stride + 1);
            var line = raw.Slice(at + 1, stride);
            // The game's own maps have no filters: their rows go straight across.
            if (raw[at] != 0) UndoFilter(raw[at], line, above, bpp);
            var target = pixels.Slice((h - 1 - row) * w, w);
            if (bpp == 4)
            {
                // Rows of a map are a pixel or a few: a plain loop beats a block copy.
                var row4 = MemoryMarshal.Cast<byte, Color32>(line);
                for (int x = 0; x < row4.Length; x++) target[x] = row4[x];
            }
            else
            {
                for (int x = 0; x < w; x++) target[x] = new Color32(line[x * 3], line[x * 3 + 1], line[x * 3 + 2], 255);
            }
            above = line;
        }
    }

    // Filters 1 to 4 of one row, given the row above it unfiltered (empty for the first row).
    private static void UndoFilter(byte filter, Span<byte> line, ReadOnlySpan<byte> above, int bpp)
    {
        int stride = line.Length;
        switch (filter)
        {
            case 1:
                for (int i = bpp; i < stride; i++) line[i] += line[i - bpp];
                break;
            case 2:
                if (!above.IsEmpty) for (int i = 0; i < stride; i++) line[i] += above[i];
                break;
            case 3:
                if (above.IsEmpty)
                {
                    for (int i = bpp; i < stride; i++) line[i] += (byte)(line[i - bpp] >> 1);
                }
                else
                {
                    for (int i = 0; i < bpp; i++) line[i] += (byte)(above[i] >> 1);
                    for (int i = bpp; i < stride; i++) line[i] += (byte)((line[i - bpp] + above[i]) >> 1);
                }
                break;
            case 4:
                // With no row above, the predictor is the pixel to the left, as for filter 1.
                if (above.IsEmpty)
                {
                    for (int i = bpp; i < stride; i++) line[i] += line[i - bpp];
                }
                else
                {
                    for (int i = 0; i < bpp; i++) line[i] += above[i];
                    for (int i = bpp; i < stride; i++) line[i] += Paeth(line[i - bpp], above[i], above[i - bpp]);
                }
                break;
        }
    }

    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

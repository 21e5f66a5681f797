/*
 * Builds PNG files byte by byte and checks that Texture2D.LoadImage gives the pixels that
 * StbImageSharp does. One test filters random rows through Png, which compresses them as a single
 * data chunk. The other writes the zlib stream itself, from Stored blocks and an Adler32 sum, and
 * spreads it over three data chunks. Both compare with the rows flipped, because the texture
 * counts rows from the bottom and the file from the top.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Glimmerkiln.Engine;
using StbImageSharp;
using Glimmerkiln.Tests.Save;

namespace Glimmerkiln.Tests.Engine;

/// <summary>The quick path for 8-bit colour PNGs reads every row filter as the general decoder does.</summary>
public sealed class PngFilterTests
{
    [Theory]
    [InlineData(4, 0)]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    [InlineData(4, 3)]
    [InlineData(4, 4)]
    [InlineData(4, -1)]
    [InlineData(3, 4)]
    [InlineData(3, -1)]
    public void Every_filter_decodes_to_the_general_decoders_pixels(int channels, int filter)
    {
        const int width = 5, height = 7;
        // Seeded from the case, so a failure comes back with the same pixels.
        var random = new Random(channels * 10 + filter);
        var pixels = new byte[width * height * channels];
        random.NextBytes(pixels);
        // With -1 the seven rows take filters 0, 1, 2, 3, 4, 0, 1, so filters also have to work on
        // rows that were stored under a different one.
        var png = Png(width, height, channels, pixels, row => filter >= 0 ? filter : row % 5);

        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(png));

        // Asking for four components gives the three-channel images an alpha of 255, so one index
        // of four bytes a pixel serves both cases.
        var expected = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (texture.width, texture.height));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Texture row 0 is the last row of the file: for y = 0 the offset starts at 6 * 5
                // * 4 = 120.
                int o = ((height - 1 - y) * width + x) * 4;
                var want = new Color32(expected.Data[o], expected.Data[o + 1], expected.Data[o + 2], expected.Data[o + 3]);
                Assert.True(want.Equals((Color32)texture.GetPixel(x, y)), $"pixel ({x}, {y}): {want} expected, {(Color32)texture.GetPixel(x, y)} decoded");
            }
        }
    }

    // The game's own maps are stored blocks in one chunk; any other way of laying out the same rows must decode
    // the same, whether the quick copy of stored blocks takes it or the inflater does.
    [Theory]
    [InlineData("stored, three blocks in three chunks")]
    [InlineData("a stored block, then compressed ones")]
    [InlineData("stored, with a damaged block length")]
    public void Image_data_in_stored_blocks_and_several_chunks_decodes_as_the_general_decoder_does(string layout)
    {
        const int width = 3, height = 40;
        var pixels = new byte[width * height * 4];
        new Random(7).NextBytes(pixels);
        int stride = width * 4;
        // Each row has one byte in front for its filter. It stays 0, meaning none, so the rows
        // hold the plain pixels: 40 * 13 = 520 bytes.
        var raw = new byte[height * (stride + 1)];
        for (int row = 0; row < height; row++) pixels.AsSpan(row * stride, stride).CopyTo(raw.AsSpan(row * (stride + 1) + 1));

        var zlib = new MemoryStream();
        zlib.Write([0x78, 0x01]);
        // 520 / 3 gives 173, which is no multiple of the 13-byte row, so the blocks end in the
        // middle of rows.
        int cut = raw.Length / 3;
        // The comma matters: both layouts made only of stored blocks begin with "stored,", the
        // mixed one does not.
        if (layout.StartsWith("stored,"))
        {
            Stored(zlib, raw.AsSpan(0, cut), last: false);
            Stored(zlib, raw.AsSpan(cut, cut), last: false);
            Stored(zlib, raw.AsSpan(2 * cut), last: true);
        }
        else
        {
            Stored(zlib, raw.AsSpan(0, cut), last: false);
            // Disposed at the end of this branch, which writes out the last compressed bytes
            // before the checksum goes in; leaveOpen keeps the memory stream usable for it. A
            // stored block ends on a whole byte, so compressed data can follow directly.
            using var rest = new DeflateStream(zlib, CompressionLevel.Optimal, leaveOpen: true);
            rest.Write(raw, cut, raw.Length - cut);
        }
        Span<byte> adler = stackalloc byte[4];
        // The sum is taken over the uncompressed rows, filter bytes included, and is stored high
        // byte first.
        BinaryPrimitives.WriteUInt32BigEndian(adler, Adler32(raw));
        zlib.Write(adler);
        var data = zlib.ToArray();
        // The 2-byte zlib header, the first block's 5-byte head and its 173 bytes put the second
        // head at 180; the byte after its flag is the low half of the length.
        if (layout.Contains("damaged")) data[2 + 5 + cut + 1] ^= 0x01; // the second block's length no longer matches its check

        // Width, height, 8 bits a channel and colour type 6 (RGBA). The last three bytes stay 0:
        // standard compression and filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9]) = (8, 6);
        // The chunks are cut without regard to the blocks. All stored, the stream has 541 bytes
        // and is cut at 180 and 360, the second time inside the third block's head, which starts
        // at 358.
        int third = data.Length / 3;
        var png = Crafted.Png(("IHDR", header), ("IDAT", data[..third]), ("IDAT", data[third..(2 * third)]), ("IDAT", data[(2 * third)..]), ("IEND", []));

        var texture = new Texture2D(width, height);
        bool loaded = texture.LoadImage(png);

        if (layout.Contains("damaged"))
        {
            Assert.False(loaded);
            return;
        }
        Assert.True(loaded);
        var expected = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int o = ((height - 1 - y) * width + x) * 4;
                Assert.Equal(new Color32(expected.Data[o], expected.Data[o + 1], expected.Data[o + 2], expected.Data[o + 3]), (Color32)texture.GetPixel(x, y));
            }
    }

    /// <summary>
    /// Writes one uncompressed deflate block: a byte that marks the last one, the length, its
    /// complement as a check, then the data. The length has 16 bits, so a block can hold at most
    /// 65535 bytes.
    /// </summary>
    private static void Stored(Stream zlib, ReadOnlySpan<byte> block, bool last)
    {
        Span<byte> head = stackalloc byte[5];
        head[0] = (byte)(last ? 1 : 0);
        BinaryPrimitives.WriteUInt16LittleEndian(head[1..], (ushort)block.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(head[3..], (ushort)~block.Length);
        zlib.Write(head);
        zlib.Write(block);
    }

    /// <summary>
    /// Both sums stay below 65521, so each fits 16 bits and they pack into one number. A single
    /// byte 5 gives a = 6 and b = 6, hence 0x00060006.
    /// </summary>
    private static uint Adler32(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        foreach (byte x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return b << 16 | a;
    }

    // A PNG whose rows carry the given filters (checksums left at zero: neither decoder reads them).
    private static byte[] Png(int width, int height, int channels, byte[] pixels, Func<int, int> filterOfRow)
    {
        int stride = width * channels;
        var raw = new byte[height * (stride + 1)];
        for (int row = 0; row < height; row++)
        {
            int f = filterOfRow(row);
            raw[row * (stride + 1)] = (byte)f;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left, with 0 outside the image. They
                // come from the plain pixels, not the filtered bytes, because those are what a
                // decoder has rebuilt by then.
                int a = i >= channels ? pixels[row * stride + i - channels] : 0;
                int b = row > 0 ? pixels[(row - 1) * stride + i] : 0;
                int c = i >= channels && row > 0 ? pixels[(row - 1) * stride + i - channels] : 0;
                int predictor = f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 };
                // The cast wraps modulo 256: 10 with a predictor of 20 is stored as 246, and 246 +
                // 20 wraps back to 10.
                raw[row * (stride + 1) + 1 + i] = (byte)(pixels[row * stride + i] - predictor);
            }
        }
        using var compressed = new MemoryStream();
        // The ZLibStream has to be closed before ToArray, as closing it writes the end of the
        // stream.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, without the type or the four checksum bytes.
    /// </summary>
    private static void Chunk(MemoryStream file, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        file.Write(System.Text.Encoding.ASCII.GetBytes(type));
        file.Write(data);
        file.Write([0, 0, 0, 0]);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For 50, 60, 40 the estimate is 70, the distances
    /// are 20, 10 and 30, and b wins. Ties go to a, then b, an order that encoder and decoder must
    /// share.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

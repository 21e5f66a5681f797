/*
 * Gives Texture2D.LoadImage damaged or oversized images and checks that it returns false, keeps
 * the texture's size and pixels, and allocates little. Damaged makes each case from a small image
 * the test has just encoded, by patching a copy or by rebuilding the file from its chunks. A
 * second test covers reading the size from the header and the limit on pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Glimmerkiln.Engine;
using static Glimmerkiln.Tests.Save.Crafted;

namespace Glimmerkiln.Tests.Engine;

// PNG bytes that lie about their size are turned down before the decoder sees them, and cheaply.
public sealed class PngTests
{
    [Theory]
    [InlineData("the data chunk claims two gigabytes")]
    [InlineData("the header chunk claims two gigabytes")]
    [InlineData("the data inflates far past the pixels")]
    [InlineData("the header gives 16384 x 16384")]
    [InlineData("there is no end chunk")]
    [InlineData("the file is cut short")]
    [InlineData("the bytes are no PNG")]
    [InlineData("a row has a filter that does not exist")]
    [InlineData("the image data fails its checksum")]
    public void Damaged_or_oversized_png_is_refused_and_the_texture_kept(string damage)
    {
        var tex = new Texture2D(1, 32);
        // Red differs in every row, so even one overwritten or shifted row would show.
        for (int y = 0; y < 32; y++) tex.SetPixel(0, y, new Color32((byte)y, 2, 3, 4));
        var good = tex.EncodeToPng();
        var bytes = Damaged(good, damage);
        var before = tex.GetPixels32();

        // Counts what this thread allocates, including what is collected meanwhile. The copy of
        // the pixels is taken beforehand to stay out of the count.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        bool loaded = tex.LoadImage(bytes);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.False(loaded);
        Assert.Equal((1, 32), (tex.width, tex.height));
        Assert.Equal(before, tex.GetPixels32());
        // The limit is 4 MiB, while 16384 x 16384 pixels at four bytes each would take 1 GiB.
        Assert.True(allocated < 4 << 20, $"{allocated} bytes allocated");
    }

    [Fact]
    public void The_size_is_read_from_the_header_alone_and_a_small_grey_image_decodes()
    {
        Assert.True(Texture2D.TryReadPngSize(BlackPng(16384, 16384), out int w, out int h));
        Assert.Equal((16384, 16384), (w, h));
        Assert.False(Texture2D.TryReadPngSize([1, 2, 3], out _, out _));

        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(BlackPng(9, 5)));
        Assert.Equal((9, 5), (tex.width, tex.height));
        Assert.All(tex.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 0, 255), p));
        // 9 * 5 is 45 pixels, one over the limit.
        Assert.False(tex.LoadImage(BlackPng(9, 5), maxPixels: 44));
    }

    /// <summary>
    /// The case names have to match the InlineData strings exactly: a name without a case of its
    /// own gets the default, the bytes that are no PNG.
    /// </summary>
    private static byte[] Damaged(byte[] good, string damage)
    {
        var chunks = Chunks(good);
        var bytes = (byte[])good.Clone();
        switch (damage)
        {
            case "the data chunk claims two gigabytes":
                // Still positive as an int, so a test for negative lengths does not catch it, and
                // adding the chunk's offset would overflow.
                BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(chunks.Single(c => c.type == "IDAT").at), int.MaxValue - 16);
                return bytes;
            case "the header chunk claims two gigabytes":
                BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(chunks[0].at), int.MaxValue - 16);
                return bytes;
            case "the data inflates far past the pixels":
                // 16 MiB of data under the header of a 1 x 32 image, whose rows need only 32 * 5 =
                // 160 bytes.
                return InflatingPng(chunks[0].data, 16 << 20);
            case "the header gives 16384 x 16384":
                return BlackPng(16384, 16384);
            case "there is no end chunk":
                return bytes[..chunks[^1].at];
            case "the file is cut short":
                return bytes[..(bytes.Length / 2)];
            case "a row has a filter that does not exist":
                // The texture has the image's size, so this is decoded right where its own pixels are.
                var raw = Inflate(chunks.Single(c => c.type == "IDAT").data);
                // A row is a filter byte and four colour bytes, so index 100 is the filter of row
                // 20. Only 0 to 4 exist, and the twenty rows before it are sound.
                raw[20 * 5] = 7;
                return Png(("IHDR", chunks[0].data), ("IDAT", Deflate(raw)), ("IEND", []));
            case "the image data fails its checksum":
                var data = chunks.Single(c => c.type == "IDAT").data;
                // The zlib stream ends with its checksum, so the pixel data itself stays intact.
                data[^1] ^= 0x5A;
                return Png(("IHDR", chunks[0].data), ("IDAT", data), ("IEND", []));
            default:
                return [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13];
        }
    }

    private static byte[] Inflate(byte[] zlib)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress)) z.CopyTo(raw);
        return raw.ToArray();
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var zlib = new MemoryStream();
        using (var z = new ZLibStream(zlib, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return zlib.ToArray();
    }
}

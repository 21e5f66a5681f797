/*
 * Checks the PNG bytes that a Texture2D keeps of its pixels: when they are handed out again, when
 * they must be made anew, and whether they are valid PNG. The tests read encodedPng, change or
 * copy the map, and read it again; the worker path goes through EncodedPngLater, and EncodeToPng
 * gives the caller an array to own. The last test steps outside the engine, taking the file apart
 * by chunks and decoding it with StbImageSharp, so an encoder and a loader that share a mistake do
 * not pass together.
 */
using System.IO.Compression;
using System.IO.Hashing;
using Glimmerkiln.Engine;
using StbImageSharp;
using static Glimmerkiln.Tests.Save.Crafted;

namespace Glimmerkiln.Tests.Engine;

/// <summary>A map's PNG is encoded once and kept until its pixels change, so a save repeats it for a copy.</summary>
public sealed class EncodedPngTests
{
    public static TheoryData<string> Changes => new() { "SetPixel", "SetPixels", "SetPixels block", "SetPixels32", "LoadImage" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_way_of_changing_the_pixels_gives_a_new_png_of_the_new_pixels(string change)
    {
        // Reading encodedPng before the change matters: it puts a PNG in keeping, so a setter that
        // forgets to drop it hands back the old bytes and fails below.
        var map = new Texture2D(1, 8);
        var before = map.encodedPng.ToArray();
        var red = new Color(1, 0, 0, 1);
        switch (change)
        {
            case "SetPixel": map.SetPixel(0, 3, red); break;
            case "SetPixels": map.SetPixels(Enumerable.Repeat(red, 8).ToArray()); break;
            case "SetPixels block": map.SetPixels(0, 2, 1, 2, (ReadOnlySpan<Color>)[red, red]); break;
            case "SetPixels32": map.SetPixels32(Enumerable.Repeat(new Color32(255, 0, 0, 255), 8).ToArray()); break;
            // The other map has the same size, so only its red pixel in row 5 can make the loaded
            // file differ from the blank one.
            case "LoadImage":
                var other = new Texture2D(1, 8);
                other.SetPixel(0, 5, red);
                Assert.True(map.LoadImage(other.EncodeToPng()));
                break;
        }

        // Different bytes alone could still be a wrong picture, so the new file is decoded into a
        // map of its own and compared pixel by pixel.
        var after = map.encodedPng.ToArray();
        Assert.NotEqual(before, after);
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(after));
        Assert.Equal(map.GetPixels32(), decoded.GetPixels32());
    }

    [Fact]
    public void Unchanged_pixels_keep_their_png_and_a_copy_shares_it()
    {
        var map = new Texture2D(1, 32);
        map.SetPixel(0, 4, new Color(0.2f, 0.4f, 0.6f, 1));
        map.Apply();
        var first = map.encodedPng;
        map.Apply();
        // On arrays and spans == asks for the same memory, not equal contents, so encoding the
        // same pixels a second time would fail here.
        Assert.True(first == map.encodedPng, "the same bytes are handed out again");
        Assert.True(first == map.Copy().encodedPng, "a copy of unchanged pixels reuses the file");

        // What EncodeToPng hands out is the caller's own: writing to it leaves the kept file alone.
        var handedOut = map.EncodeToPng();
        // Flipping the last byte shows sharing: if the array were the kept file, both sides of the
        // next comparison would change together and be equal.
        handedOut[^1] ^= 0xFF;
        Assert.NotEqual(handedOut, map.encodedPng.ToArray());
    }

    [Fact]
    public async Task A_png_encoded_on_a_worker_is_of_the_pixels_as_they_were_when_asked_and_is_kept()
    {
        var map = new Texture2D(1, 64);
        // Rows get distinct colours within a byte's range: red climbs from 0 to 252 and blue falls
        // from 255 to 192. Row 10 is (40, 30, 245) until it is blackened below.
        for (int y = 0; y < 64; y++) map.SetPixel(0, y, new Color32((byte)(y * 4), 30, (byte)(255 - y), 255));
        // The twin is copied before the change and so records the pixels that the pending file
        // must show.
        var twin = map.Copy();
        var later = map.EncodedPngLater();
        // Pressing on the ball changes its maps at once; the file under way keeps the pixels it was asked for.
        map.SetPixel(0, 10, new Color(0, 0, 0, 1));

        var encoded = await later;
        Assert.Equal(twin.encodedPng.ToArray(), encoded);
        // The worker's late result must not be kept as the map's PNG, because the map has moved on
        // to other pixels since.
        Assert.NotEqual(encoded, map.encodedPng.ToArray());

        var unchanged = twin.Copy();
        var kept = await unchanged.EncodedPngLater();
        Assert.True(kept == await unchanged.EncodedPngLater(), "asked again, the same bytes are handed out");
        Assert.True(unchanged.encodedPng == kept, "and the frame's own reading finds them kept");
    }

    [Fact]
    public void A_loaded_map_saves_the_file_it_was_loaded_from()
    {
        var source = new Texture2D(1, 16);
        source.SetPixel(0, 9, new Color(0, 1, 0, 1));
        var file = source.EncodeToPng();
        // Starting at 1 by 1 makes the load replace the size as well as the pixels.
        var map = new Texture2D(1, 1);
        Assert.True(map.LoadImage(file));
        file[^1] ^= 0xFF; // the caller's array changing later does not reach the kept file
        Assert.Equal(source.EncodeToPng(), map.encodedPng.ToArray());
    }

    [Theory]
    [InlineData(1, 32)]
    [InlineData(1, 64)]
    [InlineData(64, 64)]
    [InlineData(3, 7)]
    public void A_map_is_written_as_a_png_that_any_decoder_reads(int width, int height)
    {
        var map = new Texture2D(width, height);
        // The seed comes from the size, 3007 for 3 by 7, so a failing case repeats with the same
        // colours. Alpha is random too, so colour under partly transparent pixels must survive.
        var random = new Random(width * 1000 + height);
        var colours = new Color32[width * height];
        for (int i = 0; i < colours.Length; i++) colours[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        map.SetPixels32(colours);
        var png = map.encodedPng.ToArray();

        // Every chunk's checksum holds, and the image data inflates with a zlib that checks its own checksum.
        var chunks = Chunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.type));
        // A PNG chunk is a 4-byte length, a 4-byte type, the data and a checksum over type and
        // data. So the sum starts at at + 4 and is stored at at + 8 + length; for the empty IEND
        // it covers just the four type bytes.
        foreach (var (type, at, data) in chunks)
            Assert.Equal(Crc32.HashToUInt32(png.AsSpan(at + 4, 4 + data.Length)), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + data.Length)));
        using (var z = new ZLibStream(new MemoryStream(chunks[1].data), CompressionMode.Decompress)) z.CopyTo(Stream.Null);

        var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // The map counts rows from the bottom and the decoded image from the top, with
                // four bytes to a pixel. At 3 by 7, the map's x 1, y 0 is at (6 * 3 + 1) * 4 = 76.
                int o = ((height - 1 - y) * width + x) * 4;
                Assert.Equal(colours[y * width + x], new Color32(decoded.Data[o], decoded.Data[o + 1], decoded.Data[o + 2], decoded.Data[o + 3]));
            }
    }
}

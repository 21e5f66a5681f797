using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using SaveManager;

namespace Glimmerkiln.Tests.Save;

// Hostile files made by hand: a stream whose list claims vast room, streams packed with records, and PNGs
// whose headers, chunks or data lie. The benchmarks load the same files.
// The two array records that can carry a list's entries.
public enum ListArray { BinaryArray, ArraySingleObject }

internal static class Crafted
{
    private static readonly DateTime Stamp = new(2026, 3, 14, 15, 9, 26, DateTimeKind.Utc);

    // A player record whose sculpture list has no entries but an element array of the given length, all of it
    // given by one null-multiple record: a few hundred bytes that claim gigabytes.
    public static byte[] ListClaiming(ListArray kind, int length, int nullCount, int size = 0)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        string list = SaveFormat.ListOf(SaveFormat.SculptureClass, SaveFormat.Library);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write(SaveFormat.Library);
        w.Write((byte)5); w.Write(1); w.Write(SaveFormat.PlayerDataClass); w.Write(4);
        foreach (var name in new[] { "timestamp", "money", "level", "sculptures" }) w.Write(name);
        w.Write((byte)0); w.Write((byte)0); w.Write((byte)0); w.Write((byte)3);
        w.Write((byte)13); w.Write((byte)6); w.Write((byte)9); w.Write(list);
        w.Write(2);
        w.Write((long)((ulong)Stamp.Ticks | (1UL << 62))); w.Write(5.0); w.Write(3L);
        w.Write((byte)9); w.Write(3);
        w.Write((byte)4); w.Write(3); w.Write(list); w.Write(3);
        foreach (var name in new[] { "_items", "_size", "_version" }) w.Write(name);
        w.Write((byte)4); w.Write((byte)0); w.Write((byte)0);
        w.Write(SaveFormat.SculptureClass + "[]"); w.Write(2); w.Write((byte)8); w.Write((byte)8);
        w.Write((byte)9); w.Write(4); w.Write(size); w.Write(0);
        if (kind == ListArray.ArraySingleObject)
        {
            w.Write((byte)16); w.Write(4); w.Write(length);
        }
        else
        {
            w.Write((byte)7); w.Write(4); w.Write((byte)0); w.Write(1); w.Write(length);
            w.Write((byte)4); w.Write(SaveFormat.SculptureClass); w.Write(2);
        }
        w.Write((byte)14); w.Write(nullCount);
        w.Write((byte)11);
        w.Flush();
        return ms.ToArray();
    }

    // A stream of about the given length whose root is an array of objects, each the only entry of the next:
    // as many records as the bytes can hold, nested as deep as they go.
    public static byte[] NestedArrays(int bytes)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        for (int id = 1; ms.Length < bytes - 10; id++)
        {
            w.Write((byte)16); w.Write(id); w.Write(1);
        }
        w.Write((byte)10); w.Write((byte)11);
        w.Flush();
        return ms.ToArray();
    }

    // A stream of about the given length whose root array holds one short text after another.
    public static byte[] ManyTexts(int bytes)
    {
        int count = (bytes - 40) / 8;
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)16); w.Write(1); w.Write(count);
        for (int i = 0; i < count; i++)
        {
            w.Write((byte)6); w.Write(i + 2); w.Write("ab");
        }
        w.Write((byte)11);
        w.Flush();
        return ms.ToArray();
    }

    // A PNG with the given header whose image data inflates to the given number of zero bytes, far more than
    // a header this small needs.
    public static byte[] InflatingPng(byte[] header, int inflatedBytes)
    {
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var block = new byte[64 << 10];
            for (int left = inflatedBytes; left > 0; left -= block.Length) z.Write(block, 0, Math.Min(left, block.Length));
        }
        return Png(("IHDR", header), ("IDAT", data.ToArray()), ("IEND", []));
    }

    // A genuine PNG of the given size, one bit of grey a pixel, all black: tiny on disk, vast once decoded.
    public static byte[] BlackPng(int width, int height)
    {
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[1 + (width + 7) / 8];
            for (int y = 0; y < height; y++) z.Write(row);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 1;
        return Png(("IHDR", header), ("IDAT", data.ToArray()), ("IEND", []));
    }

    public static byte[] Png(params (string type, byte[] data)[] chunks)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> four = stackalloc byte[4];
        foreach (var (type, data) in chunks)
        {
            BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
            ms.Write(four);
            var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            ms.Write(typeAndData);
            BinaryPrimitives.WriteUInt32BigEndian(four, System.IO.Hashing.Crc32.HashToUInt32(typeAndData));
            ms.Write(four);
        }
        return ms.ToArray();
    }

    // The chunks of a PNG, in order, with where each one's length field stands.
    public static List<(string type, int at, byte[] data)> Chunks(byte[] png)
    {
        var chunks = new List<(string, int, byte[])>();
        for (int at = 8; at + 12 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            chunks.Add((Encoding.ASCII.GetString(png, at + 4, 4), at, png[(at + 8)..(at + 8 + length)]));
            at += 12 + length;
        }
        return chunks;
    }

    // The stream with every byte array that holds `from` replaced by `to`, length fields and all.
    public static byte[] ReplaceArrays(byte[] stream, byte[] from, byte[] to)
    {
        var output = new List<byte>(stream.Length);
        int i = 0;
        while (true)
        {
            int at = stream.AsSpan(i).IndexOf(from);
            if (at < 0) break;
            at += i;
            // An array of bytes: kind 15, id, length, primitive kind 2, then the bytes.
            if (stream[at - 1] != 2) throw new InvalidOperationException("The bytes found are not a byte array's content.");
            output.AddRange(stream[i..(at - 5)]);
            output.AddRange(BitConverter.GetBytes(to.Length));
            output.Add(2);
            output.AddRange(to);
            i = at + from.Length;
        }
        output.AddRange(stream[i..]);
        return output.ToArray();
    }
}

using System.Buffers.Binary;
using System.Text;

namespace SaveManager;

// The bytes of a stream being built, laid out as the binary format lays them out: numbers little-endian, text as
// UTF-8 after its length in seven-bit groups. Writes go straight into one buffer, which each thread keeps for its
// next stream while it stays small, so building a save allocates little beyond the bytes handed out.
internal sealed class StreamOutput : IDisposable
{
    // A buffer grown past this (a deep copy of a large graph, say) is let go after use rather than kept.
    private const int KeptBytes = 64 << 10;

    [ThreadStatic] private static byte[]? kept;

    private byte[] bytes;
    private int length;

    private StreamOutput(byte[] bytes) => this.bytes = bytes;

    // The thread's kept buffer, emptied; disposing gives it back, so take the bytes before.
    public static StreamOutput Rent()
    {
        var output = new StreamOutput(kept ?? new byte[8 << 10]);
        kept = null;
        return output;
    }

    public void Dispose()
    {
        if (bytes.Length <= KeptBytes) kept = bytes;
    }

    public ReadOnlySpan<byte> Written => bytes.AsSpan(0, length);

    // Room for the next count bytes, which the caller fills and then passes over with Advance.
    private Span<byte> Room(int count)
    {
        if (bytes.Length - length < count) Array.Resize(ref bytes, (int)Math.Min(Array.MaxLength, Math.Max(bytes.Length * 2L, (long)length + count)));
        return bytes.AsSpan(length);
    }

    private void Advance(int count) => length += count;

    // The next count bytes, passed over already: the caller fills them.
    private Span<byte> Take(int count)
    {
        var taken = Room(count)[..count];
        length += count;
        return taken;
    }

    public void Write(byte value)
    {
        if (length == bytes.Length) Room(1);
        bytes[length++] = value;
    }

    public void Write(sbyte value) => Write((byte)value);

    public void Write(bool value) => Write((byte)(value ? 1 : 0));

    public void Write(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);

    public void Write(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);

    public void Write(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void Write(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);

    public void Write(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    public void Write(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), value);

    public void Write(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void Write(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

    // A char stands as its UTF-8 bytes; half of a surrogate pair has none.
    public void Write(char value)
    {
        if (!Rune.TryCreate(value, out var rune)) throw new ArgumentException("A lone surrogate cannot be written as a single char.");
        Advance(rune.EncodeToUtf8(Room(4)));
    }

    public void Write(ReadOnlySpan<byte> data)
    {
        data.CopyTo(Room(data.Length));
        Advance(data.Length);
    }

    public void Write(string text)
    {
        int length = Encoding.UTF8.GetByteCount(text);
        WriteSevenBitLength(length);
        Advance(Encoding.UTF8.GetBytes(text, Room(length)));
    }

    private void WriteSevenBitLength(int length)
    {
        uint rest = (uint)length;
        while (rest >= 0x80)
        {
            Write((byte)(rest | 0x80));
            rest >>= 7;
        }
        Write((byte)rest);
    }
}

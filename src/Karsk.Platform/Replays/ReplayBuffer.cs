/*
 * Appends values to one array: each write reserves its bytes through Take, which grows the array
 * when needed and moves Length forward. Clear resets Length but keeps the array, so a cleared
 * buffer refills without allocating. Span and Slice are views of the live array, so use or copy
 * them before the next write or Clear.
 */
using System.Buffers.Binary;
using System.Text;

namespace Karsk.Platform;

/// <summary>Bytes written little-endian into a growing array; the recorder's frames and a file's content.</summary>
internal sealed class ReplayBuffer
{
    private byte[] _bytes;

    public ReplayBuffer(int capacity = 256) => _bytes = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, Length);

    public ReadOnlySpan<byte> Slice(int start, int length) => _bytes.AsSpan(start, length);

    public void Clear() => Length = 0;

    public void Byte(byte value) => Take(1)[0] = value;

    public void Bytes(ReadOnlySpan<byte> value) => value.CopyTo(Take(value.Length));

    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void Double(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

    public void Int(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void Long(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    public void ULong(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), value);

    /// <summary>An unsigned number in 7-bit groups, low first (small numbers take one byte).</summary>
    public void VarUInt(ulong value)
    {
        while (value >= 0x80)
        {
            // The cast keeps the low seven bits and sets the top one, meaning another byte
            // follows: 300 becomes 0xAC, then 0x02.
            Byte((byte)(value | 0x80));
            value >>= 7;
        }
        Byte((byte)value);
    }

    /// <summary>A signed number, zigzagged so that small negative numbers are short too.</summary>
    public void VarInt(long value) => VarUInt((ulong)((value << 1) ^ (value >> 63)));

    public void Text(string value)
    {
        // The length prefix counts UTF-8 bytes, not characters, because the reader takes that many
        // bytes.
        int count = Encoding.UTF8.GetByteCount(value);
        VarUInt((ulong)count);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    private Span<byte> Take(int count)
    {
        if (Length + count > _bytes.Length)
        {
            // At least doubling keeps repeated small writes cheap; the second operand covers one
            // write larger than that.
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + count));
        }
        var span = _bytes.AsSpan(Length, count);
        Length += count;
        return span;
    }
}

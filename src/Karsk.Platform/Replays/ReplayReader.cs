/*
 * Decodes values in sequence from a borrowed span, with Take as the one place that checks the
 * bytes left and moves the position. Values carry no type marks, so calls must follow the order of
 * the writes. Being a struct, the reader must be passed by ref to helpers, or their progress would
 * be lost to the caller.
 */
using System.Buffers.Binary;
using System.Text;

namespace Karsk.Platform;

/// <summary>
/// Reads what <see cref="ReplayBuffer"/> wrote, never past the end: a short read, an overlong number or a count larger
/// than its bound is a <see cref="ReplayException"/>, before anything of that size is made.
/// </summary>
internal ref struct ReplayReader
{
    private readonly ReadOnlySpan<byte> _bytes;
    private int _position;

    public ReplayReader(ReadOnlySpan<byte> bytes)
    {
        _bytes = bytes;
        _position = 0;
    }

    public readonly int Position => _position;

    public readonly int Remaining => _bytes.Length - _position;

    public byte Byte() => Take(1)[0];

    public ReadOnlySpan<byte> Bytes(int count) => Take(count);

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong ULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public ulong VarUInt()
    {
        ulong value = 0;
        // Shifts run from 0 to 63, which allows ten bytes, enough for 64 bits in groups of seven;
        // a tenth byte that still asks for more ends in the exception.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw new ReplayException("the replay holds a number longer than any this game writes");
    }

    public long VarInt()
    {
        ulong raw = VarUInt();
        // Undoes the zigzag: the low bit selects a mask of all zeros or all ones. Raw 3 gives 1 ^
        // -1 = -2, and raw 4 gives 2.
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    /// <summary>A count of things that each take at least <paramref name="bytesEach"/> bytes, at most <paramref name="max"/>.</summary>
    public int Count(string what, int max, int bytesEach = 1)
    {
        ulong count = VarUInt();
        if (count > (ulong)max) throw new ReplayException($"the replay claims {count} {what}, more than the {max} a replay may hold");
        // The count is already within an int here, so the product cannot overflow a ulong.
        if (count * (ulong)Math.Max(1, bytesEach) > (ulong)Remaining) throw new ReplayException($"the replay claims {count} {what} but is too short to hold them (cut short?)");
        return (int)count;
    }

    public string Text(string what, int maxBytes = ReplayLimits.MaxTextBytes)
    {
        int count = Count($"bytes of {what}", maxBytes);
        try
        {
            // The strict decoder throws on malformed bytes instead of putting in replacement
            // characters.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayException($"the replay's {what} is not readable text");
        }
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with Remaining avoids adding count to the position, which could overflow for a
        // huge count.
        if (count < 0 || count > Remaining) throw new ReplayException("the replay is cut short");
        var span = _bytes.Slice(_position, count);
        _position += count;
        return span;
    }
}

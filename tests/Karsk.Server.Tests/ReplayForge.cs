using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Karsk.Server.Tests;

/// <summary>
/// Opens a replay file as a forger would: unpacks its content, changes bytes in it, and packs it again as a valid
/// file (new lengths, new checksum), so that only the server's re-simulation can tell the forgery.
/// </summary>
public static class ReplayForge
{
    private const int HeadBytes = 20;
    private const int HashBytes = 32;

    public static byte[] Unpack(byte[] file)
    {
        int packed = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        using var deflate = new DeflateStream(new MemoryStream(file, HeadBytes, packed), CompressionMode.Decompress);
        using var content = new MemoryStream();
        deflate.CopyTo(content);
        return content.ToArray();
    }

    public static byte[] Pack(byte[] content, CompressionLevel level = CompressionLevel.Optimal)
    {
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, level, leaveOpen: true)) deflate.Write(content);
        var file = new byte[HeadBytes + packed.Length + HashBytes];
        "KARSKRPL"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)packed.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), (uint)content.Length);
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(file.AsSpan(HeadBytes));
        SHA256.HashData(file.AsSpan(0, file.Length - HashBytes), file.AsSpan(file.Length - HashBytes));
        return file;
    }

    /// <summary>The file with the one place in its content where <paramref name="from"/> stands replaced by <paramref name="to"/>.</summary>
    public static byte[] Replace(byte[] file, byte[] from, byte[] to, int occurrence = 0)
    {
        var content = Unpack(file);
        var at = new List<int>();
        for (int i = content.AsSpan().IndexOf(from); i >= 0;)
        {
            at.Add(i);
            int next = content.AsSpan(i + 1).IndexOf(from);
            i = next < 0 ? -1 : i + 1 + next;
        }
        if (at.Count <= occurrence) throw new InvalidOperationException($"the replay holds {at.Count} places to change, not {occurrence + 1}");
        var changed = new List<byte>(content.Length + to.Length);
        changed.AddRange(content.AsSpan(0, at[occurrence]).ToArray());
        changed.AddRange(to);
        changed.AddRange(content.AsSpan(at[occurrence] + from.Length).ToArray());
        return Pack(changed.ToArray());
    }

    /// <summary>
    /// The file with the little-endian float that follows the <paramref name="occurrence"/>-th place of
    /// <paramref name="pattern"/> in its content moved by <paramref name="by"/>.
    /// </summary>
    public static byte[] MoveFloatAfter(byte[] file, byte[] pattern, int occurrence, float by)
    {
        var content = Unpack(file);
        int at = -1;
        for (int found = 0, from = 0; found <= occurrence; found++, from = at + 1)
        {
            int next = content.AsSpan(from).IndexOf(pattern);
            if (next < 0) throw new InvalidOperationException($"the replay holds {found} places to change, not {occurrence + 1}");
            at = from + next;
        }
        var value = content.AsSpan(at + pattern.Length, 4);
        BinaryPrimitives.WriteSingleLittleEndian(value, BinaryPrimitives.ReadSingleLittleEndian(value) + by);
        return Pack(content);
    }

    /// <summary>A length-prefixed text as the replay writes it (a one-byte length below 128).</summary>
    public static byte[] Text(string value)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length >= 128) throw new ArgumentException("longer texts take a longer length prefix", nameof(value));
        return [(byte)bytes.Length, .. bytes];
    }

    public static byte[] Int(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    public static byte[] Long(long value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        return bytes;
    }
}

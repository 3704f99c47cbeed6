using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;

namespace Karsk.Platform;

/// <summary>
/// A recorded run: its origin (build, content hash, how it started), the seed, the screen, the saved data it started
/// from, and every frame from the first (frame time and the input the game logic saw), up to the end of the game it
/// is the replay of; with what the recording saw of that game and the checksum of every body's pose each second.
/// The frames are the whole of the run: replayed from the same start on the same build, they give the same run.
/// <para>
/// File: "KARSKRPL", format version (u16), reserved (u16), packed and unpacked lengths (u32 each), the content packed
/// with deflate, then a SHA-256 of everything before it. Reading checks every length and count against
/// <see cref="ReplayLimits"/> before use; any fault is one <see cref="ReplayException"/> line.
/// </para>
/// </summary>
public sealed class Replay
{
    public const int FormatVersion = 1;

    /// <summary>The file name ending of replays.</summary>
    public const string Extension = ".krpl";

    private static ReadOnlySpan<byte> Magic => "KARSKRPL"u8;

    private const int HeadBytes = 20;
    private const int HashBytes = 32;

    private readonly byte[] _frames;
    private readonly ulong[] _checksums;

    internal Replay(ReplayOrigin origin, int seed, Vector2 screenSize, StoreSnapshot store, ReplayClaim claim,
        int frameCount, double seconds, byte[] frames, ulong[] checksums)
    {
        Origin = origin;
        Seed = seed;
        ScreenSize = screenSize;
        Store = store;
        Claim = claim;
        FrameCount = frameCount;
        Seconds = seconds;
        _frames = frames;
        _checksums = checksums;
    }

    public ReplayOrigin Origin { get; }

    public int Seed { get; }

    /// <summary>The window's size in pixels when the run began.</summary>
    public Vector2 ScreenSize { get; }

    public ReplayClaim Claim { get; }

    public int FrameCount { get; }

    /// <summary>Real seconds of the whole run (the sum of its frame times).</summary>
    public double Seconds { get; }

    /// <summary>The recording's checksums of every body's pose, one at the end of each second of the run's real time.</summary>
    public IReadOnlyList<ulong> Checksums => _checksums;

    internal StoreSnapshot Store { get; }

    internal ReadOnlySpan<byte> Frames => _frames;

    /// <summary>Bytes of the frames before packing.</summary>
    public int FrameBytes => _frames.Length;

    /// <summary>
    /// Refuses a replay that another build or other content data made (it would not reproduce its run here), with one
    /// line naming both.
    /// </summary>
    public void CheckMadeBy(string build, string contentHash)
    {
        if (!string.Equals(Origin.Build, build, StringComparison.Ordinal))
            throw new ReplayException($"the replay was made by build {Origin.Build}, and this is build {build}; only the build that made it can replay it");
        if (!string.Equals(Origin.ContentHash, contentHash, StringComparison.Ordinal))
            throw new ReplayException($"the replay was made with content data {Short(Origin.ContentHash)}, and this game's is {Short(contentHash)}");
    }

    private static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash;

    public byte[] ToBytes()
    {
        var content = new ReplayBuffer(_frames.Length + 1024);
        content.Text(Origin.Build);
        content.Text(Origin.ContentHash);
        content.Text(Origin.Start);
        content.Int(Seed);
        content.Float(ScreenSize.X);
        content.Float(ScreenSize.Y);
        Store.Write(content);
        content.VarUInt((ulong)Claim.Game);
        content.Long(Claim.Score);
        content.VarInt(Claim.Location);
        content.VarUInt((ulong)Claim.DuelsBegun);
        content.VarUInt((ulong)Claim.DuelsWon);
        content.Byte(Claim.Ended ? (byte)1 : (byte)0);
        content.VarUInt((ulong)_checksums.Length);
        foreach (ulong sum in _checksums) content.ULong(sum);
        content.VarUInt((ulong)FrameCount);
        content.VarUInt((ulong)_frames.Length);
        content.Bytes(_frames);

        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(content.Span);

        var file = new byte[HeadBytes + packed.Length + HashBytes];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)packed.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), (uint)content.Length);
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(file.AsSpan(HeadBytes));
        SHA256.HashData(file.AsSpan(0, file.Length - HashBytes), file.AsSpan(file.Length - HashBytes));
        return file;
    }

    /// <summary>Writes the replay to <paramref name="path"/> through a temporary file, so a crash never leaves half a replay.</summary>
    public void Save(string path)
    {
        string temporary = path + ".part";
        File.WriteAllBytes(temporary, ToBytes());
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Reads a replay file; anything wrong with it (missing, too large, damaged, hostile) is one <see cref="ReplayException"/> line.</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > ReplayLimits.MaxFileBytes) throw new ReplayException($"the replay is {stream.Length} bytes, more than the {ReplayLimits.MaxFileBytes} a replay may be");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"the replay cannot be read: {e.Message}", e);
        }
        return Read(bytes);
    }

    public static Replay Read(ReadOnlySpan<byte> file)
    {
        if (file.Length > ReplayLimits.MaxFileBytes) throw new ReplayException($"the replay is {file.Length} bytes, more than the {ReplayLimits.MaxFileBytes} a replay may be");
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic)) throw new ReplayException("this is not a Karsk replay");
        if (file.Length < HeadBytes + HashBytes) throw new ReplayException("the replay is cut short");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (version != FormatVersion) throw new ReplayException($"the replay is in format {version}, and this game reads format {FormatVersion}");
        uint packedLength = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        uint contentLength = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        long expected = HeadBytes + (long)packedLength + HashBytes;
        if (file.Length < expected) throw new ReplayException("the replay is cut short");
        if (file.Length > expected) throw new ReplayException("the replay has bytes after its end");
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(file[..^HashBytes], hash);
        if (!hash.SequenceEqual(file[^HashBytes..])) throw new ReplayException("the replay is damaged (its checksum does not match)");
        if (contentLength > ReplayLimits.MaxPayloadBytes) throw new ReplayException($"the replay claims {contentLength} bytes of content, more than the {ReplayLimits.MaxPayloadBytes} a replay may hold");

        byte[] content = Unpack(file.Slice(HeadBytes, (int)packedLength), (int)contentLength);
        var from = new ReplayReader(content);
        return ReadContent(ref from);
    }

    private static byte[] Unpack(ReadOnlySpan<byte> packed, int length)
    {
        var content = new byte[length];
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
            deflate.ReadExactly(content);
            // Content past the stated length would be a lie about the size; one more byte is enough to see it.
            if (deflate.ReadByte() >= 0) throw new ReplayException("the replay holds more than it says");
        }
        catch (EndOfStreamException)
        {
            throw new ReplayException("the replay holds less than it says (cut short?)");
        }
        catch (InvalidDataException)
        {
            throw new ReplayException("the replay's packed content is damaged");
        }
        return content;
    }

    private static Replay ReadContent(ref ReplayReader from)
    {
        var origin = new ReplayOrigin(from.Text("build"), from.Text("content hash"), from.Text("start"));
        int seed = from.Int();
        var screen = new Vector2(from.Float(), from.Float());
        if (!(screen.X >= 1 && screen.Y >= 1 && screen.X <= ReplayLimits.MaxPixels && screen.Y <= ReplayLimits.MaxPixels))
            throw new ReplayException($"the replay's screen is {screen.X}x{screen.Y} pixels");
        var store = StoreSnapshot.Read(ref from);
        var claim = new ReplayClaim(
            Game: (int)Math.Min(from.VarUInt(), int.MaxValue),
            Score: from.Long(),
            Location: (int)Math.Clamp(from.VarInt(), int.MinValue, int.MaxValue),
            DuelsBegun: (int)Math.Min(from.VarUInt(), int.MaxValue),
            DuelsWon: (int)Math.Min(from.VarUInt(), int.MaxValue),
            Ended: from.Byte() switch
            {
                0 => false,
                1 => true,
                _ => throw new ReplayException("the replay's end of game is neither yes nor no"),
            });
        int sums = from.Count("pose checksums", int.MaxValue, bytesEach: 8);
        var checksums = new ulong[sums];
        for (int i = 0; i < sums; i++) checksums[i] = from.ULong();
        int frameCount = from.Count("frames", int.MaxValue);
        int frameBytes = from.Count("bytes of frames", int.MaxValue);
        if (frameBytes != from.Remaining) throw new ReplayException("the replay's frames do not fill it");
        byte[] frames = from.Bytes(frameBytes).ToArray();

        // Every frame is read once now, so that a replay either plays to its end or is refused before it starts.
        var check = new ReplayReader(frames);
        double previous = 0, seconds = 0;
        for (int i = 0; i < frameCount; i++)
        {
            previous = ReplayFrames.ReadFrame(ref check, previous, null);
            seconds += previous;
        }
        if (check.Remaining != 0) throw new ReplayException($"the replay has bytes after its {frameCount} frames");
        return new Replay(origin, seed, screen, store, claim, frameCount, seconds, frames, checksums);
    }
}

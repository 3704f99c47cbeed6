using System.Buffers.Binary;
using System.Security.Cryptography;
using Karsk.Content;
using Karsk.Content.Replays;
using Karsk.Platform;

namespace Karsk.Server;

/// <summary>
/// The verifier of this build: reads replays with the game's own reader and plays them again headless with the
/// game's own assemblies and content data (<see cref="ReplayRunner"/>), each on a run of its own, so that workers on
/// several threads verify side by side. Refuses, before playing anything, replays of another build or content
/// version, runs the autopilot or the screen pilot played, and runs longer than the server will play.
/// </summary>
public sealed class GameVerifier : IRunVerifier
{
    /// <summary>Most bytes a replay may unpack to here (the file's head says it before anything is unpacked).</summary>
    public const int MaxUnpackedBytes = 16 * 1024 * 1024;

    /// <summary>Most frames played for one run (over four hours at 60 frames a second).</summary>
    public const int MaxFrames = 1_000_000;

    /// <summary>Longest run played, in seconds of its real time.</summary>
    public const double MaxSeconds = 4 * 3600;

    private const int UnpackedLengthAt = 16;

    private readonly string _dataDirectory;
    private readonly string _build;
    private readonly string _contentHash;

    public GameVerifier(string? dataDirectory = null)
    {
        _dataDirectory = dataDirectory ?? GameContent.DataDirectory;
        _build = ReplayIdentity.Build;
        _contentHash = ReplayIdentity.ContentHash(_dataDirectory);
    }

    public string Version => $"{_build} content {_contentHash[..12]}";

    public RunHeader ReadHeader(ReadOnlyMemory<byte> replay)
    {
        try
        {
            var read = Read(replay.Span);
            // The run's own bytes as this build writes them: the same run sent packed another way is the same run.
            return new RunHeader(read.Claim.Score, null, SHA256.HashData(read.ToBytes()));
        }
        catch (ReplayException e)
        {
            return new RunHeader(0, e.Message);
        }
    }

    public RunVerdict Verify(ReadOnlyMemory<byte> replay, CancellationToken cancel)
    {
        Replay read;
        try
        {
            read = Read(replay.Span);
        }
        catch (ReplayException e)
        {
            return new RunVerdict(0, 0, false, e.Message);
        }
        cancel.ThrowIfCancellationRequested();
        var result = ReplayRunner.Run(read, _dataDirectory);
        return new RunVerdict(read.Claim.Score, result.Score, result.Ended, null, Divergence(result));
    }

    // A changed input shows here even when the score happens to come out the same.
    private static string? Divergence(ReplayResult result)
    {
        if (result.Found != result.Claimed) return $"it claims {result.Claimed}, and playing it again gives {result.Found}";
        int second = result.FirstChecksumMismatch;
        return second < 0 ? null : $"the poses differ from second {second} on";
    }

    private Replay Read(ReadOnlySpan<byte> file)
    {
        if (file.Length >= UnpackedLengthAt + 4 && BinaryPrimitives.ReadUInt32LittleEndian(file[UnpackedLengthAt..]) > MaxUnpackedBytes)
            throw new ReplayException($"the replay unpacks to more than the {MaxUnpackedBytes} bytes this server reads");
        var replay = Replay.Read(file);
        replay.CheckMadeBy(_build, _contentHash);
        var start = RunStart.Parse(replay.Origin.Start);
        if (start.Autoplay || start.Pilot)
            throw new ReplayException("the run was played by the autopilot, not by a player; only a player's runs are ranked");
        if (replay.FrameCount > MaxFrames || replay.Seconds > MaxSeconds)
            throw new ReplayException($"the run is {replay.FrameCount} frames over {replay.Seconds:F0} s, longer than the {MaxFrames} frames or {MaxSeconds:F0} s this server plays");
        return replay;
    }
}

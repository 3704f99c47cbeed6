using System.Collections.Concurrent;
using System.Text;

namespace Karsk.Server.Tests;

/// <summary>
/// A verifier double for the server's own rules (queue, ranking, limits): its "replays" are text lines
/// <c>run|version|claimed|reached|ended|nonce</c> that say what playing them would give. It counts how often each
/// was played, so a test can see a run verified once however many workers there are.
/// </summary>
public sealed class ScriptedVerifier : IRunVerifier
{
    public const string ThisVersion = "test-build/content-1";

    public ConcurrentDictionary<string, int> Played { get; } = new();

    public string Version => ThisVersion;

    public static byte[] Replay(long claimed, long reached, bool ended = true, string version = ThisVersion, string? nonce = null) =>
        Encoding.UTF8.GetBytes($"run|{version}|{claimed}|{reached}|{ended}|{nonce ?? Guid.NewGuid().ToString("N")}");

    public RunHeader ReadHeader(ReadOnlyMemory<byte> replay)
    {
        var parts = Parse(replay);
        if (parts == null) return new RunHeader(0, "the file is not a replay");
        if (parts[1] != ThisVersion) return new RunHeader(0, $"the replay was made by {parts[1]}, and this server verifies {ThisVersion}");
        return new RunHeader(long.Parse(parts[2]), null);
    }

    public RunVerdict Verify(ReadOnlyMemory<byte> replay, CancellationToken cancel)
    {
        var parts = Parse(replay) ?? throw new InvalidOperationException("not a replay");
        Played.AddOrUpdate(parts[5], 1, (_, n) => n + 1);
        return new RunVerdict(long.Parse(parts[2]), long.Parse(parts[3]), bool.Parse(parts[4]), null);
    }

    private static string[]? Parse(ReadOnlyMemory<byte> replay)
    {
        var parts = Encoding.UTF8.GetString(replay.Span).Split('|');
        return parts.Length == 6 && parts[0] == "run" && long.TryParse(parts[2], out _) && long.TryParse(parts[3], out _) && bool.TryParse(parts[4], out _) ? parts : null;
    }
}

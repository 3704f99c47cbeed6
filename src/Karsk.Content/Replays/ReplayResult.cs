using Karsk.Platform;

namespace Karsk.Content.Replays;

/// <summary>
/// What a headless re-simulation of a replay found: the game it is of (score, location, duels, whether it ended as a
/// game ends), the frames and seconds it ran, and the checksum of every body's pose each second; beside what the
/// recording claimed.
/// </summary>
public sealed record ReplayResult(ReplayClaim Found, ReplayClaim Claimed, int Frames, double Seconds, IReadOnlyList<ulong> Checksums, IReadOnlyList<ulong> ClaimedChecksums)
{
    public long Score => Found.Score;

    public Location Location => (Location)Found.Location;

    /// <summary>The game ended as a game ends (the player's tank destroyed) within the replay.</summary>
    public bool Ended => Found.Ended;

    /// <summary>The first second whose pose checksum differs from the recording's, or -1 when all agree.</summary>
    public int FirstChecksumMismatch
    {
        get
        {
            int n = Math.Min(Checksums.Count, ClaimedChecksums.Count);
            for (int i = 0; i < n; i++)
            {
                if (Checksums[i] != ClaimedChecksums[i]) return i + 1;
            }
            return Checksums.Count == ClaimedChecksums.Count ? -1 : n + 1;
        }
    }

    /// <summary>The re-simulation reproduced the recording: the same findings and the same checksum every second.</summary>
    public bool Reproduced => Found == Claimed && FirstChecksumMismatch < 0;
}

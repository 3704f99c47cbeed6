namespace Karsk.Platform;

/// <summary>One row of a leaderboard: a score, who made it and when (UTC).</summary>
public sealed record LeaderboardEntry(long Score, string PlayerName, DateTime DateUtc);

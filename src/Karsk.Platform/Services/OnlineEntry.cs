namespace Karsk.Platform;

/// <summary>
/// One row of the online board as the server sent it, already checked: a rank of 1 or more, a score of 0 or more, a
/// name that is safe to draw (control characters gone, clipped) and a UTC date.
/// </summary>
public sealed record OnlineEntry(long Rank, string PlayerName, long Score, DateTime DateUtc);

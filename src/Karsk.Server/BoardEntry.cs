namespace Karsk.Server;

/// <summary>One row of the online board: a player's best verified score.</summary>
public sealed record BoardEntry(long Rank, Guid PlayerId, string Name, long Score, DateTimeOffset Date);

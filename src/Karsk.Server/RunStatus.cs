namespace Karsk.Server;

/// <summary>Where a submitted run stands: "queued", "ranked" (with its score) or "refused" (with the reason).</summary>
public sealed record RunStatus(long RunId, string State, long ClaimedScore, long? Score, string? Reason);

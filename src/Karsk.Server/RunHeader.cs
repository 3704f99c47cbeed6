namespace Karsk.Server;

/// <summary>What a replay claims: the score of its game, or why it cannot be played here (then the score is 0).</summary>
public sealed record RunHeader(long ClaimedScore, string? Refusal);

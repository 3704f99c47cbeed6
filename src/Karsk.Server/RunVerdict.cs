namespace Karsk.Server;

/// <summary>
/// The outcome of playing a replay again: the score it claims, the score the re-simulation reached, whether the run
/// ended as the game ends (the player's tank destroyed), and a refusal when it could not be played at all.
/// </summary>
public sealed record RunVerdict(long ClaimedScore, long Score, bool EndedAsGameEnds, string? Refusal)
{
    /// <summary>Why the run is not ranked, or null when it is.</summary>
    public string? Reason =>
        Refusal
        ?? (!EndedAsGameEnds ? "the replay does not end as the game ends (the player's tank was not destroyed at its end)"
        : Score != ClaimedScore ? $"the replay claims a score of {ClaimedScore}, but playing it again scores {Score}"
        : null);
}

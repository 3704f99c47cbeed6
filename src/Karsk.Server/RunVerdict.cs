namespace Karsk.Server;

/// <summary>
/// The outcome of playing a replay again: the score it claims, the score the re-simulation reached, whether the run
/// ended as the game ends (the player's tank destroyed), where else the re-simulation parted from what the recording
/// says of itself (its duels, its location, its poses second by second), and a refusal when it could not be played.
/// </summary>
public sealed record RunVerdict(long ClaimedScore, long Score, bool EndedAsGameEnds, string? Refusal, string? Divergence = null)
{
    /// <summary>Why the run is not ranked, or null when it is.</summary>
    public string? Reason =>
        Refusal
        ?? (Score != ClaimedScore ? $"the replay claims a score of {ClaimedScore}, but playing it again scores {Score}"
        : !EndedAsGameEnds ? "the replay does not end as the game ends (the player's tank was not destroyed at its end)"
        : Divergence != null ? $"the replay does not reproduce its own recording: {Divergence}"
        : null);
}

namespace Karsk.Platform;

/// <summary>
/// A run sent, or to be sent, to the online board: its replay until the server has decided, the run id the server
/// gave it, and how it ended (<see cref="State"/> "pending", "queued", "ranked" or "refused", with the reason).
/// </summary>
internal sealed class OnlineSubmission
{
    public const string Pending = "pending";
    public const string Queued = "queued";
    public const string Ranked = "ranked";
    public const string Refused = "refused";

    public long Id { get; init; }

    public long Score { get; init; }

    public byte[]? Replay { get; set; }

    public long? RunId { get; set; }

    public string State { get; set; } = Pending;

    public string? Reason { get; set; }

    /// <summary>How often it was sent and lost again (a server that forgot it); bounded, so it is not sent forever.</summary>
    public int Tries { get; set; }

    public bool Decided => State is Ranked or Refused;
}

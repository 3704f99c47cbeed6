namespace Karsk.Server;

/// <summary>
/// What a replay claims: the score of its game and the key that names its run (the same run however its file was
/// packed), or why it cannot be played here (then the score is 0 and the key is the file's own hash).
/// </summary>
public sealed record RunHeader(long ClaimedScore, string? Refusal, byte[]? RunKey = null);

namespace Karsk.Server;

/// <summary>What became of a submission: the run, and whether the same replay had been submitted before.</summary>
public sealed record Submission(RunStatus Run, bool AlreadySubmitted, bool OtherPlayers);

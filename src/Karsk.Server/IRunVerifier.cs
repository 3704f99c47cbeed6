namespace Karsk.Server;

/// <summary>
/// Reads and re-simulates submitted replays with the game's own assemblies. Thread-safe: the workers call it at once.
/// </summary>
public interface IRunVerifier
{
    /// <summary>The build and content version whose runs this verifier can reproduce.</summary>
    string Version { get; }

    /// <summary>
    /// Reads what the replay says of itself without playing it: its claimed score, or the reason it cannot be played
    /// here (unreadable, another build or content version). Cheap; run at submission.
    /// </summary>
    RunHeader ReadHeader(ReadOnlyMemory<byte> replay);

    /// <summary>Plays the replay headless and tells what it reproduced.</summary>
    RunVerdict Verify(ReadOnlyMemory<byte> replay, CancellationToken cancel);
}

namespace Karsk.Platform;

/// <summary>
/// What a recording names besides its input: the build that made it, a hash of the content data it ran on, and how
/// the run was started (written by the content layer, which reads it back to start a replay the same way).
/// </summary>
public sealed record ReplayOrigin(string Build, string ContentHash, string Start);

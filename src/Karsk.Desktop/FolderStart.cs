using Karsk.Platform;

namespace Karsk.Desktop;

/// <summary>
/// The data folder as the start found it, on another thread while the window opened: held (with the log file started
/// in it and the saves being opened), or used without saves, or refused with an exit code and its one line.
/// </summary>
internal sealed record FolderStart(
    string Directory, string? KeepNothingReason, DataFolder? Held, LogFile? LogFile, Task<KeyValueStore>? Store, int? ExitCode = null, string? Refusal = null)
{
    public static FolderStart Refused(string directory, int exitCode, string line) => new(directory, null, null, null, null, exitCode, line);
}

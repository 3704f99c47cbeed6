namespace Karsk.Platform;

/// <summary>
/// The bounds a replay file is read within. Everything is checked against them before anything of that size is
/// made, so a hostile file costs at most these and is refused with one line.
/// </summary>
public static class ReplayLimits
{
    /// <summary>Largest file read (a 5-minute game is a few kilobytes; hours of play stay far below this).</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Largest unpacked content of a file.</summary>
    public const int MaxPayloadBytes = 64 * 1024 * 1024;

    public const int MaxTextBytes = 1024;

    public const int MaxStoredValueBytes = 64 * 1024;

    public const int MaxStoredKeys = 256;

    public const int MaxLeaderboardRows = 1000;

    public const int MaxEventsPerFrame = 4096;

    /// <summary>Longest frame a recording may hold, in seconds (a stalled machine, never more).</summary>
    public const double MaxFrameSeconds = 3600;

    /// <summary>Largest finger id (the mouse is 0; touch screens and pilots use small numbers).</summary>
    public const int MaxFinger = 1 << 20;

    /// <summary>Largest screen side and pointer coordinate, in pixels.</summary>
    public const float MaxPixels = 1 << 20;
}

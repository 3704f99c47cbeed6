namespace Karsk.Platform;

/// <summary>What the game knows of the online board's server.</summary>
public enum OnlineStatus
{
    /// <summary>Nothing has been asked yet, or the first answer is still on its way.</summary>
    Unknown = 0,

    /// <summary>The last request was answered.</summary>
    Online = 1,

    /// <summary>The last request found no server (no connection, a timeout, or a server error).</summary>
    Offline = 2,
}

using System.Numerics;

namespace Karsk.Platform;

/// <summary>How a run is set up; the desktop fills it from the command line, tests from their fixture.</summary>
public sealed class AppOptions
{
    /// <summary>Folder of the saved data; none = the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Keep the saved settings in memory only (the desktop, when the data folder cannot be used at all).</summary>
    public bool InMemoryStore { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; init; } = new(540, 960);

    public Log? Log { get; init; }

    /// <summary>How the local mobile services behave (tests make sign-in fail or adverts absent); none = defaults.</summary>
    public MobileServicesOptions? Services { get; init; }
}

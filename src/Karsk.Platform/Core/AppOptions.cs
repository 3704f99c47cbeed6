using System.Numerics;

namespace Karsk.Platform;

/// <summary>How a run is set up; the desktop fills it from the command line, tests from their fixture.</summary>
public sealed class AppOptions
{
    /// <summary>Folder of the saved data; none = the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// Why the data folder may not be written to this run, or null. When set, the saved settings are read from it
    /// without changing anything, and this run's changes stay in memory (the desktop's unusable default folder).
    /// </summary>
    public string? KeepNothingReason { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; init; } = new(540, 960);

    public Log? Log { get; init; }

    /// <summary>
    /// The saves, opened already with <see cref="KeyValueStore.OpenFor"/> for <see cref="DataDirectory"/> and
    /// <see cref="KeepNothingReason"/> (the desktop opens them while its window opens); the run takes the store over
    /// and closes it. None = the run opens them itself. Ignored by a replay.
    /// </summary>
    public KeyValueStore? Store { get; init; }

    /// <summary>How the local mobile services behave (tests make sign-in fail or adverts absent); none = defaults.</summary>
    public MobileServicesOptions? Services { get; init; }

    /// <summary>
    /// The online board's server for this run and later ones (kept as the setting; "off" clears it); none = the
    /// setting's. Ignored by a replay, which never goes online.
    /// </summary>
    public string? Server { get; init; }

    /// <summary>Record the run as a replay, naming this origin; none = not recorded.</summary>
    public ReplayOrigin? RecordAs { get; init; }

    /// <summary>
    /// Play this replay instead of live input: the seed, the screen and the saved data come from it (the data folder
    /// is neither read nor written), and only <see cref="App.Playback"/> moves the run on.
    /// </summary>
    public Replay? Playback { get; init; }
}

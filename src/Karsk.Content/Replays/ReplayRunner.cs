using Karsk.Content.Settings;
using Karsk.Platform;

namespace Karsk.Content.Replays;

/// <summary>
/// Re-simulates a replay headless: the real content (settings, road maps, templates; the sounds at their real
/// lengths but never synthesised), the run started as the replay names, every recorded frame fed in, to its end.
/// Refuses, with one <see cref="ReplayException"/> line, a replay of another build or other content data.
/// <code>
/// var replay = Replay.Load(path);                  // ReplayException: damaged, cut short, hostile
/// ReplayResult result = ReplayRunner.Run(replay);  // ReplayException: another build or content
/// if (result.Reproduced &amp;&amp; result.Ended) rank(result.Score);
/// </code>
/// Thread-safe: each re-simulation is a run (an <see cref="App"/>) of its own, so several go side by side on several threads.
/// </summary>
public static class ReplayRunner
{
    /// <summary>Re-simulates <paramref name="replay"/> on the game's shipped data.</summary>
    public static ReplayResult Run(Replay replay) => Run(replay, GameContent.DataDirectory);

    public static ReplayResult Run(Replay replay, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(replay);
        replay.CheckMadeBy(ReplayIdentity.Build, ReplayIdentity.ContentHash(dataDirectory));
        var start = RunStart.Parse(replay.Origin.Start);
        SettingsAssets settings;
        try
        {
            settings = GameContent.LoadSettings(dataDirectory, new Audio.DictionaryClipSource(Audio.SoundLibrary.Unmade()));
        }
        catch (ContentException e)
        {
            throw new ReplayException($"the game's data is broken: {e.Message}", e);
        }
        return Run(replay, settings, start);
    }

    /// <summary>Re-simulates on settings already loaded (checked against the replay's build and content by the caller).</summary>
    public static ReplayResult Run(Replay replay, SettingsAssets settings, RunStart start, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(start);
        using var app = new App(new AppOptions { Playback = replay, Log = log ?? new Log(), Services = start.Services() });
        var keeper = start.Install(app, settings);
        app.Playback!.RunToEnd();
        var found = keeper.ClaimOf(replay.Claim.Game);
        var checksums = app.PoseChecksums.ToArray();
        return new ReplayResult(found, replay.Claim, app.Playback.Frame, app.Clock.RealTime, checksums, replay.Checksums);
    }
}

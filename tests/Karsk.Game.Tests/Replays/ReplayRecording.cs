using Karsk.Content;
using Karsk.Content.Audio;
using Karsk.Content.Replays;
using Karsk.Content.Settings;
using Karsk.Platform;

namespace Karsk.Game.Tests.Replays;

/// <summary>
/// Records a headless run as the desktop does (the run's start, the recorder, the shelf of best games in a temporary
/// data folder) at the frame times given, until a number of games have ended, and hands back the replays kept.
/// </summary>
internal static class ReplayRecording
{
    /// <summary>The desktop's --autoplay: from the menu, the screen pilot pressing start and repeat, the autopilot playing.</summary>
    public static readonly RunStart Autoplay = new() { Autoplay = true, Pilot = true, PilotTaps = PilotTaps.Autoplay };

    /// <summary>As <see cref="Autoplay"/>, and the pilot swerves now and then after half a minute of scoring, so games end soon.</summary>
    public static readonly RunStart ShortGames = Autoplay with { PilotTaps = PilotTaps.Autoplay | PilotTaps.Swerve, PilotSwerveAfter = 30f };

    public static SettingsAssets Settings() => GameContent.LoadSettings(GameContent.DataDirectory, new DictionaryClipSource(SoundLibrary.Unmade()));

    /// <summary>Runs until <paramref name="games"/> games have ended (or <paramref name="maxSeconds"/> of real time); the shelf's replays, best first.</summary>
    public static List<Replay> Record(string dataDirectory, RunStart start, Func<int, double> frameTime, int games, double maxSeconds, int seed = 5)
    {
        var settings = Settings();
        List<Replay> kept;
        using (var app = new App(new AppOptions
        {
            DataDirectory = dataDirectory,
            Seed = seed,
            Services = start.Services(),
            RecordAs = ReplayIdentity.Origin(start, GameContent.DataDirectory),
        }))
        {
            var keeper = start.Install(app, settings);
            int frame = 0;
            while (app.Clock.RealTime < maxSeconds && EndedGames(keeper) < games) app.Tick(frameTime(frame++));
            app.Shelf!.WaitIdle(TimeSpan.FromSeconds(30));
        }
        kept = Directory.EnumerateFiles(Path.Combine(dataDirectory, ReplayShelf.FolderName), "*" + Replay.Extension)
            .Select(Replay.Load).OrderByDescending(r => r.Claim.Score).ToList();
        return kept;
    }

    private static int EndedGames(ReplayKeeper keeper)
    {
        int ended = 0;
        for (int g = 1; g <= keeper.Games; g++)
        {
            if (keeper.ClaimOf(g).Ended) ended++;
        }
        return ended;
    }
}

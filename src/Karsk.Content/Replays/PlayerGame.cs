using Karsk.Content.Settings;
using Karsk.Platform;

namespace Karsk.Content.Replays;

/// <summary>
/// One game from the menu whose player's hands are the autopilot and the screen pilot (start pressed, lanes changed,
/// jumps and shots; after half a minute of scoring it swerves now and then, so the game ends soon), recorded as a
/// player's game: the replay names a plain start, since its input is the whole of the run and the pilots only made
/// that input. This is the replay a player at the screen would send to the online board; the server's tests and
/// load test submit these.
/// </summary>
public static class PlayerGame
{
    /// <summary>Plays until the first game ends (or <paramref name="maxSeconds"/> of real time) and returns its replay.</summary>
    public static Replay Record(SettingsAssets settings, string dataDirectory, int seed, double maxSeconds = 900)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var hands = new RunStart { Autoplay = true, Pilot = true, PilotTaps = PilotTaps.Autoplay | PilotTaps.Swerve, PilotSwerveAfter = 30f };
        var player = new RunStart { Adverts = hands.Adverts };
        using (var app = new App(new AppOptions
        {
            DataDirectory = dataDirectory,
            Seed = seed,
            Services = hands.Services(),
            RecordAs = ReplayIdentity.Origin(player, GameContent.DataDirectory),
        }))
        {
            var keeper = hands.Install(app, settings);
            while (app.Clock.RealTime < maxSeconds && !keeper.ClaimOf(1).Ended) app.Tick(1.0 / 60.0);
            app.Shelf!.WaitIdle(TimeSpan.FromSeconds(30));
        }
        string folder = Path.Combine(dataDirectory, ReplayShelf.FolderName);
        foreach (string file in Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*" + Replay.Extension) : [])
        {
            var replay = Replay.Load(file);
            if (replay.Claim.Game == 1) return replay;
        }
        throw new InvalidOperationException($"the game of seed {seed} kept no replay in {folder}");
    }
}

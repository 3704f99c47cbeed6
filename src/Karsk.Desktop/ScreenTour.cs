using Karsk.Content.Replays;
using Karsk.Platform;

namespace Karsk.Desktop;

/// <summary>
/// Says whether a <see cref="ScreenPilot"/> goes in the run, for <c>--autoplay</c> (round after round from the menu) and for
/// <c>--show</c> (the screens driven as far as one of them, for looking at it or taking its screenshot).
/// </summary>
internal static class ScreenTour
{
    /// <summary>The screens <c>--show</c> can go to, with the presses that lead there and the screen waited for.</summary>
    public static readonly IReadOnlyDictionary<string, (PilotTaps Taps, PilotTaps Once, TourScreen Screen)> Screens =
        new Dictionary<string, (PilotTaps, PilotTaps, TourScreen)>(StringComparer.Ordinal)
        {
            ["menu"] = (PilotTaps.None, PilotTaps.None, TourScreen.Menu),
            ["tutorial"] = (PilotTaps.Start, PilotTaps.None, TourScreen.Tutorial),
            ["game"] = (PilotTaps.Start | PilotTaps.HideTutorial, PilotTaps.None, TourScreen.Game),
            ["pause"] = (PilotTaps.Start | PilotTaps.HideTutorial, PilotTaps.Pause, TourScreen.Pause),
            ["settings"] = (PilotTaps.Start | PilotTaps.HideTutorial, PilotTaps.Settings, TourScreen.Settings),
            ["gameover"] = (PilotTaps.Start | PilotTaps.HideTutorial | PilotTaps.Swerve, PilotTaps.None, TourScreen.GameOver),
            ["leaderboard"] = (PilotTaps.Autoplay | PilotTaps.Swerve, PilotTaps.Leaderboard, TourScreen.Leaderboard),
            ["advert"] = (PilotTaps.Start | PilotTaps.HideTutorial | PilotTaps.Repeat | PilotTaps.Swerve, PilotTaps.None, TourScreen.Advert),
        };

    /// <summary>Whether the screen of <c>--show</c> is up and at rest.</summary>
    public static bool Reached(App app, string show) => ScreenPilot.IsShowing(app, Screens[show].Screen);

    /// <summary>How the run of these options starts: the scene, the autopilot, and the screen pilot's presses.</summary>
    public static RunStart StartOf(DesktopOptions options)
    {
        var start = new RunStart
        {
            Direct = options.DirectStart,
            Location = options.StartLocation,
            Duel = options.Duel,
            Autoplay = options.Autoplay,
            Adverts = !options.NoAdverts,
        };
        // Direct starts have no screens to press.
        if (options.DirectStart) return start;
        PilotTaps taps, once;
        if (options.Show != null) (taps, once, _) = Screens[options.Show];
        else if (options.Autoplay) (taps, once) = (PilotTaps.Autoplay, PilotTaps.None);
        else return start;

        start = start with { Pilot = true, PilotTaps = taps, PilotOnce = once };
        if (options.Show == "gameover" && options.Autoplay)
        {
            // The autopilot scores for a while before the swerving ends the game, so the game over shows a new record.
            start = start with { PilotTaps = taps | PilotTaps.Autoplay, PilotSwerveAfter = 12f };
        }
        if (options.Show == "leaderboard")
        {
            // Three games first, so that the board has rows; with --autoplay each scores for a while before it swerves.
            start = start with { PilotLeaderboardAfterGames = 3, PilotSwerveAfter = options.Autoplay ? 12f : 0f };
        }
        return start;
    }
}

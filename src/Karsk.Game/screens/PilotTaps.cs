namespace Karsk;

/// <summary>The buttons a <see cref="ScreenPilot"/> may press.</summary>
[Flags]
public enum PilotTaps
{
    None = 0,
    Start = 1,
    HideTutorial = 2,
    Repeat = 4,
    CloseAdvert = 8,
    Pause = 16,
    Settings = 32,
    Leaderboard = 64,

    /// <summary>Not a button: in a running game, a swipe to the left or right now and then (the tank soon crashes).</summary>
    Swerve = 128,

    /// <summary>Round after round: start, close the tutorial, repeat after each game over, close the adverts.</summary>
    Autoplay = Start | HideTutorial | Repeat | CloseAdvert,
}

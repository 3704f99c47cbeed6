namespace Karsk.Platform;

/// <summary>
/// The names of the pictures an <see cref="ImageWidget"/> can show. The desktop draws each as an icon over the
/// widget's colour; any other name is drawn as the plain colour.
/// </summary>
public static class Pictures
{
    public const string Start = "Start";
    public const string Repeat = "Repeat";
    public const string Pause = "Pause";
    public const string Resume = "Resume";
    public const string Settings = "Settings";
    public const string SoundOn = "SoundOn";
    public const string SoundOff = "SoundOff";
    public const string MusicOn = "MusicOn";
    public const string MusicOff = "MusicOff";
    public const string Tutorial = "Tutorial";
    public const string HideTutorial = "HideTutorial";
    public const string Exit = "Exit";
    public const string Leaderboard = "Leaderboard";
    public const string Score = "Score";
    public const string Record = "Record";
    public const string Spinner = "Spinner";
    public const string Close = "Close";

    /// <summary>Gestures on the tutorial page.</summary>
    public const string SwipeSideways = "SwipeSideways";
    public const string SwipeUp = "SwipeUp";
    public const string Tap = "Tap";
    public const string Engine = "Engine";
}

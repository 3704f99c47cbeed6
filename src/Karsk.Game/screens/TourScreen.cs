namespace Karsk;

/// <summary>The screens a tour of the screens can go to and wait on (the desktop's <c>--show</c>).</summary>
public enum TourScreen
{
    Menu,
    Tutorial,
    Game,
    Pause,
    Settings,
    GameOver,
    Leaderboard,
    Advert,
}

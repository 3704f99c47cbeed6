namespace Karsk;

/// <summary>
/// Where the flow of the screens stands: which screen is up and what it waits for. Only the step a state waits for
/// moves it on; a sequence started in one state does nothing at its end once the flow has left that state.
/// </summary>
public enum ScreenState
{
    /// <summary>The start-up fade; waits for its end.</summary>
    StartUp,

    /// <summary>The menu; waits for the start button.</summary>
    Menu,

    /// <summary>The way into the play scene and its load; waits for the load.</summary>
    LoadingGame,

    /// <summary>The play scene has loaded and the overlay fades off it; waits for the fade.</summary>
    EnteringGame,

    /// <summary>The next game is prepared (the game-over controls fade out); waits for the fade.</summary>
    Preparing,

    /// <summary>The tutorial before the very first game; waits for it to be closed.</summary>
    Tutorial,

    /// <summary>The opening location banner; waits for its end, which starts the game.</summary>
    Banner,

    /// <summary>A game runs (or is paused); waits for the tank's end.</summary>
    Playing,

    /// <summary>The game-over screen; waits for repeat.</summary>
    GameOver,

    /// <summary>An interstitial advert; waits for it to be closed.</summary>
    Advert,

    /// <summary>The way back to the menu and its load; waits for the load.</summary>
    LoadingMenu,

    /// <summary>The menu has loaded and the overlay fades off it; waits for the fade.</summary>
    EnteringMenu,
}

namespace Karsk;

/// <summary>The pause of the game in play, as the screens see it.</summary>
public enum PauseState
{
    /// <summary>Game time runs.</summary>
    Running,

    /// <summary>Paused (game time stands still), also while the veil fades in.</summary>
    Paused,

    /// <summary>Still paused while the veil fades out; game time runs again at the end of the fade.</summary>
    Resuming,
}

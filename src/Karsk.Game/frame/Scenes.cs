namespace Karsk;

/// <summary>The game's two scenes; the member names are the scene names.</summary>
public enum Scenes
{
    Menu = 0,
    Game = 1,
}

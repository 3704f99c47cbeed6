using Karsk.Platform;

namespace Karsk;

/// <summary>Turns the player's touches into swipes and taps; the first controller the game controller drives.</summary>
public class InputController : Component, IGameController
{
    public void Restore() { }

    public void StartGame() { }

    public void StopGame() { }

    public void GameLoop() { }
}

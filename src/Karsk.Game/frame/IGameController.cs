namespace Karsk;

/// <summary>A per-game controller driven by the game controller.</summary>
public interface IGameController
{
    void Restore();

    void StartGame();

    void StopGame();

    void GameLoop();
}

using Karsk.Content.Settings;
using Karsk.Platform;

namespace Karsk.Content.Scenes;

/// <summary>
/// Starts the desktop straight into a game: a start-up scene with the run's persistent objects (without the menu's
/// screens), then "Game", then
/// <c>Restore</c> and <c>Start</c>. With a location other than Farm, the road ahead is laid in that location before the
/// game starts, as it would be after the location changed (for looking at a location's road).
/// </summary>
public static class DirectStart
{
    public const string Name = "DirectStart";

    /// <summary>With <paramref name="duel"/> the game starts in Battle mode: the first block laid brings the enemy in.</summary>
    public static void Register(SceneLoader loader, SettingsAssets settings, Location location, bool autoplay = false, bool duel = false)
    {
        GameScene.Register(loader, autoplay);
        loader.Register(Name, scene =>
        {
            PersistentObjects.Build(settings, withScreens: false);
            // Built now, in this load's frame: the frame the game starts in only starts its objects.
            scene.App.Scenes.LoadAsync(GameScene.Name, () => StartGame(location, duel), buildAhead: true);
        });
    }

    private static void StartGame(Location location, bool duel)
    {
        Events.RaiseRestore();
        if (location != Location.Farm) LayRoadIn(location);
        Events.RaiseStart();
        if (duel) GameController.I.ChangeGameMode(Mode.Battle);
    }

    // Two rounds of the road's clock (two blocks, then the shift) replace all four blocks with blocks of the location.
    private static void LayRoadIn(Location location)
    {
        var game = GameController.I;
        while (game.CurrentLocation != location) game.ChangeLocation();
        for (int round = 0; round < 2; round++)
        {
            Events.RaiseSpawnBlock();
            Events.RaiseSpawnBlock();
            Events.RaiseShiftGround();
        }
    }
}

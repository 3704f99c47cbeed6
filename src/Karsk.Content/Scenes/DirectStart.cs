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

    public static void Register(SceneLoader loader, SettingsAssets settings, Location location, bool autoplay = false)
    {
        GameScene.Register(loader, autoplay);
        loader.Register(Name, scene =>
        {
            PersistentObjects.Build(settings, withScreens: false);
            scene.App.Scenes.LoadAsync(GameScene.Name, () => StartGame(location));
        });
    }

    private static void StartGame(Location location)
    {
        Events.RaiseRestore();
        if (location != Location.Farm) LayRoadIn(location);
        Events.RaiseStart();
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

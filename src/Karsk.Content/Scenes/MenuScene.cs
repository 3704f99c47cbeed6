using Karsk.Content.Settings;
using Karsk.Platform;

namespace Karsk.Content.Scenes;

/// <summary>
/// The start-up scene "Menu": the persistent objects (settings, audio, saves, scene and advert managers, the
/// screens) and, behind the menu, a 3D backdrop of the road with a tank waiting on it.
/// </summary>
public static class MenuScene
{
    public static readonly string Name = Karsk.Scenes.Menu.ToString();

    public static void Register(SceneLoader loader, SettingsAssets settings) => loader.Register(Name, scene =>
    {
        PersistentObjects.Build(settings);
        MenuBackdrop.Build();
    });
}

using Karsk.Content.Screens;
using Karsk.Content.Settings;
using Karsk.Managers;
using Karsk.Platform;

namespace Karsk.Content;

/// <summary>
/// The objects of the start-up scene that live for the whole run, in the order they start: the settings holder; the
/// audio manager, before the save manager, whose start hands it the mute flags; the save manager, before the screens,
/// which read its flags when they are built; the scene manager and the advert manager; and last the screens.
/// </summary>
public static class PersistentObjects
{
    /// <param name="settings">The settings assets for the holder.</param>
    /// <param name="withScreens">False for a run that goes straight into a game without the menu's screens.</param>
    public static void Build(SettingsAssets settings, bool withScreens = true)
    {
        var bootstrap = new SceneObject("Bootstrap").AddComponent<Bootstrap>();
        settings.ApplyTo(bootstrap);
        new SceneObject("AudioManager").AddComponent<AudioManager>();
        new SceneObject("SaveManager").AddComponent<SaveManager>();
        new SceneObject("SceneManager").AddComponent<SceneManager>();
        new SceneObject("AdsManager").AddComponent<AdsManager>();
        if (withScreens) ScreenLayout.Build();
    }
}

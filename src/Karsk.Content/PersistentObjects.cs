using Karsk.Content.Settings;
using Karsk.Managers;
using Karsk.Platform;

namespace Karsk.Content;

/// <summary>
/// The objects of the start-up scene that live for the whole run. Order matters: the save manager hands its mute
/// flags to the audio manager when it starts, so the audio manager comes first.
/// </summary>
public static class PersistentObjects
{
    public static void Build(SettingsAssets settings)
    {
        var bootstrap = new SceneObject("Bootstrap").AddComponent<Bootstrap>();
        settings.ApplyTo(bootstrap);
        new SceneObject("AudioManager").AddComponent<AudioManager>();
        new SceneObject("SaveManager").AddComponent<SaveManager>();
    }
}

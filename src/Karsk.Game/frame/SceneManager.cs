namespace Karsk.Managers;

/// <summary>Loads the game's scenes by their <see cref="Scenes"/> value and calls back once a load has completed.</summary>
public sealed class SceneManager : PermanentSingletonMono<SceneManager>
{
    private Scenes m_CurrentScene = Scenes.Menu;
    [NonSerialized] private Action? m_Callback;

    /// <summary>The scene asked for last; it changes when a load starts, not when it completes.</summary>
    public Scenes CurrentScene => m_CurrentScene;

    /// <summary>
    /// Starts loading <paramref name="scene"/>, replacing the loaded scene; <paramref name="callback"/> runs when it has
    /// loaded. Asking for the current scene does nothing and drops the callback; a second request before the first
    /// completes replaces the pending callback.
    /// </summary>
    public void LoadScene(Scenes scene, Action? callback)
    {
        if (scene == m_CurrentScene) return;
        m_CurrentScene = scene;
        m_Callback = callback;
        App.Scenes.LoadAsync(scene.ToString(), OnSceneLoaded);
    }

    private void OnSceneLoaded()
    {
        // Cleared before the call, so that a callback which loads again keeps its own new callback.
        var callback = m_Callback;
        m_Callback = null;
        callback?.Invoke();
    }
}

using Karsk.Platform;

namespace Karsk;

/// <summary>
/// Sits next to the audio source of a sound or music object and tells the audio manager when the object is
/// destroyed (its scene was unloaded, say), so that the manager forgets the source.
/// </summary>
public sealed class SoundSourceController : Component
{
    [NonSerialized] private AudioSource? _audioSource;

    /// <summary>Raised once when the object is destroyed; the listeners are dropped afterwards.</summary>
    [field: NonSerialized]
    public event Action? DestroyEvent;

    /// <summary>The audio source on the same object; one is added when the object has none.</summary>
    public AudioSource AudioSource
    {
        get
        {
            if (_audioSource == null || _audioSource.IsDestroyed)
            {
                _audioSource = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            }
            return _audioSource;
        }
    }

    /// <summary>Drops every destroy listener (the manager lets go of its idle sources this way).</summary>
    public void RemoveDestroyListeners() => DestroyEvent = null;

    protected override void Created()
    {
        // The controller is never without its source.
        _ = AudioSource;
    }

    protected override void Destroyed()
    {
        var listeners = DestroyEvent;
        DestroyEvent = null;
        listeners?.Invoke();
    }
}

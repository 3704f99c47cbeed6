namespace Karsk.Platform;

/// <summary>
/// Plays one clip through the App's <see cref="Mixer"/>. Only a source on an active object is heard: deactivating
/// the object stops the sound (it does not resume on reactivation), destroying it takes the source out of the mixer,
/// and <see cref="Play"/> on an inactive object does nothing. The settings are plain fields, so a copied object
/// gets the same settings and a voice of its own.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;
    private bool _ignoreListenerVolume;

    [NonSerialized] private readonly MixerVoice _voice = new();
    [NonSerialized] private Mixer? _mixer;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            _voice.Clip = value;
        }
    }

    /// <summary>Gain in 0..1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _voice.Volume = value;
            _volume = _voice.Volume;
        }
    }

    /// <summary>Silent but still running: a muted clip ends on time and a muted loop keeps its place.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            _voice.Mute = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _voice.Loop = value;
        }
    }

    /// <summary>Not scaled by <see cref="Mixer.ListenerVolume"/> (the music, which has its own volume).</summary>
    public bool IgnoreListenerVolume
    {
        get => _ignoreListenerVolume;
        set
        {
            _ignoreListenerVolume = value;
            _voice.IgnoreListenerVolume = value;
        }
    }

    /// <summary>Playing and not yet at the end of a non-looping clip.</summary>
    public bool IsPlaying => _voice.IsPlaying;

    /// <summary>Play position in seconds.</summary>
    public double Time
    {
        get => _voice.Time;
        set => _voice.Time = value;
    }

    /// <summary>Starts the clip from its beginning (again, when it was playing).</summary>
    public void Play()
    {
        if (!IsActive)
        {
            // Usually a pooled source that was not activated first; say so, since the silence is easy to miss.
            (LiveApp ?? SceneObjectOrNull?.App ?? App.Current)?.Log.Warning(
                $"AudioSource on '{SceneObjectOrNull?.Name}' cannot play: its object is inactive.");
            return;
        }
        _voice.Play();
    }

    public void Stop() => _voice.Stop();

    protected internal override void Activated()
    {
        // A copied source arrives with copied settings and a fresh voice: bring the voice up to date.
        _voice.Clip = _clip;
        _voice.Volume = _volume;
        _voice.Mute = _mute;
        _voice.Loop = _loop;
        _voice.IgnoreListenerVolume = _ignoreListenerVolume;
        _mixer = App.Mixer;
        _mixer.Add(_voice);
    }

    protected internal override void Deactivated()
    {
        _voice.Stop();
        _mixer?.Remove(_voice);
        _mixer = null;
    }
}

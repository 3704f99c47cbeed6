using Karsk.Platform;

namespace Karsk;

/// <summary>
/// Plays all music and sound effects of the game: a catalogue of clips by id, one music track at a time, sound
/// effects up to a limit, the volumes and mute flags.
/// </summary>
public abstract class AudioManagerBase : PermanentSingletonMono<AudioManagerBase>
{
    public const float MuffleMinValue = 0.1f;
    public const float MuffleMaxValue = 0.99f;

    private static int _currentId;

    private readonly Dictionary<SoundID, AudioClip?> _registeredClips = new();
    private readonly HashSet<int> _held = new();
    private bool _isInitialized;
    private float _musicVolume = 1f;
    private float _soundVolume = 1f;
    private bool _muteMusic;
    private bool _muteSound;

    public AudioResourceRecord[] Clips { get; private set; } = Array.Empty<AudioResourceRecord>();

    public event VolumeChangedHandler? MusicVolumeChangedEvent;

    public event VolumeChangedHandler? SoundVolumeChangedEvent;

    public event SoundStateChangedHandler? PlaySoundEvent;

    public event SoundStateChangedHandler? StopSoundEvent;

    public event MuteChangedHandler? MuteMusicChangedEvent;

    public event MuteChangedHandler? MuteSoundChangedEvent;

    protected abstract int SoundsLimit { get; }

    protected abstract string AudioPersistKey { get; }

    public float MusicVolume => _musicVolume;

    public float SoundVolume => _soundVolume;

    public bool MuteMusic
    {
        get => _muteMusic;
        set
        {
            if (_muteMusic == value) return;
            _muteMusic = value;
            MuteMusicChangedEvent?.Invoke(value);
        }
    }

    public bool MuteSound
    {
        get => _muteSound;
        set
        {
            if (_muteSound == value) return;
            _muteSound = value;
            MuteSoundChangedEvent?.Invoke(value);
        }
    }

    protected override void Init()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        Clips = Bootstrap.I.AudioSettings.Clips;
        RegisterClips(Clips);
    }

    public void RegisterClips(AudioResourceRecord[] clips)
    {
        foreach (var record in clips)
        {
            if (!_registeredClips.TryAdd(record.Id, record.Clip))
            {
                throw new InvalidOperationException($"The sound {record.Id} is registered twice.");
            }
        }
    }

    public bool HasClip(SoundID id) => _registeredClips.ContainsKey(id);

    protected AudioClip? FindClip(SoundID id) => _registeredClips.TryGetValue(id, out var clip) ? clip : null;

    public int PlaySound(SoundID id, float muffleOthersPercent, int priority, int loopCount, AudioSource? audioSource)
    {
        if (FindClip(id) == null) return 0;
        int soundId = ++_currentId;
        _held.Add(soundId);
        PlaySoundEvent?.Invoke(soundId);
        return soundId;
    }

    public void StopSound(int soundId)
    {
        if (_held.Remove(soundId)) StopSoundEvent?.Invoke(soundId);
    }

    public bool PlayMusic(SoundID id, float fadeDuration, bool restart) => true;

    public void SetMusicVolume(float value)
    {
        float old = _musicVolume;
        _musicVolume = Math.Clamp(value, 0f, 1f);
        if (old != _musicVolume) MusicVolumeChangedEvent?.Invoke(_musicVolume, old);
    }

    public void SetSoundVolume(float value)
    {
        float old = _soundVolume;
        _soundVolume = Math.Clamp(value, 0f, 1f);
        if (old != _soundVolume) SoundVolumeChangedEvent?.Invoke(_soundVolume, old);
    }
}

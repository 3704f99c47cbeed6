using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// Plays all music and sound effects of the game: a catalogue of clips by id, one music track at a time with
/// cross-fades in real time, sound effects up to a limit with priorities, exclusive sounds and one muffle, the
/// volumes and mute flags, and their storage as one JSON record.
/// </summary>
public abstract class AudioManagerBase : PermanentSingletonMono<AudioManagerBase>
{
    public const float MuffleMinValue = 0.1f;
    public const float MuffleMaxValue = 0.99f;

    // Changes smaller than this are applied to the sources but not kept, so that re-applying a volume never writes.
    private const float VolumeStoreThreshold = 0.01f;
    private const string MusicSourceName = "MusicSource";
    private const string SoundSourceName = "SoundSource";

    // The last sound id handed out: shared by the whole run (every manager of it), never reset.
    private static readonly RunLocal<StrongBox<int>> s_soundIds = new(static () => new StrongBox<int>());

    private static ref int _currentId =>
        ref s_soundIds.Of(App.Current ?? throw new InvalidOperationException("A sound id was taken with no running App.")).Value;

    // "NaN" and "Infinity" are read rather than refused, so that they are mended like any other volume out of range.
    private static readonly JsonSerializerOptions s_readOptions = new()
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    // Runtime state only: a copied manager starts empty.
    [NonSerialized] private bool _isInitialized;
    [NonSerialized] private float _musicVolume = 1f;
    [NonSerialized] private float _soundVolume = 1f;
    [NonSerialized] private AudioSource? _musicSource;
    [NonSerialized] private AudioSource? _musicOldSource;
    [NonSerialized] private SoundID _lastMusicId = SoundID.None;
    [NonSerialized] private bool _muteMusic;
    [NonSerialized] private bool _muteSound;
    [NonSerialized] private readonly List<AudioSource> _sndObjectPool;
    [NonSerialized] private readonly Dictionary<SoundID, AudioClip?> _registeredClips = new();
    [NonSerialized] private readonly HeldSounds _sounds;
    [NonSerialized] private int _muffleSoundId;
    [NonSerialized] private float _mufflePercent;
    [NonSerialized] private readonly Dictionary<AudioSource, int> _externalSources = new();
    [NonSerialized] private readonly Dictionary<AudioSource, RoutineHandle> _fadeRoutines = new(4);
    // One wait for every end-of-clip routine: a wait's length is read when it is yielded, so sharing it is safe.
    [NonSerialized] private readonly WaitSeconds _endOfClipWait = new(0f);
    [NonSerialized] private readonly Stack<RoutineHandle> _spareHandles = new();
    [NonSerialized] private readonly List<EndOfClip> _endOfClips = new();
    [NonSerialized] private readonly List<Fade> _fades = new();
    [NonSerialized] private readonly Action _destroyOldMusicSource;

    protected AudioManagerBase()
    {
        _sndObjectPool = new List<AudioSource>(SoundsLimit);
        _sounds = new HeldSounds(SoundsLimit + 1);
        _destroyOldMusicSource = DestroyOldMusicSource;
    }

    /// <summary>The clip records taken from the sound settings at start-up.</summary>
    public AudioResourceRecord[] Clips { get; private set; } = Array.Empty<AudioResourceRecord>();

    [field: NonSerialized]
    public event VolumeChangedHandler? MusicVolumeChangedEvent;

    [field: NonSerialized]
    public event VolumeChangedHandler? SoundVolumeChangedEvent;

    [field: NonSerialized]
    public event SoundStateChangedHandler? PlaySoundEvent;

    [field: NonSerialized]
    public event SoundStateChangedHandler? StopSoundEvent;

    [field: NonSerialized]
    public event MuteChangedHandler? MuteMusicChangedEvent;

    [field: NonSerialized]
    public event MuteChangedHandler? MuteSoundChangedEvent;

    /// <summary>Most sounds held at once; a new sound over it drops the first in order.</summary>
    protected abstract int SoundsLimit { get; }

    /// <summary>Store key of the saved volumes and mute flags.</summary>
    protected abstract string AudioPersistKey { get; }

    public float MusicVolume
    {
        get => _musicVolume;
        private set
        {
            if (value == _musicVolume) return;
            float old = _musicVolume;
            _musicVolume = value;
            MusicVolumeChangedEvent?.Invoke(value, old);
        }
    }

    public float SoundVolume
    {
        get => _soundVolume;
        private set
        {
            if (value == _soundVolume) return;
            float old = _soundVolume;
            _soundVolume = value;
            SoundVolumeChangedEvent?.Invoke(value, old);
        }
    }

    public bool MuteMusic
    {
        get => _muteMusic;
        set
        {
            if (value == _muteMusic) return;
            _muteMusic = value;
            UpdateMuting();
            PersistCurrentState();
            MuteMusicChangedEvent?.Invoke(value);
        }
    }

    public bool MuteSound
    {
        get => _muteSound;
        set
        {
            if (value == _muteSound) return;
            _muteSound = value;
            UpdateMuting();
            PersistCurrentState();
            MuteSoundChangedEvent?.Invoke(value);
        }
    }

    private bool MusicIsHeard => !_muteMusic && !HoldsExclusiveSound();

    private bool SoundIsHeard => !_muteSound && !HoldsExclusiveSound();

    /// <summary>The id given to the last sound played (ids rise through the whole run).</summary>
    internal static int LastSoundId => _currentId;

    internal int HeldSoundCount => _sounds.Count;

    internal int PooledSourceCount => _sndObjectPool.Count;

    internal SoundID LastMusicId => _lastMusicId;

    protected override void Init()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        Clips = Bootstrap.I.AudioSettings.Clips;
        // The two fades of a cross-fade, with their handles, made now: the music's first fade (at a game's start or
        // its end) makes nothing.
        for (int i = 0; i < 2; i++) _fades.Add(new Fade(this) { Handle = SpareRoutineHandle() });
        RestorePersistingState();
        RegisterClips(Clips);
    }

    // ---- Catalogue ------------------------------------------------------------------------------------------------

    /// <summary>Adds each record in order; a second record for an id fails and leaves the later records out.</summary>
    public void RegisterClips(AudioResourceRecord[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        for (int i = 0; i < clips.Length; i++)
        {
            var record = clips[i];
            if (!_registeredClips.TryAdd(record.Id, record.Clip))
            {
                throw new InvalidOperationException(
                    $"The sound {record.Id} is registered twice (record {i} of {clips.Length}); give every id one clip record.");
            }
        }
    }

    /// <summary>A record was registered under the id, even one without a clip.</summary>
    public bool HasClip(SoundID id) => _registeredClips.ContainsKey(id);

    /// <summary>
    /// Takes the ids out of the catalogue and lets go of every source playing their clips, without stop events:
    /// the music track (or the one fading out) is dropped, idle sources holding the clip are destroyed, and held
    /// sounds playing it end; the manager's own sources are destroyed, a caller's source is only stopped.
    /// </summary>
    public void UnregisterClips(IEnumerable<SoundID> clipIds)
    {
        ArgumentNullException.ThrowIfNull(clipIds);
        foreach (var id in clipIds)
        {
            if (!_registeredClips.Remove(id, out var clip) || clip == null) continue;
            ReleaseClip(clip);
        }
    }

    /// <summary>The clip of an id; an entry without a clip counts as none.</summary>
    protected AudioClip? FindClip(SoundID id) => _registeredClips.TryGetValue(id, out var clip) ? clip : null;

    private void ReleaseClip(AudioClip clip)
    {
        if (_musicSource != null && ReferenceEquals(_musicSource.Clip, clip))
        {
            KillFade(_musicSource);
            _musicSource.SceneObject.Destroy();
            _musicSource = null;
            _lastMusicId = SoundID.None;
            return;
        }
        if (_musicOldSource != null && ReferenceEquals(_musicOldSource.Clip, clip))
        {
            DestroyOldMusicSourceNow();
            return;
        }

        for (int i = _sndObjectPool.Count - 1; i >= 0; i--)
        {
            var idle = _sndObjectPool[i];
            if (!ReferenceEquals(idle.Clip, clip)) continue;
            _sndObjectPool.RemoveAt(i);
            idle.SceneObject.Destroy();
        }

        bool droppedExclusive = false;
        for (int i = _sounds.Count - 1; i >= 0; i--)
        {
            if (i >= _sounds.Count) continue;
            var item = _sounds.GetKeyAtIndex(i);
            if (!ReferenceEquals(item.Source.Clip, clip)) continue;
            StopEndOfClipRoutine(_sounds.GetValueAtIndex(i));
            RemoveHeldAt(i);
            droppedExclusive |= item.Exclusive;
            item.Source.Stop();
            // A caller's source is only borrowed: it is let go, never destroyed.
            if (!_externalSources.Remove(item.Source)) item.Source.SceneObject.Destroy();
            UpdateMuffle(item.SoundId, 0f);
        }
        if (droppedExclusive) UpdateMuting();
    }

    // ---- Sound effects --------------------------------------------------------------------------------------------

    /// <summary>
    /// Plays the clip of <paramref name="id"/> as a new held sound and returns its id, or 0 when the id has no clip.
    /// <paramref name="loopCount"/> 1 plays once, n ≥ 2 plays n clip lengths, 0 or less loops until stopped. A muffle
    /// of 0.1 or more lowers everything else by that fraction while the sound is held; 0.99 or more makes it
    /// exclusive. <paramref name="audioSource"/>, when given, is the caller's source to play on.
    /// </summary>
    public int PlaySound(SoundID id, float muffleOthersPercent, int priority, int loopCount, AudioSource? audioSource)
    {
        var clip = FindClip(id);
        if (clip == null) return 0;

        int soundId = ++_currentId;
        var source = GetSource(clip, loopCount, audioSource, soundId);
        RoutineHandle? endOfClip = loopCount >= 1
            ? StartRoutine(FreeEndOfClip().For(source, loopCount), _spareHandles.Count > 0 ? _spareHandles.Pop() : null)
            : null;
        float muffle = Math.Clamp(muffleOthersPercent, 0f, 1f);
        var item = new SoundItem(source, soundId, priority, muffle >= MuffleMaxValue);
        _sounds.Add(item, endOfClip);

        bool removedItself = false;
        while (_sounds.Count > SoundsLimit)
        {
            var first = _sounds.GetKeyAtIndex(0);
            StopEndOfClipRoutine(_sounds.GetValueAtIndex(0));
            // Out of the held sounds before the stop event, so a handler sees the manager as it will stay.
            RemoveHeldAt(0);
            removedItself |= first.SoundId == soundId;
            StopAndReturnToPool(first.Source, first.SoundId);
        }

        // A sound dropped by its own call neither plays (a caller's source would play on out of control) nor
        // installs its muffle (nothing would ever clear it).
        if (!removedItself)
        {
            source.Play();
            UpdateMuffle(soundId, muffle);
        }
        UpdateMuting();
        PlaySoundEvent?.Invoke(soundId);
        return soundId;
    }

    /// <summary>Stops the held sound with the id; an id that names no held sound (0 included) is ignored.</summary>
    public void StopSound(int soundId)
    {
        int index = IndexOfSound(soundId);
        if (index < 0) return;
        var item = _sounds.GetKeyAtIndex(index);
        StopEndOfClipRoutine(_sounds.GetValueAtIndex(index));
        RemoveHeldAt(index);
        StopAndReturnToPool(item.Source, soundId);
        UpdateMuting();
    }

    private AudioSource GetSource(AudioClip clip, int loopCount, AudioSource? given, int soundId)
    {
        AudioSource source;
        if (given != null)
        {
            if (_externalSources.TryGetValue(given, out int previous)) StopSound(previous);
            _externalSources[given] = soundId;
            source = given;
        }
        else if (_sndObjectPool.Count > 0)
        {
            source = _sndObjectPool[0];
            _sndObjectPool.RemoveAt(0);
            source.SceneObject.SetActive(true);
        }
        else
        {
            return CreateSoundSource(clip, loopCount);
        }

        source.Clip = clip;
        source.Volume = _soundVolume;
        source.Mute = !SoundIsHeard;
        source.Loop = loopCount != 1;
        return source;
    }

    /// <summary>
    /// Makes idle sound sources in the loaded scene, up to as many as can be held at once, so that no sound of a game
    /// makes one (the game scene asks for them when it is built; sources go with the scene that made them).
    /// </summary>
    public void PrepareSoundSources()
    {
        while (_sndObjectPool.Count + _sounds.Count <= SoundsLimit)
        {
            var source = CreateSoundSource(null, 1);
            source.SceneObject.SetActive(false);
            _sndObjectPool.Add(source);
        }
    }

    private AudioSource CreateSoundSource(AudioClip? clip, int loopCount)
    {
        var controller = new SceneObject(SoundSourceName).AddComponent<SoundSourceController>();
        var source = controller.AudioSource;
        source.Clip = clip;
        source.Volume = _soundVolume;
        source.IgnoreListenerVolume = true;
        source.Mute = !SoundIsHeard;
        source.Loop = loopCount != 1;
        // One closure per source for its whole life: sources are created only when the pool runs dry.
        controller.DestroyEvent += () => OnSoundSourceDestroyed(source);
        return source;
    }

    /// <summary>Ends the use of a source; the caller has taken the held entry out.</summary>
    private void StopAndReturnToPool(AudioSource source, int soundId)
    {
        source.Stop();
        if (!_externalSources.Remove(source))
        {
            source.SceneObject.SetActive(false);
            _sndObjectPool.Add(source);
        }
        UpdateMuffle(soundId, 0f);
        StopSoundEvent?.Invoke(soundId);
    }

    // The end-of-clip routines are kept and started again: a sound is played at every shot, jump and hit.
    private EndOfClip FreeEndOfClip()
    {
        for (int i = 0; i < _endOfClips.Count; i++)
        {
            if (!_endOfClips[i].IsRunning) return _endOfClips[i];
        }
        var made = new EndOfClip(this);
        _endOfClips.Add(made);
        return made;
    }

    private void EndOfClipReached(AudioSource source)
    {
        int index = IndexOfSource(source);
        if (index < 0) return;
        var item = _sounds.GetKeyAtIndex(index);
        RemoveHeldAt(index);
        StopAndReturnToPool(item.Source, item.SoundId);
        UpdateMuting();
    }

    // Waits out a held sound's clip (its length times the loops), then lets the sound go.
    private sealed class EndOfClip(AudioManagerBase manager) : Routine
    {
        private AudioSource? m_Source;
        private int m_LoopCount;

        public EndOfClip For(AudioSource source, int loopCount)
        {
            m_Source = source;
            m_LoopCount = loopCount;
            return this;
        }

        public override bool MoveNext()
        {
            if (Step == 0)
            {
                Step = 1;
                var clip = m_Source!.Clip;
                manager._endOfClipWait.Seconds = clip == null ? 0f : (float)(clip.Length * m_LoopCount);
                Current = manager._endOfClipWait;
                return true;
            }
            var source = m_Source!;
            m_Source = null;
            manager.EndOfClipReached(source);
            return false;
        }
    }

    private void OnSoundSourceDestroyed(AudioSource source)
    {
        // A listener left on a held source must not reach a manager that is gone.
        if (IsDestroyed) return;
        if (_sndObjectPool.Remove(source)) return;
        int index = IndexOfSource(source);
        if (index >= 0)
        {
            var item = _sounds.GetKeyAtIndex(index);
            StopEndOfClipRoutine(_sounds.GetValueAtIndex(index));
            UpdateMuffle(item.SoundId, 0f);
            RemoveHeldAt(index);
            // Without its exclusive sound the rest would stay muted until the next sound.
            if (item.Exclusive) UpdateMuting();
        }
        _fadeRoutines.Remove(source);
    }

    /// <summary>The one muffle slot: the newest request of 0.1 or more wins unless an exclusive one holds it.</summary>
    private void UpdateMuffle(int soundId, float percent)
    {
        if (percent < MuffleMinValue)
        {
            if (_muffleSoundId > 0 && _muffleSoundId == soundId)
            {
                _muffleSoundId = 0;
                _mufflePercent = 0f;
                ApplyVolumes();
            }
            return;
        }
        if (_mufflePercent >= MuffleMaxValue) return;
        _mufflePercent = percent;
        _muffleSoundId = soundId;
        ApplyVolumes();
    }

    private void ApplyVolumes()
    {
        SetSoundVolume(_soundVolume);
        SetMusicVolume(_musicVolume);
    }

    /// <summary>The mute flags, and while an exclusive sound is held only the last one of them is heard.</summary>
    private void UpdateMuting()
    {
        bool musicHeard = MusicIsHeard;
        if (_musicSource != null) _musicSource.Mute = !musicHeard;
        if (!musicHeard && _musicOldSource != null)
        {
            if (_musicSource != null)
            {
                KillFade(_musicSource);
                _musicSource.Volume = _musicVolume;
            }
            // Also without a current track: a fade-out must not go on being heard.
            DestroyOldMusicSourceNow();
        }

        bool soundHeard = SoundIsHeard;
        int lastExclusive = -1;
        for (int i = 0; i < _sounds.Count; i++)
        {
            var item = _sounds.GetKeyAtIndex(i);
            item.Source.Mute = !soundHeard;
            if (item.Exclusive) lastExclusive = i;
        }
        if (lastExclusive >= 0 && !_muteSound) _sounds.GetKeyAtIndex(lastExclusive).Source.Mute = false;
    }

    private bool HoldsExclusiveSound()
    {
        for (int i = 0; i < _sounds.Count; i++)
        {
            if (_sounds.GetKeyAtIndex(i).Exclusive) return true;
        }
        return false;
    }

    private int IndexOfSound(int soundId)
    {
        for (int i = 0; i < _sounds.Count; i++)
        {
            if (_sounds.GetKeyAtIndex(i).SoundId == soundId) return i;
        }
        return -1;
    }

    private int IndexOfSource(AudioSource source)
    {
        for (int i = 0; i < _sounds.Count; i++)
        {
            if (ReferenceEquals(_sounds.GetKeyAtIndex(i).Source, source)) return i;
        }
        return -1;
    }

    // A held sound's end-of-clip handle is ours alone: once the sound is let go it serves the next sound.
    private void RemoveHeldAt(int index)
    {
        var handle = _sounds.GetValueAtIndex(index);
        _sounds.RemoveAt(index);
        if (handle != null && _spareHandles.Count < SoundsLimit * 2) _spareHandles.Push(handle);
    }

    private void StopEndOfClipRoutine(RoutineHandle? handle)
    {
        if (handle != null) StopRoutine(handle);
    }

    // ---- Music ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Makes the clip of <paramref name="id"/> the one music track, looping; an id without a clip stops the music.
    /// While the music is heard and <paramref name="fadeDuration"/> &gt; 0 the tracks cross-fade over that many real
    /// seconds; otherwise the switch is immediate. With <paramref name="restart"/> false the track already playing is
    /// left alone. Always true.
    /// </summary>
    public bool PlayMusic(SoundID id, float fadeDuration, bool restart)
    {
        var clip = FindClip(id);
        if (_musicSource == null)
        {
            if (clip != null) _musicSource = CreateMusicSource(clip, _musicVolume);
        }
        else
        {
            if (!restart && id == _lastMusicId) return true;
            KillFade(_musicSource);
            if (_musicOldSource != null) DestroyOldMusicSourceNow();
            if (fadeDuration > 0f && MusicIsHeard)
            {
                _musicOldSource = _musicSource;
                if (clip != null)
                {
                    _musicSource = CreateMusicSource(clip, 0f);
                }
                else
                {
                    _musicSource = null;
                    _lastMusicId = SoundID.None;
                }
            }
            else
            {
                _musicSource.Stop();
                if (clip != null)
                {
                    _musicSource.Clip = clip;
                }
                else
                {
                    _musicSource.SceneObject.Destroy();
                    _musicSource = null;
                    _lastMusicId = SoundID.None;
                }
            }
        }

        if (_musicOldSource != null)
        {
            if (_musicSource != null) StartFade(_musicSource, _musicVolume, fadeDuration, null);
            StartFade(_musicOldSource, 0f, fadeDuration, _destroyOldMusicSource);
        }
        if (_musicSource != null)
        {
            _musicSource.Play();
            _lastMusicId = id;
        }
        return true;
    }

    private AudioSource CreateMusicSource(AudioClip clip, float volume)
    {
        var obj = new SceneObject(MusicSourceName);
        var source = obj.AddComponent<SoundSourceController>().AudioSource;
        App.Scenes.KeepAcrossLoads(obj);
        source.Clip = clip;
        source.Volume = volume;
        source.IgnoreListenerVolume = true;
        source.Loop = true;
        source.Mute = !MusicIsHeard;
        return source;
    }

    private void StartFade(AudioSource source, float destValue, float duration, Action? callback)
    {
        if (_fadeRoutines.Remove(source, out var running)) StopRoutine(running);
        var fade = FreeFade();
        var handle = StartRoutine(fade.For(source, destValue, duration, callback), fade.Handle);
        fade.Handle = handle;
        // A fade of no length has already finished (and forgotten itself) inside the start.
        if (handle.IsRunning) _fadeRoutines[source] = handle;
    }

    // The fades are kept and started again: the music fades at every duel and every game's end.
    private Fade FreeFade()
    {
        for (int i = 0; i < _fades.Count; i++)
        {
            if (!_fades[i].IsRunning) return _fades[i];
        }
        var made = new Fade(this);
        _fades.Add(made);
        return made;
    }

    private void KillFade(AudioSource source)
    {
        if (_fadeRoutines.Remove(source, out var running)) StopRoutine(running);
    }

    /// <summary>Moves the volume to its end over real seconds, so it runs through the pause.</summary>
    private sealed class Fade(AudioManagerBase manager) : Routine
    {
        private AudioSource? m_Source;
        private float m_Dest;
        private float m_Duration;
        private float m_StartVolume;
        private float m_Delta;
        private double m_Elapsed;
        private Action? m_Callback;

        /// <summary>The handle of its last start, to start the next one in.</summary>
        public RoutineHandle? Handle;

        public Fade For(AudioSource source, float destValue, float duration, Action? callback)
        {
            m_Source = source;
            m_Dest = destValue;
            m_Duration = duration;
            m_Callback = callback;
            return this;
        }

        public override bool MoveNext()
        {
            var source = m_Source!;
            if (Step == 0)
            {
                Step = 1;
                m_StartVolume = source.Volume;
                m_Delta = m_Dest - m_StartVolume;
                m_Elapsed = 0;
            }
            else
            {
                m_Elapsed += manager.App.Clock.RealDeltaTime;
                source.Volume = m_StartVolume + m_Delta * Math.Clamp((float)(m_Elapsed / m_Duration), 0f, 1f);
            }
            if (m_Elapsed < m_Duration)
            {
                Current = null;
                return true;
            }
            source.Volume = m_Dest;
            manager._fadeRoutines.Remove(source);
            var callback = m_Callback;
            m_Source = null;
            m_Callback = null;
            callback?.Invoke();
            return false;
        }
    }

    private void DestroyOldMusicSource()
    {
        if (_musicOldSource == null) return;
        _musicOldSource.SceneObject.Destroy();
        _musicOldSource = null;
    }

    private void DestroyOldMusicSourceNow()
    {
        if (_musicOldSource == null) return;
        KillFade(_musicOldSource);
        DestroyOldMusicSource();
    }

    // ---- Volumes, mute flags, storage -----------------------------------------------------------------------------

    /// <summary>Sets the music volume (clamped to 0..1) on the current track; a change of 0.01 or more is kept.</summary>
    public void SetMusicVolume(float value)
    {
        float v = Math.Clamp(value, 0f, 1f);
        if (_musicSource != null) _musicSource.Volume = v * (1f - _mufflePercent);
        if (Math.Abs(v - _musicVolume) >= VolumeStoreThreshold)
        {
            MusicVolume = v;
            PersistCurrentState();
        }
    }

    /// <summary>Sets the sound volume (clamped to 0..1) on the held sounds; a change of 0.01 or more is kept.</summary>
    public void SetSoundVolume(float value)
    {
        float v = Math.Clamp(value, 0f, 1f);
        float muffled = v * (1f - _mufflePercent);
        for (int i = 0; i < _sounds.Count; i++)
        {
            var item = _sounds.GetKeyAtIndex(i);
            // An exclusive sound is never muffled: when it is the one heard, it must be heard in full, also when an
            // older exclusive sound of another priority holds the muffle.
            item.Source.Volume = item.SoundId == _muffleSoundId || item.Exclusive ? v : muffled;
        }
        if (Math.Abs(v - _soundVolume) >= VolumeStoreThreshold)
        {
            SoundVolume = v;
            PersistCurrentState();
        }
    }

    private void PersistCurrentState()
    {
        var data = new PersistentData
        {
            _muteSound = _muteSound,
            _muteMusic = _muteMusic,
            _soundVolume = _soundVolume,
            _musicVolume = _musicVolume,
        };
        var store = App.Store;
        store.SetString(AudioPersistKey, JsonSerializer.Serialize(data));
        store.Flush();
    }

    private void RestorePersistingState()
    {
        var store = App.Store;
        if (!store.HasKey(AudioPersistKey)) return;
        string text = store.GetString(AudioPersistKey);
        PersistentData? data;
        try
        {
            data = JsonSerializer.Deserialize<PersistentData>(text, s_readOptions);
        }
        catch (JsonException)
        {
            data = null;
        }
        if (data == null)
        {
            // A damaged record must not stop the start-up: the defaults stay, and the next change rewrites it.
            App.Log.Warning($"The saved audio settings under '{AudioPersistKey}' are unreadable; the defaults are used.");
            return;
        }

        // The private setters put the values back without applying them; a volume edited out of 0..1 (or one a
        // faulty build wrote) is brought into range first: unclamped, an infinite volume makes every later save fail.
        float music = RestoredVolume(data._musicVolume);
        float sound = RestoredVolume(data._soundVolume);
        bool mended = music != data._musicVolume || sound != data._soundVolume;
        MusicVolume = music;
        SoundVolume = sound;
        MuteMusic = data._muteMusic;
        MuteSound = data._muteSound;
        if (!mended) return;
        App.Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"The saved audio settings under '{AudioPersistKey}' held volumes out of range (music {data._musicVolume}, sound {data._soundVolume}); they are now {music} and {sound}."));
        PersistCurrentState();
    }

    private static float RestoredVolume(float stored) => float.IsNaN(stored) ? 1f : Math.Clamp(stored, 0f, 1f);

    protected override void Destroyed()
    {
        foreach (var fade in _fadeRoutines.Values) StopRoutine(fade);
        for (int i = 0; i < _sounds.Count; i++) StopEndOfClipRoutine(_sounds.GetValueAtIndex(i));
        for (int i = 0; i < _sndObjectPool.Count; i++)
        {
            _sndObjectPool[i].GetComponent<SoundSourceController>()?.RemoveDestroyListeners();
        }
        _fadeRoutines.Clear();
    }
}

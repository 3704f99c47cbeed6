namespace Karsk.Platform;

/// <summary>
/// One playing source inside a <see cref="Mixer"/>, as the game sees it. Its owner (an <see cref="AudioSource"/>) sets
/// the clip and the flags and takes it out of the mixer while its object is inactive. The mixer moves the position
/// on in real time each frame; every change is also sent to the mixer's renderer, which may run on the sound card's
/// thread and keeps a state of its own.
/// </summary>
public sealed class MixerVoice
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;
    private bool _ignoreListenerVolume;

    /// <summary>Raised from <see cref="Mixer.Advance"/> (or <see cref="Mixer.Render"/>) when a non-looping voice reaches the end of its clip.</summary>
    public event Action<MixerVoice>? Finished;

    /// <summary>The clip to play. Changing it stops the voice and rewinds it, as swapping the tape would.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            _clip = value;
            Position = 0;
            IsPlaying = false;
            Owner?.VoiceStopped(this);
        }
    }

    /// <summary>Gain in 0..1; values outside are clamped, NaN counts as silence.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Owner?.VoiceGainChanged(this);
        }
    }

    /// <summary>Renders silence but keeps advancing, so unmuting resumes where the sound would be.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Owner?.VoiceGainChanged(this);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            Owner?.VoiceLoopChanged(this);
        }
    }

    /// <summary>Not scaled by <see cref="Mixer.ListenerVolume"/> (e.g. music with its own volume setting).</summary>
    public bool IgnoreListenerVolume
    {
        get => _ignoreListenerVolume;
        set
        {
            _ignoreListenerVolume = value;
            Owner?.VoiceGainChanged(this);
        }
    }

    /// <summary>Playing and not yet at the end of a non-looping clip; false at once after <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playback position in seconds; setting it clamps to the clip's length.</summary>
    public double Time
    {
        get => _clip is null ? 0 : Position / _clip.SampleRate;
        set
        {
            if (_clip is null || double.IsNaN(value))
            {
                Position = 0;
            }
            else
            {
                Position = Math.Clamp(value * _clip.SampleRate, 0, _clip.Frames);
            }
            if (IsPlaying) Owner?.VoiceSought(this);
        }
    }

    /// <summary>Position in frames of the clip (fractional when the clip's rate differs from the mixer's).</summary>
    internal double Position { get; set; }

    internal Mixer? Owner { get; set; }

    /// <summary>The renderer's side of this voice, and the mixer it belongs to.</summary>
    internal VoiceState? State { get; set; }

    internal Mixer? StateMixer { get; set; }

    /// <summary>The gain last sent to the renderer, so unchanged settings send nothing.</summary>
    internal float SentGain { get; set; } = -1f;

    /// <summary>Starts the clip from the beginning; without a clip there is nothing to play.</summary>
    public void Play()
    {
        Position = 0;
        IsPlaying = _clip is not null;
        if (IsPlaying) Owner?.VoiceStarted(this);
    }

    /// <summary>
    /// Stops at once: <see cref="IsPlaying"/> is false and the position rewound straight away, while the sound card
    /// fades out what it was playing over a few milliseconds so the cut does not click.
    /// </summary>
    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
        // Sent even when the voice has just ended here: the sound card may still be playing its last milliseconds.
        Owner?.VoiceStopped(this);
    }

    internal void Finish()
    {
        IsPlaying = false;
        Position = 0;
        Finished?.Invoke(this);
    }
}

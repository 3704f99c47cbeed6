namespace Karsk.Platform;

/// <summary>
/// One playing source inside a <see cref="Mixer"/>. Its owner (an <see cref="AudioSource"/>) sets the clip and the
/// flags and takes it out of the mixer while its object is inactive; the mixer advances the position as it renders.
/// </summary>
public sealed class MixerVoice
{
    private AudioClip? _clip;
    private float _volume = 1f;

    /// <summary>Raised from <see cref="Mixer.Render"/> when a non-looping voice reaches the end of its clip.</summary>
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
        }
    }

    /// <summary>Gain in 0..1; values outside are clamped, NaN counts as silence.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Renders silence but keeps advancing, so unmuting resumes where the sound would be.</summary>
    public bool Mute { get; set; }

    public bool Loop { get; set; }

    /// <summary>Not scaled by <see cref="Mixer.ListenerVolume"/> (e.g. music with its own volume setting).</summary>
    public bool IgnoreListenerVolume { get; set; }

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
                return;
            }
            Position = Math.Clamp(value * _clip.SampleRate, 0, _clip.Frames);
        }
    }

    /// <summary>Position in frames of the clip (fractional when the clip's rate differs from the mixer's).</summary>
    internal double Position { get; set; }

    internal Mixer? Owner { get; set; }

    /// <summary>The gain the mixer applied to the last frame it rendered; changes ramp from it.</summary>
    internal float AppliedGain { get; set; }

    /// <summary>The gain the running ramp heads for; a new target starts a new ramp.</summary>
    internal float RampTarget { get; set; }

    /// <summary>
    /// Frames left of the running ramp. Kept on the voice so a ramp runs its full length when a block of sound is
    /// cut short (the output queue's wrap, a small buffer) instead of finishing early with a step.
    /// </summary>
    internal int RampFramesLeft { get; set; }

    internal float RampStep { get; set; }

    /// <summary>False until the first block after a start, which takes its gain without a ramp.</summary>
    internal bool GainStarted { get; set; }

    /// <summary>Starts the clip from the beginning; without a clip there is nothing to play.</summary>
    public void Play()
    {
        Position = 0;
        IsPlaying = _clip is not null;
        GainStarted = false;
    }

    /// <summary>Stops at once; the clip is cut where it is, as with any hard stop.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    internal void Finish()
    {
        IsPlaying = false;
        Position = 0;
        Finished?.Invoke(this);
    }
}

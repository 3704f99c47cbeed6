namespace Karsk.Platform;

/// <summary>
/// A mono sound held in memory, samples in -1..1. Clips are shared by every voice that plays them and never change.
/// A clip may be made before its samples exist (<see cref="Pending"/>), so that start-up need not wait for slow
/// synthesis: its length is known at once, the mixer plays it as silence until <see cref="Complete"/> hands over the
/// samples, and <see cref="Samples"/> waits for them.
/// </summary>
public sealed class AudioClip
{
    private volatile float[]? _samples;
    private volatile Exception? _failure;
    private readonly ManualResetEventSlim? _ready;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        _samples = samples;
        Frames = samples.Length;
        SampleRate = sampleRate;
    }

    private AudioClip(string name, int frames, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Frames = frames;
        SampleRate = sampleRate;
        _ready = new ManualResetEventSlim(false);
    }

    /// <summary>A clip of known length whose samples come later, from any thread, through <see cref="Complete"/>.</summary>
    public static AudioClip Pending(string name, int frames, int sampleRate) => new(name, frames, sampleRate);

    public string Name { get; }

    /// <summary>The samples; for a pending clip this waits until they have been made (and rethrows a failure).</summary>
    public float[] Samples
    {
        get
        {
            float[]? samples = _samples;
            if (samples != null) return samples;
            _ready!.Wait();
            if (_failure != null) throw new InvalidOperationException($"The clip '{Name}' could not be made.", _failure);
            return _samples!;
        }
    }

    /// <summary>The samples if they exist yet, without waiting: what the mixer plays (silence until then).</summary>
    public float[]? ReadySamples => _samples;

    public bool IsReady => _samples != null;

    public int SampleRate { get; }

    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)Frames / SampleRate;

    /// <summary>Hands a pending clip its samples, exactly <see cref="Frames"/> of them, once.</summary>
    public void Complete(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (_ready == null || _samples != null || _failure != null) throw new InvalidOperationException($"The clip '{Name}' already has its samples.");
        if (samples.Length != Frames)
            throw new ArgumentException($"The clip '{Name}' was announced with {Frames} frames but got {samples.Length}.", nameof(samples));
        _samples = samples;
        _ready.Set();
    }

    /// <summary>Marks a pending clip as never coming: it stays silent and <see cref="Samples"/> throws.</summary>
    public void Fail(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (_ready == null || _samples != null) return;
        _failure = error;
        _ready.Set();
    }

    public override string ToString() => $"{Name} ({Length:0.###} s @ {SampleRate} Hz)";
}

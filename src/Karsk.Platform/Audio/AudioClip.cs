namespace Karsk.Platform;

/// <summary>
/// A mono sound held in memory, samples in -1..1. Clips are shared by every voice that plays them and never change.
/// The samples are kept as 16-bit steps of the clip's own peak (<see cref="Pcm"/> times <see cref="Scale"/>): half
/// the memory of floats, with the rounding 96 dB under the clip's loudest sample, and the mixer converts as it mixes.
/// A clip may be made before its samples exist (<see cref="Pending"/>), so that start-up need not wait for slow
/// synthesis: its length is known at once, the mixer plays it as silence until <see cref="Complete(float[])"/>
/// hands over the samples, and <see cref="Pcm"/> waits for them.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The largest step: the clip's peak is stored as ±this.</summary>
    public const int FullStep = short.MaxValue;

    private volatile short[]? _pcm;
    private float _scale;
    private volatile Exception? _failure;
    private readonly ManualResetEventSlim? _ready;

    public AudioClip(string name, float[] samples, int sampleRate)
        : this(name, (ReadOnlySpan<float>)(samples ?? throw new ArgumentNullException(nameof(samples))), sampleRate)
    {
    }

    /// <summary>A clip of a copy of <paramref name="samples"/>, which the caller may then reuse.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Frames = samples.Length;
        SampleRate = sampleRate;
        _pcm = Quantise(samples, out _scale);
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

    /// <summary>A clip of known length whose samples come later, from any thread, through <see cref="Complete(float[])"/>.</summary>
    public static AudioClip Pending(string name, int frames, int sampleRate) => new(name, frames, sampleRate);

    public string Name { get; }

    /// <summary>
    /// The stored samples, each <see cref="Scale"/> times its value; for a pending clip this waits until they have
    /// been made (and rethrows a failure).
    /// </summary>
    public ReadOnlySpan<short> Pcm => WaitForPcm();

    /// <summary>What one step of <see cref="Pcm"/> is worth (the clip's peak over <see cref="FullStep"/>); waits as <see cref="Pcm"/> does.</summary>
    public float Scale
    {
        get
        {
            WaitForPcm();
            return _scale;
        }
    }

    /// <summary>The stored samples if they exist yet, without waiting: what the mixer plays (silence until then).</summary>
    internal short[]? ReadyPcm => _pcm;

    /// <summary>The step's worth, read after <see cref="ReadyPcm"/> (which publishes it).</summary>
    internal float ReadyScale => _scale;

    public bool IsReady => _pcm != null;

    public int SampleRate { get; }

    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)Frames / SampleRate;

    /// <summary>One sample as the mixer hears it; waits as <see cref="Pcm"/> does.</summary>
    public float SampleAt(int frame) => WaitForPcm()[frame] * _scale;

    /// <summary>Every sample as the mixer hears it, in a new array (for tools and checks; waits as <see cref="Pcm"/> does).</summary>
    public float[] ToSamples()
    {
        short[] pcm = WaitForPcm();
        float scale = _scale;
        var samples = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) samples[i] = pcm[i] * scale;
        return samples;
    }

    /// <summary>Hands a pending clip its samples, exactly <see cref="Frames"/> of them, once.</summary>
    public void Complete(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckCompletable(samples.Length);
        short[] pcm = Quantise(samples, out float scale);
        Publish(pcm, scale);
    }

    /// <summary>Hands a pending clip the samples of a clip made apart (the same length), shared as they are, once.</summary>
    public void Complete(AudioClip made)
    {
        ArgumentNullException.ThrowIfNull(made);
        short[] pcm = made.WaitForPcm();
        CheckCompletable(pcm.Length);
        Publish(pcm, made._scale);
    }

    /// <summary>Marks a pending clip as never coming: it stays silent and <see cref="Pcm"/> throws.</summary>
    public void Fail(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (_ready == null || _pcm != null) return;
        _failure = error;
        _ready.Set();
    }

    public override string ToString() => $"{Name} ({Length:0.###} s @ {SampleRate} Hz)";

    /// <summary>
    /// Rounds the samples to steps of their own peak. Anything not a number counts as silence, so a fault in a
    /// recipe cannot poison the mix.
    /// </summary>
    private static short[] Quantise(ReadOnlySpan<float> samples, out float scale)
    {
        float peak = 0f;
        foreach (float s in samples)
        {
            float a = MathF.Abs(s);
            if (a > peak && float.IsFinite(a)) peak = a;
        }
        var pcm = new short[samples.Length];
        if (peak == 0f)
        {
            scale = 0f;
            return pcm;
        }
        scale = peak / FullStep;
        float toSteps = FullStep / peak;
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            pcm[i] = float.IsFinite(s) ? (short)MathF.Round(Math.Clamp(s * toSteps, -FullStep, FullStep)) : (short)0;
        }
        return pcm;
    }

    private void CheckCompletable(int length)
    {
        if (_ready == null || _pcm != null || _failure != null) throw new InvalidOperationException($"The clip '{Name}' already has its samples.");
        if (length != Frames)
            throw new ArgumentException($"The clip '{Name}' was announced with {Frames} frames but got {length}.", "samples");
    }

    private void Publish(short[] pcm, float scale)
    {
        // The scale first: the volatile write of the samples publishes it to the mixer's thread.
        _scale = scale;
        _pcm = pcm;
        _ready!.Set();
    }

    private short[] WaitForPcm()
    {
        short[]? pcm = _pcm;
        if (pcm != null) return pcm;
        _ready!.Wait();
        if (_failure != null) throw new InvalidOperationException($"The clip '{Name}' could not be made.", _failure);
        return _pcm!;
    }
}

namespace Karsk.Platform;

/// <summary>
/// Sums every registered voice into interleaved stereo at <see cref="SampleRate"/>.
/// <para>
/// Time: the mixer is its own clock, driven by the frame. Each frame <see cref="App"/> calls <see cref="Advance"/>
/// with the frame's real time, which renders exactly that much sound into an output queue; play positions, the end
/// of a clip and <see cref="MixerVoice.IsPlaying"/> therefore move in real time whether or not anything listens,
/// and a headless run behaves like the desktop. The desktop drains the queue with <see cref="Read"/> into its
/// sound-card stream and <see cref="Discard"/>s a backlog; when nobody drains it, the oldest sound is dropped.
/// Everything runs on the main thread, so nothing here locks.
/// </para>
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Frames (about 6 ms) over which a change of volume, mute or listener volume is ramped, so neither a fade
    /// driven once per frame nor a mute toggle clicks. A sound that starts takes its gain at once.
    /// </summary>
    public const int GainRampFrames = 256;

    /// <summary>Frames the output queue holds (about 0.74 s): several frames of slack for the sound card.</summary>
    public const int QueueCapacity = 32768;

    // Slots go null when a voice is removed mid-render (from a Finished handler); they are compacted afterwards
    // so the loop's indices never shift under it.
    private readonly List<MixerVoice?> _voices = new();
    private bool _rendering;
    private bool _hasHoles;
    private long _renderedFrames;
    private float _listenerVolume = 1f;
    private readonly float[] _queue = new float[QueueCapacity * 2];
    private int _queueStart;
    private int _queueCount;
    private double _pendingFrames;

    /// <summary>Master gain in 0..1, applied to every voice that does not ignore it.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public int VoiceCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _voices.Count; i++)
            {
                if (_voices[i] is not null) count++;
            }
            return count;
        }
    }

    /// <summary>Total time rendered so far, in seconds.</summary>
    public double RenderedSeconds => (double)_renderedFrames / SampleRate;

    /// <summary>Rendered frames waiting in the output queue for <see cref="Read"/>.</summary>
    public int QueuedFrames => _queueCount;

    /// <summary>
    /// Renders <paramref name="seconds"/> of sound into the output queue, moving every playing voice on. Fractions of
    /// a frame are carried to the next call, so 60 calls of 1/60 s render exactly one second.
    /// </summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds)) return;
        _pendingFrames += seconds * SampleRate;
        // Round to the nearest frame within a hair, so 1/60 s is always 735 frames and never 734 then 736.
        int frames = (int)(_pendingFrames + 1e-6);
        _pendingFrames -= frames;
        if (_pendingFrames < 0) _pendingFrames = 0;
        while (frames > 0)
        {
            int write = (_queueStart + _queueCount) % QueueCapacity;
            int run = Math.Min(frames, QueueCapacity - write);
            Render(_queue.AsSpan(write * 2, run * 2));
            _queueCount += run;
            if (_queueCount > QueueCapacity)
            {
                // Nobody drained the queue: what was just written replaced the oldest frames.
                _queueStart = (_queueStart + _queueCount - QueueCapacity) % QueueCapacity;
                _queueCount = QueueCapacity;
            }
            frames -= run;
        }
    }

    /// <summary>
    /// Moves up to <paramref name="interleavedStereo"/>.Length / 2 of the oldest queued frames into the buffer and
    /// returns how many it moved; the rest of the buffer is left as it was.
    /// </summary>
    public int Read(Span<float> interleavedStereo)
    {
        int frames = Math.Min(interleavedStereo.Length / 2, _queueCount);
        int first = Math.Min(frames, QueueCapacity - _queueStart);
        _queue.AsSpan(_queueStart * 2, first * 2).CopyTo(interleavedStereo);
        _queue.AsSpan(0, (frames - first) * 2).CopyTo(interleavedStereo[(first * 2)..]);
        _queueStart = (_queueStart + frames) % QueueCapacity;
        _queueCount -= frames;
        return frames;
    }

    /// <summary>
    /// Drops up to <paramref name="frames"/> of the oldest queued frames and returns how many it dropped: the sound
    /// card's feeder throws away a backlog that would otherwise stay queued as latency.
    /// </summary>
    public int Discard(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        int dropped = Math.Min(frames, _queueCount);
        _queueStart = (_queueStart + dropped) % QueueCapacity;
        _queueCount -= dropped;
        return dropped;
    }

    /// <summary>Drops everything queued (e.g. when the sound card is reopened).</summary>
    public void ClearQueue()
    {
        _queueStart = 0;
        _queueCount = 0;
    }

    /// <summary>Registers a voice; adding it again is a no-op. A voice added during Render starts next buffer.</summary>
    public void Add(MixerVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (ReferenceEquals(voice.Owner, this)) return;
        if (voice.Owner is not null) throw new InvalidOperationException("The voice belongs to another mixer.");
        voice.Owner = this;
        _voices.Add(voice);
    }

    /// <summary>Unregisters a voice; safe to call from inside Render (a Finished handler).</summary>
    public void Remove(MixerVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (!ReferenceEquals(voice.Owner, this)) return;
        voice.Owner = null;
        int index = _voices.IndexOf(voice);
        if (_rendering)
        {
            _voices[index] = null;
            _hasHoles = true;
        }
        else
        {
            _voices.RemoveAt(index);
        }
    }

    /// <summary>
    /// Overwrites <paramref name="interleavedStereo"/> (left, right, left, ...) with the next block of the mix and
    /// moves the voices on by its length. <see cref="Advance"/> calls this for a running App; call it directly
    /// only on a mixer no App drives (tools, benchmarks), or the voices run twice as fast.
    /// The sum is hard-clamped to ±1: clips are normalised below full scale, so the clamp only bites when many
    /// loud voices pile up, and then a clamp is cheaper and more predictable than a compressor.
    /// </summary>
    public void Render(Span<float> interleavedStereo)
    {
        if ((interleavedStereo.Length & 1) != 0)
            throw new ArgumentException("A stereo buffer needs an even number of samples.", nameof(interleavedStereo));
        interleavedStereo.Clear();
        int frames = interleavedStereo.Length / 2;
        _rendering = true;
        try
        {
            int count = _voices.Count;
            for (int v = 0; v < count; v++)
            {
                MixerVoice? voice = _voices[v];
                if (voice is null || !voice.IsPlaying || voice.Clip is null) continue;
                RenderVoice(voice, voice.Clip, interleavedStereo, frames);
            }
        }
        finally
        {
            _rendering = false;
            if (_hasHoles)
            {
                _voices.RemoveAll(static v => v is null);
                _hasHoles = false;
            }
        }

        for (int i = 0; i < interleavedStereo.Length; i++)
        {
            interleavedStereo[i] = Math.Clamp(interleavedStereo[i], -1f, 1f);
        }
        _renderedFrames += frames;
    }

    private void RenderVoice(MixerVoice voice, AudioClip clip, Span<float> output, int frames)
    {
        float[] src = clip.Samples;
        int length = src.Length;
        if (length == 0)
        {
            voice.Finish();
            return;
        }

        bool loop = voice.Loop;
        double pos = voice.Position;
        // A position at the very end (Time set to the clip's length) wraps or ends before anything is read, so the
        // resampling path below never indexes past the last frame.
        if (pos >= length)
        {
            if (!loop)
            {
                voice.Finish();
                return;
            }
            pos %= length;
        }

        float target = voice.Mute ? 0f : voice.Volume * (voice.IgnoreListenerVolume ? 1f : _listenerVolume);
        if (!voice.GainStarted)
        {
            voice.GainStarted = true;
            voice.AppliedGain = target;
            voice.RampTarget = target;
            voice.RampFramesLeft = 0;
        }
        else if (target != voice.RampTarget)
        {
            voice.RampTarget = target;
            voice.RampFramesLeft = voice.AppliedGain == target ? 0 : GainRampFrames;
            voice.RampStep = (target - voice.AppliedGain) / GainRampFrames;
        }
        double step = (double)clip.SampleRate / SampleRate;
        bool ended = false;

        if (voice.AppliedGain == 0f && target == 0f)
        {
            // Silent but still running: only the position moves.
            voice.RampFramesLeft = 0;
            pos += step * frames;
            if (pos >= length)
            {
                if (loop) pos %= length;
                else ended = true;
            }
        }
        else if (step == 1.0 && pos == Math.Floor(pos))
        {
            int p = (int)pos;
            int f = 0;
            while (f < frames)
            {
                if (p >= length)
                {
                    if (!loop)
                    {
                        ended = true;
                        break;
                    }
                    p = 0;
                }
                int run = Math.Min(frames - f, length - p);
                int ramped = voice.RampFramesLeft > 0 ? MixRamp(voice, target, src.AsSpan(p, run), output.Slice(f * 2, run * 2)) : 0;
                if (ramped < run) MixSteady(src.AsSpan(p + ramped, run - ramped), output.Slice((f + ramped) * 2, (run - ramped) * 2), voice.AppliedGain);
                f += run;
                p += run;
            }
            if (!ended && p >= length)
            {
                if (loop) p = 0;
                else ended = true;
            }
            pos = p;
        }
        else
        {
            float gain = voice.AppliedGain;
            int ramp = voice.RampFramesLeft;
            float gainStep = voice.RampStep;
            // Linear resampling; a looping voice interpolates across the seam into the clip's start.
            for (int f = 0; f < frames; f++)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= length) i1 = loop ? 0 : i0;
                if (ramp > 0)
                {
                    gain += gainStep;
                    if (--ramp == 0) gain = target;
                }
                float s = (src[i0] + (src[i1] - src[i0]) * frac) * gain;
                output[f * 2] += s;
                output[f * 2 + 1] += s;
                pos += step;
                if (pos >= length)
                {
                    if (!loop)
                    {
                        ended = true;
                        break;
                    }
                    pos %= length;
                }
            }
            voice.AppliedGain = gain;
            voice.RampFramesLeft = ramp;
        }

        voice.Position = pos;
        if (ended) voice.Finish();
    }

    /// <summary>
    /// Mixes the frames of <paramref name="src"/> that the voice's running ramp still covers, moving its gain on, and
    /// returns how many it mixed.
    /// </summary>
    private static int MixRamp(MixerVoice voice, float target, ReadOnlySpan<float> src, Span<float> interleavedStereo)
    {
        float gain = voice.AppliedGain;
        float gainStep = voice.RampStep;
        int ramp = voice.RampFramesLeft;
        int count = Math.Min(ramp, src.Length);
        for (int i = 0; i < count; i++)
        {
            gain += gainStep;
            if (--ramp == 0) gain = target;
            float s = src[i] * gain;
            interleavedStereo[2 * i] += s;
            interleavedStereo[2 * i + 1] += s;
        }
        voice.AppliedGain = gain;
        voice.RampFramesLeft = ramp;
        return count;
    }

    /// <summary>
    /// The common case, at a constant gain. The ramp and the steady mix are methods of their own because inside the
    /// voice's render, with all its state live, the JIT kept the gain on the stack and the mix ran at half speed.
    /// </summary>
    private static void MixSteady(ReadOnlySpan<float> src, Span<float> interleavedStereo, float gain)
    {
        for (int i = 0; i < src.Length; i++)
        {
            float s = src[i] * gain;
            interleavedStereo[2 * i] += s;
            interleavedStereo[2 * i + 1] += s;
        }
    }
}

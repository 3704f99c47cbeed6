namespace Karsk.Platform;

/// <summary>
/// Sums every registered voice into an interleaved stereo buffer. Render is called from the main thread only,
/// like Add and Remove, so nothing here locks.
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 44100;

    // Slots go null when a voice is removed mid-render (from a Finished handler); they are compacted afterwards
    // so the loop's indices never shift under it.
    private readonly List<MixerVoice?> _voices = new();
    private bool _rendering;
    private bool _hasHoles;
    private long _renderedFrames;
    private float _listenerVolume = 1f;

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
    /// Overwrites <paramref name="interleavedStereo"/> (left, right, left, ...) with the next block of the mix.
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
                if (voice is null || !voice.IsPlaying || !voice.Audible || voice.Clip is null) continue;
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
        float gain = voice.Mute ? 0f : voice.Volume * (voice.IgnoreListenerVolume ? 1f : _listenerVolume);
        double step = (double)clip.SampleRate / SampleRate;
        double pos = voice.Position;
        bool ended = false;

        if (gain == 0f)
        {
            // Silent but still running: only the position moves.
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
                for (int i = 0; i < run; i++)
                {
                    float s = src[p + i] * gain;
                    int o = (f + i) * 2;
                    output[o] += s;
                    output[o + 1] += s;
                }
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
            // Linear resampling; a looping voice interpolates across the seam into the clip's start.
            for (int f = 0; f < frames; f++)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= length) i1 = loop ? 0 : i0;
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
        }

        voice.Position = pos;
        if (ended) voice.Finish();
    }
}

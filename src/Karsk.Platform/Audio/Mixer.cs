namespace Karsk.Platform;

/// <summary>
/// Sums every registered voice into interleaved stereo at <see cref="SampleRate"/>.
/// <para>
/// Two sides. The game's side is the clock: each frame <see cref="App"/> calls <see cref="Advance"/> with the frame's
/// real time, which moves every voice on, so play positions, the end of a clip and <see cref="MixerVoice.IsPlaying"/>
/// follow real time whether or not anything listens. The renderer makes the sound from commands the voices send
/// through a lock-free ring whenever something changes. Headless (tests, tools), <see cref="Advance"/> renders
/// exactly the frame's time into an output queue that <see cref="Read"/> drains, sample-exact. With a sound card
/// attached (<see cref="AttachOutput"/>), the card's own thread calls <see cref="RenderOutput"/> whenever it needs
/// sound, so the sound never waits for a frame: a slow or stalled frame leaves no hole and a new sound is heard
/// within one device period.
/// </para>
/// <para>
/// Every stop, restart, seek and clip change fades the old sound out over <see cref="GainRampFrames"/>, and the master
/// bus ends in a limiter that never lets the sum reach full scale.
/// </para>
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Frames (about 6 ms) over which a change of volume, mute or listener volume is ramped, a cut sound fades out and
    /// a sound that starts mid-wave fades in, so that none of them clicks.
    /// </summary>
    public const int GainRampFrames = 256;

    /// <summary>Frames the headless output queue holds (about 0.74 s).</summary>
    public const int QueueCapacity = 32768;

    private const int CommandCapacity = 4096;

    private readonly List<MixerVoice> _voices = new();
    private readonly CommandRing _commands = new(CommandCapacity);
    private readonly Queue<MixCommand> _backlog = new();
    private readonly MixRenderer _renderer;
    private int _renderCapacity = 64;
    private float _listenerVolume = 1f;
    private readonly float[] _queue = new float[QueueCapacity * 2];
    private int _queueStart;
    private int _queueCount;
    private double _pendingFrames;
    private long _advancedFrames;
    private volatile bool _attached;

    public Mixer()
    {
        _renderer = new MixRenderer(_commands, _renderCapacity);
    }

    /// <summary>Master gain in 0..1, applied to every voice that does not ignore it.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            for (int i = 0; i < _voices.Count; i++) SendGain(_voices[i]);
        }
    }

    public int VoiceCount => _voices.Count;

    /// <summary>Total time the game's clock has moved the voices on, in seconds.</summary>
    public double RenderedSeconds => (double)_advancedFrames / SampleRate;

    /// <summary>Rendered frames waiting in the headless output queue for <see cref="Read"/>.</summary>
    public int QueuedFrames => _queueCount;

    /// <summary>A sound card's thread renders the sound; <see cref="Advance"/> only keeps the clock.</summary>
    public bool OutputAttached => _attached;

    /// <summary>Frames the master limiter turned down or bent since the start (read from any thread, approximately).</summary>
    public long LimitedFrames => _renderer.LimitedFrames;

    /// <summary>Frames whose sum went over full scale before the limiter since the start.</summary>
    public long OverFrames => _renderer.OverFrames;

    /// <summary>
    /// Hands the rendering to a sound card: from now on only <see cref="RenderOutput"/>, called from one thread of the
    /// card's, makes sound, and the headless queue stays empty. Call before the card starts asking.
    /// </summary>
    public void AttachOutput()
    {
        ClearQueue();
        _attached = true;
    }

    /// <summary>Takes the rendering back after the card has stopped asking (it will ask no more).</summary>
    public void DetachOutput() => _attached = false;

    /// <summary>
    /// The sound card's call: overwrites the buffer with the next block of the mix, applying every change the game
    /// has sent. Any length, any number of calls; never waits and allocates nothing.
    /// </summary>
    public void RenderOutput(Span<float> interleavedStereo)
    {
        if ((interleavedStereo.Length & 1) != 0)
            throw new ArgumentException("A stereo buffer needs an even number of samples.", nameof(interleavedStereo));
        _renderer.Render(interleavedStereo);
    }

    /// <summary>
    /// Moves every playing voice on by <paramref name="seconds"/> and, headless, renders exactly that much sound into
    /// the output queue. Fractions of a frame are carried to the next call, so 60 calls of 1/60 s make one second.
    /// </summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds)) return;
        _pendingFrames += seconds * SampleRate;
        // Round to the nearest frame within a hair, so 1/60 s is always 735 frames and never 734 then 736.
        int frames = (int)(_pendingFrames + 1e-6);
        _pendingFrames -= frames;
        if (_pendingFrames < 0) _pendingFrames = 0;
        if (frames <= 0) return;
        FlushBacklog();
        if (!_attached)
        {
            ApplyBacklogHere();
            int left = frames;
            while (left > 0)
            {
                int write = (_queueStart + _queueCount) % QueueCapacity;
                int run = Math.Min(left, QueueCapacity - write);
                _renderer.Render(_queue.AsSpan(write * 2, run * 2));
                _queueCount += run;
                if (_queueCount > QueueCapacity)
                {
                    // Nobody drained the queue: what was just written replaced the oldest frames.
                    _queueStart = (_queueStart + _queueCount - QueueCapacity) % QueueCapacity;
                    _queueCount = QueueCapacity;
                }
                left -= run;
            }
        }
        MoveVoices(frames);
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

    /// <summary>Drops up to <paramref name="frames"/> of the oldest queued frames and returns how many it dropped.</summary>
    public int Discard(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        int dropped = Math.Min(frames, _queueCount);
        _queueStart = (_queueStart + dropped) % QueueCapacity;
        _queueCount -= dropped;
        return dropped;
    }

    /// <summary>Drops everything queued.</summary>
    public void ClearQueue()
    {
        _queueStart = 0;
        _queueCount = 0;
    }

    /// <summary>Registers a voice; adding it again is a no-op. A playing voice is heard from where it is.</summary>
    public void Add(MixerVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (ReferenceEquals(voice.Owner, this)) return;
        if (voice.Owner is not null) throw new InvalidOperationException("The voice belongs to another mixer.");
        voice.Owner = this;
        _voices.Add(voice);
        if (!ReferenceEquals(voice.StateMixer, this))
        {
            voice.State = new VoiceState();
            voice.StateMixer = this;
        }
        // Room for every registered voice and as many tails: the renderer itself never allocates.
        if (2 * _voices.Count + 16 > _renderCapacity)
        {
            _renderCapacity *= 2;
            Send(new MixCommand { Kind = MixCommandKind.Grow, Array = new VoiceState?[_renderCapacity] });
        }
        voice.SentGain = Gain(voice);
        if (voice.IsPlaying) SendStart(voice);
    }

    /// <summary>Unregisters a voice; what it was playing fades out. Safe to call from a Finished handler.</summary>
    public void Remove(MixerVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (!ReferenceEquals(voice.Owner, this)) return;
        Send(new MixCommand { Kind = MixCommandKind.Stop, State = voice.State });
        voice.Owner = null;
        _voices.Remove(voice);
    }

    /// <summary>
    /// Moves the voices on by the buffer's length and overwrites the buffer with that block of the mix. For a mixer
    /// no App drives (tools, benchmarks); on an App's mixer the voices would run twice as fast.
    /// </summary>
    public void Render(Span<float> interleavedStereo)
    {
        if ((interleavedStereo.Length & 1) != 0)
            throw new ArgumentException("A stereo buffer needs an even number of samples.", nameof(interleavedStereo));
        if (_attached) throw new InvalidOperationException("A sound card renders this mixer; it cannot be rendered here as well.");
        ApplyBacklogHere();
        _renderer.Render(interleavedStereo);
        MoveVoices(interleavedStereo.Length / 2);
    }

    internal void VoiceStarted(MixerVoice voice) => SendStart(voice);

    internal void VoiceStopped(MixerVoice voice) => Send(new MixCommand { Kind = MixCommandKind.Stop, State = voice.State });

    internal void VoiceSought(MixerVoice voice) =>
        Send(new MixCommand { Kind = MixCommandKind.Seek, State = voice.State, Position = voice.Position });

    internal void VoiceLoopChanged(MixerVoice voice) =>
        Send(new MixCommand { Kind = MixCommandKind.Loop, State = voice.State, Loop = voice.Loop });

    internal void VoiceGainChanged(MixerVoice voice) => SendGain(voice);

    private void SendStart(MixerVoice voice)
    {
        voice.SentGain = Gain(voice);
        Send(new MixCommand
        {
            Kind = MixCommandKind.Start,
            State = voice.State,
            Clip = voice.Clip,
            Position = voice.Position,
            Loop = voice.Loop,
            Gain = voice.SentGain,
        });
    }

    private void SendGain(MixerVoice voice)
    {
        float gain = Gain(voice);
        if (gain == voice.SentGain) return;
        voice.SentGain = gain;
        Send(new MixCommand { Kind = MixCommandKind.Gain, State = voice.State, Gain = gain });
    }

    private float Gain(MixerVoice voice) => voice.Mute ? 0f : voice.Volume * (voice.IgnoreListenerVolume ? 1f : _listenerVolume);

    private void Send(in MixCommand command)
    {
        // Order matters (a start before its gain), so once anything waits, everything after it waits too.
        if (_backlog.Count == 0 && _commands.TryPush(command)) return;
        _backlog.Enqueue(command);
        FlushBacklog();
    }

    /// <summary>Headless, the renderer runs on this thread: hand it everything, a ringful at a time.</summary>
    private void ApplyBacklogHere()
    {
        FlushBacklog();
        while (_backlog.Count > 0)
        {
            _renderer.ApplyCommands();
            FlushBacklog();
        }
    }

    private void FlushBacklog()
    {
        while (_backlog.Count > 0 && _commands.TryPush(_backlog.Peek())) _backlog.Dequeue();
    }

    /// <summary>The game's clock: positions move on, and a one-shot that reaches its end finishes here.</summary>
    private void MoveVoices(int frames)
    {
        _advancedFrames += frames;
        // Backwards, so a Finished handler that removes its voice (or an earlier one) skips nothing.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count) continue;
            MixerVoice voice = _voices[i];
            AudioClip? clip = voice.Clip;
            if (!voice.IsPlaying || clip is null) continue;
            int length = clip.Frames;
            double pos = voice.Position;
            if (length == 0)
            {
                voice.Finish();
                continue;
            }
            if (pos >= length && voice.Loop) pos %= length;
            pos += (double)clip.SampleRate / SampleRate * frames;
            if (pos < length)
            {
                voice.Position = pos;
            }
            else if (voice.Loop)
            {
                voice.Position = pos % length;
            }
            else
            {
                voice.Finish();
            }
        }
    }
}

using Karsk.Platform;

namespace Karsk.Desktop;

/// <summary>
/// Keeps the sound card and the game's clock in step. The mixer renders each frame's real time into its queue; the
/// card takes buffers at its own rate. Between them this holds the latency to about three buffers: it starts with a
/// buffer in reserve, sends only full buffers (a partly silent one is a click), and throws away sound that a stall
/// or a slow card has left queued, which would otherwise be heard late for the rest of the run.
/// </summary>
internal sealed class StreamFeeder
{
    /// <summary>About 23 ms per buffer: short enough for snappy effects, long enough not to starve between frames.</summary>
    public const int BufferFrames = 1024;

    /// <summary>What is queued when the stream starts: its two buffers plus one in reserve for the first refill.</summary>
    public const int StartFrames = 3 * BufferFrames;

    /// <summary>Most the mixer's queue may hold once the stream has taken what it has room for.</summary>
    public const int MaxQueuedFrames = 3 * BufferFrames;

    /// <summary>A stream that is never full (an unpaced null device) would otherwise keep one frame filling for ever.</summary>
    public const int MaxFillsPerFrame = 4;

    private readonly Mixer _mixer;
    private readonly ISoundStream _stream;
    private readonly float[] _buffer = new float[BufferFrames * 2];

    public StreamFeeder(Mixer mixer, ISoundStream stream)
    {
        _mixer = mixer;
        _stream = stream;
    }

    public bool Started { get; private set; }

    /// <summary>Call once per frame after the game's tick.</summary>
    public void Pump()
    {
        if (!Started)
        {
            if (_mixer.QueuedFrames < StartFrames) return;
            // A slow first frame rendered more than the start needs; that excess would only be heard late.
            _mixer.Discard(_mixer.QueuedFrames - StartFrames);
            Send();
            Send();
            _stream.Play();
            Started = true;
            return;
        }

        for (int i = 0; i < MaxFillsPerFrame && _stream.HasRoom && _mixer.QueuedFrames >= BufferFrames; i++)
        {
            Send();
            // Still room after one buffer: both had been played out, so the stream ran dry (a stall). What was
            // queued meanwhile is late; keep only what rebuilds the reserve the stream started with.
            if (i == 0 && _stream.HasRoom && _mixer.QueuedFrames > StartFrames - BufferFrames)
                _mixer.Discard(_mixer.QueuedFrames - (StartFrames - BufferFrames));
        }
        // A card a little slower than the game's clock builds a backlog without ever running dry.
        if (_mixer.QueuedFrames > MaxQueuedFrames) _mixer.Discard(_mixer.QueuedFrames - MaxQueuedFrames);
    }

    private void Send()
    {
        _mixer.Read(_buffer);
        _stream.Submit(_buffer);
    }
}

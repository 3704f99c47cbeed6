using System.Diagnostics;
using Karsk.Platform;

namespace Karsk.Desktop;

/// <summary>
/// What the sound card calls, on its own thread, each time it wants sound: the mixer renders exactly the frames asked
/// for, however many, so the card never runs dry whatever the frame rate and a stalled game loop leaves no hole. A
/// fault in the mix is counted and heard as silence; it must never leave the card's thread.
/// </summary>
internal sealed class StreamFeeder
{
    private readonly Mixer _mixer;
    private readonly DevicePacer? _pacer;
    private long _calls;
    private long _frames;
    private long _faults;
    private long _firstSound;

    /// <param name="pacer">Holds back a device that asks faster than real time; null for a card that paces itself (tests).</param>
    public StreamFeeder(Mixer mixer, DevicePacer? pacer = null)
    {
        _mixer = mixer;
        _pacer = pacer;
    }

    /// <summary>Calls of <see cref="Fill"/> so far.</summary>
    public long Calls => Volatile.Read(ref _calls);

    /// <summary>Frames handed to the card so far.</summary>
    public long Frames => Volatile.Read(ref _frames);

    public long Faults => Volatile.Read(ref _faults);

    /// <summary>The <see cref="Stopwatch"/> time of the first buffer that was not silence, or 0 while there was none.</summary>
    public long FirstSoundTimestamp => Volatile.Read(ref _firstSound);

    public Exception? LastFault { get; private set; }

    /// <summary>The card's call: fills the whole buffer with the next sound.</summary>
    public void Fill(Span<float> interleavedStereo)
    {
        try
        {
            _pacer?.BeforeRender(interleavedStereo.Length / 2);
            _mixer.RenderOutput(interleavedStereo);
            if (_firstSound == 0 && interleavedStereo.ContainsAnyExcept(0f)) Volatile.Write(ref _firstSound, Stopwatch.GetTimestamp());
        }
        catch (Exception e)
        {
            interleavedStereo.Clear();
            LastFault = e;
            Interlocked.Increment(ref _faults);
        }
        Volatile.Write(ref _frames, _frames + interleavedStereo.Length / 2);
        Volatile.Write(ref _calls, _calls + 1);
    }
}

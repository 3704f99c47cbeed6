namespace Karsk.Desktop.Tests;

/// <summary>
/// A sound card in the test's hands: a stream of two buffers played in turn at its own clock, which may run a little
/// fast or slow against the game's. Like a real device it takes sound in periods (10 ms), not frame by frame, so a
/// buffer is freed in a jump. It counts the frames it played as silence (nothing queued, or zeros sent).
/// </summary>
internal sealed class FakeSoundCard : ISoundStream
{
    private const int PeriodFrames = 441;

    private readonly Queue<float[]> _held = new();
    private readonly double _framesPerSecond;
    private readonly bool _unpaced;
    private double _due;
    private int _position;

    /// <param name="speed">Its clock against the game's: 1.01 plays 1% faster.</param>
    /// <param name="unpaced">Takes every buffer the moment it arrives, like a null device.</param>
    public FakeSoundCard(double speed = 1.0, bool unpaced = false)
    {
        _framesPerSecond = Karsk.Platform.Mixer.SampleRate * speed;
        _unpaced = unpaced;
    }

    public bool Playing { get; private set; }

    public long PlayedFrames { get; private set; }

    public long SilentFrames { get; private set; }

    public int Submits { get; private set; }

    /// <summary>Sent but not yet played: what a sound started now waits behind, with the mixer's queue.</summary>
    public int HeldFrames
    {
        get
        {
            int frames = 0;
            foreach (float[] buffer in _held) frames += buffer.Length / 2;
            return frames - _position;
        }
    }

    public bool HasRoom => _unpaced || _held.Count < 2;

    public void Submit(float[] interleavedStereo)
    {
        Assert.Equal(2 * StreamFeeder.BufferFrames, interleavedStereo.Length);
        Assert.True(HasRoom, "A buffer was sent to a full stream.");
        Submits++;
        if (_unpaced) return;
        _held.Enqueue((float[])interleavedStereo.Clone());
    }

    public void Play() => Playing = true;

    /// <summary>Plays what <paramref name="seconds"/> of the card's own time take.</summary>
    public void Run(double seconds)
    {
        if (!Playing) return;
        _due += seconds * _framesPerSecond;
        while (_due >= PeriodFrames)
        {
            _due -= PeriodFrames;
            PlayPeriod();
        }
    }

    private void PlayPeriod()
    {
        for (int f = 0; f < PeriodFrames; f++)
        {
            PlayedFrames++;
            if (_held.Count == 0)
            {
                SilentFrames++;
                continue;
            }
            if (_held.Peek()[2 * _position] == 0f) SilentFrames++;
            if (++_position == StreamFeeder.BufferFrames)
            {
                _held.Dequeue();
                _position = 0;
            }
        }
    }
}

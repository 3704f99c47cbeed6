namespace Karsk.Desktop.Tests;

/// <summary>
/// A sound card in the test's hands: it asks the feeder for one period of sound at a time on its own clock, as a real
/// device's thread does, so the sound is pulled whether or not the game's frame has come. It counts the frames it
/// played as silence and notes when each sound first reached it.
/// </summary>
internal sealed class FakeSoundCard
{
    private readonly StreamFeeder _feeder;
    private readonly float[] _period;
    private readonly double _framesPerSecond;
    private double _clock;
    private long _callbacks;

    /// <param name="periodFrames">Frames the card asks for at once; raylib's callback asks for at most 512 on PulseAudio.</param>
    /// <param name="speed">Its clock against the game's: 1.01 plays 1% faster.</param>
    public FakeSoundCard(StreamFeeder feeder, int periodFrames = 441, double speed = 1.0)
    {
        _feeder = feeder;
        _period = new float[2 * periodFrames];
        _framesPerSecond = Karsk.Platform.Mixer.SampleRate * speed;
    }

    public int PeriodFrames => _period.Length / 2;

    public long PlayedFrames { get; private set; }

    /// <summary>Frames played as silence since <see cref="ListenFrom"/>.</summary>
    public long SilentFrames { get; private set; }

    /// <summary>The card's time of the call that first brought sound after <see cref="WaitForSound"/>, or -1.</summary>
    public double SoundHeardAt { get; private set; } = -1;

    /// <summary>The card's own time in seconds, running smoothly between its calls.</summary>
    public double Clock => _clock;

    /// <summary>Frames at or over full scale since <see cref="ListenFrom"/>: a clamp squared them off.</summary>
    public long ClippedFrames { get; private set; }

    /// <summary>When set, every frame's left sample is added to it.</summary>
    public List<float>? Recording { get; set; }

    private long _listenFrom = long.MaxValue;
    private bool _waiting;

    /// <summary>Seconds of sound played so far.</summary>
    public double Seconds => PlayedFrames / _framesPerSecond;

    public void ListenFrom(long frame)
    {
        _listenFrom = frame;
        SilentFrames = 0;
        ClippedFrames = 0;
    }

    public void WaitForSound()
    {
        _waiting = true;
        SoundHeardAt = -1;
    }

    /// <summary>Plays what <paramref name="seconds"/> of the card's own time take, a whole period at a time.</summary>
    public void Run(double seconds)
    {
        double end = _clock + seconds;
        while ((_callbacks + 1) * PeriodFrames / _framesPerSecond <= end)
        {
            _callbacks++;
            _clock = _callbacks * PeriodFrames / _framesPerSecond;
            _feeder.Fill(_period);
            for (int f = 0; f < PeriodFrames; f++, PlayedFrames++)
            {
                float left = _period[2 * f];
                if (_waiting && left != 0f)
                {
                    SoundHeardAt = _clock;
                    _waiting = false;
                }
                Recording?.Add(left);
                if (PlayedFrames >= _listenFrom)
                {
                    if (left == 0f && _period[2 * f + 1] == 0f) SilentFrames++;
                    if (MathF.Abs(left) >= 1f || MathF.Abs(_period[2 * f + 1]) >= 1f) ClippedFrames++;
                }
            }
        }
        _clock = end;
    }
}

namespace Karsk.Platform;

/// <summary>
/// Frame time of one run. Game time is real time times <see cref="TimeScale"/>; a scale of 0 is the pause.
/// One frame never counts for more than <see cref="MaxFrameTime"/>, so a hitch does not fling things across the road.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite value ≥ 0.");
            _timeScale = value;
        }
    }

    /// <summary>Longest real time one frame may account for, in seconds.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    /// <summary>Game seconds of this frame (scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame (not scaled, capped).</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Game seconds since the start of the run.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the start of the run.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is number 1.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(double realSeconds)
    {
        if (!(realSeconds >= 0)) realSeconds = 0;
        float real = (float)Math.Min(realSeconds, MaxFrameTime);
        RealDeltaTime = real;
        DeltaTime = real * _timeScale;
        RealTime += real;
        Time += DeltaTime;
        FrameCount++;
    }
}

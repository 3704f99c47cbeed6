namespace Karsk.Platform;

/// <summary>Yielded by a timed routine: resume after this many seconds of real time (runs on during the pause).</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

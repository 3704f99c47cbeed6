namespace Karsk.Platform;

/// <summary>
/// Yielded by a timed routine: resume after this many seconds of game time. Can be kept and yielded again, also by
/// several routines: its seconds are read at the moment it is yielded.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

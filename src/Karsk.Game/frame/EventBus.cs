using System.Numerics;

namespace Karsk;

/// <summary>The handler lists of one run's events; <see cref="Events"/> reaches the running one.</summary>
internal sealed class EventBus
{
    public Action<SwipeDir>? OnSwipe;
    public Action? OnTap;
    public Action? Start;
    public Action? Restore;
    public Action? Stop;
    public Action? SpawnBlock;
    public Action? ShiftGround;
    public Action<int, Vector3>? AddScore;
    public Action? EndDuel;
}

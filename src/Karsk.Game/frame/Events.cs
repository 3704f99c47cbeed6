using System.Numerics;

namespace Karsk;

/// <summary>
/// The game's event bus. A handler may be subscribed more than once and then runs once per entry; removing takes
/// away its most recent entry; a raise calls the handlers as they stood when it began, in subscription order.
/// </summary>
public static class Events
{
    public static event Action<SwipeDir>? OnSwipe;

    public static event Action? OnTap;

    public static event Action? Start;

    public static event Action? Restore;

    public static event Action? Stop;

    public static event Action? SpawnBlock;

    public static event Action? ShiftGround;

    /// <summary>Points gained, and where in the world they were gained.</summary>
    public static event Action<int, Vector3>? AddScore;

    public static event Action? EndDuel;

    public static void RaiseOnSwipe(SwipeDir direction) => OnSwipe?.Invoke(direction);

    public static void RaiseOnTap() => OnTap?.Invoke();

    public static void RaiseStart() => Start?.Invoke();

    public static void RaiseRestore() => Restore?.Invoke();

    public static void RaiseStop() => Stop?.Invoke();

    public static void RaiseSpawnBlock() => SpawnBlock?.Invoke();

    public static void RaiseShiftGround() => ShiftGround?.Invoke();

    public static void RaiseAddScore(int points, Vector3 position) => AddScore?.Invoke(points, position);

    public static void RaiseEndDuel() => EndDuel?.Invoke();

    /// <summary>Drops every handler; test fixtures start each test from an empty bus.</summary>
    internal static void Clear()
    {
        OnSwipe = null;
        OnTap = null;
        Start = null;
        Restore = null;
        Stop = null;
        SpawnBlock = null;
        ShiftGround = null;
        AddScore = null;
        EndDuel = null;
    }

    /// <summary>How many handlers an event holds (for tests of the wiring).</summary>
    internal static int HandlerCount(string eventName) => eventName switch
    {
        nameof(OnSwipe) => Count(OnSwipe),
        nameof(OnTap) => Count(OnTap),
        nameof(Start) => Count(Start),
        nameof(Restore) => Count(Restore),
        nameof(Stop) => Count(Stop),
        nameof(SpawnBlock) => Count(SpawnBlock),
        nameof(ShiftGround) => Count(ShiftGround),
        nameof(AddScore) => Count(AddScore),
        nameof(EndDuel) => Count(EndDuel),
        _ => throw new ArgumentException($"No event named '{eventName}'.", nameof(eventName)),
    };

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}

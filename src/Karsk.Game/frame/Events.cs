using System.Numerics;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// The game's event bus. A handler may be subscribed more than once and then runs once per entry; removing takes
/// away its most recent entry; a raise calls the handlers as they stood when it began, in subscription order.
/// Each run (<see cref="App"/>) has a bus of its own: the one running on the calling thread is the one reached.
/// </summary>
public static class Events
{
    private static readonly RunLocal<EventBus> s_buses = new(static () => new EventBus());

    private static EventBus Bus => s_buses.Of(App.Current ?? throw new InvalidOperationException("The event bus was used with no running App."));

    public static event Action<SwipeDir>? OnSwipe { add => Bus.OnSwipe += value; remove => Bus.OnSwipe -= value; }

    public static event Action? OnTap { add => Bus.OnTap += value; remove => Bus.OnTap -= value; }

    public static event Action? Start { add => Bus.Start += value; remove => Bus.Start -= value; }

    public static event Action? Restore { add => Bus.Restore += value; remove => Bus.Restore -= value; }

    public static event Action? Stop { add => Bus.Stop += value; remove => Bus.Stop -= value; }

    public static event Action? SpawnBlock { add => Bus.SpawnBlock += value; remove => Bus.SpawnBlock -= value; }

    public static event Action? ShiftGround { add => Bus.ShiftGround += value; remove => Bus.ShiftGround -= value; }

    /// <summary>Points gained, and where in the world they were gained.</summary>
    public static event Action<int, Vector3>? AddScore { add => Bus.AddScore += value; remove => Bus.AddScore -= value; }

    public static event Action? EndDuel { add => Bus.EndDuel += value; remove => Bus.EndDuel -= value; }

    public static void RaiseOnSwipe(SwipeDir direction) => Bus.OnSwipe?.Invoke(direction);

    public static void RaiseOnTap() => Bus.OnTap?.Invoke();

    public static void RaiseStart() => Bus.Start?.Invoke();

    public static void RaiseRestore() => Bus.Restore?.Invoke();

    public static void RaiseStop() => Bus.Stop?.Invoke();

    public static void RaiseSpawnBlock() => Bus.SpawnBlock?.Invoke();

    public static void RaiseShiftGround() => Bus.ShiftGround?.Invoke();

    public static void RaiseAddScore(int points, Vector3 position) => Bus.AddScore?.Invoke(points, position);

    public static void RaiseEndDuel() => Bus.EndDuel?.Invoke();

    /// <summary>Drops every handler of the running bus; test fixtures start each test from an empty bus.</summary>
    internal static void Clear()
    {
        // With no run there is nothing to clear: a new run starts with an empty bus of its own.
        if (App.Current is not { } app) return;
        var bus = s_buses.Of(app);
        bus.OnSwipe = null;
        bus.OnTap = null;
        bus.Start = null;
        bus.Restore = null;
        bus.Stop = null;
        bus.SpawnBlock = null;
        bus.ShiftGround = null;
        bus.AddScore = null;
        bus.EndDuel = null;
    }

    /// <summary>How many handlers an event of the running bus holds (for tests of the wiring).</summary>
    internal static int HandlerCount(string eventName)
    {
        var bus = Bus;
        return eventName switch
        {
            nameof(OnSwipe) => Count(bus.OnSwipe),
            nameof(OnTap) => Count(bus.OnTap),
            nameof(Start) => Count(bus.Start),
            nameof(Restore) => Count(bus.Restore),
            nameof(Stop) => Count(bus.Stop),
            nameof(SpawnBlock) => Count(bus.SpawnBlock),
            nameof(ShiftGround) => Count(bus.ShiftGround),
            nameof(AddScore) => Count(bus.AddScore),
            nameof(EndDuel) => Count(bus.EndDuel),
            _ => throw new ArgumentException($"No event named '{eventName}'.", nameof(eventName)),
        };
    }

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}

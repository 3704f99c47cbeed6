/*
 * Pins down how the game's event bus keeps and calls its handlers: duplicates, removal, changes
 * made during a raise, and separation between runs. The constructor makes an App and with it the
 * bus that the static Events members reach, so handlers left behind by one test do not run in
 * another. The shared rules run once per row of AllEvents, where BusEvent gives each event the
 * same plain Action shape and Handler hides the arguments of those that have some.
 */
using System.Numerics;
using Karsk.Platform;

namespace Karsk.Game.Tests.Frame;

public sealed class EventBusTests : IDisposable
{
    // The bus belongs to a run: each test has its own, empty at start.
    private readonly TempDirectory _directory = new();
    private readonly App _app;

    public EventBusTests() => _app = new App(new AppOptions { DataDirectory = _directory.Path });

    public void Dispose()
    {
        // The app goes first, while its data directory still exists.
        _app.Dispose();
        _directory.Dispose();
    }

    /// <summary>Subscribe, unsubscribe and raise one event of the bus, whatever its arguments.</summary>
    public sealed record BusEvent(string Name, Action<Action> Add, Action<Action> Remove, Action Raise)
    {
        /// <summary>
        /// Names the theory case in the test output; a record's own text would print the delegates
        /// as well.
        /// </summary>
        public override string ToString() => Name;
    }

    private static BusEvent Of(string name, Action<Action> add, Action<Action> remove, Action raise) => new(name, add, remove, raise);

    // The two events with arguments get one wrapper per handler, kept so that removal names the same object and method.
    private static BusEvent WithArguments<T>(string name, Func<Handler, T> method, Action<T> add, Action<T> remove, Action raise) where T : Delegate
    {
        // Delegates are equal only when target and method match, and each new Handler is a new
        // target. Adding a, then a again, then removing a must hand the bus the same delegate
        // three times, or the removal would find nothing.
        var wrappers = new Dictionary<Action, T>();
        T Wrap(Action handler)
        {
            if (!wrappers.TryGetValue(handler, out var d)) wrappers[handler] = d = method(new Handler(handler));
            return d;
        }
        return new BusEvent(name, h => add(Wrap(h)), h => remove(Wrap(h)), raise);
    }

    /// <summary>
    /// The lambdas touch Events only when called, so rows made before a test's App exists still act
    /// on that test's bus. Each name must be the one HandlerCount knows, because a test looks the
    /// event up by it.
    /// </summary>
    public static TheoryData<BusEvent> AllEvents() => new()
    {
        WithArguments<Action<SwipeDir>>("OnSwipe", h => h.Swipe, d => Events.OnSwipe += d, d => Events.OnSwipe -= d, () => Events.RaiseOnSwipe(SwipeDir.Up)),
        Of("OnTap", h => Events.OnTap += h, h => Events.OnTap -= h, Events.RaiseOnTap),
        Of("Start", h => Events.Start += h, h => Events.Start -= h, Events.RaiseStart),
        Of("Restore", h => Events.Restore += h, h => Events.Restore -= h, Events.RaiseRestore),
        Of("Stop", h => Events.Stop += h, h => Events.Stop -= h, Events.RaiseStop),
        Of("SpawnBlock", h => Events.SpawnBlock += h, h => Events.SpawnBlock -= h, Events.RaiseSpawnBlock),
        Of("ShiftGround", h => Events.ShiftGround += h, h => Events.ShiftGround -= h, Events.RaiseShiftGround),
        WithArguments<Action<int, Vector3>>("AddScore", h => h.Score, d => Events.AddScore += d, d => Events.AddScore -= d, () => Events.RaiseAddScore(10, Vector3.One)),
        Of("EndDuel", h => Events.EndDuel += h, h => Events.EndDuel -= h, Events.RaiseEndDuel),
    };

    /// <summary>
    /// Turns a plain Action into instance methods with the signatures of OnSwipe and AddScore,
    /// dropping the arguments.
    /// </summary>
    public sealed class Handler(Action inner)
    {
        public void Swipe(SwipeDir _) => inner();

        public void Score(int points, Vector3 position) => inner();
    }

    [Theory]
    [MemberData(nameof(AllEvents))]
    public void AHandlerSubscribedTwiceRunsTwiceAndRemovalTakesOnlyTheMostRecentEntry(BusEvent e)
    {
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        e.Add(a);
        e.Add(b);
        e.Add(a);

        e.Raise();
        Assert.Equal(["a", "b", "a"], calls);

        calls.Clear();
        e.Remove(a);
        e.Raise();
        // The later entry went: the first a still runs before b.
        Assert.Equal(["a", "b"], calls);

        calls.Clear();
        // Only the first of these two finds an a to take; the second must pass without an error
        // and leave b alone.
        e.Remove(a);
        e.Remove(a);
        e.Raise();
        Assert.Equal(["b"], calls);
    }

    [Theory]
    [MemberData(nameof(AllEvents))]
    public void ARaiseCallsTheListAsItStoodWhenTheRaiseBegan(BusEvent e)
    {
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        // Changes the list from inside the raise: second is removed before its turn and late is
        // added, yet this raise must still run second and leave late out.
        Action first = () =>
        {
            calls.Add("first");
            e.Remove(second);
            e.Add(late);
        };
        e.Add(first);
        e.Add(second);

        e.Raise();
        Assert.Equal(["first", "second"], calls);

        calls.Clear();
        // Left in place, first would add late again during the next raise. With second already
        // gone, late is the only handler remaining.
        e.Remove(first);
        e.Raise();
        Assert.Equal(["late"], calls);
    }

    [Theory]
    [MemberData(nameof(AllEvents))]
    public void RaisingAnEventNobodyListensToDoesNothing(BusEvent e)
    {
        // Covers both kinds of empty: never subscribed to, and emptied again by a removal.
        e.Raise();
        Action a = () => { };
        e.Add(a);
        e.Remove(a);
        e.Raise();
        Assert.Equal(0, Events.HandlerCount(e.Name));
    }

    [Fact]
    public void EachRaiseReachesOnlyItsOwnEventWithItsArguments()
    {
        // One list collects from all the events, so the single comparison at the end shows a wrong
        // argument, a wrong order or a raise that reached a second event.
        var seen = new List<string>();
        Events.OnSwipe += d => seen.Add($"OnSwipe {d}");
        Events.OnTap += () => seen.Add("OnTap");
        Events.Start += () => seen.Add("Start");
        Events.Restore += () => seen.Add("Restore");
        Events.Stop += () => seen.Add("Stop");
        Events.SpawnBlock += () => seen.Add("SpawnBlock");
        Events.ShiftGround += () => seen.Add("ShiftGround");
        Events.AddScore += (p, at) => seen.Add($"AddScore {p} {at.X} {at.Y} {at.Z}");
        Events.EndDuel += () => seen.Add("EndDuel");

        Events.RaiseOnSwipe(SwipeDir.Left);
        Events.RaiseOnTap();
        Events.RaiseStart();
        Events.RaiseRestore();
        Events.RaiseStop();
        Events.RaiseSpawnBlock();
        Events.RaiseShiftGround();
        Events.RaiseAddScore(25, new Vector3(1, 2, 3));
        Events.RaiseEndDuel();

        Assert.Equal(
            ["OnSwipe Left", "OnTap", "Start", "Restore", "Stop", "SpawnBlock", "ShiftGround", "AddScore 25 1 2 3", "EndDuel"],
            seen);
    }

    [Fact]
    public async Task TwoRunsSideBySideEachRaiseOnlyTheirOwnHandlers()
    {
        using var otherDirectory = new TempDirectory();
        int here = 0, there = 0;
        Events.Start += () => here++;
        // A run made on another thread has a bus of its own, and raising there never reaches this run's handlers.
        await Task.Run(() =>
        {
            // Two raises in this run against one in the outer run make the counts differ, so a
            // mix-up between the buses cannot go unseen.
            using var other = new App(new AppOptions { DataDirectory = otherDirectory.Path });
            Events.Start += () => there++;
            Events.RaiseStart();
            Events.RaiseStart();
            // Counts only the handler added here, though the outer run has one on Start as well.
            Assert.Equal(1, Events.HandlerCount("Start"));
        });

        // Code after an await may continue on another thread; Events must still lead to this run's
        // bus, and disposing the other run must have left it alone.
        Events.RaiseStart();
        Assert.Equal((1, 2), (here, there));
        Assert.Equal(1, Events.HandlerCount("Start"));
    }
}

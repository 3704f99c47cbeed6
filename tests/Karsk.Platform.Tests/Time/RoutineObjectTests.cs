/*
 * Checks that one Routine object can be run again and again, but in one place at a time. The tests
 * start routines on an Owner component, advance the App through TestHost and then read IsRunning
 * and the routine's own step counter. Starting takes the first step at once, so the counts include
 * one step made before any tick.
 */
using System.Collections;

namespace Karsk.Platform.Tests;

/// <summary>Routine objects: started again and again without being made anew, one place at a time.</summary>
public sealed class RoutineObjectTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    // Three frames, then done; counts its steps and its starts.
    private sealed class ThreeFrames : Routine
    {
        public int Steps;

        public override bool MoveNext()
        {
            // Counted before the end check, so the call that returns false counts too: a full run
            // is 4. Steps is not reset between runs, but Step must be back at 0 for a second run
            // to bring the total to 8.
            Steps++;
            if (Step == 3) return false;
            Step++;
            Current = null;
            return true;
        }
    }

    private sealed class Owner : Component
    {
        public IEnumerator Wrapping(IEnumerator inner)
        {
            yield return inner;
        }
    }

    private Owner NewOwner() => new SceneObject("owner").AddComponent<Owner>();

    [Fact]
    public void AFinishedRoutineStartsAgainFromItsFirstStepInItsOldHandle()
    {
        var owner = NewOwner();
        var routine = new ThreeFrames();
        var first = owner.StartRoutine(routine);
        _host.Tick(5);
        Assert.False(routine.IsRunning);
        Assert.Equal(4, routine.Steps);

        var second = owner.StartRoutine(routine, first);
        Assert.Same(first, second);
        Assert.True(routine.IsRunning);
        _host.Tick(5);
        Assert.Equal(8, routine.Steps);
        Assert.False(second.IsRunning);
    }

    public static TheoryData<string> WaysToEnd => new() { "stop", "stop all", "deactivate" };

    // Stopped in any way, also while nested in another routine, the object is free again; while running it is not.
    [Theory]
    [MemberData(nameof(WaysToEnd))]
    public void ARunningRoutineCannotStartTwiceAndIsFreeOnceStopped(string way)
    {
        var owner = NewOwner();
        var routine = new ThreeFrames();
        var handle = owner.StartRoutine(owner.Wrapping(routine));
        // The start ran the wrapper up to its yield, which already marks the inner routine as
        // running before any tick.
        Assert.True(routine.IsRunning);
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(routine));

        switch (way)
        {
            case "stop": owner.StopRoutine(handle); break;
            case "stop all": owner.StopAllRoutines(); break;
            // Switched on again because an inactive owner refuses the restart below.
            default: owner.SceneObject.SetActive(false); owner.SceneObject.SetActive(true); break;
        }
        Assert.False(routine.IsRunning);

        owner.StartRoutine(routine);
        Assert.True(routine.IsRunning);
        _host.Tick(4);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void AThrowingRoutineIsFreeAgain()
    {
        var owner = NewOwner();
        var routine = new Throwing();
        // The first step runs inside StartRoutine, so its exception reaches the caller here and
        // not a later tick.
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(routine));
        Assert.False(routine.IsRunning);
    }

    private sealed class Throwing : Routine
    {
        public override bool MoveNext() => throw new InvalidOperationException("boom");
    }
}

using System.Collections;

namespace Karsk.Platform;

/// <summary>
/// A timed routine written as a class, for routines started again and again in steady play: the owner makes it once,
/// sets its inputs and starts it each time, where an iterator method would make a new object per start. Each start
/// begins again at step 0 (<see cref="Step"/>). One routine object runs in one place at a time: starting it while it
/// runs (also nested in another routine) fails.
/// </summary>
public abstract class Routine : IEnumerator
{
    /// <summary>Where the next <see cref="MoveNext"/> carries on: 0 at every start.</summary>
    protected int Step { get; set; }

    /// <summary>Started and not yet finished or stopped.</summary>
    public bool IsRunning { get; internal set; }

    /// <summary>What the last step yielded: null (the next frame), a wait, a handle or a nested routine.</summary>
    public object? Current { get; protected set; }

    /// <summary>Runs the routine on to its next yield (setting <see cref="Current"/>) and returns true, or ends it with false.</summary>
    public abstract bool MoveNext();

    public void Reset()
    {
        Step = 0;
        Current = null;
    }

    internal void Begin()
    {
        if (IsRunning) throw new InvalidOperationException($"The routine {GetType().Name} is already running; one object runs in one place at a time.");
        Reset();
        IsRunning = true;
    }
}

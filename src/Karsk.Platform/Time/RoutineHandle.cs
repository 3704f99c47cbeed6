using System.Collections;

namespace Karsk.Platform;

/// <summary>A running timed routine. Yielding a handle from another routine waits until this one has finished.</summary>
public sealed class RoutineHandle
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Wait;
    internal double ResumeAt;
    internal object? WaitObject;
    internal long LastStepFrame;
    // In the runner's list (a stopped handle stays there until the end of the runner's next update).
    internal bool Listed;

    internal RoutineHandle(Component owner) => Owner = owner;

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
        WaitObject = null;
    }

    internal void Restart()
    {
        IsRunning = true;
        Wait = WaitKind.NextFrame;
        ResumeAt = 0;
        WaitObject = null;
        LastStepFrame = 0;
    }

    internal enum WaitKind { NextFrame, GameTime, RealTime, Condition, Routine }
}

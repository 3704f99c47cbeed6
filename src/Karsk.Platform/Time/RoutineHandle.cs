using System.Collections;

namespace Karsk.Platform;

/// <summary>A running timed routine. Yielding a handle from another routine waits until this one has finished.</summary>
public sealed class RoutineHandle
{
    // Sized at once: a spare handle made ahead of its first start allocates nothing when that start pushes.
    internal readonly Stack<IEnumerator> Stack = new(4);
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
        // Routine objects on the stack are free to start again.
        while (Stack.Count > 0)
        {
            if (Stack.Pop() is Routine routine) routine.IsRunning = false;
        }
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

using System.Collections;

namespace Karsk.Platform;

/// <summary>
/// Steps the timed routines of one run. A routine steps at most once per frame and never again in the frame it was
/// started or resumed in; a routine that yields a nested enumerator runs the nested one's first step at once.
/// </summary>
public sealed class RoutineRunner
{
    // Waits end within a microsecond of their deadline so that sums of frame times do not lose a frame to rounding.
    private const double Tolerance = 1e-6;

    private readonly Clock _clock;
    private static readonly Predicate<RoutineHandle> s_finished = static h =>
    {
        if (h.IsRunning) return false;
        h.Listed = false;
        return true;
    };

    private readonly List<RoutineHandle> _running = new();

    internal RoutineRunner(Clock clock) => _clock = clock;

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (_running[i].IsRunning) n++;
            return n;
        }
    }

    internal RoutineHandle Start(Component owner, IEnumerator routine, RoutineHandle? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        RoutineHandle handle;
        // A finished handle is reused only once it has left the running list, so no step of the old routine is due.
        if (reuse != null && reuse.Owner == owner && !reuse.IsRunning && !reuse.Listed)
        {
            handle = reuse;
            handle.Restart();
        }
        else
        {
            handle = new RoutineHandle(owner);
        }
        handle.Stack.Push(routine);
        handle.Listed = true;
        _running.Add(handle);
        Advance(handle);
        return handle;
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].Owner == owner) _running[i].Stop();
        }
    }

    internal void Update()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var h = _running[i];
            if (!h.IsRunning || h.LastStepFrame == _clock.FrameCount || !IsDue(h)) continue;
            Advance(h);
        }
        _running.RemoveAll(s_finished);
    }

    private bool IsDue(RoutineHandle h) => h.Wait switch
    {
        RoutineHandle.WaitKind.NextFrame => true,
        RoutineHandle.WaitKind.GameTime => _clock.Time + Tolerance >= h.ResumeAt,
        RoutineHandle.WaitKind.RealTime => _clock.RealTime + Tolerance >= h.ResumeAt,
        RoutineHandle.WaitKind.Condition => ((WaitUntil)h.WaitObject!).Condition(),
        RoutineHandle.WaitKind.Routine => !((RoutineHandle)h.WaitObject!).IsRunning,
        _ => true,
    };

    private void Advance(RoutineHandle h)
    {
        h.LastStepFrame = _clock.FrameCount;
        while (h.IsRunning)
        {
            var top = h.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch
            {
                h.Stop();
                throw;
            }
            if (!h.IsRunning) return;
            if (!more)
            {
                h.Stack.Pop();
                if (h.Stack.Count == 0) { h.Stop(); return; }
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    h.Stack.Push(nested);
                    continue;
                case WaitSeconds w:
                    h.Wait = RoutineHandle.WaitKind.GameTime;
                    h.ResumeAt = _clock.Time + w.Seconds;
                    return;
                case WaitRealSeconds w:
                    h.Wait = RoutineHandle.WaitKind.RealTime;
                    h.ResumeAt = _clock.RealTime + w.Seconds;
                    return;
                case WaitUntil w:
                    h.Wait = RoutineHandle.WaitKind.Condition;
                    h.WaitObject = w;
                    return;
                case RoutineHandle other:
                    h.Wait = RoutineHandle.WaitKind.Routine;
                    h.WaitObject = other;
                    return;
                default:
                    h.Wait = RoutineHandle.WaitKind.NextFrame;
                    return;
            }
        }
    }
}

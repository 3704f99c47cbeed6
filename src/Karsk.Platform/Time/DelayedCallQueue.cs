using System.Collections.Concurrent;
using System.Reflection;

namespace Karsk.Platform;

/// <summary>
/// Calls of a component's method named by text after some game seconds. Names are resolved once per type and an
/// unknown name fails when the call is scheduled. Pending calls outlive deactivation and die with their component.
/// </summary>
public sealed class DelayedCallQueue
{
    private const double Tolerance = 1e-6;
    private static readonly ConcurrentDictionary<(Type, string), Call> s_methods = new();

    private readonly Clock _clock;
    private readonly List<Entry> _entries = new();
    private long _sequence;

    internal DelayedCallQueue(Clock clock) => _clock = clock;

    public int Count => _entries.Count;

    internal void Schedule(Component target, string methodName, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed) return;
        var method = Resolve(target.GetType(), methodName);
        _entries.Add(new Entry(target, method, methodName, _clock.Time + Math.Max(0f, seconds), _sequence++));
    }

    /// <summary>Resolves a method of a component type ahead of its first scheduling (the resolution is kept for every run).</summary>
    internal static void Prepare(Type type, string methodName) => Resolve(type, methodName);

    internal void Cancel(Component target, string methodName)
    {
        // A loop rather than RemoveAll with a lambda: a cancel happens on every reload and must not allocate.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Target == target && _entries[i].Name == methodName) _entries.RemoveAt(i);
        }
    }

    internal void CancelAll(Component target) => _entries.RemoveAll(e => e.Target == target);

    internal bool IsPending(Component target, string methodName)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Target == target && _entries[i].Name == methodName) return true;
        }
        return false;
    }

    internal void Update()
    {
        // Calls scheduled while this runs wait for the next frame, so a call that re-arms itself cannot spin.
        long limit = _sequence;
        while (true)
        {
            int next = -1;
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Sequence >= limit || _clock.Time + Tolerance < e.Due) continue;
                if (next < 0 || e.Due < _entries[next].Due || (e.Due == _entries[next].Due && e.Sequence < _entries[next].Sequence)) next = i;
            }
            if (next < 0) return;
            var entry = _entries[next];
            _entries.RemoveAt(next);
            if (!entry.Target.IsDestroyed) entry.Method.Invoke(entry.Target);
        }
    }

    private static Call Resolve(Type type, string name) => s_methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m == null) continue;
            // One that returns something is still called through reflection (its value is dropped).
            if (m.ReturnType != typeof(void)) return new ReflectedCall(m);
            // A typed delegate per method, made once: reflection's Invoke built an invoker (1.4 KB) at a method's first
            // calls in play, and wrapped what the method threw.
            var action = m.CreateDelegate(typeof(Action<>).MakeGenericType(t));
            return (Call)Activator.CreateInstance(typeof(Call<>).MakeGenericType(t), action)!;
        }
        throw new ArgumentException($"{key.Item1.Name} has no method '{key.Item2}' without parameters to call later.");
    });

    private abstract class Call
    {
        public abstract void Invoke(Component target);
    }

    private sealed class Call<T>(Action<T> action) : Call where T : Component
    {
        public override void Invoke(Component target) => action((T)target);
    }

    private sealed class ReflectedCall(MethodInfo method) : Call
    {
        public override void Invoke(Component target) => method.Invoke(target, null);
    }

    private readonly record struct Entry(Component Target, Call Method, string Name, double Due, long Sequence);
}

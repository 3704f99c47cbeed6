using System.Diagnostics;

namespace Karsk.Platform;

/// <summary>
/// Where the last frame's time and main-thread allocation went, phase by phase (for the benchmarks and any
/// profiling overlay). Filled by <see cref="App.Tick"/> only while <see cref="App.Phases"/> is set, so a normal
/// run pays one test a frame.
/// </summary>
public sealed class FramePhases
{
    public const int Input = 0;
    public const int Physics = 1;
    public const int Frame = 2;
    public const int Routines = 3;
    public const int DelayedCalls = 4;
    public const int Tweens = 5;
    public const int Services = 6;
    public const int AfterFrame = 7;
    public const int Destroy = 8;
    public const int Store = 9;
    public const int Mixer = 10;
    public const int Count = 11;

    public static readonly string[] Names =
        ["input and loads", "physics", "per-frame hooks", "routines", "delayed calls", "tweens", "services", "after-frame hooks", "destructions", "store flush", "mixer"];

    // Sized once, so that noting a component never allocates on the frame being measured.
    private readonly Dictionary<(Type, string), (long Bytes, long Ticks, long Calls)> _byHook = new(512);
    private readonly long[] _ticks = new long[Count];
    private readonly long[] _bytes = new long[Count];
    private long _markTicks;
    private long _markBytes;

    /// <summary>Stopwatch ticks each phase took in the last frame.</summary>
    public long Ticks(int phase) => _ticks[phase];

    /// <summary>Bytes the main thread allocated in each phase of the last frame.</summary>
    public long Bytes(int phase) => _bytes[phase];

    /// <summary>Bytes, ticks and calls of each component type's hooks (per-frame, after-frame, enter callbacks) since this was made.</summary>
    public IReadOnlyDictionary<(Type Component, string Hook), (long Bytes, long Ticks, long Calls)> ByHook => _byHook;

    /// <summary>Starts <see cref="ByHook"/> afresh (after a warm-up).</summary>
    public void ClearHooks() => _byHook.Clear();

    internal static long Stamp(out long bytes)
    {
        bytes = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    internal void Note(Component component, string hook, long startTicks, long startBytes)
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_byHook, (component.GetType(), hook), out _);
        entry = (entry.Bytes + bytes, entry.Ticks + (now - startTicks), entry.Calls + 1);
    }

    internal void Begin()
    {
        _markBytes = GC.GetAllocatedBytesForCurrentThread();
        _markTicks = Stopwatch.GetTimestamp();
    }

    internal void End(int phase)
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _ticks[phase] = now - _markTicks;
        _bytes[phase] = bytes - _markBytes;
        _markTicks = now;
        _markBytes = bytes;
    }
}

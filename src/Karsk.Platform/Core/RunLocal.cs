namespace Karsk.Platform;

/// <summary>
/// A value each run (<see cref="App"/>) holds its own of, made on its first use in that run. The game's static entry
/// points (its event bus, the object pool, the singletons' instances) keep their state here, so that several runs
/// can share a process, each on its own thread, without reaching each other's objects.
/// </summary>
public sealed class RunLocal<T> where T : class
{
    private readonly int _slot = App.AllocateLocalSlot();
    private readonly Func<T> _create;

    public RunLocal(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        _create = create;
    }

    /// <summary>The value of <paramref name="app"/>, made now when the run has none yet.</summary>
    public T Of(App app) => app.GetLocal(_slot, _create);
}

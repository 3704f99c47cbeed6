namespace Karsk.Server;

/// <summary>Wakes idle workers when a run is queued, so a run waits for a worker rather than for the next poll.</summary>
public sealed class QueueSignal
{
    private readonly SemaphoreSlim _queued = new(0, int.MaxValue);

    public void Queued() => _queued.Release();

    public Task<bool> WaitAsync(TimeSpan timeout, CancellationToken cancel) => _queued.WaitAsync(timeout, cancel);
}

using Karsk.Platform;

namespace Karsk.Bench;

/// <summary>Counts trigger enters, so the bench's dispatch does some work like a pick-up's would.</summary>
internal sealed class BenchCounter : Component
{
    public static int Count;

    protected internal override void TriggerEntered(Collider other) => Count++;
}

namespace Karsk.Pool;

/// <summary>The store of one pool.</summary>
public sealed class PoolObjects
{
}

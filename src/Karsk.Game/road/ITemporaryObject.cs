namespace Karsk;

/// <summary>
/// A pooled object that may be left hanging under a road block during play (a dropped pick-up, a spent effect). It goes
/// back to the pool when its block is laid again.
/// </summary>
public interface ITemporaryObject
{
}

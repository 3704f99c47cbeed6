namespace Karsk.Platform;

/// <summary>
/// An enter found in a step, waiting for dispatch. The entry ids say which stay in the world each collider was in, so
/// an event whose collider left (or left and came back) before its turn is dropped.
/// </summary>
internal readonly struct PendingEnter
{
    public PendingEnter(Collider a, Collider b, bool trigger)
    {
        A = a;
        B = b;
        EntryA = a.EntryId;
        EntryB = b.EntryId;
        IsTrigger = trigger;
    }

    public Collider A { get; }

    public Collider B { get; }

    public int EntryA { get; }

    public int EntryB { get; }

    public bool IsTrigger { get; }

    public bool StillValid => A.InWorld && B.InWorld && A.EntryId == EntryA && B.EntryId == EntryB;
}

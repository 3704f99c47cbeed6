namespace Karsk.Platform;

/// <summary>
/// Components that receive one per-frame hook. Removal leaves a hole (so a running pass keeps its indices) that is
/// squeezed out after the pass; components added during a pass wait for the next one.
/// </summary>
internal sealed class PerFrameList
{
    private readonly List<Component?> _items = new();
    private readonly bool _after;
    private int _holes;

    public PerFrameList(bool after) => _after = after;

    public int Count => _items.Count - _holes;

    public void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0) return;
        slot = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Run(FramePhases? phases)
    {
        int count = _items.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _items[i];
            if (c == null) continue;
            long start = 0, bytes = 0;
            if (phases != null) start = FramePhases.Stamp(out bytes);
            if (_after) c.AfterFrame();
            else c.Frame();
            phases?.Note(c, _after ? "AfterFrame" : "Frame", start, bytes);
        }
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            Slot(c) = w;
            _items[w++] = c;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    private ref int Slot(Component c) => ref _after ? ref c.AfterFrameSlot : ref c.FrameSlot;
}

using Karsk.Platform;

namespace Karsk;

/// <summary>
/// The held sounds in their order (<see cref="SoundItem.CompareTo"/>), each with its end-of-clip routine: a sorted
/// list of our own, because <see cref="SortedList{TKey, TValue}.Add"/> boxes a struct key to check it for null, an
/// allocation at every sound played.
/// </summary>
internal sealed class HeldSounds
{
    private SoundItem[] _keys;
    private RoutineHandle?[] _values;

    public HeldSounds(int capacity)
    {
        _keys = new SoundItem[capacity];
        _values = new RoutineHandle?[capacity];
    }

    public int Count { get; private set; }

    public SoundItem GetKeyAtIndex(int index) => _keys[Check(index)];

    public RoutineHandle? GetValueAtIndex(int index) => _values[Check(index)];

    /// <summary>Puts the sound in its place; a key equal to one held is refused, as the sorted list did.</summary>
    public void Add(SoundItem key, RoutineHandle? value)
    {
        int low = 0, high = Count;
        while (low < high)
        {
            int mid = (low + high) >>> 1;
            int order = _keys[mid].CompareTo(key);
            if (order == 0) throw new ArgumentException($"{key} is already held.", nameof(key));
            if (order < 0) low = mid + 1;
            else high = mid;
        }
        if (Count == _keys.Length)
        {
            Array.Resize(ref _keys, Count * 2);
            Array.Resize(ref _values, Count * 2);
        }
        Array.Copy(_keys, low, _keys, low + 1, Count - low);
        Array.Copy(_values, low, _values, low + 1, Count - low);
        _keys[low] = key;
        _values[low] = value;
        Count++;
    }

    public void RemoveAt(int index)
    {
        Check(index);
        Count--;
        Array.Copy(_keys, index + 1, _keys, index, Count - index);
        Array.Copy(_values, index + 1, _values, index, Count - index);
        _keys[Count] = default;
        _values[Count] = null;
    }

    private int Check(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{Count} sounds are held.");
        return index;
    }
}

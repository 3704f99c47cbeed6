namespace Karsk.Desktop;

/// <summary>
/// A growable array of one kind of draw argument, emptied and refilled every capture: once it has grown to a frame's
/// size, recording another frame like it makes nothing new.
/// </summary>
internal sealed class DrawTable<T>
    where T : struct
{
    private T[] _items;

    public DrawTable(int capacity) => _items = new T[capacity];

    public int Count { get; private set; }

    public int Capacity => _items.Length;

    public ref T this[int index] => ref _items[index];

    public int Add(in T item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = item;
        return Count++;
    }

    public void Clear() => Count = 0;
}

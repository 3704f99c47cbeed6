namespace Karsk.Platform;

internal enum MixCommandKind : byte
{
    Start,
    Stop,
    Gain,
    Loop,
    Seek,
    Grow,
}

/// <summary>One change the game sends to the renderer. A struct, so sending allocates nothing.</summary>
internal struct MixCommand
{
    public MixCommandKind Kind;
    public VoiceState? State;
    public AudioClip? Clip;
    public double Position;
    public float Gain;
    public bool Loop;
    public VoiceState?[]? Array;
}

/// <summary>
/// A fixed ring of commands from one writer (the game's thread) to one reader (the renderer, which may be the sound
/// card's thread). The two indices are each written by one side only and published with volatile writes, so neither
/// side ever waits for the other.
/// </summary>
internal sealed class CommandRing
{
    private readonly MixCommand[] _items;
    private readonly int _mask;
    private int _head;
    private int _tail;

    public CommandRing(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo <= 0 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo), "The ring's size must be a power of two.");
        _items = new MixCommand[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
    }

    /// <summary>Writer only. False when the ring is full; the writer keeps the command and tries again later.</summary>
    public bool TryPush(in MixCommand command)
    {
        int head = _head;
        if (head - Volatile.Read(ref _tail) == _items.Length) return false;
        _items[head & _mask] = command;
        Volatile.Write(ref _head, head + 1);
        return true;
    }

    /// <summary>Reader only.</summary>
    public bool TryPop(out MixCommand command)
    {
        int tail = _tail;
        if (tail == Volatile.Read(ref _head))
        {
            command = default;
            return false;
        }
        ref MixCommand slot = ref _items[tail & _mask];
        command = slot;
        // Let go of the clip and state references, so a drained ring keeps nothing alive.
        slot = default;
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }
}

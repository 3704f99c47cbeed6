using Karsk.Platform;

namespace Karsk;

/// <summary>
/// The key of a held sound. Held sounds run from the highest priority value to the lowest and, within one priority,
/// from the newest to the oldest: the limit drops from the front, the exclusive sound heard is the last one.
/// </summary>
public readonly struct SoundItem : IComparable<SoundItem>
{
    private readonly int _priority;

    public SoundItem(AudioSource source, int soundId, int priority, bool exclusive)
    {
        _priority = priority;
        Source = source;
        SoundId = soundId;
        Exclusive = exclusive;
    }

    /// <summary>The source the sound plays on.</summary>
    public AudioSource Source { get; }

    /// <summary>The id <see cref="AudioManagerBase.PlaySound"/> returned.</summary>
    public int SoundId { get; }

    /// <summary>The sound asked for a muffle of <see cref="AudioManagerBase.MuffleMaxValue"/> or more.</summary>
    public bool Exclusive { get; }

    public int Priority => _priority;

    public int CompareTo(SoundItem other)
    {
        if (_priority > other._priority) return -1;
        if (_priority < other._priority) return 1;
        if (SoundId > other.SoundId) return -1;
        if (SoundId < other.SoundId) return 1;
        return 0;
    }

    public override string ToString() => $"sound {SoundId} (priority {_priority}{(Exclusive ? ", exclusive" : "")})";
}

namespace Karsk.Platform;

/// <summary>Advances the tween sequences of one run: game-time ones first, then real-time ones.</summary>
public sealed class TweenRunner
{
    private readonly Clock _clock;
    private readonly List<Sequence> _sequences = new();

    internal TweenRunner(Clock clock) => _clock = clock;

    public int Count => _sequences.Count;

    /// <summary>A new, empty sequence; add steps to it in the same frame.</summary>
    public Sequence Sequence()
    {
        var s = new Sequence(_clock.FrameCount, this);
        _sequences.Add(s);
        return s;
    }

    // A restarted sequence may still be in the list (killed this frame, taken out at the end of the update).
    internal long Restarted(Sequence sequence)
    {
        // Compared by reference: List.Contains would make the type's default comparer (88 B) at the first restart.
        for (int i = 0; i < _sequences.Count; i++)
        {
            if (ReferenceEquals(_sequences[i], sequence)) return _clock.FrameCount;
        }
        _sequences.Add(sequence);
        return _clock.FrameCount;
    }

    /// <summary>A sequence of one step.</summary>
    public Sequence Play(Tween tween) => Sequence().Append(tween);

    internal void Update()
    {
        Step(realTime: false, _clock.DeltaTime);
        Step(realTime: true, _clock.RealDeltaTime);
        _sequences.RemoveAll(static s => !s.IsPlaying);
    }

    private void Step(bool realTime, float dt)
    {
        int count = _sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _sequences[i];
            if (s.IsRealTime != realTime || !s.IsPlaying || s.CreatedFrame == _clock.FrameCount) continue;
            s.Advance(dt);
        }
    }
}

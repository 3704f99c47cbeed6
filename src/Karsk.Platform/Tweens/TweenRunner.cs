namespace Karsk.Platform;

/// <summary>Advances the tween sequences of one run: game-time ones first, then real-time ones.</summary>
public sealed class TweenRunner
{
    private readonly Clock _clock;
    // Room for the sequences a busy moment plays at once: a kept one played again then does not grow the list.
    private readonly List<Sequence> _sequences = new(64);

    internal TweenRunner(Clock clock) => _clock = clock;

    public int Count => _sequences.Count;

    /// <summary>A new, empty sequence; add steps to it in the same frame.</summary>
    public Sequence Sequence()
    {
        var s = new Sequence(_clock.FrameCount, this) { Listed = true };
        _sequences.Add(s);
        return s;
    }

    // A restarted sequence may still be in the list (killed this frame, taken out at the end of the update). Told by
    // its own mark, not by a search of the list (whose first search made the list's comparer: a first record's bytes).
    internal long Restarted(Sequence sequence)
    {
        if (!sequence.Listed)
        {
            sequence.Listed = true;
            _sequences.Add(sequence);
        }
        return _clock.FrameCount;
    }

    /// <summary>A sequence of one step.</summary>
    public Sequence Play(Tween tween) => Sequence().Append(tween);

    internal void Update()
    {
        Step(realTime: false, _clock.DeltaTime);
        Step(realTime: true, _clock.RealDeltaTime);
        _sequences.RemoveAll(static s =>
        {
            if (s.IsPlaying) return false;
            s.Listed = false;
            return true;
        });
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

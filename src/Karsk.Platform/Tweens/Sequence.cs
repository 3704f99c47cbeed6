namespace Karsk.Platform;

/// <summary>
/// Tween steps run one after another; a joined step runs together with the step before it; intervals wait; callbacks
/// run when reached; the end actions run once all steps are done. Killing stops it without its end actions.
/// A sequence starts advancing on the frame after the one it was made in, on game time unless marked real time.
/// </summary>
public sealed class Sequence
{
    private readonly List<Group> _groups = new();
    private readonly List<Action> _onComplete = new();
    private int _current;
    private float _groupElapsed;
    private bool _groupBegun;
    private float _delayLeft;
    private float _delay;
    private readonly TweenRunner? _runner;

    internal Sequence(long createdFrame, TweenRunner? runner = null)
    {
        CreatedFrame = createdFrame;
        _runner = runner;
    }

    internal long CreatedFrame { get; private set; }

    /// <summary>In its runner's list of sequences (until the update after it stops).</summary>
    internal bool Listed { get; set; }

    public bool IsRealTime { get; private set; }

    /// <summary>Neither finished nor killed.</summary>
    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public Sequence Append(Tween tween)
    {
        var g = new Group();
        g.Tweens.Add(tween);
        g.Duration = tween.Duration;
        _groups.Add(g);
        return this;
    }

    /// <summary>Runs together with the step appended last.</summary>
    public Sequence Join(Tween tween)
    {
        if (_groups.Count == 0 || _groups[^1].Tweens.Count == 0) return Append(tween);
        var g = _groups[^1];
        g.Tweens.Add(tween);
        g.Duration = Math.Max(g.Duration, tween.Duration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _groups.Add(new Group { Duration = Math.Max(0f, seconds) });
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _groups.Add(new Group { Callback = callback });
        return this;
    }

    public Sequence OnComplete(Action action)
    {
        _onComplete.Add(action);
        return this;
    }

    /// <summary>Waits before the first step.</summary>
    public Sequence SetDelay(float seconds)
    {
        _delayLeft = _delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>
    /// Plays a finished or killed sequence again from its first step, with the same steps, delay and end actions,
    /// from where its targets are then (each step reads its start when it begins); it starts advancing on the next
    /// frame, as a new one would. A sequence kept and restarted makes nothing new each time it is played.
    /// </summary>
    public Sequence Restart()
    {
        if (IsPlaying) throw new InvalidOperationException("A sequence still playing cannot be restarted; kill it first.");
        if (_runner == null) throw new InvalidOperationException("This sequence was not made by a tween runner.");
        _current = 0;
        _groupElapsed = 0f;
        _groupBegun = false;
        _delayLeft = _delay;
        IsPlaying = true;
        IsComplete = false;
        CreatedFrame = _runner.Restarted(this);
        return this;
    }

    /// <summary>Runs on real time, through the pause.</summary>
    public Sequence SetRealTime(bool realTime = true)
    {
        IsRealTime = realTime;
        return this;
    }

    public float Duration
    {
        get
        {
            float d = _delayLeft;
            for (int i = 0; i < _groups.Count; i++) d += _groups[i].Duration;
            return d;
        }
    }

    /// <summary>Stops at once; the end actions do not run.</summary>
    public void Kill() => IsPlaying = false;

    /// <summary>Jumps to the end: every remaining step at its end value, callbacks and end actions run.</summary>
    public void Complete()
    {
        if (IsPlaying) Advance(float.PositiveInfinity);
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying) return;
        if (_delayLeft > 0f)
        {
            if (dt < _delayLeft) { _delayLeft -= dt; return; }
            dt -= _delayLeft;
            _delayLeft = 0f;
        }
        while (_current < _groups.Count)
        {
            var g = _groups[_current];
            if (!_groupBegun)
            {
                _groupBegun = true;
                _groupElapsed = 0f;
                for (int i = 0; i < g.Tweens.Count; i++) g.Tweens[i].Begin();
            }
            float left = g.Duration - _groupElapsed;
            if (dt < left)
            {
                _groupElapsed += dt;
                for (int i = 0; i < g.Tweens.Count; i++) g.Tweens[i].Apply(_groupElapsed);
                return;
            }
            dt -= Math.Max(0f, left);
            _groupElapsed = g.Duration;
            for (int i = 0; i < g.Tweens.Count; i++) g.Tweens[i].Apply(float.PositiveInfinity);
            _current++;
            _groupBegun = false;
            g.Callback?.Invoke();
            if (!IsPlaying) return;
        }
        IsPlaying = false;
        IsComplete = true;
        for (int i = 0; i < _onComplete.Count; i++) _onComplete[i]();
    }

    private sealed class Group
    {
        public readonly List<Tween> Tweens = new();
        public float Duration;
        public Action? Callback;
    }
}

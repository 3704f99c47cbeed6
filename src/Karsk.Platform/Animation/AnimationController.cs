using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// Plays keyed clips on game time. Each time the object becomes active it plays <see cref="DefaultClip"/> from its
/// start; <see cref="SetTrigger(int)"/> starts the clip of a named trigger, whose name is turned into a number once
/// with <see cref="TriggerId"/>. A trigger no clip answers to is ignored.
/// </summary>
public sealed class AnimationController : Component
{
    [NonSerialized] private AnimationClip? _playing;
    [NonSerialized] private float _time;

    public List<AnimationClip> Clips { get; set; } = new();

    /// <summary>Name of the clip played on activation; none leaves the pose as it is.</summary>
    public string? DefaultClip { get; set; }

    /// <summary>The clip playing now, or the last one played (held at its end).</summary>
    public AnimationClip? Current => _playing;

    /// <summary>Still moving.</summary>
    public bool IsPlaying => _playing != null && (_playing.Loop || _time < _playing.Length);

    /// <summary>A stable number for a trigger name (the same in every run).</summary>
    public static int TriggerId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // FNV-1a: string.GetHashCode differs from run to run.
        uint hash = 2166136261;
        foreach (char c in name)
        {
            hash ^= c;
            hash *= 16777619;
        }
        return (int)hash;
    }

    public void SetTrigger(string name) => SetTrigger(TriggerId(name));

    public void SetTrigger(int id)
    {
        var clips = Clips;
        for (int i = 0; i < clips.Count; i++)
        {
            if (clips[i].Trigger != null && TriggerId(clips[i].Trigger!) == id)
            {
                Play(clips[i]);
                return;
            }
        }
    }

    public void Play(string clipName)
    {
        var clips = Clips;
        for (int i = 0; i < clips.Count; i++)
        {
            if (clips[i].Name == clipName)
            {
                Play(clips[i]);
                return;
            }
        }
        throw new ArgumentException($"'{Name}' has no clip named '{clipName}'.", nameof(clipName));
    }

    private void Play(AnimationClip clip)
    {
        _playing = clip;
        _time = 0f;
        Apply(clip, 0f);
    }

    protected internal override void Activated()
    {
        if (DefaultClip != null) Play(DefaultClip);
    }

    protected internal override void Frame()
    {
        var clip = _playing;
        if (clip == null || clip.Length <= 0f || (_time >= clip.Length && !clip.Loop)) return;
        _time += App.Clock.DeltaTime;
        if (clip.Loop) _time %= clip.Length;
        else if (_time > clip.Length) _time = clip.Length;
        Apply(clip, _time);
    }

    private static void Apply(AnimationClip clip, float time)
    {
        var keys = clip.Keys;
        var target = clip.Target;
        if (keys.Length == 0 || target == null || target.SceneObject.IsDestroyed) return;
        int next = 0;
        while (next < keys.Length && keys[next].Time <= time) next++;
        AnimationKey pose;
        if (next == 0) pose = keys[0];
        else if (next == keys.Length) pose = keys[^1];
        else
        {
            var a = keys[next - 1];
            var b = keys[next];
            float span = b.Time - a.Time;
            float t = span <= 0f ? 1f : (time - a.Time) / span;
            if (!clip.Linear) t = t * t * (3f - 2f * t);
            pose = new AnimationKey(time,
                Vector3.Lerp(a.LocalPosition, b.LocalPosition, t),
                Vector3.Lerp(a.LocalEulerAngles, b.LocalEulerAngles, t),
                Vector3.Lerp(a.LocalScale, b.LocalScale, t));
        }
        target.LocalPosition = pose.LocalPosition;
        target.LocalEulerAngles = pose.LocalEulerAngles;
        target.LocalScale = pose.LocalScale;
    }
}

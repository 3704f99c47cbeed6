namespace Karsk.Platform;

/// <summary>
/// A short keyed movement of one transform (a gate, a ramp, a flag), started by its trigger. Keys are in time order;
/// between two keys the pose eases in and out; after the last key it is held, or it starts over when it loops.
/// </summary>
[Serializable]
public sealed class AnimationClip
{
    public string Name = "";

    /// <summary>The trigger that starts it; none for a clip that only plays on activation.</summary>
    public string? Trigger;

    /// <summary>The transform it moves, inside the animated object's tree.</summary>
    public Transform? Target;

    public AnimationKey[] Keys = [];

    /// <summary>Starts over at the last key instead of holding it (a spin, a bob).</summary>
    public bool Loop;

    /// <summary>Even speed between keys instead of easing in and out (a steady spin).</summary>
    public bool Linear;

    public float Length => Keys.Length == 0 ? 0f : Keys[^1].Time;
}

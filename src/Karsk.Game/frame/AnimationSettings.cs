using Karsk.Platform;

namespace Karsk;

/// <summary>Settings asset: the hop of a used pick-up and the effect left where a rocket ends.</summary>
public sealed class AnimationSettings
{
    [Setting] internal float m_PickupJumpDistance;
    [Setting(Positive = true, Why = "each half of the hop lasts this long")] internal float m_PickupJumpTime = 0.15f;
    [Setting("RocketVFX")] internal SceneObject? m_RocketVFX;

    /// <summary>A used pick-up rises to its height plus this, then sinks to its height minus this.</summary>
    public float PickupJumpDistance => m_PickupJumpDistance;

    /// <summary>Seconds of each half of the hop.</summary>
    public float PickupJumpTime => m_PickupJumpTime;

    /// <summary>Template of the effect placed where a rocket ends.</summary>
    public SceneObject? RocketVFX => m_RocketVFX;
}

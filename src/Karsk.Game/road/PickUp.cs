using Karsk.Platform;

namespace Karsk;

/// <summary>
/// A pick-up dropped as loot: it hops into place when laid, and when the player's tank drives into it, it may pay
/// score and plays a short jump before its model vanishes. It stays, invisible and without collider, until its block
/// is laid again and sends it back to the pool.
/// </summary>
public sealed class PickUp : Component, ITemporaryObject
{
    internal PickUpType m_Type;
    internal int m_Score;
    [SceneReference] internal SceneObject? m_Model;

    [NonSerialized] private SphereCollider? m_Collider;
    [NonSerialized] private AnimationSettings? m_AnimationSettings;
    [NonSerialized] private Sequence? m_Motion;
    // The hop of each laying, made once and played again (the road lays pick-ups all game long).
    [NonSerialized] private Sequence? m_Hop;
    [NonSerialized] private Sequence? m_Jump;
    [NonSerialized] private Tween? m_JumpUp;
    [NonSerialized] private Tween? m_JumpDown;
    [NonSerialized] private Action? m_HideModel;

    public PickUpType Type => m_Type;

    public int Score => m_Score;

    /// <summary>Can still be taken: laid and not yet used.</summary>
    public bool IsAvailable => m_Collider != null && m_Collider.Enabled;

    protected override void Created()
    {
        m_Collider = GetComponent<SphereCollider>();
        m_AnimationSettings = Bootstrap.I.AnimationSettings;
    }

    // The hop and the jump are made (and stopped) at load, so the first time a pooled pick-up is laid or taken they
    // are only restarted. The jump's length is the settings' (a bare scene without them makes it at the first use).
    protected override void Prepare()
    {
        m_Hop = MakeHop();
        m_Hop.Kill();
        var settings = App.Scenes.FindActive<Bootstrap>()?.AnimationSettings;
        if (settings == null) return;
        MakeJump(Transform.Position.Y, settings.PickupJumpDistance, settings.PickupJumpTime);
        m_Jump!.Kill();
    }

    private void MakeJump(float y0, float d, float t)
    {
        m_JumpUp = Tween.MoveY(Transform, y0 + d, t);
        m_JumpDown = Tween.MoveY(Transform, y0 - d, t);
        m_HideModel = () => m_Model?.SetActive(false);
        m_Jump = App.Tweens.Sequence().Append(m_JumpUp).Append(m_JumpDown).OnComplete(m_HideModel);
    }

    private Sequence MakeHop() =>
        App.Tweens.Sequence()
            .Append(Tween.MoveY(Transform, 0.5f, 0.2f))
            .Append(Tween.MoveY(Transform, 0f, 0.1f));

    protected override void Activated()
    {
        m_Model?.SetActive(true);
        if (m_Collider != null) m_Collider.Enabled = true;
        // A copy handed out again may still carry the jump of its last use.
        m_Motion?.Kill();
        if (m_Hop == null)
        {
            m_Hop = MakeHop();
        }
        else
        {
            m_Hop.Kill();
            m_Hop.Restart();
        }
        m_Motion = m_Hop;
    }

    /// <summary>The player's tank drove into it.</summary>
    public void Use(PlayerController controller)
    {
        if (m_Collider != null) m_Collider.Enabled = false;
        if (m_Type == PickUpType.Wrench || (m_Type == PickUpType.Engine && controller.IsMaxLevel))
        {
            Events.RaiseAddScore(m_Score, Transform.Position);
        }
        float y0 = Transform.Position.Y;
        float d = m_AnimationSettings!.PickupJumpDistance;
        float t = m_AnimationSettings.PickupJumpTime;
        m_Motion?.Kill();
        // Kept and played again toward this use's heights: a pick-up is taken again and again from the pool.
        if (m_Jump == null)
        {
            MakeJump(y0, d, t);
        }
        else
        {
            m_Jump.Kill();
            m_JumpUp!.SetEnd(y0 + d);
            m_JumpDown!.SetEnd(y0 - d);
            m_Jump.Restart();
        }
        m_Motion = m_Jump;
    }
}

using Karsk.Platform;

namespace Karsk;

/// <summary>A mine on the road: only the player's tank sets it off, and takes one hit from it.</summary>
public class Mine : Component
{
    [SceneReference] internal SphereCollider? m_Collider;
    [SceneReference] internal SceneObject? m_Mesh;
    [SceneReference] internal SceneObject? m_Effect;

    public bool IsArmed => m_Collider != null && m_Collider.Enabled;

    protected override void Activated()
    {
        if (m_Collider != null) m_Collider.Enabled = true;
        m_Mesh?.SetActive(true);
        m_Effect?.SetActive(false);
    }

    protected override void TriggerEntered(Collider other)
    {
        // The enemy's layer is not the player's, so the enemy drives over mines unharmed.
        if (LayerMask.FromLayer(other.SceneObject.Layer) != Bootstrap.I.GameSettings.MaskPlayer) return;
        // The tank's colliders hang on children of the object that carries its controller and its body: the hit
        // goes to what carries the body the collider belongs to. A tower thrown off a wreck is a body of its own
        // (still on the tank's layer) and passes nothing on to the wreck.
        var owner = other.Body?.SceneObject ?? other.SceneObject;
        owner.GetComponent<IDamageable>()?.SetDamage(1);
        if (m_Collider != null) m_Collider.Enabled = false;
        m_Mesh?.SetActive(false);
        m_Effect?.SetActive(true);
    }
}

using Karsk.Platform;

namespace Karsk;

/// <summary>A grass patch: cut by whatever drives into it, once per laying of its block, and may drop loot.</summary>
public sealed class Grass : Component
{
    [SceneReference] internal SceneObject? m_Effect;
    internal int m_LootChance = 10;

    [NonSerialized] private LootSettings? m_LootSettings;
    [NonSerialized] private bool m_IsDamaged;
    [NonSerialized] private BoxCollider? m_BoxCollider;

    public bool IsCut => m_IsDamaged;

    protected override void Created()
    {
        m_BoxCollider = GetComponent<BoxCollider>();
        m_LootSettings = Bootstrap.I.LootSettings;
        m_Effect?.SetActive(false);
    }

    protected override void Activated()
    {
        if (m_BoxCollider != null) m_BoxCollider.Enabled = true;
        m_Effect?.SetActive(false);
        m_IsDamaged = false;
    }

    protected override void TriggerEntered(Collider other)
    {
        // The collider stays on; the flag alone makes the grass react once.
        if (m_IsDamaged) return;
        m_IsDamaged = true;
        m_Effect?.SetActive(true);
        LootDrop.Spawn(Transform, m_LootSettings!, m_LootChance);
    }
}

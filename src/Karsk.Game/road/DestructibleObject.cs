using Karsk.Platform;
using Karsk.Pool;

namespace Karsk;

/// <summary>
/// A breakable obstacle on a road block: rockets take its lives one per 0.1 s; when none are left it shows its broken
/// model, stops blocking and may drop loot. Whole again each time its block is laid.
/// </summary>
public sealed class DestructibleObject : Component, IDamageable
{
    private const float m_TimeToReload = 0.1f;

    [SceneReference] internal SceneObject? m_MainMesh;
    [SceneReference(Optional = true)] internal SceneObject? m_BrokenMesh;
    [SceneReference(Optional = true)] internal SceneObject? m_Effect;
    internal int m_LootChance = 10;
    internal int m_Lives = 1;

    [NonSerialized] private Collider[] m_Colliders = [];
    [NonSerialized] private int m_CurrentStudy;
    [NonSerialized] private LootSettings? m_LootSettings;
    [NonSerialized] private bool m_IsDamaged;

    /// <summary>Hit points left.</summary>
    public int CurrentStudy => m_CurrentStudy;

    public int Lives => m_Lives;

    public bool IsBroken => m_CurrentStudy <= 0;

    protected override void Prepare() => PrepareCallLater(nameof(Reload));

    protected override void Created()
    {
        m_Colliders = SceneObject.GetComponentsInChildren<Collider>().ToArray();
        m_LootSettings = Bootstrap.I.LootSettings;
        m_CurrentStudy = m_Lives;
    }

    protected override void Activated()
    {
        m_MainMesh?.SetActive(true);
        m_BrokenMesh?.SetActive(false);
        for (int i = 0; i < m_Colliders.Length; i++) m_Colliders[i].Enabled = true;
        m_Effect?.SetActive(false);
        m_CurrentStudy = m_Lives;
    }

    public void SetDamage(int value)
    {
        if (m_IsDamaged) return;
        m_IsDamaged = true;
        m_CurrentStudy -= value;
        m_Effect?.SetActive(true);
        if (m_CurrentStudy <= 0)
        {
            for (int i = 0; i < m_Colliders.Length; i++) m_Colliders[i].Enabled = false;
            m_MainMesh?.SetActive(false);
            m_BrokenMesh?.SetActive(true);
            LootDrop.Spawn(Transform, m_LootSettings!, m_LootChance);
        }
        CallLater(nameof(Reload), m_TimeToReload);
    }

    private void Reload() => m_IsDamaged = false;
}

using Karsk.Platform;

namespace Karsk;

/// <summary>A wooden fence that shatters into splinters when something drives through it.</summary>
public sealed class Fence : Component
{
    [NonSerialized] private ParticleEffect? m_Effect;
    [NonSerialized] private MeshRenderer[] m_Mesh = [];
    [NonSerialized] private BoxCollider? m_Collider;

    public bool IsStanding => m_Collider != null && m_Collider.Enabled;

    // A pooled block's fences find their meshes at load.
    protected override void Prepare() => m_Mesh = FindMeshes();

    protected override void Created()
    {
        m_Effect = GetComponent<ParticleEffect>();
        if (m_Mesh.Length == 0) m_Mesh = FindMeshes();
        m_Collider = GetComponent<BoxCollider>();
    }

    // Posts and rails: every mesh of the fence goes when it shatters.
    private MeshRenderer[] FindMeshes() => SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();

    protected override void Activated()
    {
        if (m_Collider != null) m_Collider.Enabled = true;
        for (int i = 0; i < m_Mesh.Length; i++) m_Mesh[i].Visible = true;
        m_Effect?.Stop(clear: true);
    }

    protected override void TriggerEntered(Collider other)
    {
        AudioManagerBase.I.PlaySound(SoundID.Wood, 0, 0, 1, null);
        if (m_Collider != null) m_Collider.Enabled = false;
        for (int i = 0; i < m_Mesh.Length; i++) m_Mesh[i].Visible = false;
        m_Effect?.Play();
    }
}

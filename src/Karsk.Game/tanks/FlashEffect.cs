using System.Collections;
using System.Numerics;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// A short burst shown when its object is activated (a muzzle flash, a blast, the glow of an upgrade): its meshes
/// swell from <see cref="StartScale"/> to <see cref="EndScale"/> over <see cref="Duration"/> seconds of game time and
/// then vanish. The object stays active until its owner hides it; activating it again plays it again.
/// </summary>
public sealed class FlashEffect : Component
{
    public float Duration = 0.2f;
    public float StartScale = 0.4f;
    public float EndScale = 1.2f;

    [NonSerialized] private readonly List<MeshRenderer> m_Meshes = new();
    [NonSerialized] private Vector3 m_BaseScale = Vector3.One;
    [NonSerialized] private RoutineHandle? m_Playing;

    /// <summary>The burst is still showing.</summary>
    public bool IsPlaying { get; private set; }

    protected override void Created()
    {
        SceneObject.GetComponentsInChildren(m_Meshes, includeInactive: true);
        m_BaseScale = Transform.LocalScale;
    }

    protected override void Activated() => m_Playing = StartRoutine(Play(), m_Playing);

    protected override void Deactivated()
    {
        IsPlaying = false;
        Transform.LocalScale = m_BaseScale;
    }

    private IEnumerator Play()
    {
        IsPlaying = true;
        SetVisible(true);
        float time = 0f;
        while (time < Duration)
        {
            float t = time / Duration;
            Transform.LocalScale = m_BaseScale * (StartScale + (EndScale - StartScale) * t);
            yield return null;
            time += App.Clock.DeltaTime;
        }
        SetVisible(false);
        Transform.LocalScale = m_BaseScale;
        IsPlaying = false;
    }

    private void SetVisible(bool visible)
    {
        for (int i = 0; i < m_Meshes.Count; i++) m_Meshes[i].Visible = visible;
    }
}

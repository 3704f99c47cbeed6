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
    [NonSerialized] private readonly Burst m_Burst;

    public FlashEffect() => m_Burst = new Burst(this);

    /// <summary>The burst is still showing.</summary>
    public bool IsPlaying { get; private set; }

    // A pooled or hidden flash has its list sized and its handle made before its first burst.
    protected override void Prepare()
    {
        SceneObject.GetComponentsInChildren(m_Meshes, includeInactive: true);
        m_Playing ??= SpareRoutineHandle();
    }

    protected override void Created()
    {
        SceneObject.GetComponentsInChildren(m_Meshes, includeInactive: true);
        m_BaseScale = Transform.LocalScale;
    }

    protected override void Activated() => m_Playing = StartRoutine(m_Burst, m_Playing);

    protected override void Deactivated()
    {
        IsPlaying = false;
        Transform.LocalScale = m_BaseScale;
    }

    // One object per effect, started at every activation (a muzzle flash plays at every shot).
    private sealed class Burst(FlashEffect effect) : Routine
    {
        private float m_Time;

        public override bool MoveNext()
        {
            if (Step == 0)
            {
                Step = 1;
                effect.IsPlaying = true;
                effect.SetVisible(true);
                m_Time = 0f;
            }
            else
            {
                m_Time += effect.App.Clock.DeltaTime;
            }
            if (m_Time < effect.Duration)
            {
                float t = m_Time / effect.Duration;
                effect.Transform.LocalScale = effect.m_BaseScale * (effect.StartScale + (effect.EndScale - effect.StartScale) * t);
                Current = null;
                return true;
            }
            effect.SetVisible(false);
            effect.Transform.LocalScale = effect.m_BaseScale;
            effect.IsPlaying = false;
            return false;
        }
    }

    private void SetVisible(bool visible)
    {
        for (int i = 0; i < m_Meshes.Count; i++) m_Meshes[i].Visible = visible;
    }
}

using Karsk.Platform;

namespace Karsk.Content.Tanks;

/// <summary>
/// On the tank's explosion: while it is shown, every part of the tank is drawn burnt, near black; when the tank is
/// set up again (and the explosion hidden) the parts get their paint back.
/// </summary>
public sealed class WreckLook : Component
{
    /// <summary>How much of its paint a burnt part keeps.</summary>
    public const float Burnt = 0.22f;

    [SceneReference] internal SceneObject? m_Tank;

    [NonSerialized] private readonly List<MeshRenderer> m_Parts = new();
    [NonSerialized] private readonly List<Color4> m_Paint = new();

    // The lists are sized while the tank is built; the paint is still read at the first explosion, as before.
    protected override void Prepare()
    {
        m_Tank!.GetComponentsInChildren(m_Parts, includeInactive: true);
        m_Paint.Capacity = m_Parts.Count;
    }

    protected override void Created()
    {
        m_Tank!.GetComponentsInChildren(m_Parts, includeInactive: true);
        // The effects' own shapes keep their colours: only the tank burns.
        for (int i = m_Parts.Count - 1; i >= 0; i--)
        {
            if (IsEffect(m_Parts[i].Transform)) m_Parts.RemoveAt(i);
        }
        for (int i = 0; i < m_Parts.Count; i++) m_Paint.Add(m_Parts[i].Color);
    }

    private bool IsEffect(Transform part)
    {
        for (var t = part; t != null && t != m_Tank!.Transform; t = t.Parent)
        {
            string name = t.SceneObject.Name;
            if (name == TankEffects.ExplosionName || name == TankEffects.DowngradeName || name == TankEffects.UpgradeName || name == TankModelBuilder.MuzzleFlashName) return true;
        }
        return false;
    }

    protected override void Activated()
    {
        for (int i = 0; i < m_Parts.Count; i++)
        {
            var c = m_Paint[i];
            m_Parts[i].Color = new Color4(c.R * Burnt, c.G * Burnt, c.B * Burnt, c.A);
        }
    }

    protected override void Deactivated()
    {
        for (int i = 0; i < m_Parts.Count; i++) m_Parts[i].Color = m_Paint[i];
    }
}

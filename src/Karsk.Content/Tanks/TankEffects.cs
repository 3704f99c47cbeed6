using System.Numerics;
using Karsk.Content.Props;
using Karsk.Platform;
using static Karsk.Content.Tanks.TankParts;

namespace Karsk.Content.Tanks;

/// <summary>The bursts a tank shows: its explosion, the flash of a hit or downgrade, and the glow of an upgrade.</summary>
public static class TankEffects
{
    public const string ExplosionName = "ExplosionEffect";
    public const string DowngradeName = "DowngradeEffect";
    public const string UpgradeName = "UpgradeEffect";

    /// <summary>
    /// The tank's end: a white-hot flash, a ball of fire, sparks and dark debris thrown out, and smoke that rolls up
    /// and fades; the wreck left behind is blackened while the explosion is shown.
    /// </summary>
    public static SceneObject Explosion(SceneObject tank)
    {
        var obj = Empty(tank, ExplosionName, new Vector3(0, 0.3f, 0));
        var flash = Empty(obj, "Flash", new Vector3(0, 0.2f, 0));
        // The core is larger than the tank, so that its white shows round the hull from the first frames on and is
        // not lost inside the hull it is centred on; it is drawn after the glow, over it, so the glow does not tint it.
        Sphere(flash, "Glow", Vector3.Zero, new Vector3(2.9f), Color4.FromBytes(255, 170, 60, 120));
        Sphere(flash, "Core", Vector3.Zero, new Vector3(2.0f), Color4.FromBytes(255, 255, 245, 240));
        Finish(flash, duration: 0.16f, from: 0.5f, to: 1.6f).SetActive(true);
        var smoke = PropEffects.Explosion(obj, 1.8f);
        smoke.MinLifetime = 1.2f;
        smoke.MaxLifetime = 2.0f;
        PropEffects.Debris(Empty(obj, "Debris", Vector3.Zero), Color4.FromBytes(40, 38, 36), count: 14, size: 0.14f, speed: 5f);
        var wreck = obj.AddComponent<WreckLook>();
        wreck.m_Tank = tank;
        obj.SetActive(false);
        return obj;
    }

    /// <summary>A level lost: a red-orange flash, sparks flying out low and a puff of grey smoke.</summary>
    public static SceneObject Downgrade(SceneObject tank)
    {
        var obj = Empty(tank, DowngradeName, new Vector3(0, 0.55f, 0));
        var flash = Empty(obj, "Flash", Vector3.Zero);
        Sphere(flash, "Hit", Vector3.Zero, new Vector3(0.7f), Color4.FromBytes(255, 90, 50, 200));
        Finish(flash, duration: 0.2f, from: 0.4f, to: 1.4f).SetActive(true);
        var sparks = PropEffects.Debris(Empty(obj, "Sparks", Vector3.Zero), Color4.FromBytes(255, 140, 40), count: 14, size: 0.06f, speed: 4.5f);
        sparks.Spread = 85f;
        PropEffects.Dust(Empty(obj, "Smoke", Vector3.Zero), Color4.FromBytes(70, 70, 72, 200), count: 8, size: 0.6f);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>A level gained: a green ring sweeping out along the road and bright sparkles rising round the tank.</summary>
    public static SceneObject Upgrade(SceneObject tank)
    {
        var obj = Empty(tank, UpgradeName, new Vector3(0, 0.1f, 0));
        var flash = Empty(obj, "Flash", Vector3.Zero);
        Cylinder(flash, "Ring", Vector3.Zero, new Vector3(1.3f, 0.06f, 1.3f), Color4.FromBytes(90, 240, 170, 200));
        Cylinder(flash, "Glow", new Vector3(0, 0.4f, 0), new Vector3(0.9f, 0.8f, 0.9f), Color4.FromBytes(150, 255, 200, 110));
        Finish(flash, duration: 0.5f, from: 0.5f, to: 1.6f).SetActive(true);
        var sparkles = PropEffects.Dust(Empty(obj, "Sparkles", Vector3.Zero), Color4.FromBytes(190, 255, 150), count: 16, size: 0.22f);
        sparkles.Gravity = new Vector3(0, 3f, 0);
        sparkles.EmitterRadius = 0.5f;
        sparkles.MinSpeed = 1.5f;
        sparkles.MaxSpeed = 2.5f;
        sparkles.Spread = 20f;
        obj.SetActive(false);
        return obj;
    }

    private static SceneObject Finish(SceneObject obj, float duration, float from, float to)
    {
        var effect = obj.AddComponent<FlashEffect>();
        effect.Duration = duration;
        effect.StartScale = from;
        effect.EndScale = to;
        obj.SetActive(false);
        return obj;
    }
}

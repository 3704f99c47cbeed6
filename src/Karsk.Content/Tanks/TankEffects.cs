using System.Numerics;
using Karsk.Platform;
using static Karsk.Content.Tanks.TankParts;

namespace Karsk.Content.Tanks;

/// <summary>The bursts a tank shows: its explosion, the flash of a hit or downgrade, and the glow of an upgrade.</summary>
public static class TankEffects
{
    public const string ExplosionName = "ExplosionEffect";
    public const string DowngradeName = "DowngradeEffect";
    public const string UpgradeName = "UpgradeEffect";

    public static SceneObject Explosion(SceneObject tank)
    {
        var obj = Empty(tank, ExplosionName, new Vector3(0, 0.5f, 0));
        Sphere(obj, "Fireball", Vector3.Zero, new Vector3(1.1f), Color4.FromBytes(255, 150, 40, 230));
        Sphere(obj, "Core", new Vector3(0, 0.05f, 0), new Vector3(0.7f), Color4.FromBytes(255, 236, 150));
        Sphere(obj, "SmokeLeft", new Vector3(-0.35f, 0.45f, -0.1f), new Vector3(0.8f), Color4.FromBytes(60, 58, 56, 200));
        Sphere(obj, "SmokeRight", new Vector3(0.3f, 0.6f, 0.15f), new Vector3(0.7f), Color4.FromBytes(80, 76, 72, 190));
        return Finish(obj, duration: 0.7f, from: 0.3f, to: 1.7f);
    }

    public static SceneObject Downgrade(SceneObject tank)
    {
        var obj = Empty(tank, DowngradeName, new Vector3(0, 0.55f, 0));
        Sphere(obj, "Sparks", Vector3.Zero, new Vector3(0.6f), Color4.FromBytes(255, 210, 90, 220));
        Sphere(obj, "Smoke", new Vector3(0.1f, 0.25f, -0.1f), new Vector3(0.55f), Color4.FromBytes(70, 70, 70, 190));
        return Finish(obj, duration: 0.35f, from: 0.4f, to: 1.3f);
    }

    public static SceneObject Upgrade(SceneObject tank)
    {
        var obj = Empty(tank, UpgradeName, new Vector3(0, 0.1f, 0));
        Cylinder(obj, "Ring", Vector3.Zero, new Vector3(1.3f, 0.06f, 1.3f), Color4.FromBytes(90, 240, 170, 200));
        Cylinder(obj, "Glow", new Vector3(0, 0.4f, 0), new Vector3(0.9f, 0.8f, 0.9f), Color4.FromBytes(150, 255, 200, 110));
        return Finish(obj, duration: 0.5f, from: 0.5f, to: 1.4f);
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

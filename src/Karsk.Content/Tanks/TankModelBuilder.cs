using System.Numerics;
using Karsk.Platform;
using static Karsk.Content.Tanks.TankParts;

namespace Karsk.Content.Tanks;

/// <summary>
/// Builds the model of one tank level under a tank: hull and running gear, the hull's collider and contact volume,
/// the turret as the tower (its own kinematic body and a box collider, off while the tank is whole), a long gun with
/// its gun point and muzzle flash. The player's and the enemy's tanks use the same builder.
/// <para>
/// The tower is built turned a quarter to the right (yaw 90°): at rest it points down the road, and the movement
/// holds it at that world yaw while the hull turns. The turret is therefore drawn in the tower's space with its
/// front toward −x.
/// </para>
/// </summary>
public static class TankModelBuilder
{
    public const string TowerName = "Tower";
    public const string GunPointName = "GunPoint";
    public const string MuzzleFlashName = "MuzzleFlash";
    public const string HullColliderName = "HullCollider";
    public const string ContactName = "Contact";

    /// <summary>Radius of the round feet the hull's collider stands on.</summary>
    public const float FootRadius = 0.1f;

    private static readonly Color4 Tyre = Color4.FromBytes(34, 34, 36);
    private static readonly Color4 Steel = Color4.FromBytes(70, 72, 74);
    private static readonly Color4 FlashCore = Color4.FromBytes(255, 244, 170);
    private static readonly Color4 FlashFire = Color4.FromBytes(255, 150, 40, 220);

    /// <summary>The jump: up and down again along a parabola, highest halfway.</summary>
    public static Curve JumpCurve() => new(
        new CurveKey(0f, 0f, 0f, 4f),
        new CurveKey(0.5f, 1f, 0f, 0f),
        new CurveKey(1f, 0f, -4f, 0f));

    public static TankModelController Build(SceneObject tank, string name, TankLook look, TankLevel level, SceneObject rocket, bool isDefault)
    {
        var model = new SceneObject(name, tank);
        AddHull(model, look);
        AddColliders(model, look);
        var (tower, gun, flash) = AddTurret(model, look);

        var controller = model.AddComponent<TankModelController>();
        controller.m_Tower = tower.Transform;
        controller.m_Gun = gun.Transform;
        controller.m_FireEffect = flash;
        controller.m_Bullet = rocket;
        controller.m_FireRate = level.FireRate;
        controller.m_HorizontalSpeed = level.HorizontalSpeed;
        controller.m_MaxRotateAngle = level.MaxRotateAngle;
        controller.m_RotateSpeed = level.RotateSpeed;
        controller.m_JumpHeight = level.JumpHeight;
        controller.m_JumpLength = level.JumpLength;
        controller.m_HullLength = look.HullSize.Z;
        controller.m_ExplosionForce = level.ExplosionForce;
        controller.m_AudioID = level.ShotSound;
        controller.m_IsDefaultTank = isDefault;
        controller.m_JumpTrajectory = JumpCurve();
        return controller;
    }

    /// <summary>
    /// The same model to look at only (the menu's tank): hull, running gear and turret, without colliders, body or
    /// controller.
    /// </summary>
    public static SceneObject BuildLook(SceneObject parent, string name, TankLook look)
    {
        var model = new SceneObject(name, parent);
        AddHull(model, look);
        AddTurret(model, look, withBody: false);
        return model;
    }

    private static void AddHull(SceneObject model, TankLook look)
    {
        var hull = look.HullSize;
        float midY = look.Clearance + hull.Y / 2f;
        Box(model, "Hull", new Vector3(0, midY, 0), hull, look.Paint);
        // A sloped glacis at the front and a darker engine deck at the back read as the tank's nose and tail.
        Box(model, "Glacis", new Vector3(0, midY + hull.Y * 0.12f, hull.Z * 0.46f), new Vector3(hull.X * 0.96f, hull.Y * 0.7f, hull.Z * 0.16f),
            look.Accent, new Vector3(-35f, 0, 0));
        Box(model, "EngineDeck", new Vector3(0, look.HullTop + 0.01f, -hull.Z * 0.33f), new Vector3(hull.X * 0.7f, 0.03f, hull.Z * 0.26f), look.Dark);

        float side = hull.X / 2f;
        switch (look.Gear)
        {
            case RunningGear.Wheels:
                float d = look.Clearance + hull.Y * 0.55f;
                for (int i = 0; i < 2; i++)
                {
                    float z = (i == 0 ? 0.3f : -0.3f) * hull.Z;
                    Wheel(model, i == 0 ? "WheelFrontLeft" : "WheelBackLeft", new Vector3(-side - 0.04f, d / 2f, z), d, 0.12f, Tyre, Steel);
                    Wheel(model, i == 0 ? "WheelFrontRight" : "WheelBackRight", new Vector3(side + 0.04f, d / 2f, z), d, 0.12f, Tyre, Steel);
                }
                break;
            case RunningGear.Tracks:
            case RunningGear.Skirts:
                float trackH = look.Clearance + hull.Y * 0.6f;
                for (int s = -1; s <= 1; s += 2)
                {
                    string sideName = s < 0 ? "Left" : "Right";
                    float x = s * (side - 0.02f);
                    Box(model, "Track" + sideName, new Vector3(x, trackH / 2f, 0), new Vector3(0.14f, trackH, hull.Z * 1.04f), Tyre);
                    if (look.Gear == RunningGear.Skirts)
                    {
                        Box(model, "Skirt" + sideName, new Vector3(x + s * 0.075f, trackH * 0.62f, 0), new Vector3(0.03f, trackH * 0.6f, hull.Z * 0.98f), look.Accent);
                        continue;
                    }
                    for (int w = 0; w < 4; w++)
                    {
                        float z = (-0.36f + w * 0.24f) * hull.Z;
                        Wheel(model, $"RoadWheel{sideName}{w}", new Vector3(x + s * 0.075f, trackH * 0.38f, z), trackH * 0.6f, 0.02f, Steel, look.Dark);
                    }
                }
                break;
        }
    }

    private static void AddColliders(SceneObject model, TankLook look)
    {
        var hull = look.HullSize;
        float height = look.HullTop;
        // The hull's box stands on four round feet: a box resting on the road would catch on the seams between
        // blocks, a sphere rides over them. The body's origin at the bottom makes the tank hard to tip.
        var colliders = Empty(model, HullColliderName, Vector3.Zero);
        var solid = colliders.AddComponent<BoxCollider>();
        solid.Center = new Vector3(0, (FootRadius * 1.5f + height) / 2f, 0);
        solid.Size = new Vector3(hull.X, height - FootRadius * 1.5f, hull.Z);
        float footX = hull.X / 2f - FootRadius;
        float footZ = hull.Z / 2f - FootRadius;
        for (int i = 0; i < 4; i++)
        {
            var foot = colliders.AddComponent<SphereCollider>();
            foot.Radius = FootRadius;
            foot.Center = new Vector3(i % 2 == 0 ? -footX : footX, FootRadius, i < 2 ? footZ : -footZ);
        }
        // The contact volume that meets obstacles, pick-ups and the enemy, a little larger than the hull.
        var contact = Empty(model, ContactName, Vector3.Zero).AddComponent<BoxCollider>();
        contact.IsTrigger = true;
        contact.Center = new Vector3(0, (height + look.TurretSize.Y) / 2f, 0.02f);
        contact.Size = new Vector3(hull.X + 0.04f, height + look.TurretSize.Y, hull.Z + 0.08f);
    }

    private static Color4 Lighter(Color4 c) => new(MathF.Min(1f, c.R * 1.18f), MathF.Min(1f, c.G * 1.18f), MathF.Min(1f, c.B * 1.18f), c.A);

    private static (SceneObject Tower, SceneObject Gun, SceneObject Flash) AddTurret(SceneObject model, TankLook look, bool withBody = true)
    {
        var turret = look.TurretSize;
        var tower = Empty(model, TowerName, new Vector3(0, look.HullTop, -look.HullSize.Z * 0.05f), new Vector3(0, 90f, 0));
        if (withBody)
        {
            var body = tower.AddComponent<PhysicsBody>();
            body.Motion = BodyMotion.Kinematic;
            body.Mass = 1f;
            var box = tower.AddComponent<BoxCollider>();
            // In the tower's space: length along x (its front toward −x), width along z.
            box.Center = new Vector3(0, turret.Y / 2f, 0);
            box.Size = new Vector3(turret.Z, turret.Y, turret.X);
            box.Enabled = false;
        }

        var turretSize = new Vector3(turret.Z, turret.Y, turret.X);
        // A shade lighter than the hull, so that the turret reads against it from the camera above.
        var paint = Lighter(look.Paint);
        if (look.RoundTurret)
        {
            Cylinder(tower, "Turret", new Vector3(0, turret.Y / 2f, 0), new Vector3(turret.Z, turret.Y, turret.Z), paint);
            Box(tower, "Mantlet", new Vector3(-turret.Z * 0.45f, turret.Y * 0.55f, 0), new Vector3(0.1f, turret.Y * 0.6f, turret.X * 0.45f), look.Accent);
        }
        else
        {
            Box(tower, "Turret", new Vector3(0, turret.Y / 2f, 0), turretSize, paint);
            Box(tower, "Bustle", new Vector3(turret.Z * 0.55f, turret.Y * 0.5f, 0), new Vector3(turret.Z * 0.25f, turret.Y * 0.7f, turret.X * 0.8f), look.Accent);
        }
        if (look.Cupola)
        {
            Sphere(tower, "Cupola", new Vector3(turret.Z * 0.15f, turret.Y, turret.X * 0.22f), new Vector3(turret.X * 0.32f, turret.Y * 0.55f, turret.X * 0.32f), look.Dark);
        }

        float gunY = look.GunHeight - look.HullTop;
        float front = turret.Z / 2f;
        Cylinder(tower, "Gun", new Vector3(-(front + look.GunLength / 2f), gunY, 0), new Vector3(look.GunDiameter, look.GunLength, look.GunDiameter),
            look.Dark, new Vector3(0, 0, 90f));
        float tip = front + look.GunLength;
        if (look.MuzzleBrake)
        {
            Cylinder(tower, "MuzzleBrake", new Vector3(-(tip - 0.04f), gunY, 0), new Vector3(look.GunDiameter * 1.7f, 0.1f, look.GunDiameter * 1.7f),
                look.Dark, new Vector3(0, 0, 90f));
        }

        // Rockets leave along the gun point's forward: a quarter turn back undoes the tower's own turn.
        var gun = Empty(tower, GunPointName, new Vector3(-(tip + 0.06f), gunY, 0), new Vector3(0, -90f, 0));
        var flash = Empty(gun, MuzzleFlashName, new Vector3(0, 0, 0.08f));
        Sphere(flash, "Core", Vector3.Zero, new Vector3(0.16f, 0.16f, 0.22f), FlashCore);
        Sphere(flash, "Fire", new Vector3(0, 0, 0.1f), new Vector3(0.26f, 0.22f, 0.34f), FlashFire);
        var effect = flash.AddComponent<FlashEffect>();
        effect.Duration = 0.09f;
        effect.StartScale = 0.5f;
        effect.EndScale = 1.3f;
        flash.SetActive(false);
        return (tower, gun, flash);
    }
}

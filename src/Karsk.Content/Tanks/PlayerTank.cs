using System.Numerics;
using Karsk.Content.Templates;
using Karsk.Platform;

namespace Karsk.Content.Tanks;

/// <summary>
/// The player's tank in the play scene: a dynamic body moved by velocity (no grip, so the road does not brake it),
/// the three level models, the effects, and its controller and movement.
/// </summary>
public static class PlayerTank
{
    public const string Name = "Player";

    /// <summary>Heavy enough that a rocket's hit does not shove it off its line.</summary>
    public const float Mass = 20f;

    /// <summary>Level 0: a light armoured car on four wheels, short gun.</summary>
    public static readonly TankLook Scout = new(
        HullSize: new Vector3(0.56f, 0.26f, 0.86f),
        Clearance: 0.12f,
        Gear: RunningGear.Wheels,
        RoundTurret: true,
        TurretSize: new Vector3(0.34f, 0.16f, 0.34f),
        GunLength: 0.36f,
        GunDiameter: 0.06f,
        MuzzleBrake: false,
        Cupola: false,
        Paint: Color4.FromBytes(108, 138, 70),
        Accent: Color4.FromBytes(86, 112, 56),
        Dark: Color4.FromBytes(52, 58, 44));

    /// <summary>Level 1: a tracked medium tank in desert sand, boxy turret, longer gun.</summary>
    public static readonly TankLook Medium = new(
        HullSize: new Vector3(0.66f, 0.28f, 0.92f),
        Clearance: 0.1f,
        Gear: RunningGear.Tracks,
        RoundTurret: false,
        TurretSize: new Vector3(0.44f, 0.2f, 0.46f),
        GunLength: 0.5f,
        GunDiameter: 0.075f,
        MuzzleBrake: false,
        Cupola: true,
        Paint: Color4.FromBytes(198, 170, 110),
        Accent: Color4.FromBytes(164, 138, 86),
        Dark: Color4.FromBytes(70, 64, 50));

    /// <summary>Level 2: a heavy tank behind side skirts, big turret with a cupola, the longest gun with a muzzle brake.</summary>
    public static readonly TankLook Heavy = new(
        HullSize: new Vector3(0.76f, 0.32f, 0.96f),
        Clearance: 0.1f,
        Gear: RunningGear.Skirts,
        RoundTurret: false,
        TurretSize: new Vector3(0.54f, 0.24f, 0.56f),
        GunLength: 0.64f,
        GunDiameter: 0.09f,
        MuzzleBrake: true,
        Cupola: true,
        Paint: Color4.FromBytes(78, 92, 112),
        Accent: Color4.FromBytes(60, 72, 90),
        Dark: Color4.FromBytes(36, 40, 46));

    public static readonly TankLook[] Looks = [Scout, Medium, Heavy];

    /// <summary>Builds the tank at <paramref name="position"/> on the player's layer; rockets come from <paramref name="templates"/>.</summary>
    public static PlayerController Build(Vector3 position, int layer, TemplateLibrary templates)
    {
        var root = TankParts.Root(Name, position, layer);

        var models = new TankModelController[PlayerTankLevels.All.Length];
        for (int i = 0; i < models.Length; i++)
        {
            var level = PlayerTankLevels.All[i];
            models[i] = TankModelBuilder.Build(root, "Level" + i, Looks[i], level, templates.Get(level.Rocket), isDefault: i == 0);
        }
        var explosion = TankEffects.Explosion(root);
        var downgrade = TankEffects.Downgrade(root);
        var upgrade = TankEffects.Upgrade(root);

        var movement = root.AddComponent<PlayerMovementController>();
        var player = root.AddComponent<PlayerController>();
        player.m_Tanks = models;
        player.m_MovementController = movement;
        player.m_ExplosionEffect = explosion;
        player.m_DowngradeEffect = downgrade;
        player.m_UpgradeEffect = upgrade;

        var landing = TankParts.Empty(root, "LandingMark", Vector3.Zero);
        var ring = Props.PropShapes.Shadow(landing, Vector3.Zero, new Vector2(1.1f, 1.1f), height: 0f, darkness: 0.5f);
        ring.Ring = true;
        ring.Visible = false;
        var mark = root.AddComponent<JumpLandingMark>();
        mark.m_Movement = movement;
        mark.m_Mark = ring;
        return player;
    }
}

using System.Numerics;
using Karsk.Content.Tanks;
using Karsk.Content.Templates;
using Karsk.Platform;

namespace Karsk.Content.Props;

/// <summary>
/// The enemy tank of duels: the player's three hulls in a pale grey with a red band, pale so that it stands out from
/// every road (a dark tank is the road's own value in the Canyon), on the enemy's layer, with its turret
/// turned back at the player. It handles like the player's tank of the same level but fires and slides more slowly,
/// so that a player on its line has time to get out of the way.
/// </summary>
public static class EnemyTank
{
    public const string Name = "Enemy";

    private static readonly Color4 s_paint = Color4.FromBytes(246, 245, 242);
    private static readonly Color4 s_trim = Color4.FromBytes(226, 224, 220);
    private static readonly Color4 s_accent = Color4.FromBytes(196, 36, 30);
    private static readonly Color4 s_dark = Color4.FromBytes(220, 220, 226);

    public static readonly TankLook[] Looks =
    [
        Hostile(PlayerTank.Scout),
        Hostile(PlayerTank.Medium),
        Hostile(PlayerTank.Heavy),
    ];

    /// <summary>One per player level: a slower gun and slide than the player's of that level.</summary>
    public static readonly TankLevel[] Levels =
    [
        PlayerTankLevels.Level0 with { FireRate = 0.45f, HorizontalSpeed = 0.8f },
        PlayerTankLevels.Level1 with { FireRate = 0.55f, HorizontalSpeed = 0.9f },
        PlayerTankLevels.Level2 with { FireRate = 0.65f, HorizontalSpeed = 1.0f },
    ];

    private static TankLook Hostile(TankLook look) => look with { Paint = s_paint, Accent = s_trim, Dark = s_dark };

    /// <summary>Builds the enemy out of sight at <paramref name="position"/>; the first restore hides it.</summary>
    public static EnemyController Build(Vector3 position, int layer, TemplateLibrary templates)
    {
        var root = TankParts.Root(Name, position, layer);

        var models = new TankModelController[Levels.Length];
        for (int i = 0; i < models.Length; i++)
        {
            models[i] = TankModelBuilder.Build(root, "Level" + i, Looks[i], Levels[i], templates.Get(Levels[i].Rocket), isDefault: i == 0);
            // A red stripe round the hull marks it as the enemy from any side.
            var hull = Looks[i].HullSize;
            PropShapes.Box(models[i].SceneObject, "Stripe", new Vector3(0, Looks[i].Clearance + hull.Y * 0.5f, 0),
                new Vector3(hull.X + 0.02f, 0.05f, hull.Z + 0.02f), s_accent);
        }
        var explosion = TankEffects.Explosion(root);
        // Fire, sparks and rolling smoke over the flash, so a shot-down enemy reads as a kill.
        PropEffects.Explosion(PropShapes.Part(explosion, "Blast", new Vector3(0, -0.3f, 0)), 1.6f);
        var downgrade = TankEffects.Downgrade(root);
        var upgrade = TankEffects.Upgrade(root);

        var movement = root.AddComponent<EnemyMovementController>();
        movement.m_MineTemplate = templates.Get(MineTemplates.EnemyMine);
        var enemy = root.AddComponent<EnemyController>();
        enemy.m_Tanks = models;
        enemy.m_MovementController = movement;
        enemy.m_ExplosionEffect = explosion;
        enemy.m_DowngradeEffect = downgrade;
        enemy.m_UpgradeEffect = upgrade;
        return enemy;
    }
}

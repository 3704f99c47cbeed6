namespace Karsk.Content.Tanks;

/// <summary>
/// The player's three levels, in one place: the road's fairness is measured against level 0 (every block must be
/// passable for it), and the higher levels only handle better: they fire faster, slide and turn quicker and jump
/// further.
/// </summary>
public static class PlayerTankLevels
{
    public static readonly TankLevel Level0 = new(
        FireRate: 1f,
        HorizontalSpeed: 1f,
        MaxRotateAngle: 30f,
        RotateSpeed: 60f,
        JumpHeight: 1.2f,
        JumpLength: 3f,
        ExplosionForce: 400,
        Rocket: RocketTemplates.Rocket1,
        ShotSound: SoundID.Rocket1);

    public static readonly TankLevel Level1 = new(
        FireRate: 1.5f,
        HorizontalSpeed: 1.25f,
        MaxRotateAngle: 30f,
        RotateSpeed: 75f,
        JumpHeight: 1.4f,
        JumpLength: 3.5f,
        ExplosionForce: 450,
        Rocket: RocketTemplates.Rocket2,
        ShotSound: SoundID.Rocket2);

    public static readonly TankLevel Level2 = new(
        FireRate: 2f,
        HorizontalSpeed: 1.5f,
        MaxRotateAngle: 32f,
        RotateSpeed: 90f,
        JumpHeight: 1.6f,
        JumpLength: 4f,
        ExplosionForce: 500,
        Rocket: RocketTemplates.Rocket3,
        ShotSound: SoundID.Rocket3);

    public static readonly TankLevel[] All = [Level0, Level1, Level2];
}

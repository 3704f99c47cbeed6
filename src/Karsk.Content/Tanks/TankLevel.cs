namespace Karsk.Content.Tanks;

/// <summary>How one level of a tank handles and fires: the values its model carries.</summary>
public sealed record TankLevel(
    float FireRate,
    float HorizontalSpeed,
    float MaxRotateAngle,
    float RotateSpeed,
    float JumpHeight,
    float JumpLength,
    int ExplosionForce,
    string Rocket,
    SoundID ShotSound);

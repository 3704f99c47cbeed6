namespace Karsk.Content.Road;

/// <summary>
/// The handling a tank brings to the road, as far as the road's fairness depends on it. Lengths are along the road in
/// world units; all of them hold at any game speed, since sideways, turning and forward motion scale alike.
/// </summary>
public sealed record TankHandling(float HorizontalSpeed, float RotateSpeed, float MaxRotateAngle, float JumpLength, float HullLength)
{
    /// <summary>The level-0 tank: the slowest to change lanes and the shortest jumper, so every block is made for it.</summary>
    public static readonly TankHandling LevelZero = new(
        HorizontalSpeed: 1f,
        RotateSpeed: 60f,
        MaxRotateAngle: 30f,
        JumpLength: 3f,
        HullLength: 1f);

    /// <summary>Road covered while sliding one lane over.</summary>
    public float SlideLength => 1f / HorizontalSpeed;

    /// <summary>Road covered while the hull turns straight again after a slide (it turned for as long as it slid, up to its limit).</summary>
    public float StraightenLength => MathF.Min(MaxRotateAngle, RotateSpeed * SlideLength) / RotateSpeed;
}

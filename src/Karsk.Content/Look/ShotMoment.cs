using Karsk.Content.Tanks;
using Karsk.Platform;

namespace Karsk.Content.Look;

/// <summary>
/// A moment of play worth a picture, told from the game's state frame by frame (read only): a duel under way with
/// the enemy in view ahead, or the player's tank blowing up in the white of its flash while the picture shakes.
/// A screenshot run takes its picture on the first frame a moment has come.
/// </summary>
public sealed class ShotMoment
{
    public const string Duel = "duel";
    public const string Explosion = "explosion";

    /// <summary>The moments there are, by name.</summary>
    public static readonly IReadOnlyList<string> Names = [Duel, Explosion];

    /// <summary>The enemy has been fighting this long, so its gate has closed and it has come onto the road.</summary>
    public const float DuelSettledSeconds = 1f;

    /// <summary>How far ahead of the player the enemy is in a picture of the duel: well in view, not under the HUD.</summary>
    public const float NearestAhead = 4f;
    public const float FarthestAhead = 12f;

    /// <summary>Seconds into the blast: past its first frames, where the flash is still small, and inside its 0.16 s.</summary>
    public const float FlashSettledSeconds = 0.05f;

    private readonly string _name;
    private float _fighting;
    private float _blowing;

    public ShotMoment(string name)
    {
        if (!Names.Contains(name)) throw new ArgumentException($"no moment '{name}': {string.Join(", ", Names)}", nameof(name));
        _name = name;
    }

    public string Name => _name;

    /// <summary>
    /// Call once a frame, after the frame's tick: whether the moment has come. <paramref name="shaking"/> says whether
    /// the picture of this frame is drawn shaken.
    /// </summary>
    public bool Reached(App app, bool shaking)
    {
        ArgumentNullException.ThrowIfNull(app);
        var game = app.Scenes.FindActive<GameController>();
        var player = game?.PlayerController;
        if (game == null || player == null) return false;
        float dt = app.Clock.DeltaTime;
        if (_name == Duel)
        {
            var enemy = game.EnemyController;
            bool fighting = enemy is { IsActiveted: true, IsTankActive: true, IsTankDestroyed: false } && !player.IsTankDestroyed;
            _fighting = fighting ? _fighting + dt : 0f;
            if (!fighting || _fighting < DuelSettledSeconds) return false;
            float ahead = enemy!.Transform.Position.Z - player.Transform.Position.Z;
            return ahead >= NearestAhead && ahead <= FarthestAhead;
        }
        var flash = player.SceneObject.Find(TankEffects.ExplosionName + "/Flash")?.GetComponent<FlashEffect>();
        bool blowing = player.IsTankDestroyed && flash is { IsActive: true, IsPlaying: true };
        _blowing = blowing ? _blowing + dt : 0f;
        return blowing && _blowing >= FlashSettledSeconds && shaking;
    }
}

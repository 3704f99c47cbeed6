using System.Numerics;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// Settings asset: speeds, scores, chances, distances, the physics layer masks and the advert cadence. Filled from
/// the editor data at start-up; nothing writes to it while the game runs.
/// </summary>
public sealed class GameSettings
{
    // Rays straight down hit any of these layers; may hold several.
    [Setting] internal LayerMask m_MaskGround;

    // The contact masks are compared for equality with the one-bit mask of the touching layer, so each must hold
    // exactly one layer to match anything.
    [Setting] internal LayerMask m_MaskObstacle;
    [Setting] internal LayerMask m_MaskBooster;
    [Setting] internal LayerMask m_MaskEnemy;
    [Setting] internal LayerMask m_MaskPlayer;

    [Setting] internal float m_EnemyActivateDistance = 9f;
    [Setting] internal float m_BattleMusicActivateDistance = 15f;
    [Setting] internal int m_RewardForLevel = 50;
    [Setting] internal Vector3 m_StartPosition;
    [Setting(Positive = true, Why = "it is the length of the upgrade")] internal float m_UpgradeTime = 0.3f;

    // Percent; a duel starts when a draw from 0..99 is at most this, so 0 still duels on a draw of 0.
    [Setting(Min = 0, Max = 100, Why = "it is a percentage")] internal int m_DuelChance = 50;
    [Setting(Positive = true, Why = "the score is divided by it to find duel scores")]
    internal int m_ScoreForDuel = 200;
    [Setting(Positive = true, Why = "the score is divided by it to find the location stage")]
    internal int m_ScoreForNextLocation = 1000;
    [Setting(Positive = true, Why = "the tank moves, turns and launches by it")] internal float m_StartSpeed = 2f;
    [Setting(AtLeast = "StartSpeed", Why = "the speed grows from StartSpeed up to it")] internal float m_MaxSpeed = 4f;

    // Added per block covered (an addend, whatever the name says).
    [Setting(Positive = true, Why = "the speed grows by it per block")] internal float m_SpeedMultiplier = 0.01f;
    [Setting(Positive = true, Why = "times the block length it is the distance the world shifts back")]
    internal int m_ShiftBlockCount = 3;
    [Setting(Positive = true, Why = "the count of games is divided by it to offer adverts")]
    internal int m_InterstitialFrequency = 2;

    public LayerMask MaskGround => m_MaskGround;

    public LayerMask MaskObstacle => m_MaskObstacle;

    public LayerMask MaskBooster => m_MaskBooster;

    public LayerMask MaskEnemy => m_MaskEnemy;

    public LayerMask MaskPlayer => m_MaskPlayer;

    public float EnemyActivateDistance => m_EnemyActivateDistance;

    public float BattleMusicActivateDistance => m_BattleMusicActivateDistance;

    public int RewardForLevel => m_RewardForLevel;

    public Vector3 StartPosition => m_StartPosition;

    public float UpgradeTime => m_UpgradeTime;

    public int DuelChance => m_DuelChance;

    public int ScoreForDuel => m_ScoreForDuel;

    public int ScoreForNextLocation => m_ScoreForNextLocation;

    public float StartSpeed => m_StartSpeed;

    public float MaxSpeed => m_MaxSpeed;

    public float SpeedMultiplier => m_SpeedMultiplier;

    public int ShiftBlockCount => m_ShiftBlockCount;

    public int InterstitialFrequency => m_InterstitialFrequency;
}

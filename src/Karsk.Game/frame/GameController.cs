using Karsk.Platform;

namespace Karsk;

/// <summary>
/// Runs the games of the play scene: starts and stops them on the bus, resets everything for the next one, ticks the
/// registered controllers every frame while a game runs, pauses by the time scale, raises the speed per block, and
/// owns the mode (plain road or duel) and the location.
/// </summary>
public sealed class GameController : SingletonMono<GameController>
{
    private const string RELOAD_BATTLE_MODE = nameof(ReloadBattleMode);
    private const float MUSIC_FADE_TIME = 1f;

    // Farm → Desert → Canyon → Farm, indexed by the current location.
    private static readonly Location[] NEXT_LOCATION = { Location.Desert, Location.Canyon, Location.Farm };

    // The banner's names, made once: the enum's own ToString builds its name table at its first call (432 B, in the
    // frame a duel is won and the location changes).
    private static readonly string[] LOCATION_NAMES = { nameof(Location.Farm), nameof(Location.Desert), nameof(Location.Canyon) };

    private bool m_IsGameRunning;
    private bool m_IsPause;
    private readonly List<IGameController> m_Controllers = new();
    private int m_MovingClipId;
    private Mode m_CurrentMode = Mode.Normal;
    private Location m_CurrentLocation = Location.Farm;
    private int m_SessionCount;
    private bool m_IsBattleModeReloaded = true;
    internal float m_TimeToReloadBattleMode = 10f;
    private float m_CurrentSpeed;

    [SceneReference] internal GroundController? m_GroundController;
    [SceneReference] internal PlayerController? m_PlayerController;
    [SceneReference] internal EnemyController? m_EnemyController;
    [SceneReference] internal InputController? m_InputController;
    [SceneReference] internal ScoreController? m_ScoreController;

    public GroundController? GroundController => m_GroundController;

    public InputController? InputController => m_InputController;

    public PlayerController? PlayerController => m_PlayerController;

    public EnemyController? EnemyController => m_EnemyController;

    public ScoreController? ScoreController => m_ScoreController;

    public Mode CurrentMode => m_CurrentMode;

    public Location CurrentLocation => m_CurrentLocation;

    public bool IsPause => m_IsPause;

    public bool IsGameRunning => m_IsGameRunning;

    /// <summary>Games started since the play scene was loaded.</summary>
    public int SessionCount => m_SessionCount;

    /// <summary>Factor on forward motion, turning and rocket launch.</summary>
    public float CurrentSpeed => m_CurrentSpeed;

    protected override void Created()
    {
        PrepareCallLater(RELOAD_BATTLE_MODE);
        // The order here is the order of every call on the controllers.
        m_Controllers.Add(m_InputController!);
        m_Controllers.Add(m_ScoreController!);

        Events.Start += StartGame;
        Events.Stop += StopGame;
        Events.Restore += Restore;
        Events.SpawnBlock += IncreaseSpeed;
    }

    protected override void Destroyed()
    {
        Events.Start -= StartGame;
        Events.Stop -= StopGame;
        Events.Restore -= Restore;
        Events.SpawnBlock -= IncreaseSpeed;
    }

    // Also while paused: the controllers decide for themselves what a pause means.
    protected override void Frame()
    {
        if (!m_IsGameRunning) return;
        for (int i = 0; i < m_Controllers.Count; i++) m_Controllers[i].GameLoop();
    }

    private void StartGame()
    {
        if (m_IsGameRunning) return;
        m_IsGameRunning = true;
        m_IsBattleModeReloaded = true;
        m_SessionCount++;

        for (int i = 0; i < m_Controllers.Count; i++) m_Controllers[i].StartGame();
        m_PlayerController!.Activate();

        // Loop count 0: the engine runs until the game stops.
        m_MovingClipId = AudioManagerBase.I.PlaySound(SoundID.Moving, 0f, 0, 0, null);
        AudioManagerBase.I.PlayMusic(SoundID.SoundtrackMain, MUSIC_FADE_TIME, true);
    }

    private void StopGame()
    {
        if (!m_IsGameRunning) return;
        m_IsGameRunning = false;

        for (int i = 0; i < m_Controllers.Count; i++) m_Controllers[i].StopGame();
        AudioManagerBase.I.StopSound(m_MovingClipId);
        AudioManagerBase.I.PlayMusic(SoundID.None, MUSIC_FADE_TIME, true);
    }

    // Leaves the running and pause flags, the game count, the music and the Battle bar alone.
    private void Restore()
    {
        m_CurrentSpeed = Bootstrap.I.GameSettings.StartSpeed;
        m_CurrentMode = Mode.Normal;
        m_CurrentLocation = Location.Farm;

        for (int i = 0; i < m_Controllers.Count; i++) m_Controllers[i].Restore();
        m_PlayerController!.Restore();
    }

    /// <summary>Toggles the pause; a paused game has a time scale of 0.</summary>
    public void Pause()
    {
        m_IsPause = !m_IsPause;
        App.Clock.TimeScale = m_IsPause ? 0f : 1f;
    }

    // Compared before adding, so the speed may end up to one step above the maximum.
    private void IncreaseSpeed()
    {
        var settings = Bootstrap.I.GameSettings;
        if (m_CurrentSpeed < settings.MaxSpeed) m_CurrentSpeed += settings.SpeedMultiplier;
    }

    /// <summary>
    /// Asks for a mode. Battle is taken only while it is allowed (a request while barred is dropped, not kept);
    /// Normal ends a duel: main music at once, and Battle barred for a while of game time.
    /// </summary>
    public void ChangeGameMode(Mode mode)
    {
        if (mode == m_CurrentMode) return;
        switch (mode)
        {
            case Mode.Battle:
                if (m_IsBattleModeReloaded) m_CurrentMode = Mode.Battle;
                break;
            case Mode.Normal:
                m_CurrentMode = Mode.Normal;
                AudioManagerBase.I.PlayMusic(SoundID.SoundtrackMain, 0f, true);
                m_IsBattleModeReloaded = false;
                CallLater(RELOAD_BATTLE_MODE, m_TimeToReloadBattleMode);
                break;
        }
    }

    // Delayed call on game time: held by the pause, and harmless after a new game has already allowed Battle.
    private void ReloadBattleMode() => m_IsBattleModeReloaded = true;

    /// <summary>The name a location is shown by in the banner (its member name).</summary>
    public static string NameOf(Location location)
    {
        int index = (int)location;
        return index >= 0 && index < LOCATION_NAMES.Length ? LOCATION_NAMES[index] : location.ToString();
    }

    /// <summary>Moves to the next location and announces it on the HUD.</summary>
    public void ChangeLocation()
    {
        int index = (int)m_CurrentLocation;
        if (index >= 0 && index < NEXT_LOCATION.Length) m_CurrentLocation = NEXT_LOCATION[index];
        HUDController.I.ShowLocation(NameOf(m_CurrentLocation), null);
    }
}

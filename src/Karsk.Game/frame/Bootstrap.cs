using Karsk.Platform;
using Karsk.Pool;

namespace Karsk;

/// <summary>
/// The start-up holder through which every component reaches the settings assets. It also logs the game service's
/// sign-in and quits the application on the back key, whatever the game is doing.
/// </summary>
public sealed class Bootstrap : PermanentSingletonMono<Bootstrap>
{
    internal GameSettings m_GameSettings = new();
    internal PoolSettings m_PoolSettings = new();
    internal LootSettings m_LootSettings = new();
    internal AnimationSettings m_AnimationSettings = new();
    internal SoundSettings m_AudioSettings = new();
    internal GroundSettings m_GroundSettings = new();

    public GameSettings GameSettings => m_GameSettings;

    public PoolSettings PoolSettings => m_PoolSettings;

    public LootSettings LootSettings => m_LootSettings;

    public AnimationSettings AnimationSettings => m_AnimationSettings;

    public SoundSettings AudioSettings => m_AudioSettings;

    public GroundSettings GroundSettings => m_GroundSettings;

    /// <summary>How far back the road, the tanks, the rockets and the camera are put at a ground shift.</summary>
    public int ShiftLength => m_GroundSettings.BlockLength * m_GameSettings.ShiftBlockCount;

    protected override void Init()
    {
        FillPool();

        // Never removed: the holder lives as long as the application.
        var service = App.Services.Game;
        service.SignInSucceeded += OnUserLoginSucceeded;
        service.SignInFailed += OnUserLoginFailed;
    }

    // The back key of the platform (Escape unless the player bound another).
    protected override void Frame()
    {
        if (App.Input.GetActionDown(InputAction.Quit)) App.Device.Quit();
    }

    private void OnUserLoginSucceeded() => App.Log.Write("User logged in successfully.");

    private void OnUserLoginFailed() => App.Log.Write("User login failed.");

    // Every copy the road and the loot need is made now, so that nothing is created while a game runs.
    private void FillPool()
    {
        PoolManager.Initialize(m_PoolSettings.Pools);
        App.Scenes.KeepAcrossLoads(PoolManager.PoolObjectsContainer);
        m_GroundSettings.AddToPool();
        m_LootSettings.AddToPool();
    }
}

namespace Karsk.Platform;

/// <summary>
/// The game's online services (sign-in and leaderboards, interstitial adverts), here as local stand-ins that keep
/// the timing of real ones: results arrive on a later <see cref="Update"/>, on the main thread, never inside the call.
/// </summary>
public sealed class MobileServices
{
    public MobileServices(KeyValueStore store, Log log, MobileServicesOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        options ??= new MobileServicesOptions();
        options.Validate();
        Game = new GameService(store, log, options);
        Adverts = new AdvertService(options);
    }

    public bool IsInitialized { get; private set; }

    public GameService Game { get; }

    public AdvertService Adverts { get; }

    /// <summary>Starts the game service (which begins signing in) and the advert service. Later calls do nothing.</summary>
    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Game.Initialize();
        Adverts.Initialize();
    }

    /// <summary>Delivers due results. Call once per frame with the real (unscaled) time since the last call.</summary>
    public void Update(double realDeltaTime)
    {
        Game.Update(realDeltaTime);
        Adverts.Update(realDeltaTime);
    }
}

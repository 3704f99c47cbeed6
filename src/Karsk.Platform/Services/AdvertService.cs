namespace Karsk.Platform;

/// <summary>
/// A local advert network: loads an interstitial for a while; shown, it stays on the screen until the player closes
/// it (its close button becomes usable after <see cref="MobileServicesOptions.AdvertCloseDelay"/>); the close is
/// reported once, on the next update, and the next advert starts loading. Loading and reporting happen only in
/// <see cref="Update"/>, on real time.
/// </summary>
public sealed class AdvertService
{
    public const string NetworkName = "local";
    public const string PlacementName = "interstitial";

    private readonly MobileServicesOptions _options;
    private AdvertState _state;
    private double _remaining;
    private double _closeIn;
    private bool _initialized;

    internal AdvertService(MobileServicesOptions options)
    {
        _options = options;
    }

    /// <summary>Raised inside <see cref="ShowInterstitial"/> when an advert goes up: its screen should appear now.</summary>
    public event Action? InterstitialShown;

    /// <summary>Raised on an update once a shown interstitial has closed: network name, placement name.</summary>
    public event Action<string, string>? InterstitialCompleted;

    public bool IsInterstitialReady => _state == AdvertState.Ready;

    /// <summary>An advert is on the screen (from the show until it is closed).</summary>
    public bool IsShowing => _state == AdvertState.Showing;

    /// <summary>The shown advert's close button is usable.</summary>
    public bool CanClose => _state == AdvertState.Showing && _closeIn <= 0;

    /// <summary>Real seconds until the close button becomes usable (0 when it is, or when nothing is shown).</summary>
    public double CloseDelayLeft => _state == AdvertState.Showing && _closeIn > 0 ? _closeIn : 0;

    /// <summary>Shows the loaded interstitial; does nothing if none is ready.</summary>
    public void ShowInterstitial()
    {
        if (_state != AdvertState.Ready) return;
        _state = AdvertState.Showing;
        _closeIn = _options.AdvertCloseDelay;
        InterstitialShown?.Invoke();
    }

    /// <summary>The player closes the advert; ignored until its close button is usable. Reported on the next update.</summary>
    public void Close()
    {
        if (!CanClose) return;
        _state = AdvertState.Closed;
    }

    internal void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        StartLoading();
    }

    internal void Update(double realDeltaTime)
    {
        double step = realDeltaTime > 0 ? realDeltaTime : 0;
        switch (_state)
        {
            case AdvertState.Loading:
                _remaining -= step;
                if (_remaining <= 0) _state = AdvertState.Ready;
                break;
            case AdvertState.Showing:
                _closeIn -= step;
                break;
            case AdvertState.Closed:
                StartLoading();
                InterstitialCompleted?.Invoke(NetworkName, PlacementName);
                break;
        }
    }

    private void StartLoading()
    {
        if (!_options.AdvertsAvailable)
        {
            _state = AdvertState.None;
            return;
        }

        _state = AdvertState.Loading;
        _remaining = _options.AdvertLoadDelay;
    }
}

namespace Karsk.Platform;

/// <summary>
/// A local advert network: loads an interstitial for a while, shows it for a while, reports it closed, loads the next.
/// State changes and events happen only in <see cref="Update"/>.
/// </summary>
public sealed class AdvertService
{
    public const string NetworkName = "local";
    public const string PlacementName = "interstitial";

    private readonly MobileServicesOptions _options;
    private AdvertState _state;
    private double _remaining;
    private bool _initialized;

    internal AdvertService(MobileServicesOptions options)
    {
        _options = options;
    }

    /// <summary>Raised on an update once a shown interstitial has closed: network name, placement name.</summary>
    public event Action<string, string>? InterstitialCompleted;

    public bool IsInterstitialReady => _state == AdvertState.Ready;

    public bool IsShowing => _state == AdvertState.Showing;

    /// <summary>Shows the loaded interstitial; does nothing if none is ready.</summary>
    public void ShowInterstitial()
    {
        if (_state != AdvertState.Ready) return;
        _state = AdvertState.Showing;
        _remaining = _options.AdvertDisplayTime;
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
                _remaining -= step;
                if (_remaining <= 0)
                {
                    StartLoading();
                    InterstitialCompleted?.Invoke(NetworkName, PlacementName);
                }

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

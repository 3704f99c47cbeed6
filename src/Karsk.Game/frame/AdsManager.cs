using Karsk.Platform;

namespace Karsk;

/// <summary>Starts the mobile services at start-up and offers the interstitial advert to the screens.</summary>
public sealed class AdsManager : PermanentSingletonMono<AdsManager>
{
    /// <summary>An interstitial advert is loaded and can be shown.</summary>
    public bool IsAdsReady => App.Services.Adverts.IsInterstitialReady;

    protected override void Created()
    {
        base.Created();
        // Also for a copy that is about to go: starting the services twice does nothing.
        var services = App.Services;
        if (!services.IsInitialized) services.Initialize();
    }

    /// <summary>Shows the interstitial advert if one is ready; its close comes as the advert service's completed event.</summary>
    public void ShowInterstitial()
    {
        var adverts = App.Services.Adverts;
        if (adverts.IsInterstitialReady) adverts.ShowInterstitial();
    }

    /// <summary>The advert service, whose completed event the screens listen to.</summary>
    internal AdvertService Adverts => App.Services.Adverts;
}

namespace Karsk.Platform;

/// <summary>
/// Puts up the local services' own screens (the interstitial advert and the leaderboard) when the services show
/// them, over everything the game draws, as the real services would. They are kept across scene loads.
/// </summary>
internal sealed class ServiceScreens
{
    /// <summary>Above every canvas of the game.</summary>
    public const int SortOrder = 1000;

    private readonly App _app;
    private readonly IReadOnlyList<string> _tips;
    private int _advertsShown;

    public ServiceScreens(App app, MobileServicesOptions options)
    {
        _app = app;
        _tips = options.AdvertTips.Count > 0 ? options.AdvertTips : MobileServicesOptions.DefaultTips;
        app.Services.Adverts.InterstitialShown += ShowAdvert;
        app.Services.Game.LeaderboardShown += ShowLeaderboard;
    }

    private void ShowAdvert()
    {
        string tip = _tips[_advertsShown % _tips.Count];
        _advertsShown++;
        Keep(AdvertScreen.Build(_app, tip));
    }

    private void ShowLeaderboard() => Keep(LeaderboardScreen.Build(_app));

    private void Keep(SceneObject screen) => _app.Scenes.KeepAcrossLoads(screen);
}

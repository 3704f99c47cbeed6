namespace Karsk.Platform.Tests;

public sealed class AdvertServiceTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void AnAdvertLoadsShowsReportsItsCloseOnAFrameAndTheNextOneLoads()
    {
        using App app = Start(new MobileServicesOptions { AdvertLoadDelay = 1.0, AdvertDisplayTime = 2.0 });
        AdvertService adverts = app.Services.Adverts;
        var completed = new List<(string Network, string Placement)>();
        adverts.InterstitialCompleted += (network, placement) => completed.Add((network, placement));

        Assert.False(adverts.IsInterstitialReady);
        app.Services.Initialize();
        app.RunFor(0.9);
        Assert.False(adverts.IsInterstitialReady);
        app.RunFor(0.2);
        Assert.True(adverts.IsInterstitialReady);

        adverts.ShowInterstitial();
        Assert.True(adverts.IsShowing);
        Assert.False(adverts.IsInterstitialReady);
        Assert.Empty(completed);

        app.RunFor(1.9);
        Assert.Empty(completed);
        app.RunFor(0.2);
        Assert.Equal([(AdvertService.NetworkName, AdvertService.PlacementName)], completed);
        Assert.False(adverts.IsShowing);

        app.RunFor(1.1);
        Assert.True(adverts.IsInterstitialReady);
        Assert.Single(completed);
    }

    [Fact]
    public void ShowingWithNothingReadyDoesNothing()
    {
        using App app = Start(new MobileServicesOptions { AdvertLoadDelay = 1.0 });
        int completed = 0;
        app.Services.Adverts.InterstitialCompleted += (_, _) => completed++;
        app.Services.Initialize();

        app.Services.Adverts.ShowInterstitial();
        Assert.False(app.Services.Adverts.IsShowing);
        app.RunFor(5);
        Assert.Equal(0, completed);
        Assert.True(app.Services.Adverts.IsInterstitialReady);
    }

    [Fact]
    public void WithoutAdvertsNothingIsEverReady()
    {
        using App app = Start(new MobileServicesOptions { AdvertsAvailable = false, AdvertLoadDelay = 0 });
        app.Services.Initialize();
        app.RunFor(3);
        Assert.False(app.Services.Adverts.IsInterstitialReady);
        app.Services.Adverts.ShowInterstitial();
        Assert.False(app.Services.Adverts.IsShowing);
    }

    [Fact]
    public void AdvertsRunOnRealTimeWhileTheGameIsPaused()
    {
        using App app = Start(new MobileServicesOptions { AdvertLoadDelay = 0.5, AdvertDisplayTime = 0.5 });
        int completed = 0;
        app.Services.Adverts.InterstitialCompleted += (_, _) => completed++;
        app.Services.Initialize();
        app.RunFor(0.6);

        // The game pauses while the advert is up; the advert must still close.
        app.Clock.TimeScale = 0;
        app.Services.Adverts.ShowInterstitial();
        app.RunFor(0.6);
        Assert.Equal(1, completed);
    }

    private App Start(MobileServicesOptions services) =>
        new(new AppOptions { DataDirectory = _dir.Path, Seed = 1, Services = services });
}

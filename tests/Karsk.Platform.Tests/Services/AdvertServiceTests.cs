/*
 * Drives the simulated adverts and the leaderboard screen through a running App, with delays set
 * by each test so that time can be stepped up to them and past them. An advert loads, becomes
 * ready, is shown and is closed, and the close starts the next load. Tests move time with RunFor
 * and Tick, read the screen through Texts and press buttons through Tap, so they go the way a
 * player's input goes.
 */
namespace Karsk.Platform.Tests;

public sealed class AdvertServiceTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void AnAdvertLoadsStaysUpUntilThePlayerClosesItReportsTheCloseOnceAndTheNextOneLoads()
    {
        using App app = Start(new MobileServicesOptions { AdvertLoadDelay = 1.0, AdvertCloseDelay = 2.0 });
        AdvertService adverts = app.Services.Adverts;
        var completed = new List<(string Network, string Placement)>();
        adverts.InterstitialCompleted += (network, placement) => completed.Add((network, placement));

        Assert.False(adverts.IsInterstitialReady);
        app.Services.Initialize();
        // 0.9 seconds and then 0.2 more straddle the load delay of 1.0: not ready before it, ready
        // at 1.1.
        app.RunFor(0.9);
        Assert.False(adverts.IsInterstitialReady);
        app.RunFor(0.2);
        Assert.True(adverts.IsInterstitialReady);

        adverts.ShowInterstitial();
        Assert.True(adverts.IsShowing);
        // Showing uses the advert up, so none is ready again until the next has loaded.
        Assert.False(adverts.IsInterstitialReady);
        Button close = CloseButton(app, AdvertScreen.ObjectName);

        // The close button counts down first; a tap on it then does nothing.
        app.RunFor(1.0);
        Assert.False(close.Interactable);
        Tap(app, close);
        Assert.True(adverts.IsShowing);

        // With the 1.0 before it and the tap's two frames, this passes the close delay of 2.0.
        app.RunFor(1.1);
        Assert.True(close.Interactable);
        // Left alone, an advert stays up.
        app.RunFor(5);
        Assert.True(adverts.IsShowing);
        Assert.Empty(completed);

        Tap(app, close);
        Assert.Equal([(AdvertService.NetworkName, AdvertService.PlacementName)], completed);
        Assert.False(adverts.IsShowing);
        // The service stops showing with the tap itself, while the screen object is given one more
        // frame to go.
        app.Tick(TestHost.Frame);
        Assert.Null(app.Scenes.Persistent.FindRoot(AdvertScreen.ObjectName));

        // Closing when nothing is up must not report a second completion; the list still holds one
        // entry after the next advert has loaded.
        adverts.Close();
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

        // The load has only just begun, so there is nothing to show. The request is not held over
        // either: five seconds later the advert is still ready, which it would not be had it been
        // shown.
        app.Services.Adverts.ShowInterstitial();
        Assert.False(app.Services.Adverts.IsShowing);
        Assert.Null(app.Scenes.Persistent.FindRoot(AdvertScreen.ObjectName));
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
    public void TheCardShowsATipInTurnRunsOnRealTimeWhileTheGameIsPausedAndOutlivesASceneLoad()
    {
        var tips = new[] { "Swipe up to jump over a mine.", "Pick up an engine for a bigger tank." };
        using App app = Start(new MobileServicesOptions { AdvertLoadDelay = 0.5, AdvertCloseDelay = 0.5, AdvertTips = tips });
        app.Scenes.Register("Other", _ => new SceneObject("Thing"));
        int completed = 0;
        app.Services.Adverts.InterstitialCompleted += (_, _) => completed++;
        app.Services.Initialize();

        // Rounds 0, 1 and 2 expect tips 0, 1 and 0, so the third proves that the tips start over.
        for (int round = 0; round < 3; round++)
        {
            app.RunFor(0.6);
            // With game time stopped, the 0.6 seconds below must still use up the close delay of
            // 0.5, or the tap would do nothing.
            app.Clock.TimeScale = 0;
            app.Services.Adverts.ShowInterstitial();
            // Asks whether the tip starts with the shown text, not the reverse, so a tip shown
            // only in part still matches.
            Assert.Contains(Texts(app), t => tips[round % 2].StartsWith(t, StringComparison.Ordinal));
            // The advert's root is in the persistent scene, so it must still be there to tap after
            // the load.
            app.Scenes.LoadAsync("Other");
            app.RunFor(0.6);
            Tap(app, CloseButton(app, AdvertScreen.ObjectName));
            app.Clock.TimeScale = 1;
            Assert.Equal(round + 1, completed);
        }
    }

    [Fact]
    public void TheLeaderboardScreenListsTheBestScoresWithTheirDatesAndClosesWithItsButton()
    {
        using App app = Start(new MobileServicesOptions { SignInDelay = 0 });
        GameService game = app.Services.Game;
        app.Services.Initialize();
        app.Tick(TestHost.Frame);
        game.ReportScore(120, "Board");
        game.ReportScore(480, "Board");
        game.ReportScore(300, "Board");

        game.ShowLeaderboard();
        app.Tick(TestHost.Frame);
        var texts = Texts(app);
        // The screen is held to the local date, while the entries themselves are dated in UTC.
        string today = DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // Texts come in draw order, so filtering them keeps the order of the rows: reported as
        // 120, 480, 300, listed as 480, 300, 120.
        Assert.Equal(["480", "300", "120"], texts.Where(t => t is "120" or "300" or "480"));
        Assert.Equal(3, texts.Count(t => t == today));
        Assert.Contains("LEADERBOARD", texts);

        Tap(app, CloseButton(app, LeaderboardScreen.ObjectName));
        Assert.False(game.LeaderboardVisible);
        app.Tick(TestHost.Frame);
        Assert.Null(app.Scenes.Persistent.FindRoot(LeaderboardScreen.ObjectName));
    }

    /// <summary>
    /// Takes the first button found under the screen's root, so the close button has to come before
    /// any other there.
    /// </summary>
    private static Button CloseButton(App app, string screen) =>
        app.Scenes.Persistent.FindRoot(screen)!.GetComponentInChildren<Button>()!;

    private static List<string> Texts(App app)
    {
        var texts = new List<string>();
        foreach (var e in app.Widgets.ElementsInDrawOrder())
        {
            if (e is TextWidget t) texts.Add(t.Text);
        }
        return texts;
    }

    /// <summary>A finger down on the middle of the button and up again, a frame apart, as a player taps.</summary>
    private static void Tap(App app, Button button)
    {
        var at = app.Widgets.CanvasToPixels(app.Widgets.RectOf(button).Center);
        app.Input.ReportPointer(0, at, true);
        app.Tick(TestHost.Frame);
        app.Input.ReportPointer(0, at, false);
        app.Tick(TestHost.Frame);
    }

    private App Start(MobileServicesOptions services) =>
        new(new AppOptions { DataDirectory = _dir.Path, Seed = 1, Services = services });
}

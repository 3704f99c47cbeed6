/*
 * Each test builds a ScreensHost, which brings the app up at the menu, then lets time pass with
 * RunFor or RunUntil and reads the outcome from the managers, the log or the scene roots. The host
 * is created before SceneManager.I or UIController.I is touched, and its using declaration
 * disposes it when the test ends.
 */
using Karsk.Managers;
using Karsk.Platform;

namespace Karsk.Game.Tests.Screens;

/// <summary>The start-up scene's managers: scene loading by name, the sign-in log, and the order they start in.</summary>
public sealed class StartUpTests
{
    [Fact]
    public void AskingForTheCurrentSceneLoadsNothingAndDropsTheCallback()
    {
        using var host = new ScreensHost();
        int called = 0;
        SceneManager.I.LoadScene(Scenes.Menu, () => called++);
        host.RunFor(0.5);

        Assert.Equal(0, called);
        Assert.False(host.App.Scenes.IsLoading);
        Assert.Equal(Scenes.Menu, SceneManager.I.CurrentScene);
    }

    [Fact]
    public void ASecondLoadBeforeTheFirstCompletesTakesOverTheCallback()
    {
        using var host = new ScreensHost();
        var calls = new List<string>();
        SceneManager.I.LoadScene(Scenes.Game, () => calls.Add("first"));
        SceneManager.I.LoadScene(Scenes.Menu, () => calls.Add("second"));
        // Checked before any time runs: CurrentScene names the latest request, not the scene that
        // has finished loading.
        Assert.Equal(Scenes.Menu, SceneManager.I.CurrentScene);
        host.RunFor(0.5);

        Assert.Equal(["second"], calls);
        Assert.False(host.InGame);
    }

    [Theory]
    [InlineData(true, "User logged in successfully.")]
    [InlineData(false, "User login failed.")]
    public void TheSignInResultGoesToTheLog(bool succeeds, string line)
    {
        using var host = new ScreensHost(new MobileServicesOptions { SignInSucceeds = succeeds, SignInDelay = 0.2 });
        // Half a second outlasts the 0.2 s sign-in delay. Assert.Single then fails both on a
        // missing line and on a repeated one.
        host.RunFor(0.5);
        Assert.Single(host.App.Log.Recent, l => l == line);
    }

    [Fact]
    public void ComingBackToTheMenuKeepsOneOfEachManagerWithItsState()
    {
        using var host = new ScreensHost();
        var ui = host.UI;
        host.StartFirstGame();
        host.Tap(ui.m_SettingsButton);
        host.TapWhenUsable(ui.m_ExitButtonRect.GetComponent<Button>()!);
        host.RunUntil(() => host.CanUse(ui.m_StartButton));

        Assert.Same(ui, UIController.I);
        Assert.Equal(1, Count<UIController>(host));
        Assert.Equal(1, Count<SaveManager>(host));
        Assert.Equal(1, Count<SceneManager>(host));
        Assert.Equal(1, Count<AdsManager>(host));
        Assert.Equal(1, Count<Bootstrap>(host));
        // A duplicate manager that subscribed before it was removed would leave a second handler
        // here, even with the counts above at one.
        Assert.Equal(1, Events.HandlerCount(nameof(Events.Stop)));
    }

    [Fact]
    public void TheLoadingSpinnerTurnsAnEighthEveryFifthOfASecondWhileItShowsAndStopsWithTheOverlay()
    {
        using var host = new ScreensHost();
        var spinner = host.UI.m_LoadinOverlay.SceneObject.GetComponentInChildren<Spinner>()!;
        // Each turn takes 45 degrees off an angle read from 0 to 360, hence 315, 270 and 225.
        float Angle() => spinner.Transform.LocalEulerAngles.Z;

        // The first turn comes with the overlay, then one per 0.2 s of game time.
        Assert.Equal(315f, Angle(), 2);
        host.RunFor(0.21);
        Assert.Equal(270f, Angle(), 2);
        host.RunFor(0.2);
        Assert.Equal(225f, Angle(), 2);

        host.RunFor(1);
        Assert.False(spinner.IsActive);
        float stopped = Angle();
        // A spinner still running would make about five turns in this second, 225 degrees, so it
        // could not come round to the same angle unnoticed.
        host.RunFor(1);
        Assert.Equal(stopped, Angle());
    }

    private static int Count<T>(ScreensHost host) where T : class
    {
        int n = 0;
        foreach (var scene in new[] { host.App.Scenes.Active, host.App.Scenes.Persistent })
        {
            for (int i = 0; i < scene.RootCount; i++)
            {
                // Destroyed roots may still be listed and are skipped; inactive objects count, as
                // a switched-off duplicate is still a duplicate.
                if (!scene.GetRoot(i).IsDestroyed) n += scene.GetRoot(i).GetComponentsInChildren<T>(includeInactive: true).Count;
            }
        }
        return n;
    }
}

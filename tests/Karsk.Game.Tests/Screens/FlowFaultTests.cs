using System.Numerics;
using Karsk.Managers;
using Karsk.Platform;

namespace Karsk.Game.Tests.Screens;

/// <summary>
/// Ways through the real screens that once left them locked, raced a sequence of one state into another, or crashed:
/// each is played as a player would, at 60 frames a second.
/// </summary>
public sealed class FlowFaultTests
{
    private static Button Exit(ScreensHost host) => host.UI.m_ExitButtonRect.GetComponent<Button>()!;

    private static bool PanelShows(ScreensHost host) => WidgetSystem.EffectiveAlpha(host.UI.m_SoundButton.Image!) > 0.01f;

    private static bool RunningUnpaused(ScreensHost host) =>
        host.App.Scenes.FindActive<GameController>() is { IsGameRunning: true, IsPause: false };

    [Fact]
    public void ExitAfterSettingsOpenedDuringTheResumeFadeAndThenAFocusLossStillReachesTheMenu()
    {
        using var host = new ScreensHost();
        host.StartFirstGame();
        host.Tap(host.UI.m_PauseButton);
        host.TapWhenUsable(host.UI.m_PauseButton);
        host.RunFor(0.1);
        host.Tap(host.UI.m_SettingsButton);
        host.TapWhenUsable(Exit(host));
        host.RunFor(0.2);
        host.App.Device.SetFocus(false);
        host.RunFor(0.5);
        host.App.Device.SetFocus(true);

        host.RunUntil(() => host.CanUse(host.UI.m_StartButton), limit: 6);
        Assert.False(host.InGame);
        Assert.Equal(1f, host.App.Clock.TimeScale);
        host.RunFor(1.5);
        Assert.Equal(SoundID.SoundtrackMenu.ToString(), host.Music());
    }

    /// <summary>
    /// The unfolded panel's volume sliders and options button reach across the middle of the canvas: the menu's
    /// title and the game-over words make way for them while it is open, and come back when it folds.
    /// </summary>
    [Fact]
    public void TheTitleAndTheGameOverWordsMakeWayForTheUnfoldedPanel()
    {
        using var host = new ScreensHost();
        host.RunUntil(() => host.CanUse(host.UI.m_StartButton));
        Assert.Contains("KARSK", host.VisibleTexts());
        host.Tap(host.UI.m_SettingsButton);
        host.RunFor(1);
        Assert.True(PanelShows(host));
        Assert.DoesNotContain("KARSK", host.VisibleTexts());
        host.TapWhenUsable(host.UI.m_SettingsButton);
        host.RunFor(1);
        Assert.Contains("KARSK", host.VisibleTexts());

        host.StartFirstGame();
        host.EndGame();
        host.RunFor(2);
        Assert.Contains("GAME OVER", host.VisibleTexts());
        host.TapWhenUsable(host.UI.m_SettingsButton);
        host.RunFor(1);
        Assert.DoesNotContain("GAME OVER", host.VisibleTexts());
        host.TapWhenUsable(host.UI.m_SettingsButton);
        host.RunFor(1);
        Assert.Contains("GAME OVER", host.VisibleTexts());
    }

    [Fact]
    public void ExitDuringTheOpeningBannerStartsNoGameUnderTheLoadingScreen()
    {
        using var host = new ScreensHost();
        host.TapWhenUsable(host.UI.m_StartButton);
        // The banner begins when the pause button can be used.
        host.RunUntil(() => host.CanUse(host.UI.m_PauseButton));
        host.RunFor(0.2);
        host.Tap(host.UI.m_SettingsButton);
        host.TapWhenUsable(Exit(host));

        host.RunUntil(() => host.CanUse(host.UI.m_StartButton), limit: 6);
        host.RunFor(2);
        Assert.Empty(host.StartTimes);
        Assert.Equal(SoundID.SoundtrackMenu.ToString(), host.Music());
    }

    public static TheoryData<string> PanelOverPlay => new()
    {
        "opened within half a second after resume",
        "opened at the game over, then repeat",
        "still opening when start is pressed",
        "left open while the pause button resumes",
        "opened while the next game is prepared",
    };

    [Theory]
    [MemberData(nameof(PanelOverPlay))]
    public void NoGameEverRunsBehindTheSettingsPanel(string way)
    {
        using var host = new ScreensHost();
        var ui = host.UI;
        switch (way)
        {
            case "opened within half a second after resume":
                host.StartFirstGame();
                host.Tap(ui.m_PauseButton);
                host.TapWhenUsable(ui.m_PauseButton);
                host.RunFor(0.1);
                host.Tap(ui.m_SettingsButton);
                break;
            case "opened at the game over, then repeat":
                host.StartFirstGame();
                host.EndGame();
                host.RunFor(1.1);
                host.Tap(ui.m_SettingsButton);
                host.RunUntil(() => ui.IsSettingsOpen);
                host.TapWhenUsable(ui.m_RepeatButton);
                break;
            case "still opening when start is pressed":
                host.TapWhenUsable(ui.m_SettingsButton);
                host.RunFor(0.1 - 2 * ScreensHost.Frame);
                host.Tap(ui.m_StartButton);
                break;
            case "left open while the pause button resumes":
                host.StartFirstGame();
                host.Tap(ui.m_SettingsButton);
                host.RunUntil(() => ui.IsSettingsOpen);
                host.TapWhenUsable(ui.m_PauseButton);
                break;
            case "opened while the next game is prepared":
                host.StartFirstGame();
                host.EndGame();
                host.TapWhenUsable(ui.m_RepeatButton);
                host.Tap(ui.m_SettingsButton);
                break;
        }

        // A panel that was still opening, or opened at the game over, is folded on the way into the next game, which
        // then starts and runs (it is not held by a panel nobody left open on purpose).
        if (way is "still opening when start is pressed" or "opened at the game over, then repeat")
        {
            int starts = host.StartTimes.Count;
            host.RunUntil(() => host.StartTimes.Count > starts);
            Assert.False(ui.IsSettingsOpen);
            Assert.True(RunningUnpaused(host));
        }

        // From here on, whenever a game runs the panel is out of sight.
        for (int frame = 0; frame < 5 * 60; frame++)
        {
            host.Tick();
            Assert.False(RunningUnpaused(host) && PanelShows(host), $"A game runs behind the open panel at {host.Now:F2} s.");
        }
    }

    [Fact]
    public void ATankDestroyedOnTheWayBackLeavesTheMenuWithItsMusicAndNoRepeatButton()
    {
        using var host = new ScreensHost();
        host.StartFirstGame();
        host.Tap(host.UI.m_SettingsButton);
        int clicks = host.Played.Count;
        host.TapWhenUsable(Exit(host));
        Assert.Equal(1, host.Played.Count - clicks);
        host.RunFor(0.3);
        // A rocket or mine already on its way still ends the tank while the screens go.
        host.Game.PlayerController!.SetDamage(1);
        host.RunFor(0.6);
        // The way back goes on under the loading overlay.
        Assert.True(host.UI.m_LoadinOverlay.IsActive);
        Assert.Contains("LOADING", host.VisibleTexts());

        host.RunUntil(() => host.CanUse(host.UI.m_StartButton), limit: 6);
        host.RunFor(2.5);
        Assert.Equal(SoundID.SoundtrackMenu.ToString(), host.Music());
        Assert.False(host.UI.m_RepeatButton.IsActive);
        Assert.False(host.CanUse(host.UI.m_RepeatButton));
    }

    [Fact]
    public void SettingsAndStartATenthApartThenExitAsTheHudAppearsThenTheMenuIsSafeAndTheTutorialStillComes()
    {
        using var host = new ScreensHost(tutorialShown: false);
        var ui = host.UI;
        host.TapWhenUsable(ui.m_SettingsButton);
        host.RunFor(0.1 - 2 * ScreensHost.Frame);
        host.Tap(ui.m_StartButton);
        host.RunUntil(() => host.InGame);
        // As the HUD comes in: exit, at once if the panel is still open, else through the settings button, unless
        // the tutorial comes first.
        host.RunUntil(() => ui.IsSettingsOpen && host.CanUse(Exit(host)) || host.CanUse(ui.m_SettingsButton), limit: 4);
        if (!ui.IsSettingsOpen)
        {
            host.Tap(ui.m_SettingsButton);
            host.RunUntil(() => ui.IsSettingsOpen || host.CanUse(ui.m_HideTutorialButton), limit: 4);
        }
        if (ui.IsSettingsOpen && host.CanUse(Exit(host)))
        {
            host.Tap(Exit(host));
            host.RunUntil(() => host.CanUse(ui.m_StartButton), limit: 6);
            host.RunFor(1.5);
            // Whatever shows in the menu can be closed without harm, and starts nothing.
            if (host.CanUse(ui.m_HideTutorialButton)) host.Tap(ui.m_HideTutorialButton);
            host.RunFor(1.5);
            Assert.False(ui.m_TutorialGroup.IsActive);
            Assert.False(SaveManager.I.IsTutorialShowed);
            Assert.Empty(host.StartTimes);
            host.TapWhenUsable(ui.m_StartButton);
        }

        // The first game opens with the tutorial, and starts when it is closed (a panel still open holds it until
        // the player resumes).
        host.TapWhenUsable(ui.m_HideTutorialButton);
        host.RunFor(0.6);
        if (host.Game.IsPause) host.TapWhenUsable(ui.m_PauseButton);
        host.RunUntil(() => host.StartTimes.Count == 1);
        Assert.True(SaveManager.I.IsTutorialShowed);
        Assert.True(host.InGame);
    }

    [Fact]
    public void OpeningTheSettingsInAPausedGameKeepsItPausedWithOneClick()
    {
        using var host = new ScreensHost();
        host.StartFirstGame();
        host.Tap(host.UI.m_PauseButton);
        host.RunFor(0.6);
        int clicks = host.Played.Count;
        host.Tap(host.UI.m_SettingsButton);
        host.RunFor(1);

        Assert.True(host.UI.IsSettingsOpen);
        Assert.True(host.Game.IsPause);
        Assert.Equal(0f, host.App.Clock.TimeScale);
        Assert.Equal(Pictures.Resume, host.UI.m_PauseButton.Image!.Picture);
        Assert.Equal(1, host.Played.Count - clicks);

        // Closed again: one more click, and the pause stays until the pause button lifts it.
        host.Tap(host.UI.m_SettingsButton);
        host.RunFor(1);
        Assert.False(host.UI.IsSettingsOpen);
        Assert.True(host.Game.IsPause);
        Assert.Equal(2, host.Played.Count - clicks);
    }

    [Fact]
    public void AfterAResumeThePauseButtonPausesAgain()
    {
        using var host = new ScreensHost();
        host.StartFirstGame();
        for (int round = 0; round < 2; round++)
        {
            host.TapWhenUsable(host.UI.m_PauseButton);
            Assert.True(host.Game.IsPause);
            host.TapWhenUsable(host.UI.m_PauseButton);
            host.RunFor(0.6);
            Assert.False(host.Game.IsPause);
            Assert.Equal(1f, host.App.Clock.TimeScale);
        }
    }

    [Fact]
    public void ALossOfFocusWhileAResumeFadesOutKeepsTheGamePaused()
    {
        using var host = new ScreensHost();
        host.StartFirstGame();
        host.Tap(host.UI.m_PauseButton);
        host.TapWhenUsable(host.UI.m_PauseButton);
        host.RunFor(0.2);
        host.App.Device.SetFocus(false);
        host.RunFor(1);

        Assert.True(host.Game.IsPause);
        Assert.Equal(0f, host.App.Clock.TimeScale);
        Assert.Equal(Pictures.Resume, host.UI.m_PauseButton.Image!.Picture);
        host.App.Device.SetFocus(true);
        host.TapWhenUsable(host.UI.m_PauseButton);
        host.RunFor(0.6);
        Assert.False(host.Game.IsPause);
    }

    [Fact]
    public void ASwipeAtTheMomentOfDeathThatEndsOnTheRepeatButtonPressesNothing()
    {
        using var host = new ScreensHost();
        host.StartFirstGame();
        host.RunFor(1);
        var at = host.App.Widgets.CanvasToPixels(host.App.Widgets.RectOf(host.UI.m_RepeatButton).Center);
        host.App.Input.ReportPointer(0, at + new Vector2(-150, 0), true);
        host.Tick();
        host.EndGame();
        // The swipe goes on over the button as it appears and becomes usable, and is lifted over it.
        for (int i = 0; i <= 75; i++)
        {
            host.App.Input.ReportPointer(0, at + new Vector2(-150 + 2 * i, 0), true);
            host.Tick();
        }
        Assert.True(host.CanUse(host.UI.m_RepeatButton));
        host.App.Input.ReportPointer(0, at, false);
        host.Tick(2);

        Assert.Single(host.RestoreTimes);
        Assert.True(host.CanUse(host.UI.m_RepeatButton));
    }
}

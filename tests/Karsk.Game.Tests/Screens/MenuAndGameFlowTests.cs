/*
 * Plays through the menu, tutorial, play, pause, settings, game over and advert screens by tapping
 * buttons and pressing keys on a ScreensHost. The host advances frame by frame: RunFor passes a
 * set time, RunUntil waits for a condition and returns the time it took. Checks compare host.Now
 * with the times recorded in RestoreTimes, when a game is set up, and StartTimes, when play
 * begins. Loudness and counts of played sounds cover the clicks. Each test opens its own host, and
 * those about saved values open a second one on the same directory.
 */
using System.Numerics;
using Karsk.Content.Screens;
using Karsk.Managers;
using Karsk.Platform;

namespace Karsk.Game.Tests.Screens;

/// <summary>A player clicking through the real screens: what they see and when, at 60 frames a second.</summary>
public sealed class MenuAndGameFlowTests
{
    /// <summary>
    /// Two frames of slack for checks that can only notice a change on a frame, plus a sliver for
    /// rounding. At 60 frames a second that is about 0.033, so a check for one second accepts
    /// roughly 0.967 to 1.033.
    /// </summary>
    private const double Frames2 = 2 * ScreensHost.Frame + 1e-6;

    [Fact]
    public void StartUpShowsTheMenuAndEnablesTheStartButtonAtOneSecondWithTheMenuMusic()
    {
        using var host = new ScreensHost();
        var start = host.UI.m_StartButton;
        // The button is there from the start but must not react yet, and the music waits too; both
        // are checked again after the wait.
        Assert.False(host.CanUse(start));
        Assert.Null(host.Music());

        double waited = host.RunUntil(() => start.Interactable);

        Assert.InRange(waited, 1.0 - Frames2, 1.0 + Frames2);
        Assert.True(host.CanUse(start));
        Assert.True(host.CanUse(host.UI.m_SettingsButton));
        Assert.Equal(SoundID.SoundtrackMenu.ToString(), host.Music());
        Assert.Contains("KARSK", host.VisibleTexts());
        Assert.False(host.UI.m_LoadinOverlay.IsActive);
    }

    /// <summary>
    /// Time is measured from the tap: one second to the load, the load itself, then two more
    /// seconds until play begins.
    /// </summary>
    [Fact]
    public void TheStartButtonLoadsTheGameAndTheFirstStartComesAboutThreeSecondsAfterTheLoad()
    {
        using var host = new ScreensHost();
        host.RunUntil(() => host.CanUse(host.UI.m_StartButton));
        host.Tap(host.UI.m_StartButton);
        double pressed = host.Now;

        // Loading: the overlay covers everything and nothing can be used.
        host.RunFor(0.7);
        Assert.False(host.CanUse(host.UI.m_StartButton));
        Assert.False(host.CanUse(host.UI.m_SettingsButton));
        Assert.Contains("LOADING", host.VisibleTexts());

        host.RunUntil(() => host.StartTimes.Count == 1);
        Assert.Single(host.RestoreTimes);
        // What is left after the fixed second between tap and load is the load's own time, which
        // may take three frames at most.
        double load = host.RestoreTimes[0] - pressed - 1.0;
        Assert.InRange(load, 0, 3 * ScreensHost.Frame);
        // The load's time is added to both ends so that it does not count against the three
        // seconds. With a load of 0.03, the start must come between about 2.997 and 3.063 seconds
        // after the tap.
        Assert.InRange(host.StartTimes[0] - pressed, 3.0 + load - Frames2, 3.0 + load + Frames2);

        Assert.True(host.InGame);
        Assert.True(host.Game.IsGameRunning);
        Assert.True(host.CanUse(host.UI.m_PauseButton));
        Assert.True(host.CanUse(host.UI.m_SettingsButton));
        Assert.False(host.UI.m_StartButton.IsActive);
        Assert.Contains("0", host.VisibleTexts());
    }

    /// <summary>
    /// The flag must turn true on closing and not on showing, so a player who leaves while the
    /// tutorial is open gets it again.
    /// </summary>
    [Fact]
    public void OnAnEmptyStoreTheFirstGameOpensWithTheTutorialWhoseFlagIsSavedOnlyWhenItIsClosed()
    {
        using var host = new ScreensHost(tutorialShown: false);
        host.TapWhenUsable(host.UI.m_StartButton);
        host.RunUntil(() => host.UI.m_HideTutorialButton.Interactable);
        Assert.Contains("HOW TO PLAY", host.VisibleTexts());

        // Ten seconds is far longer than any start delay measured here, so an empty StartTimes
        // means that the game waits for the player. The flag is then checked both in memory and in
        // the store.
        host.RunFor(10);
        Assert.Empty(host.StartTimes);
        Assert.False(SaveManager.I.IsTutorialShowed);
        Assert.Equal(0, host.StoredInt(SavingKey.Tutorial));

        host.Tap(host.UI.m_HideTutorialButton);
        double closed = host.Now;
        host.RunUntil(() => host.StartTimes.Count == 1);
        Assert.InRange(host.StartTimes[0] - closed, 1.5 - Frames2, 1.5 + Frames2);
        Assert.True(SaveManager.I.IsTutorialShowed);
        Assert.Equal(1, host.StoredInt(SavingKey.Tutorial));
        Assert.False(host.UI.m_TutorialGroup.IsActive);

        // Only the very first game has it.
        host.EndGame();
        // A repeat has no scene to load, so the second game starts 1.5 seconds after the tap, just
        // as the first did after the tutorial closed.
        host.TapWhenUsable(host.UI.m_RepeatButton);
        double repeated = host.Now;
        host.RunUntil(() => host.StartTimes.Count == 2);
        Assert.InRange(host.StartTimes[1] - repeated, 1.5 - Frames2, 1.5 + Frames2);
        Assert.False(host.UI.m_TutorialGroup.IsActive);
    }

    /// <summary>
    /// The same close button serves two cases. Opened from the settings panel, the tutorial must
    /// neither count as seen nor start a game when it closes.
    /// </summary>
    [Fact]
    public void TheTutorialFromTheSettingsPanelChangesNothingWhenClosed()
    {
        using var host = new ScreensHost(tutorialShown: false);
        host.TapWhenUsable(host.UI.m_SettingsButton);
        host.TapWhenUsable(host.UI.m_ShowTutorialButton);
        host.TapWhenUsable(host.UI.m_HideTutorialButton);
        host.RunFor(1);

        Assert.False(host.UI.m_TutorialGroup.IsActive);
        Assert.False(SaveManager.I.IsTutorialShowed);
        Assert.Empty(host.StartTimes);
    }

    [Fact]
    public void PauseHoldsTheOpeningBannerAndResumeLetsStartFollow()
    {
        using var host = new ScreensHost();
        host.TapWhenUsable(host.UI.m_StartButton);
        host.RunUntil(() => host.CanUse(host.UI.m_PauseButton));
        // A short way into the opening banner, so that part of it is still to come when the pause
        // begins.
        host.RunFor(0.3);

        host.Tap(host.UI.m_PauseButton);
        Assert.True(host.Game.IsPause);
        Assert.Equal(0f, host.App.Clock.TimeScale);
        Assert.Equal(Pictures.Resume, host.UI.m_PauseButton.Image!.Picture);
        // The host goes on running frames while the game's clock stands at zero. Three seconds
        // would be enough for the banner to end if the pause did not hold it.
        host.RunFor(3);
        Assert.Empty(host.StartTimes);
        Assert.Contains("PAUSED", host.VisibleTexts());

        host.TapWhenUsable(host.UI.m_PauseButton);
        double resumed = host.Now;
        host.RunUntil(() => host.StartTimes.Count == 1);
        // The veil fades for half a second before the game goes on, then the rest of the banner.
        Assert.InRange(host.StartTimes[0] - resumed, 0.5 + 0.6, 0.5 + 0.8);
        Assert.Equal(1f, host.App.Clock.TimeScale);
        Assert.Equal(Pictures.Pause, host.UI.m_PauseButton.Image!.Picture);
        Assert.False(host.UI.m_PauseGroup.IsActive);
    }

    /// <summary>
    /// Opening the settings pauses the game as a side effect, but closing them does not undo it;
    /// the player has to resume by hand.
    /// </summary>
    [Fact]
    public void OpeningTheSettingsInARunningGamePausesItWithOneClickAndClosingThemLeavesThePause()
    {
        using var host = new ScreensHost();
        host.StartFirstGame();
        // Taken just before the tap: the settings button and the pause it causes must make one
        // click together, not one each.
        int sounds = host.Played.Count;

        host.Tap(host.UI.m_SettingsButton);
        Assert.Equal(1, host.Played.Count - sounds);
        Assert.True(host.Game.IsPause);
        Assert.Equal(0f, host.App.Clock.TimeScale);

        host.RunUntil(() => host.UI.IsSettingsOpen);
        foreach (var b in new[] { host.UI.m_MusicButton, host.UI.m_SoundButton, host.UI.m_ShowTutorialButton })
        {
            Assert.True(host.CanUse(b), b.Name);
        }
        // The open panel stacks its four buttons 240 units apart, from -400 down to -1120. When
        // the panel is closed, the exit button is back at -160.
        Assert.Equal(new[] { -400f, -640f, -880f, -1120f }, new[]
        {
            host.UI.m_SwitchMusicButtonRect.AnchoredPosition.Y, host.UI.m_SwitchSoundButtonRect.AnchoredPosition.Y,
            host.UI.m_TutorButtonRect.AnchoredPosition.Y, host.UI.m_ExitButtonRect.AnchoredPosition.Y,
        });

        host.TapWhenUsable(host.UI.m_SettingsButton);
        host.RunUntil(() => !host.UI.IsSettingsOpen);
        Assert.True(host.Game.IsPause);
        Assert.Equal(-160f, host.UI.m_ExitButtonRect.AnchoredPosition.Y);
    }

    [Fact]
    public void OpeningTheSettingsInTheMenuOrAtAGameOverLeavesThePauseAlone()
    {
        using var host = new ScreensHost();
        host.TapWhenUsable(host.UI.m_SettingsButton);
        host.RunUntil(() => host.UI.IsSettingsOpen);
        // There is no game controller in the menu, so opening the settings has to work without one
        // to pause.
        Assert.Null(host.App.Scenes.FindActive<GameController>());
        host.TapWhenUsable(host.UI.m_SettingsButton);

        host.StartFirstGame();
        host.EndGame();
        // Just past the one second after which the game over controls can be used. The game has
        // ended by then, so the settings must leave both the pause flag and the clock alone.
        host.RunFor(1.1);
        host.Tap(host.UI.m_SettingsButton);
        Assert.False(host.Game.IsPause);
        Assert.Equal(1f, host.App.Clock.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGameOverControlsAreUsableAtOneSecondAndTheLeaderboardButtonOnlyWhenSignedIn(bool signedIn)
    {
        // Sign-in is settled after a tenth of a second, long before the game over, so the button
        // depends on the outcome and not on the delay.
        using var host = new ScreensHost(new MobileServicesOptions { SignInSucceeds = signedIn, SignInDelay = 0.1 });
        host.StartFirstGame();
        host.RunFor(1);
        host.EndGame();
        double ended = host.Now;
        Assert.False(host.CanUse(host.UI.m_PauseButton));

        host.RunFor(0.9);
        Assert.False(host.CanUse(host.UI.m_RepeatButton));
        // The 0.9 seconds already run are added to the wait. If the button needs another 0.1, the
        // total is the 1.0 that the range expects.
        double waited = host.RunUntil(() => host.UI.m_RepeatButton.Interactable) + 0.9;
        Assert.InRange(waited, 1.0 - Frames2, 1.0 + Frames2);
        // Interactable has only just changed, so one more frame passes before the button is asked
        // whether a tap would reach it.
        host.Tick();
        Assert.True(host.CanUse(host.UI.m_RepeatButton));
        Assert.False(host.CanUse(host.UI.m_PauseButton));
        Assert.Equal(0.5f, host.UI.m_Overlay.Alpha, 3);
        Assert.Equal(signedIn, host.CanUse(host.UI.m_LeaderButton));
        // Without a sign-in the button is hidden altogether, not merely disabled.
        Assert.Equal(signedIn, host.UI.m_LeaderButton.IsActive);
        Assert.Null(host.Music());

        if (!signedIn) return;
        host.Tap(host.UI.m_LeaderButton);
        // The leaderboard lives in the persistent scene, beside the game scene rather than in it,
        // so it is looked for there. Its removal shows one frame after the close button is tapped.
        var screen = host.App.Scenes.Persistent.FindRoot("LeaderboardScreen");
        Assert.NotNull(screen);
        Assert.Contains("LEADERBOARD", host.VisibleTexts());
        host.Tap(screen.GetComponentInChildren<Button>()!);
        host.Tick();
        Assert.Null(host.App.Scenes.Persistent.FindRoot("LeaderboardScreen"));
        Assert.True(host.CanUse(host.UI.m_RepeatButton));
        _ = ended;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAdvertComesOnEverySecondRepeatWhenOneIsReadyAndTheGameGoesStraightOnWhenNot(bool advertsAvailable)
    {
        using var host = new ScreensHost(new MobileServicesOptions { AdvertsAvailable = advertsAvailable, AdvertLoadDelay = 0.2, AdvertCloseDelay = 1.0 });
        host.StartFirstGame();
        // Four repeats cover both turns twice: adverts are due after games 2 and 4, and games 1
        // and 3 go straight on.
        for (int game = 1; game <= 4; game++)
        {
            host.EndGame();
            host.TapWhenUsable(host.UI.m_RepeatButton);
            // Read after the tap, so without an advert it already includes the new game's restore.
            // With an advert it must stay unchanged until the screen is closed.
            int restores = host.RestoreTimes.Count;
            bool advertTurn = game % 2 == 0;
            if (advertTurn && advertsAvailable)
            {
                var screen = host.App.Scenes.Persistent.FindRoot("AdvertScreen");
                Assert.NotNull(screen);
                Assert.Contains("DID YOU KNOW?", host.VisibleTexts());
                // Three seconds is well past the close delay of one second, so this also shows
                // that the advert does not close by itself.
                host.RunFor(3);
                Assert.Equal(restores, host.RestoreTimes.Count);
                Assert.False(host.CanUse(host.UI.m_RepeatButton));
                host.Tap(screen.GetComponentInChildren<Button>()!);
                Assert.Equal(restores + 1, host.RestoreTimes.Count);
            }
            else
            {
                Assert.Null(host.App.Scenes.Persistent.FindRoot("AdvertScreen"));
                // At least two restores, the first game's and this repeat's, with the latest no
                // more than a frame ago: the game went on at once.
                Assert.True(restores >= 2 && host.Now - host.RestoreTimes[^1] <= ScreensHost.Frame + 1e-6);
            }
            // Counted from the restore rather than the tap, so the same 1.5 seconds hold with an
            // advert in between and without one.
            double from = host.RestoreTimes[^1];
            host.RunUntil(() => host.StartTimes.Count == game + 1);
            Assert.InRange(host.StartTimes[^1] - from, 1.5 - Frames2, 1.5 + Frames2);
            // After the repeat of game 1 two games have started, after that of game 4 five have;
            // adverts do not change the count.
            Assert.Equal(game + 1, host.Game.SessionCount);
        }
    }

    [Fact]
    public void ExitFromAPausedGameReachesTheMenuAndTheNextGameRunsAtFullSpeed()
    {
        using var host = new ScreensHost();
        host.StartFirstGame();
        // Opening the settings pauses the game, so the exit below is pressed while the clock
        // stands still. The way to the menu must not depend on game time, or it would never end.
        host.Tap(host.UI.m_SettingsButton);
        Assert.Equal(0f, host.App.Clock.TimeScale);
        host.TapWhenUsable(host.UI.m_ExitButtonRect.GetComponent<Button>()!);
        double pressed = host.Now;

        host.RunUntil(() => host.CanUse(host.UI.m_StartButton));
        Assert.False(host.InGame);
        // A second and a half for the change of scene, with up to four frames for the load and the
        // check, so at most about 1.567.
        Assert.InRange(host.Now - pressed, 1.5, 1.5 + 4 * ScreensHost.Frame);
        Assert.Equal(1f, host.App.Clock.TimeScale);
        Assert.Equal(Scenes.Menu, SceneManager.I.CurrentScene);
        Assert.False(host.UI.m_PauseButton.IsActive);
        Assert.False(host.UI.m_PauseGroup.IsActive);
        Assert.False(host.UI.IsSettingsOpen);
        Assert.Contains("KARSK", host.VisibleTexts());
        host.RunFor(0.1);
        Assert.Equal(SoundID.SoundtrackMenu.ToString(), host.Music());

        // The game was left while paused. Neither the pause flag, the stopped clock nor the resume
        // picture may carry over into the next one.
        host.StartFirstGame();
        Assert.False(host.Game.IsPause);
        Assert.Equal(1f, host.App.Clock.TimeScale);
        Assert.Equal(Pictures.Pause, host.UI.m_PauseButton.Image!.Picture);
        Assert.True(host.CanUse(host.UI.m_PauseButton));
    }

    /// <summary>
    /// The same exit button leads to the menu when a game is open; with no game it asks the device
    /// to quit.
    /// </summary>
    [Fact]
    public void ExitInTheMenuQuitsTheGame()
    {
        using var host = new ScreensHost();
        host.TapWhenUsable(host.UI.m_SettingsButton);
        host.TapWhenUsable(host.UI.m_ExitButtonRect.GetComponent<Button>()!);
        Assert.True(host.App.Device.QuitRequested);
    }

    [Fact]
    public void TheMuteTogglesShowWhatTheyDoClickAsTheyShouldAndAreRememberedAtTheNextStart()
    {
        using var data = new TempDirectory();
        using (var host = new ScreensHost(dataDirectory: data.Path))
        {
            var ui = host.UI;
            Assert.Equal(Pictures.SoundOn, ui.m_SoundButton.Image!.Picture);
            Assert.Equal(Pictures.MusicOn, ui.m_MusicButton.Image!.Picture);
            host.TapWhenUsable(ui.m_SettingsButton);
            host.RunUntil(() => ui.IsSettingsOpen);

            // Effects off: the click comes after the change and is not heard; back on: it is.
            Assert.Equal(0f, host.LoudestAfter(() => host.Tap(ui.m_SoundButton)));
            Assert.Equal(Pictures.SoundOff, ui.m_SoundButton.Image!.Picture);
            Assert.True(AudioManagerBase.I.MuteSound);
            Assert.True(host.LoudestAfter(() => host.Tap(ui.m_SoundButton)) > 0.1f);
            Assert.Equal(Pictures.SoundOn, ui.m_SoundButton.Image!.Picture);
            Assert.False(AudioManagerBase.I.MuteSound);

            // The music toggle always clicks.
            Assert.True(host.LoudestAfter(() => host.Tap(ui.m_MusicButton)) > 0.1f);
            Assert.Equal(Pictures.MusicOff, ui.m_MusicButton.Image!.Picture);
            Assert.True(AudioManagerBase.I.MuteMusic);
            Assert.True(host.LoudestAfter(() => host.Tap(ui.m_MusicButton)) > 0.1f);
            Assert.Equal(Pictures.MusicOn, ui.m_MusicButton.Image!.Picture);
            Assert.False(AudioManagerBase.I.MuteMusic);

            // Both are toggled once more, from on to off, so that the store is left with 1 for
            // each, which means muted.
            host.Tap(ui.m_SoundButton);
            host.Tap(ui.m_MusicButton);
            Assert.Equal(1, host.StoredInt(SavingKey.Sound));
            Assert.Equal(1, host.StoredInt(SavingKey.Music));
        }

        // Nothing is tapped in this run, so the pictures and the mute flags come from the saved
        // values alone.
        using (var host = new ScreensHost(dataDirectory: data.Path))
        {
            Assert.Equal(Pictures.SoundOff, host.UI.m_SoundButton.Image!.Picture);
            Assert.Equal(Pictures.MusicOff, host.UI.m_MusicButton.Image!.Picture);
            Assert.True(AudioManagerBase.I.MuteSound);
            Assert.True(AudioManagerBase.I.MuteMusic);
        }
    }

    [Fact]
    public void TheNewRecordMessageFadesInOneSecondAfterTheEndOfARecordGame()
    {
        using var host = new ScreensHost();
        host.StartFirstGame();
        // The store starts without a record, so 50 points are enough to set one.
        Events.RaiseAddScore(50, Vector3.Zero);
        host.RunFor(0.5);
        var message = host.App.Scenes.Active.FindRoot(HudLayout.ObjectName)!.Find("NewRecordText")!.GetComponent<TextWidget>()!;
        // The text exists throughout the game and is merely transparent, which is why the test
        // follows its alpha and not its presence.
        Assert.Equal(0f, message.Alpha);

        host.EndGame();
        // One frame short of the second, so the message must still be fully transparent.
        host.RunFor(1.0 - ScreensHost.Frame);
        Assert.Equal(0f, message.Alpha);
        // Half a second for the fade plus two frames, one of which makes up for the frame held
        // back above. The message is full about 1.5 seconds after the end.
        host.RunFor(0.5 + 2 * ScreensHost.Frame);
        Assert.Equal(1f, message.Alpha);
        Assert.Contains(HudLayout.NewRecordMessage, host.VisibleTexts());
        Assert.Equal(50, host.StoredInt(SavingKey.Record));

        // Not for a game that stays below the record.
        host.TapWhenUsable(host.UI.m_RepeatButton);
        host.RunUntil(() => host.StartTimes.Count == 2);
        Assert.Equal(0f, message.Alpha);
        // Below the record of 50 only if the score began again at zero; carried over, it would be
        // 70 and bring the message up.
        Events.RaiseAddScore(20, Vector3.Zero);
        host.EndGame();
        // Two seconds is longer than the delay and the fade together, so a message that was going
        // to come would be visible by now.
        host.RunFor(2);
        Assert.Equal(0f, message.Alpha);
    }

    /// <summary>
    /// Each name has to match a case of the switch below. The switch has no default, so an unknown
    /// name would set nothing up and check the screen shown at start-up instead.
    /// </summary>
    public static TheoryData<string> States => new() { "menu", "loading", "tutorial", "playing", "paused", "game over", "advert" };

    [Theory]
    [MemberData(nameof(States))]
    public void TheBackKeyQuitsFromEveryScreen(string state)
    {
        // Only the tutorial state starts with the flag unset. In the others the first game would
        // stop at the tutorial and never reach the screen they are about.
        using var host = new ScreensHost(tutorialShown: state != "tutorial");
        switch (state)
        {
            case "menu":
                // Past the first second, when the menu's buttons come into use.
                host.RunFor(1.2);
                break;
            case "loading":
                host.TapWhenUsable(host.UI.m_StartButton);
                // Stops while the load is under way, so that the key arrives in the middle of it.
                host.RunUntil(() => host.App.Scenes.IsLoading);
                break;
            case "tutorial":
                host.TapWhenUsable(host.UI.m_StartButton);
                host.RunUntil(() => host.UI.m_HideTutorialButton.Interactable);
                break;
            case "playing":
                host.StartFirstGame();
                break;
            case "paused":
                host.StartFirstGame();
                host.Tap(host.UI.m_PauseButton);
                break;
            case "game over":
            case "advert":
                host.StartFirstGame();
                host.EndGame();
                // The advert state goes on from the game over. As adverts come on the second
                // repeat, it takes a second game to get there.
                if (state == "advert")
                {
                    host.TapWhenUsable(host.UI.m_RepeatButton);
                    host.RunUntil(() => host.StartTimes.Count == 2);
                    host.EndGame();
                    host.TapWhenUsable(host.UI.m_RepeatButton);
                    Assert.True(host.App.Services.Adverts.IsShowing);
                }
                break;
        }
        // Shows that the way to this screen did not ask to quit, so the request checked below
        // comes from the key alone.
        Assert.False(host.App.Device.QuitRequested);
        host.PressKey(Key.Escape);
        Assert.True(host.App.Device.QuitRequested);
    }

    [Fact]
    public void LosingTheWindowsFocusPausesARunningGameThroughItsPauseButtonUntilThePlayerResumes()
    {
        using var host = new ScreensHost();
        // With the menu up there is no game to pause; losing and regaining the focus there must
        // pass without effect.
        host.RunFor(1.2);
        host.App.Device.SetFocus(false);
        host.App.Device.SetFocus(true);
        Assert.Null(host.App.Scenes.FindActive<GameController>());

        host.StartFirstGame();
        int sounds = host.Played.Count;
        host.App.Device.SetFocus(false);
        Assert.True(host.Game.IsPause);
        Assert.Equal(Pictures.Resume, host.UI.m_PauseButton.Image!.Picture);
        // One sound, the pause button's click, and the button already shows the resume picture:
        // the pause went through the button and not around it.
        Assert.Equal(1, host.Played.Count - sounds);
        host.RunFor(1);
        host.App.Device.SetFocus(true);
        // The focus has been back for two seconds and the game is still paused, because only the
        // player may resume it.
        host.RunFor(2);
        Assert.True(host.Game.IsPause);

        host.TapWhenUsable(host.UI.m_PauseButton);
        // Slightly longer than the half second the veil takes to fade, after which the game goes
        // on.
        host.RunFor(0.6);
        Assert.False(host.Game.IsPause);
        Assert.Equal(1f, host.App.Clock.TimeScale);
    }

    [Fact]
    public void EnterAndPPressTheButtonsThatCouldBeTappedNowAndNothingElse()
    {
        using var host = new ScreensHost(tutorialShown: false);
        // Half a second in, the start button is not enabled yet. Enter must do nothing, and the
        // two seconds that follow show that the press is not kept for later either.
        host.RunFor(0.5);
        host.PressKey(Key.Enter);
        host.RunFor(2);
        Assert.False(host.App.Scenes.IsLoading || host.InGame);

        host.PressKey(Key.Enter);
        host.RunUntil(() => host.UI.m_HideTutorialButton.Interactable);
        // With the tutorial open Enter presses its close button, so the same key works for
        // whichever button is usable.
        host.PressKey(Key.Enter);
        host.RunUntil(() => host.StartTimes.Count == 1);

        host.PressKey(Key.P);
        Assert.True(host.Game.IsPause);
        // P works through the pause button, which has to be usable again before it can resume,
        // hence the wait between the two presses.
        host.RunFor(0.6);
        host.PressKey(Key.P);
        host.RunFor(0.6);
        Assert.False(host.Game.IsPause);

        host.EndGame();
        // Again too early: repeat becomes usable one second after the end, so the count stays at
        // the first game's one restore.
        host.RunFor(0.5);
        host.PressKey(Key.Enter);
        Assert.Single(host.RestoreTimes);
        // Together with the 0.5 above this makes 1.1 seconds, so the second Enter finds repeat
        // usable and the restore follows at once.
        host.RunFor(0.6);
        host.PressKey(Key.Enter);
        Assert.Equal(2, host.RestoreTimes.Count);
    }
}

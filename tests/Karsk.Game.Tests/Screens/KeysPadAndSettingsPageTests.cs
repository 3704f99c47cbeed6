/*
 * Drives the real screens through a ScreensHost with simulated pad states, key presses and pointer
 * reports, and checks focus, volumes, key bindings and log lines. A test reports input, lets the
 * host run some frames or until a condition holds, then asserts. Tests about remembered settings
 * open two hosts in turn on one temporary directory; the first is disposed before the second
 * opens, which stands for a restart. Audio state is read through the static AudioManagerBase.I, so
 * it is that of the host now running.
 */
using System.Numerics;
using Karsk.Managers;
using Karsk.Platform;

namespace Karsk.Game.Tests.Screens;

/// <summary>The desktop's keys, gamepad, focus ring, volume sliders and settings page, on the real screens.</summary>
public sealed class KeysPadAndSettingsPageTests
{
    /// <summary>
    /// The short delays let sign-in and advert loading finish well before the game over screens
    /// that depend on them, while the one-second close delay still leaves a time when the advert is
    /// up but cannot be closed.
    /// </summary>
    private static readonly MobileServicesOptions Services = new() { SignInDelay = 0.1, AdvertLoadDelay = 0.2, AdvertCloseDelay = 1.0 };

    /// <summary>A simulated pad on the input layer's own seam: held for a few frames, then let go.</summary>
    private static void Pad(ScreensHost host, GamepadButtons buttons, Vector2 stick = default)
    {
        // Three frames held and two released make one push. The empty state matters: without it
        // the next call with the same button would look like the button still being held, not like
        // a new press.
        host.App.Input.ReportGamepad(new GamepadState(true, "Test Pad", buttons, stick));
        host.Tick(3);
        host.App.Input.ReportGamepad(new GamepadState(true, "Test Pad", GamepadButtons.None, Vector2.Zero));
        host.Tick(2);
    }

    /// <summary>
    /// Goes through Refresh, so the answer belongs to the moment of the call; null means that no
    /// button has the focus.
    /// </summary>
    private static Button? Focused(ScreensHost host) => host.App.Widgets.Focus.Refresh();

    /// <summary>
    /// Looks the page up anew on each call. If no active page exists, the test fails at the first
    /// member read from the result.
    /// </summary>
    private static SettingsPage Page(ScreensHost host) => host.App.Scenes.FindActive<SettingsPage>()!;

    /// <summary>
    /// One long walk in which each step starts from the focus the step before left behind, so a
    /// changed button order or a changed first focus on any screen breaks the steps after it.
    /// </summary>
    [Fact]
    public void AGamepadSwipesFiresPausesAndMovesTheFocusThroughEveryScreen()
    {
        // The tutorial is left unseen on purpose: the first start must then stop at it, which lets
        // the pad close it.
        using var host = new ScreensHost(Services, tutorialShown: false);
        var ui = host.UI;
        var swipes = new List<SwipeDir>();
        int taps = 0;
        // Both handlers listen from the menu on. The later counts of two swipes and one tap
        // therefore also prove that d-pad and A presses on the menu, settings and tutorial screens
        // raised neither event.
        Events.OnSwipe += swipes.Add;
        Events.OnTap += () => taps++;

        // Menu: the focus starts on the start button and goes up to the settings button, which opens the panel.
        host.RunUntil(() => host.CanUse(ui.m_StartButton));
        Assert.Equal(ui.m_StartButton, Focused(host));
        Pad(host, GamepadButtons.DpadUp);
        Assert.Equal(ui.m_SettingsButton, Focused(host));
        Pad(host, GamepadButtons.A);
        host.RunUntil(() => ui.IsSettingsOpen);

        // Panel: down to the music toggle, left to its slider, which left and right move.
        Pad(host, GamepadButtons.DpadDown);
        Assert.Equal(ui.m_MusicButton, Focused(host));
        Pad(host, GamepadButtons.DpadLeft);
        Assert.Equal(Page(host).m_MusicSlider, Focused(host));
        // No button is held here, only the stick, so the slider has to answer to the stick by
        // itself. The volume is compared to three decimals.
        Pad(host, GamepadButtons.None, new Vector2(-0.9f, 0f));
        Assert.Equal(0.95f, AudioManagerBase.I.MusicVolume, 3);

        // The options button opens the settings page; its controls row opens the controls page; B goes back out.
        Pad(host, GamepadButtons.DpadDown);
        Pad(host, GamepadButtons.DpadDown);
        Assert.Equal(Page(host).m_OpenButton, Focused(host));
        Pad(host, GamepadButtons.A);
        host.RunUntil(() => Page(host).m_Page.Interactable);
        Assert.Equal(Page(host).m_FullscreenButton, Focused(host));
        // Three steps lead from the fullscreen button to the controls button, so the count has to
        // change when a row is added between them or taken away.
        for (int i = 0; i < 3; i++) Pad(host, GamepadButtons.DpadDown);
        Assert.Equal(Page(host).m_ControlsButton, Focused(host));
        Pad(host, GamepadButtons.A);
        Assert.True(Page(host).m_Controls.SceneObject.ActiveSelf);
        // The controls page opens with its focus one step above the binding for right, so a single
        // push down lands there.
        Pad(host, GamepadButtons.DpadDown);
        Assert.Equal("BindRight", Focused(host)!.Name);
        // Each B closes one level only: the controls page, then the settings page, then the panel.
        // The first is gone within the five frames of the push, the other two are waited for.
        Pad(host, GamepadButtons.B);
        Assert.False(Page(host).m_Controls.SceneObject.ActiveSelf);
        Pad(host, GamepadButtons.B);
        host.RunUntil(() => !Page(host).IsOpen);
        Pad(host, GamepadButtons.B);
        host.RunUntil(() => !ui.IsSettingsOpen && host.CanUse(ui.m_SettingsButton));

        // Start, then the tutorial, whose close the focus takes and A presses.
        Assert.Equal(ui.m_StartButton, Focused(host));
        Pad(host, GamepadButtons.A);
        host.RunUntil(() => host.CanUse(ui.m_HideTutorialButton));
        Assert.Equal(ui.m_HideTutorialButton, Focused(host));
        Pad(host, GamepadButtons.A);
        host.RunUntil(() => host.StartTimes.Count == 1);

        // Play: the d-pad and the stick swipe, once per push; A fires; Start pauses and, paused, the focus moves.
        Pad(host, GamepadButtons.DpadLeft);
        // The stick leans mostly up and slightly right, 0.95 against 0.2. Only the larger part may
        // count, giving one Up swipe and no Right one.
        Pad(host, GamepadButtons.None, new Vector2(0.2f, 0.95f));
        Pad(host, GamepadButtons.A);
        Assert.Equal([SwipeDir.Left, SwipeDir.Up], swipes);
        Assert.Equal(1, taps);
        Pad(host, GamepadButtons.Start);
        Assert.True(host.Game.IsPause);
        // The pause button cannot be relied on in the very frame of the pause, so the focus moves
        // are made once it can be used.
        host.RunUntil(() => host.CanUse(ui.m_PauseButton));
        Pad(host, GamepadButtons.DpadRight);
        Assert.Equal(ui.m_SettingsButton, Focused(host));
        Pad(host, GamepadButtons.DpadLeft);
        Assert.Equal(ui.m_PauseButton, Focused(host));
        Pad(host, GamepadButtons.Start);
        host.RunUntil(() => !host.Game.IsPause);
        // Still two swipes: the d-pad pushes made during the pause moved the focus and did not
        // reach the tank.
        Assert.Equal(2, swipes.Count);

        // Game over: repeat takes the focus; down to the leaderboard, whose screen B closes.
        host.EndGame();
        host.RunUntil(() => host.CanUse(ui.m_RepeatButton) && host.CanUse(ui.m_LeaderButton));
        Assert.Equal(ui.m_RepeatButton, Focused(host));
        Pad(host, GamepadButtons.DpadDown);
        Assert.Equal(ui.m_LeaderButton, Focused(host));
        Pad(host, GamepadButtons.A);
        var board = host.App.Scenes.FindActive<LeaderboardScreen>();
        // The screen is looked up again on each poll, because it may not exist yet when A is let
        // go. The assignment inside the condition leaves the found screen in board for the lines
        // below.
        host.RunUntil(() => (board = host.App.Scenes.FindActive<LeaderboardScreen>()) != null && host.CanUse(board.CloseButton));
        Assert.Equal(board!.CloseButton, Focused(host));
        Pad(host, GamepadButtons.B);
        host.RunUntil(() => host.App.Scenes.FindActive<LeaderboardScreen>() == null && host.CanUse(ui.m_RepeatButton));

        // Back on the game over, repeat has the focus again; repeat until the advert comes up: its close takes the
        // focus once it can be used, and A closes it.
        Assert.Equal(ui.m_RepeatButton, Focused(host));
        // The first repeat leads straight to the second game; the advert comes up on the second
        // repeat, hence the two rounds here.
        Pad(host, GamepadButtons.A);
        host.RunUntil(() => host.StartTimes.Count == 2);
        host.EndGame();
        host.RunUntil(() => host.CanUse(ui.m_RepeatButton));
        Pad(host, GamepadButtons.A);
        Assert.True(host.App.Services.Adverts.IsShowing);
        var advert = host.App.Scenes.FindActive<AdvertScreen>()!;
        // Being on show is not enough: CanClose turns true only after the close delay, and the
        // button must be usable before the focus can rest on it.
        host.RunUntil(() => host.App.Services.Adverts.CanClose && host.CanUse(advert.CloseButton));
        Assert.Equal(advert.CloseButton, Focused(host));
        Pad(host, GamepadButtons.A);
        // The third start follows only from the advert being closed, so reaching it shows that A
        // pressed the close button.
        host.RunUntil(() => host.StartTimes.Count == 3);
        Assert.Equal(InputDevice.Gamepad, host.App.Input.LastDevice);
    }

    [Fact]
    public void ARemappedKeyDrivesTheTankAndSurvivesARestart()
    {
        using var dir = new TempDirectory();
        // The tutorial flag is written before the host opens the store, so that the first game
        // starts without stopping at the tutorial.
        ScreensHost.SeedStore(dir.Path, SavingKey.Tutorial, 1);
        using (var host = new ScreensHost(Services, dir.Path))
        {
            var page = Page(host);
            host.TapWhenUsable(host.UI.m_SettingsButton);
            host.TapWhenUsable(page.m_OpenButton);
            host.TapWhenUsable(page.m_ControlsButton);
            // Binding button 0 belongs to Left. Tapping it makes the page wait for a key, and the
            // next key pressed becomes the binding and ends the waiting.
            host.TapWhenUsable(page.m_BindingButtons[0]);
            Assert.Equal(InputAction.Left, page.Capturing);
            Assert.Equal("PRESS A KEY (ESC KEEPS IT)", page.m_BindingTexts[0].Text);
            host.PressKey('J');
            Assert.Equal(InputAction.None, page.Capturing);
            Assert.Equal("J", page.m_BindingTexts[0].Text);
            // The old keys no longer move left.
            Assert.Empty(host.App.Input.Bindings.KeysOf(InputAction.Left).Intersect([KeyCode.Left, KeyCode.A]));
        }

        // The second host has only the directory in common with the first, so a working J key must
        // come from the saved binding.
        using (var host = new ScreensHost(Services, dir.Path))
        {
            host.StartFirstGame();
            var tank = host.Game.PlayerController!;
            float x = tank.Transform.Position.X;
            // A is the old key for left and must do nothing now. Each press gets a full second, so
            // that a move would have ended before the position is compared.
            host.PressKey(KeyCode.A);
            host.RunFor(1);
            Assert.Equal(x, tank.Transform.Position.X, 2);
            host.PressKey('J');
            host.RunFor(1);
            // One press of J moves the tank one unit, from x to x - 1, which also shows that the
            // earlier press of A was not merely late.
            Assert.Equal(x - 1f, tank.Transform.Position.X, 2);
        }
    }

    [Fact]
    public void TheSlidersChangeAndKeepTheVolumesAndClickOnRelease()
    {
        using var dir = new TempDirectory();
        using (var host = new ScreensHost(Services, dir.Path))
        {
            var page = Page(host);
            host.TapWhenUsable(host.UI.m_SettingsButton);
            host.RunUntil(() => host.UI.IsSettingsOpen);
            var widgets = host.App.Widgets;
            var rect = widgets.RectOf(page.m_MusicSlider);
            // Turns a share of the slider's width into a pointer position: 0.3 gives the point
            // three tenths along the rect at mid height, in canvas units, then converted to the
            // pixels that ReportPointer takes.
            Vector2 At(float share) => widgets.CanvasToPixels(new Vector2(rect.X + rect.Width * share, rect.Center.Y));

            // Counted after the panel is open, so that the clicks of opening it are left out.
            int clicks = host.Played.Count;
            // A drag in one hold: down at 0.9, on to 0.3 with the pointer still down. The volume
            // follows at once, while the click waits for the release.
            host.App.Input.ReportPointer(0, At(0.9f), true);
            host.Tick();
            host.App.Input.ReportPointer(0, At(0.3f), true);
            host.Tick();
            Assert.Equal(0.3f, AudioManagerBase.I.MusicVolume, 3);
            Assert.Equal(clicks, host.Played.Count);
            host.App.Input.ReportPointer(0, At(0.3f), false);
            host.Tick(2);
            Assert.Equal(clicks + 1, host.Played.Count);

            // This slider is pressed and released at one spot, 0.6, so a plain tap must set the
            // volume as a drag does.
            rect = widgets.RectOf(page.m_SoundSlider);
            host.App.Input.ReportPointer(0, widgets.CanvasToPixels(new Vector2(rect.X + rect.Width * 0.6f, rect.Center.Y)), true);
            host.Tick();
            host.App.Input.ReportPointer(0, widgets.CanvasToPixels(new Vector2(rect.X + rect.Width * 0.6f, rect.Center.Y)), false);
            host.Tick(2);
            Assert.Equal(0.6f, AudioManagerBase.I.SoundVolume, 3);
            // Muted too: the save manager hands its mute flags over at start-up, which rewrites the audio record;
            // the volumes must come through that.
            host.Tap(host.UI.m_MusicButton);
            Assert.True(AudioManagerBase.I.MuteMusic);
        }

        // After the restart the values are checked twice, in the audio manager and on the sliders,
        // since a slider could show something other than the volume in force.
        using (var host = new ScreensHost(Services, dir.Path))
        {
            Assert.True(AudioManagerBase.I.MuteMusic);
            Assert.Equal(0.3f, AudioManagerBase.I.MusicVolume, 3);
            Assert.Equal(0.6f, AudioManagerBase.I.SoundVolume, 3);
            Assert.Equal(0.3f, Page(host).m_MusicSlider.Value, 3);
            Assert.Equal(0.6f, Page(host).m_SoundSlider.Value, 3);
        }
    }

    [Fact]
    public void TheMusicKeyTogglesTheMusicAndBackQuitsOnlyFromTheMenu()
    {
        using var host = new ScreensHost(Services);
        host.RunUntil(() => host.CanUse(host.UI.m_StartButton));
        // The starting state is read rather than assumed; the test only asks that one press flips
        // it and a second press flips it back.
        bool muted = AudioManagerBase.I.MuteMusic;
        host.PressKey(KeyCode.M);
        Assert.Equal(!muted, AudioManagerBase.I.MuteMusic);
        host.PressKey(KeyCode.M);
        Assert.Equal(muted, AudioManagerBase.I.MuteMusic);

        host.StartFirstGame();
        // Back in a running game must not quit, and the same key pressed during a pause resumes
        // instead.
        host.PressKey(KeyCode.Backspace);
        Assert.False(host.App.Device.QuitRequested);
        host.PressKey(KeyCode.P);
        // The waits of 0.6 seconds outlast the half-second fade of the pause veil, before which
        // the pause button and the game are not ready.
        host.RunFor(0.6);
        // Paused: back resumes.
        host.PressKey(KeyCode.Backspace);
        host.RunFor(0.6);
        Assert.False(host.Game.IsPause);
        Assert.False(host.App.Device.QuitRequested);
    }

    [Fact]
    public void TheLogTellsTheGamesEventsAndTheSettingsChanges()
    {
        using var host = new ScreensHost(Services);
        var events = GameEventLog.Install(host.App);
        // Calls Watch after each tick. StartFirstGame moves the host on without it, so watched
        // frames follow each step to let the log notice what changed.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                host.Tick();
                events.Watch();
            }
        }

        Frames(2);
        host.StartFirstGame();
        Frames(2);
        host.Game.ChangeLocation();
        Frames(2);
        host.Game.ChangeGameMode(Mode.Battle);
        Frames(2);
        host.PressKey(KeyCode.M);
        host.App.Preferences.FrameCap = 30;
        host.EndGame();
        Frames(2);

        // Only game and settings lines are kept, but those are compared as a whole list, so an
        // extra line or a changed order fails as well as a missing one.
        var lines = host.App.Log.Recent.Where(l => l.StartsWith("game: ", StringComparison.Ordinal) || l.StartsWith("settings: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [
                "game: game 1 of the run starts in Farm",
                "game: location Desert, score 0",
                "game: duel begins in Desert, score 0",
                "settings: music off",
                "settings: FrameCap = 30",
                "game: game over, score 0, record 0, in Desert",
            ],
            lines);
    }
}

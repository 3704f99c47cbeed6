using System.Numerics;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// Goes through the screens as a player would: when a button it is allowed to press can be seen and used, it puts a
/// finger on the button's middle and lifts it on the next frame. It drives the desktop's <c>--autoplay</c> (start,
/// close the tutorial, repeat, close adverts) and its tour of the screens.
/// </summary>
public sealed class ScreenPilot : Component
{
    /// <summary>A finger of its own, clear of the mouse (0) and of real touches.</summary>
    public const int FINGER = 41;

    private Vector2 m_At;
    private bool m_Holding;
    private PilotTaps m_Done;

    /// <summary>The buttons it presses whenever they can be used.</summary>
    public PilotTaps Taps { get; set; } = PilotTaps.Autoplay;

    /// <summary>Buttons it presses once, in a running game (pause, settings) or at a game over (leaderboard).</summary>
    public PilotTaps Once { get; set; }

    /// <summary>Seconds a game must have run before a once-only press in it.</summary>
    public float OnceAfter { get; set; } = 2f;

    /// <summary>Seconds of each game before the swerving starts (time for an autopilot to score first).</summary>
    public float SwerveAfter { get; set; }

    /// <summary>Games that must have been played in the play scene before the once-only leaderboard press.</summary>
    public int LeaderboardAfterGames { get; set; } = 1;

    private const float SWERVE_EVERY = 0.8f;
    private const float SWIPE_PIXELS = 120f;

    private float m_Running;

    // After the leaderboard press: the service's screen comes on a later frame, and nothing is pressed before it.
    private const float LEADERBOARD_WAIT = 1.5f;
    private float m_Wait;
    private float m_NextSwerve;
    private int m_SwipeStep;
    private bool m_SwipeRight;

    // Its own draws, so that driving the screens leaves the game's seeded random as it would be.
    [NonSerialized] private readonly Random m_Random = new(7);

    protected override void Frame()
    {
        if (m_Holding)
        {
            App.Input.ReportPointer(FINGER, m_At, false);
            m_Holding = false;
            return;
        }

        var game = App.Scenes.FindActive<GameController>();
        m_Running = game != null && game.IsGameRunning && !game.IsPause ? m_Running + App.Clock.RealDeltaTime : 0f;
        if (Swerve()) return;
        if (m_Wait > 0f)
        {
            m_Wait -= App.Clock.RealDeltaTime;
            return;
        }
        var button = Next(game);
        if (button == null) return;
        App.Log.Write($"pilot: taps {button.Name}");
        m_At = App.Widgets.CanvasToPixels(App.Widgets.RectOf(button).Center);
        App.Input.ReportPointer(FINGER, m_At, true);
        m_Holding = true;
    }

    // A swipe over the road, clear of the buttons: down, moved sideways on the next frame, lifted on the one after.
    private bool Swerve()
    {
        if (m_SwipeStep == 0)
        {
            if (m_Running == 0f) m_NextSwerve = SwerveAfter + SWERVE_EVERY;
            if ((Taps & PilotTaps.Swerve) == 0 || m_Running < m_NextSwerve) return false;
            m_NextSwerve = m_Running + SWERVE_EVERY;
            m_SwipeRight = m_Random.Next(2) == 1;
            m_At = new Vector2(App.ScreenSize.X / 2f, App.ScreenSize.Y * 0.3f);
            App.Input.ReportPointer(FINGER, m_At, true);
            m_SwipeStep = 1;
            return true;
        }
        if (m_SwipeStep == 1)
        {
            m_At.X += m_SwipeRight ? SWIPE_PIXELS : -SWIPE_PIXELS;
            App.Input.ReportPointer(FINGER, m_At, true);
            m_SwipeStep = 2;
            return true;
        }
        App.Input.ReportPointer(FINGER, m_At, false);
        m_SwipeStep = 0;
        return true;
    }

    private Button? Next(GameController? game)
    {
        var advert = App.Scenes.FindActive<AdvertScreen>();
        if (advert != null) return Wants(PilotTaps.CloseAdvert) && Usable(advert.CloseButton) ? advert.CloseButton : null;
        if (App.Scenes.FindActive<LeaderboardScreen>() != null) return null;

        var ui = App.Scenes.FindActive<UIController>();
        if (ui == null) return null;
        if (Wants(PilotTaps.Start) && Usable(ui.m_StartButton)) return ui.m_StartButton;
        if (Wants(PilotTaps.HideTutorial) && Usable(ui.m_HideTutorialButton)) return ui.m_HideTutorialButton;
        if (m_Running >= OnceAfter)
        {
            if (TakeOnce(PilotTaps.Pause, ui.m_PauseButton)) return ui.m_PauseButton;
            if (TakeOnce(PilotTaps.Settings, ui.m_SettingsButton)) return ui.m_SettingsButton;
        }
        if (game != null && !game.IsGameRunning && game.SessionCount >= LeaderboardAfterGames && TakeOnce(PilotTaps.Leaderboard, ui.m_LeaderButton))
        {
            m_Wait = LEADERBOARD_WAIT;
            return ui.m_LeaderButton;
        }
        // Once the game over is at rest (a record's message up), as a player reads it before playing again.
        if (Wants(PilotTaps.Repeat) && Usable(ui.m_RepeatButton) && IsShowing(App, TourScreen.GameOver)) return ui.m_RepeatButton;
        return null;
    }

    private bool Wants(PilotTaps tap) => (Taps & tap) != 0;

    private bool TakeOnce(PilotTaps tap, Button button)
    {
        if ((Once & tap) == 0 || (m_Done & tap) != 0 || !Usable(button)) return false;
        m_Done |= tap;
        return true;
    }

    private bool Usable(Button button) => App.Widgets.CanPress(button);

    /// <summary>
    /// Whether <paramref name="screen"/> is up and has come to rest (its fades done, its buttons usable), so that a
    /// picture of it shows what a player sees there.
    /// </summary>
    public static bool IsShowing(App app, TourScreen screen)
    {
        var widgets = app.Widgets;
        var advert = app.Scenes.FindActive<AdvertScreen>();
        var board = app.Scenes.FindActive<LeaderboardScreen>();
        if (screen == TourScreen.Advert) return advert != null;
        if (screen == TourScreen.Leaderboard) return board != null && widgets.CanPress(board.CloseButton);
        if (advert != null || board != null) return false;

        var ui = app.Scenes.FindActive<UIController>();
        if (ui == null) return false;
        var game = app.Scenes.FindActive<GameController>();
        return screen switch
        {
            TourScreen.Menu => ui.State == ScreenState.Menu && widgets.CanPress(ui.m_StartButton) && widgets.CanPress(ui.m_SettingsButton),
            TourScreen.Tutorial => ui.State == ScreenState.Tutorial && widgets.CanPress(ui.m_HideTutorialButton),
            TourScreen.Game => ui.State == ScreenState.Playing && game is { IsGameRunning: true, IsPause: false } && widgets.CanPress(ui.m_PauseButton),
            TourScreen.Pause => ui.State == ScreenState.Playing && ui.PauseState == PauseState.Paused && ui.PanelState == PanelState.Closed
                && widgets.CanPress(ui.m_PauseButton),
            TourScreen.Settings => ui.State == ScreenState.Playing && ui.PanelState == PanelState.Open && widgets.CanPress(ui.m_SettingsButton),
            // At rest: a record set has its message up, which comes a moment after the buttons.
            TourScreen.GameOver => ui.State == ScreenState.GameOver && widgets.CanPress(ui.m_RepeatButton)
                && (game?.ScoreController is not { IsNewRecord: true } || HUDController.I.m_NewRecordText!.Alpha >= 1f),
            _ => false,
        };
    }
}

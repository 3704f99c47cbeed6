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

    private float m_Running;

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
        var button = Next(game);
        if (button == null) return;
        m_At = App.Widgets.CanvasToPixels(App.Widgets.RectOf(button).Center);
        App.Input.ReportPointer(FINGER, m_At, true);
        m_Holding = true;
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
        if (game != null && !game.IsGameRunning && TakeOnce(PilotTaps.Leaderboard, ui.m_LeaderButton)) return ui.m_LeaderButton;
        if (Wants(PilotTaps.Repeat) && Usable(ui.m_RepeatButton)) return ui.m_RepeatButton;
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
}

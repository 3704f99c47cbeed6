using System.Numerics;
using Karsk.Managers;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// Keys and the gamepad on the screens. Outside play (the menu, the pause, the game over, an open page) the four
/// directions move the focus ring between the buttons that can be pressed and the confirm action presses the
/// focused one (a focused slider takes left and right itself); in play the directions belong to the tank. The pause
/// action presses the pause button, the music action the music toggle, and the back action closes what is open
/// (a service screen, the tutorial, a page, the settings panel), resumes a paused game, or quits from the menu as
/// the back key does. A key does only what a tap on the same button would do, when it would do it.
/// </summary>
public sealed class ScreenKeys : Component
{
    [SceneReference] internal UIController m_Screens = null!;

    [NonSerialized] private GameController? m_Game;
    [NonSerialized] private Scene? m_GameScene;

    protected override void Frame()
    {
        var input = App.Input;
        var focus = App.Widgets.Focus;
        if (input.IsCapturingKey) return;

        // The ring is kept up to date only for a player on keys or a pad (a mouse player never sees it).
        if (input.LastDevice != InputDevice.Pointer && !PlayHasTheKeys())
        {
            var focused = focus.Refresh();
            if (input.GetActionDown(InputAction.Left)) Sideways(focused, -1);
            if (input.GetActionDown(InputAction.Right)) Sideways(focused, 1);
            if (input.GetActionDown(InputAction.Up)) focus.Move(Vector2.UnitY);
            if (input.GetActionDown(InputAction.Down)) focus.Move(-Vector2.UnitY);
            if (input.GetActionDown(InputAction.Confirm)) focus.PressFocused();
        }
        if (input.GetActionDown(InputAction.Pause)) PressIfUsable(m_Screens.m_PauseButton);
        if (input.GetActionDown(InputAction.Music)) m_Screens.m_MusicButton.Press();
        if (input.GetActionDown(InputAction.Back)) Back();
    }

    private void Sideways(Button? focused, int steps)
    {
        if (focused is Slider slider) slider.Nudge(steps);
        else App.Widgets.Focus.Move(new Vector2(steps, 0f));
    }

    // The directions steer the tank while a game runs unpaused; the screens have them otherwise.
    private bool PlayHasTheKeys()
    {
        var game = CurrentGame();
        return game != null && game.IsGameRunning && !game.IsPause;
    }

    // Looked up once per loaded scene, not every frame.
    private GameController? CurrentGame()
    {
        var scene = App.Scenes.Active;
        if (scene != m_GameScene || (m_Game != null && m_Game.IsDestroyed))
        {
            m_GameScene = scene;
            m_Game = App.Scenes.FindActive<GameController>();
        }
        return m_Game;
    }

    private void Back()
    {
        // The topmost close that can be pressed now: a service screen, a page, the tutorial.
        var candidates = App.Widgets.Focus.Candidates();
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            if (!candidates[i].BackAction) continue;
            candidates[i].Press();
            return;
        }
        if (m_Screens.IsSettingsOpen)
        {
            PressIfUsable(m_Screens.m_SettingsButton);
            return;
        }
        if (SceneManager.I.CurrentScene == Scenes.Menu)
        {
            // Nothing open in the menu: out of the game, as the back key does.
            if (App.Widgets.CanPress(m_Screens.m_StartButton)) App.Device.Quit();
            return;
        }
        var game = CurrentGame();
        if (game != null && game.IsGameRunning && game.IsPause) PressIfUsable(m_Screens.m_PauseButton);
    }

    private bool PressIfUsable(Button button)
    {
        if (!App.Widgets.CanPress(button)) return false;
        button.Press();
        return true;
    }
}

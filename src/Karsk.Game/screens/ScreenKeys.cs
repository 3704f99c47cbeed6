using Karsk.Platform;

namespace Karsk;

/// <summary>
/// Keys for the screens on a desktop: Enter presses whichever of start, close-the-tutorial and repeat can be pressed
/// now, P the pause button. A key does only what a tap on the same button would do, when it would do it.
/// </summary>
public sealed class ScreenKeys : Component
{
    [SceneReference] internal UIController m_Screens = null!;

    protected override void Frame()
    {
        var input = App.Input;
        if (input.GetKeyDown(Key.Enter))
        {
            if (!PressIfUsable(m_Screens.m_StartButton) && !PressIfUsable(m_Screens.m_HideTutorialButton)) PressIfUsable(m_Screens.m_RepeatButton);
        }
        if (input.GetKeyDown(Key.P)) PressIfUsable(m_Screens.m_PauseButton);
    }

    private bool PressIfUsable(Button button)
    {
        if (!App.Widgets.CanPress(button)) return false;
        button.Press();
        return true;
    }
}

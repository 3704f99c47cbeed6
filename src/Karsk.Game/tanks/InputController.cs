using System.Numerics;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// Turns the player's touches into the game's two gestures, a swipe in one of four directions and a tap, and raises
/// them on the bus. Only the first touch is looked at, once per frame, while a game runs and is not paused. On the
/// desktop the keys and the gamepad's directions bound to the four directions swipe and those bound to fire tap,
/// under the same rules.
/// </summary>
public class InputController : Component, IGameController
{
    /// <summary>Least distance in pixels from where a touch began for it to count as a swipe.</summary>
    public const int MIN_SWIPE_LENGTH = 60;

    [NonSerialized] private Vector2 m_TapPos;
    [NonSerialized] private bool m_IsDrag;
    [NonSerialized] private bool m_IsSwipe;
    [NonSerialized] private bool m_IsTouchUnderUI;
    [NonSerialized] private WidgetSystem? m_eventSystem;

    protected override void Created() => m_eventSystem = App.Widgets;

    public void Restore() => ResetSwipe();

    public void StartGame() { }

    public void StopGame() { }

    public void GameLoop()
    {
        if (GameController.I.IsPause) return;
        ReadKeys();

        var input = App.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                m_IsTouchUnderUI = m_eventSystem!.IsPointerOverWidget(touch.Position);
                m_IsDrag = true;
                m_TapPos = touch.Position;
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                CalculateSwipe(touch.Position);
                break;
            case TouchPhase.Ended:
                // A touch that began on a button belongs to the button: no final swipe, no tap, and the latch stays.
                if (m_IsTouchUnderUI)
                {
                    m_IsTouchUnderUI = false;
                    break;
                }
                CalculateSwipe(touch.Position);
                CalculateTap();
                ResetSwipe();
                break;
        }
    }

    private void CalculateSwipe(Vector2 position)
    {
        if (m_IsSwipe) return;
        Vector2 d = m_IsDrag ? position - m_TapPos : Vector2.Zero;
        if (d.Length() < MIN_SWIPE_LENGTH)
        {
            m_IsSwipe = false;
            return;
        }
        m_IsSwipe = true;
        SwipeDir direction;
        // An exact diagonal counts as vertical.
        if (MathF.Abs(d.X) > MathF.Abs(d.Y)) direction = d.X >= 0 ? SwipeDir.Right : SwipeDir.Left;
        else direction = d.Y < 0 ? SwipeDir.Down : SwipeDir.Up;
        Events.RaiseOnSwipe(direction);
    }

    private void CalculateTap()
    {
        if (m_IsSwipe) return;
        if (App.Widgets.IsPointerOverWidget(App.Input.PointerPosition)) return;
        Events.RaiseOnTap();
    }

    private void ResetSwipe()
    {
        m_IsDrag = false;
        m_IsSwipe = false;
        m_TapPos = Vector2.Zero;
    }

    // Keys and the pad stand beside the touch path: they neither read nor change the touch state.
    private void ReadKeys()
    {
        var input = App.Input;
        if (input.GetActionDown(InputAction.Left)) Events.RaiseOnSwipe(SwipeDir.Left);
        if (input.GetActionDown(InputAction.Right)) Events.RaiseOnSwipe(SwipeDir.Right);
        if (input.GetActionDown(InputAction.Up)) Events.RaiseOnSwipe(SwipeDir.Up);
        if (input.GetActionDown(InputAction.Down)) Events.RaiseOnSwipe(SwipeDir.Down);
        if (input.GetActionDown(InputAction.Fire)) Events.RaiseOnTap();
    }
}

namespace Karsk.Platform;

/// <summary>What the game asks of the device (quitting, vibrating) and what it hears from it (focus).</summary>
public sealed class Device
{
    public bool QuitRequested { get; private set; }

    public int VibrationCount { get; private set; }

    /// <summary>The game's window has the player's attention (not behind another window, not minimised).</summary>
    public bool HasFocus { get; private set; } = true;

    public event Action? Vibrated;

    /// <summary>Raised when <see cref="HasFocus"/> changes, with the new value.</summary>
    public event Action<bool>? FocusChanged;

    public void Quit() => QuitRequested = true;

    public void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }

    /// <summary>The back end reports the window's focus; only a change is passed on.</summary>
    public void SetFocus(bool focused)
    {
        if (Locked || focused == HasFocus) return;
        Recorder?.Focus(focused);
        ApplyFocus(focused);
    }

    /// <summary>A replay is playing: the focus changes as recorded, not as the window's does.</summary>
    internal bool Locked { get; set; }

    internal ReplayRecorder? Recorder { get; set; }

    internal void ApplyFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }
}

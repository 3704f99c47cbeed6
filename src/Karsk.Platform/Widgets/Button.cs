namespace Karsk.Platform;

/// <summary>
/// A pressable rectangle. A press is a touch that begins over the button while it can be used (active, interactable,
/// its picture fully shown), finds it usable on every frame it is held, and ends over it; the press actions then run
/// in the input phase, in the order they were added.
/// </summary>
public class Button : ScreenElement
{
    // Listeners are added in code to each button, copies included.
    [NonSerialized] private readonly List<Action> _pressed = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Takes the keys' and the pad's focus ring (a full-screen catcher of stray taps does not).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>The screen's default for the focus ring, taken before the button nearest the middle.</summary>
    public bool FocusFirst { get; set; }

    /// <summary>The back action presses it (a close button), when it can be pressed.</summary>
    public bool BackAction { get; set; }

    /// <summary>Where the focus ring and the key hint are drawn, when not around the button itself.</summary>
    public ScreenElement? FocusFrame { get; set; }

    /// <summary>The action whose key the desktop shows beside the button while keys or a pad are in use.</summary>
    public InputAction HintAction { get; set; }

    /// <summary>The picture of the button (usually on the same object).</summary>
    public ImageWidget? Image { get; set; }

    public void AddListener(Action action) => _pressed.Add(action);

    public void RemoveListener(Action action) => _pressed.Remove(action);

    public void RemoveAllListeners() => _pressed.Clear();

    public int ListenerCount => _pressed.Count;

    /// <summary>Runs the press actions as a tap would (used by the input phase and by tests).</summary>
    public void Press()
    {
        if (!IsActive || !Interactable) return;
        var snapshot = _pressed.ToArray();
        for (int i = 0; i < snapshot.Length; i++) snapshot[i]();
    }

    public override float OwnAlpha => Image?.OwnAlpha ?? 1f;
}

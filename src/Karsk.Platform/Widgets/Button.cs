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

using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// A horizontal slider of a value 0..1 in steps of <see cref="Step"/>: a touch that begins on it drags the value to
/// where the touch is along its track, and its end is the release (<see cref="Released"/>, where a caller plays its
/// click). With the focus on it, the left and right actions move it a step and release at once. Its look is the
/// track, fill and knob images <see cref="WidgetFactory.Slider"/> makes; moving the value moves them.
/// </summary>
public sealed class Slider : Button
{
    public float Step { get; set; } = 0.05f;

    public float Value { get; private set; }

    internal ImageWidget? _fill;
    internal ImageWidget? _knob;

    /// <summary>Raised with the new value whenever it changes, while dragging too.</summary>
    [field: NonSerialized] public event Action<float>? ValueChanged;

    /// <summary>Raised when a drag ends or a key has moved the value.</summary>
    [field: NonSerialized] public event Action? Released;

    /// <summary>Sets the value (snapped to the step, kept in 0..1) without raising anything: for showing a stored value.</summary>
    public void Show(float value)
    {
        Value = Snap(value);
        Arrange();
    }

    /// <summary>Moves the value as the player would, raising <see cref="ValueChanged"/> when it changes.</summary>
    public void SetValue(float value)
    {
        float v = Snap(value);
        if (v == Value) return;
        Value = v;
        Arrange();
        ValueChanged?.Invoke(v);
    }

    /// <summary>A key or pad step: by <paramref name="steps"/> steps, then the release.</summary>
    public void Nudge(int steps)
    {
        if (!IsActive || !Interactable) return;
        SetValue(Value + steps * Step);
        Released?.Invoke();
    }

    internal void DragTo(float canvasX, WidgetRect rect)
    {
        if (rect.Width <= 0) return;
        SetValue((canvasX - rect.X) / rect.Width);
    }

    internal void Release() => Released?.Invoke();

    private float Snap(float value)
    {
        float v = Math.Clamp(value, 0f, 1f);
        if (Step > 0) v = MathF.Round(v / Step) * Step;
        return Math.Clamp(v, 0f, 1f);
    }

    private void Arrange()
    {
        if (_fill != null)
        {
            _fill.Size = new Vector2(Size.X * Value, _fill.Size.Y);
        }
        if (_knob != null) _knob.AnchoredPosition = new Vector2(Size.X * Value, 0f);
    }
}

using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// The button that the keys and the gamepad act on: the directions move it to the nearest usable button that way,
/// the confirm action presses it. Only buttons a player could press now (<see cref="WidgetSystem.CanPress"/>) take
/// it, so a screen over another (an advert, a page) keeps it to its own buttons. When the focused button stops being
/// usable, the focus goes to the screen's default: a button marked <see cref="Button.FocusFirst"/>, else the one
/// nearest the middle of the canvas; a default that has just become usable (a new screen's) takes the focus too.
/// </summary>
public sealed class FocusRing
{
    private readonly WidgetSystem _widgets;
    private readonly List<Button> _candidates = new();
    private readonly List<Button> _defaultsSeen = new();
    private readonly List<Button> _defaultsNow = new();

    internal FocusRing(WidgetSystem widgets) => _widgets = widgets;

    /// <summary>The focused button, or null when no button can be pressed now.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Raised when the focus moves to another button (or to none).</summary>
    public event Action<Button?>? Moved;

    /// <summary>The buttons that can take the focus now, in drawing order.</summary>
    public IReadOnlyList<Button> Candidates()
    {
        _candidates.Clear();
        var elements = _widgets.ElementsInDrawOrder();
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i] is Button b && b.Focusable && _widgets.CanPress(b)) _candidates.Add(b);
        }
        return _candidates;
    }

    /// <summary>Keeps the focus on a usable button: the current one if it still is, else the screen's default.</summary>
    public Button? Refresh()
    {
        var candidates = Candidates();
        _defaultsNow.Clear();
        Button? arrived = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!candidates[i].FocusFirst) continue;
            _defaultsNow.Add(candidates[i]);
            if (!_defaultsSeen.Contains(candidates[i])) arrived = candidates[i];
        }
        _defaultsSeen.Clear();
        _defaultsSeen.AddRange(_defaultsNow);
        if (arrived != null)
        {
            Set(arrived);
            return arrived;
        }
        if (Focused != null && (candidates.Contains(Focused) || IsBusy(Focused))) return Focused;
        Button? best = null;
        float bestDistance = float.MaxValue;
        var middle = _widgets.CanvasSize / 2f;
        for (int i = 0; i < candidates.Count; i++)
        {
            var b = candidates[i];
            float d = Vector2.Distance(_widgets.RectOf(b).Center, middle) - (b.FocusFirst ? 100000f : 0f);
            if (d < bestDistance) { bestDistance = d; best = b; }
        }
        Set(best);
        return best;
    }

    /// <summary>Moves the focus to the nearest usable button in the direction (x right, y up); stays when there is none.</summary>
    public void Move(Vector2 direction)
    {
        var from = Refresh();
        if (from == null) return;
        // A busy button is not among the candidates, so it is skipped below by the distance test alone.
        var origin = _widgets.RectOf(from).Center;
        var dir = Vector2.Normalize(direction);
        Button? best = null;
        float bestScore = float.MaxValue;
        var candidates = Candidates();
        for (int i = 0; i < candidates.Count; i++)
        {
            var b = candidates[i];
            if (b == from) continue;
            var d = _widgets.RectOf(b).Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead wins over nearer but far to the side.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) Set(best);
    }

    // Still shown but taking no presses for a moment (a panel unfolding under it): the focus waits on it.
    private static bool IsBusy(Button b)
    {
        if (!b.IsActive || b.IsDestroyed || !b.Focusable) return false;
        var image = b.Image;
        return image != null && image.Picture.Length > 0 && WidgetSystem.EffectiveAlpha(image) > 0.5f;
    }

    /// <summary>Presses the focused button if it can be pressed now; false when there was none.</summary>
    public bool PressFocused()
    {
        var b = Refresh();
        if (b == null || !_widgets.CanPress(b)) return false;
        b.Press();
        return true;
    }

    public void Set(Button? button)
    {
        if (button == Focused) return;
        Focused = button;
        Moved?.Invoke(button);
    }
}

using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// Lays out the widget trees on the 1080 × 1920 reference canvas, scaled uniformly to fit the window and centred in
/// it (letterboxed when the window's shape differs), answers pointer queries and turns touches into button presses
/// (a press is a release over the button the touch began on).
/// </summary>
public sealed class WidgetSystem
{
    private readonly App _app;
    private readonly List<Canvas> _canvases = new();
    private readonly List<ScreenElement> _elements = new();
    private readonly Dictionary<int, Button> _pressed = new();
    private readonly Dictionary<int, Slider> _dragging = new();

    internal WidgetSystem(App app)
    {
        _app = app;
        Focus = new FocusRing(this);
    }

    /// <summary>The button the keys and the gamepad act on.</summary>
    public FocusRing Focus { get; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => MathF.Min(_app.ScreenSize.X / Canvas.ReferenceWidth, _app.ScreenSize.Y / Canvas.ReferenceHeight);

    /// <summary>The canvas in canvas units: always the reference size; the window shows bars beside or above it.</summary>
    public Vector2 CanvasSize => new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    /// <summary>Where the canvas's bottom-left corner sits in the window, in pixels (y up): half of the bars.</summary>
    public Vector2 Offset => (_app.ScreenSize - CanvasSize * Scale) / 2f;

    public Vector2 PixelsToCanvas(Vector2 pixels) => (pixels - Offset) / Scale;

    /// <summary>A canvas point in window pixels (y up).</summary>
    public Vector2 CanvasToPixels(Vector2 canvas) => canvas * Scale + Offset;

    /// <summary>The element's rectangle in canvas units, with the scales of it and its parent elements applied.</summary>
    public WidgetRect RectOf(ScreenElement element)
    {
        var (rect, _) = Layout(element);
        return rect;
    }

    private (WidgetRect Rect, Vector2 Scale) Layout(ScreenElement element)
    {
        WidgetRect parentRect;
        Vector2 parentScale;
        var parentElement = element.Transform.Parent?.SceneObject.GetComponentInParent<ScreenElement>();
        if (parentElement != null) (parentRect, parentScale) = Layout(parentElement);
        else
        {
            var size = CanvasSize;
            parentRect = new WidgetRect(0, 0, size.X, size.Y);
            if (element.SceneObject.GetComponentInParent<Canvas>() is { UseWindowHeight: true } && Scale > 0f)
            {
                // The window's height in canvas units, around the canvas it is centred on.
                float extra = Offset.Y / Scale;
                if (extra > 0f) parentRect = new WidgetRect(0, -extra, size.X, size.Y + 2f * extra);
            }
            parentScale = Vector2.One;
        }
        var own = element.Transform.LocalScale;
        var scale = parentScale * new Vector2(own.X, own.Y);
        var anchor = new Vector2(parentRect.X + element.Anchor.X * parentRect.Width, parentRect.Y + element.Anchor.Y * parentRect.Height);
        var pivot = anchor + element.AnchoredPosition * parentScale;
        var sz = element.Size * scale;
        return (new WidgetRect(pivot.X - element.Pivot.X * sz.X, pivot.Y - element.Pivot.Y * sz.Y, sz.X, sz.Y), scale);
    }

    /// <summary>
    /// Opacity as drawn: the element's own alpha times the alpha of every group above it, and of every button above
    /// it (a label or icon inside a button fades with the button's image).
    /// </summary>
    public static float EffectiveAlpha(ScreenElement element)
    {
        float a = element.OwnAlpha;
        for (var t = element.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<WidgetGroup>();
            if (g != null) a *= g.Alpha * g.Presence;
            if (t != element.Transform && t.SceneObject.GetComponent<Button>() is { } b && b.Image != element) a *= b.OwnAlpha;
        }
        return a;
    }

    private static bool GroupsInteractable(ScreenElement element)
    {
        for (var t = element.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<WidgetGroup>();
            if (g != null && !g.Interactable) return false;
        }
        return true;
    }

    /// <summary>The active canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases()
    {
        _canvases.Clear();
        AddCanvases(_app.Scenes.Active);
        AddCanvases(_app.Scenes.Persistent);
        // Stable by sort order: equal orders keep scene order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        return _canvases;
    }

    private void AddCanvases(Scene scene)
    {
        for (int i = 0; i < scene.RootCount; i++)
        {
            var root = scene.GetRoot(i);
            if (!root.ActiveInHierarchy) continue;
            var c = root.GetComponentInChildren<Canvas>();
            if (c != null) _canvases.Add(c);
        }
    }

    /// <summary>Every active element of every canvas in drawing order (later ones on top).</summary>
    public IReadOnlyList<ScreenElement> ElementsInDrawOrder()
    {
        _elements.Clear();
        var canvases = Canvases();
        for (int i = 0; i < canvases.Count; i++) AddElements(canvases[i].SceneObject);
        return _elements;
    }

    private void AddElements(SceneObject node)
    {
        if (!node.ActiveInHierarchy) return;
        for (int i = 0; i < node.ComponentCount; i++)
        {
            if (node.GetComponentAt(i) is ScreenElement e && !e.IsDestroyed) _elements.Add(e);
        }
        for (int i = 0; i < node.Transform.ChildCount; i++) AddElements(node.Transform.GetChild(i).SceneObject);
    }

    /// <summary>Whether a pointer at this window position (pixels, y up) is over any widget that takes pointer hits.</summary>
    public bool IsPointerOverWidget(Vector2 pixelPosition)
    {
        var p = PixelsToCanvas(pixelPosition);
        var elements = ElementsInDrawOrder();
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            if (elements[i].RaycastTarget && RectOf(elements[i]).Contains(p)) return true;
        }
        return false;
    }

    /// <summary>Whether the first touch of this frame is over a widget.</summary>
    public bool IsTouchOverWidget() => _app.Input.TouchCount > 0 && IsPointerOverWidget(_app.Input.GetTouch(0).Position);

    /// <summary>Whether the pointer of finger <paramref name="fingerId"/> is on the screen this frame and over a widget.</summary>
    public bool IsPointerOverWidget(int fingerId)
    {
        var input = _app.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId == fingerId) return IsPointerOverWidget(t.Position);
        }
        return false;
    }

    /// <summary>Whether the default pointer (the mouse, or the first finger) is over a widget, where it was last seen.</summary>
    public bool IsPointerOverWidget() => IsPointerOverWidget(_app.Input.PointerPosition);

    /// <summary>The topmost element under the point that takes hits, if it is a usable button.</summary>
    public Button? ButtonAt(Vector2 pixelPosition)
    {
        var p = PixelsToCanvas(pixelPosition);
        var elements = ElementsInDrawOrder();
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!e.RaycastTarget || !RectOf(e).Contains(p)) continue;
            var button = e as Button ?? e.GetComponentInParentButton();
            return button != null && button.Interactable && GroupsInteractable(button) ? button : null;
        }
        return null;
    }

    /// <summary>
    /// Whether a player could press the button now: it is active and interactable, its picture (if it has one) is
    /// fully shown, and it is the topmost thing under its middle.
    /// </summary>
    public bool CanPress(Button button) => IsUsable(button) && ButtonAt(CanvasToPixels(RectOf(button).Center)) == button;

    /// <summary>
    /// Whether the button takes a touch now: active and interactable, in groups that take presses, and its picture
    /// (if it has one) fully shown. A button fading in is not usable yet, whatever its flags say.
    /// </summary>
    public static bool IsUsable(Button button)
    {
        if (!button.IsActive || !button.Interactable || !GroupsInteractable(button)) return false;
        var image = button.Image;
        return image == null || (image.Picture.Length == 0 && button is not Slider) || EffectiveAlpha(image) >= 0.99f;
    }

    // A press is a touch that began on a usable button, found it usable on every frame it was held, and was lifted
    // over it: a touch that began before the button could be used (a swipe as the button appears under it), or that
    // saw it stop being usable on the way, presses nothing.
    internal void ProcessPointer()
    {
        var input = _app.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    var b = ButtonAt(t.Position);
                    if (b is Slider slider && IsUsable(slider))
                    {
                        _dragging[t.FingerId] = slider;
                        slider.DragTo(PixelsToCanvas(t.Position).X, RectOf(slider));
                    }
                    else if (b != null && IsUsable(b)) _pressed[t.FingerId] = b;
                    else _pressed.Remove(t.FingerId);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_dragging.TryGetValue(t.FingerId, out var dragged))
                    {
                        if (t.Phase == TouchPhase.Moved) dragged.DragTo(PixelsToCanvas(t.Position).X, RectOf(dragged));
                    }
                    else if (_pressed.TryGetValue(t.FingerId, out var held) && !IsUsable(held)) _pressed.Remove(t.FingerId);
                    break;
                case TouchPhase.Ended:
                    if (_dragging.Remove(t.FingerId, out var released))
                    {
                        released.DragTo(PixelsToCanvas(t.Position).X, RectOf(released));
                        released.Release();
                    }
                    else if (_pressed.Remove(t.FingerId, out var pressed) && IsUsable(pressed) && ButtonAt(t.Position) == pressed)
                    {
                        _app.Log.Write($"widgets: {pressed.Name} pressed");
                        pressed.Press();
                    }
                    break;
                case TouchPhase.Canceled:
                    _pressed.Remove(t.FingerId);
                    if (_dragging.Remove(t.FingerId, out var let)) let.Release();
                    break;
            }
        }
    }
}

internal static class ScreenElementExtensions
{
    /// <summary>A picture that is part of a button (its child) presses that button.</summary>
    public static Button? GetComponentInParentButton(this ScreenElement e) => e.SceneObject.GetComponentInParent<Button>();
}

using System.Numerics;

namespace Karsk.Platform;

/// <summary>Small builders for widget trees, so that a screen reads as its layout.</summary>
public static class WidgetFactory
{
    /// <summary>Anchors: where on the parent's rectangle an element's anchored position is measured from.</summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>Large enough to cover the bars beside or above the canvas in any window shape.</summary>
    public static readonly Vector2 FullScreen = new(8000f, 8000f);

    public static SceneObject Canvas(string name, int sortOrder)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    public static WidgetGroup Group(SceneObject parent, string name, float alpha = 1f)
    {
        var group = new SceneObject(name, parent).AddComponent<WidgetGroup>();
        group.Alpha = alpha;
        return group;
    }

    public static ImageWidget Image(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color4 color, string picture = "", float cornerRadius = 0f)
    {
        var image = new SceneObject(name, parent).AddComponent<ImageWidget>();
        Place(image, anchor, position, size);
        image.Color = color;
        image.Picture = picture;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A see-through layer over the whole window that takes no pointer hits unless asked to.</summary>
    public static ImageWidget Veil(SceneObject parent, string name, Color4 color, bool blocksPointer)
    {
        var veil = Image(parent, name, Centre, Vector2.Zero, FullScreen, color);
        veil.RaycastTarget = blocksPointer;
        return veil;
    }

    public static TextWidget Text(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color4 color, TextAlign align = TextAlign.Center)
    {
        var widget = new SceneObject(name, parent).AddComponent<TextWidget>();
        Place(widget, anchor, position, size);
        widget.Text = text;
        widget.FontSize = fontSize;
        widget.Color = color;
        widget.Align = align;
        return widget;
    }

    /// <summary>
    /// A button: the pressable rectangle on its own object, with its image as a child that fills it, so that moving
    /// or scaling the button carries the image along.
    /// </summary>
    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color4 color, string picture, float cornerRadius)
    {
        var obj = new SceneObject(name, parent);
        var button = obj.AddComponent<Button>();
        Place(button, anchor, position, size);
        button.Image = Image(obj, "Image", Centre, Vector2.Zero, size, color, picture, cornerRadius);
        return button;
    }

    /// <summary>
    /// A slider: the value's track across the rectangle, the filled part up to the value, and a round knob, over a
    /// rounded card of <paramref name="back"/> when it has any alpha (so that it reads over whatever is behind).
    /// </summary>
    public static Slider Slider(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color4 track, Color4 fill, Color4 knob, Color4 back = default)
    {
        var obj = new SceneObject(name, parent);
        var slider = obj.AddComponent<Slider>();
        Place(slider, anchor, position, size);
        float bar = size.Y * 0.3f;
        if (back.A > 0f) Image(obj, "Back", Centre, Vector2.Zero, size + new Vector2(size.Y * 0.6f, size.Y * 0.3f), back, "", size.Y * 0.65f);
        slider.Image = Image(obj, "Track", Centre, Vector2.Zero, new Vector2(size.X, bar), track, "", bar / 2);
        var f = Image(obj, "Fill", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, bar), fill, "", bar / 2);
        f.Pivot = new Vector2(0f, 0.5f);
        slider._fill = f;
        slider._knob = Image(obj, "Knob", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size.Y, size.Y), knob, "", size.Y / 2);
        slider.Show(0f);
        return slider;
    }

    public static void Place(ScreenElement element, Vector2 anchor, Vector2 position, Vector2 size)
    {
        element.Anchor = anchor;
        element.AnchoredPosition = position;
        element.Size = size;
    }
}

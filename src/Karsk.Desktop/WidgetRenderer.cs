using System.Numerics;
using System.Text;
using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// Draws the widgets of the active canvases over the 3D view, in their drawing order, scaled from the reference
/// canvas (y up, centred in the window) to window pixels (y down). An image is its colour (rounded when asked) with
/// its picture drawn over it as an icon; a button shows through its image.
/// </summary>
internal sealed unsafe class WidgetRenderer : IDisposable
{
    private const int CornerSegments = 8;

    /// <summary>How much of its rectangle's height a fitted text takes.</summary>
    private const float FitHeight = 0.8f;

    private static readonly Color4 s_iconInk = Color4.FromBytes(250, 250, 245);

    private readonly UiFont _font;
    private readonly IconPainter _icons;

    /// <summary>UTF-8 of the text being drawn, null-terminated, reused from frame to frame.</summary>
    private byte[] _utf8 = new byte[256];

    /// <summary>The cut form of each text drawn with an ellipsis, kept while its widget lives.</summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextWidget, ClippedText> _clipped = new();

    public WidgetRenderer(UiFont font)
    {
        _font = font;
        _icons = new IconPainter(font);
    }

    /// <summary>
    /// With KARSK_WIDGET_BOXES naming a file, the boxes of the widgets drawn in the last frame (images by their
    /// rectangle, texts by their ink), for a test that looks for widgets drawn over one another.
    /// </summary>
    private readonly string? _boxesPath = Environment.GetEnvironmentVariable("KARSK_WIDGET_BOXES");
    private readonly List<string> _boxes = new();
    private float _windowWidth;
    private float _windowHeight;

    /// <summary>Writes the last frame's widget boxes, when they are asked for: one line each, path, x, y, width, height in window pixels.</summary>
    public void WriteBoxes()
    {
        if (string.IsNullOrEmpty(_boxesPath)) return;
        File.WriteAllLines(_boxesPath, _boxes);
    }

    private void Box(ScreenElement element, float alpha, Rectangle box)
    {
        if (_boxesPath == null || alpha < 0.05f || box.Width <= 0f || box.Height <= 0f) return;
        var path = new StringBuilder(element.SceneObject.Name);
        for (var t = element.Transform.Parent; t != null; t = t.Parent) path.Insert(0, t.SceneObject.Name + "/");
        _boxes.Add(FormattableString.Invariant($"{path}\t{box.X:0.#}\t{box.Y:0.#}\t{box.Width:0.#}\t{box.Height:0.#}"));
    }

    public void Draw(App app)
    {
        _boxes.Clear();
        var widgets = app.Widgets;
        float scale = widgets.Scale;
        if (scale <= 0f) return;
        float windowHeight = app.ScreenSize.Y;
        _windowWidth = app.ScreenSize.X;
        _windowHeight = windowHeight;
        var offset = widgets.Offset;
        var elements = widgets.ElementsInDrawOrder();
        for (int i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            if (element is ImageWidget image) DrawImage(image, ToPixels(widgets.RectOf(image), scale, offset, windowHeight), scale);
            else if (element is TextWidget text) DrawText(text, ToPixels(widgets.RectOf(text), scale, offset, windowHeight), scale);
        }
    }

    /// <summary>
    /// A canvas rectangle (units, origin bottom-left) as a window rectangle (pixels, origin top-left), the canvas's
    /// corner at <paramref name="offset"/> pixels from the window's bottom-left.
    /// </summary>
    public static Rectangle ToPixels(WidgetRect r, float scale, Vector2 offset, float windowHeight) =>
        new(offset.X + r.X * scale, windowHeight - offset.Y - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);

    private void DrawImage(ImageWidget image, Rectangle rect, float scale)
    {
        float alpha = WidgetSystem.EffectiveAlpha(image);
        if (alpha <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        Color color = image.Color.ToRaylib(alpha);
        // A layer over the whole window (a veil, a page) is a backdrop, not a widget that could cover another.
        bool layer = rect.Width >= _windowWidth * 0.95f && rect.Height >= _windowHeight * 0.95f;
        if (!layer && image.Color.A > 0.05f) Box(image, alpha, rect);
        string picture = image.Picture;
        bool icon = picture.Length > 0 && IconPainter.IsKnown(picture);
        if (icon && IconPainter.IsGlyphOnly(picture))
        {
            _icons.Draw(picture, rect, image.Transform.LocalEulerAngles.Z, color, Color.Blank);
            return;
        }

        float radius = image.CornerRadius * scale;
        float shorter = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0.5f) Drawing.Rectangle(rect, color);
        else Drawing.RectangleRounded(rect, MathF.Min(1f, 2f * radius / shorter), CornerSegments, color);
        if (icon) _icons.Draw(picture, rect, image.Transform.LocalEulerAngles.Z, s_iconInk.ToRaylib(alpha), color);
    }

    private void DrawText(TextWidget widget, Rectangle rect, float scale)
    {
        // Straight from the widget's characters: a number shown with SetNumber is drawn without a string.
        ReadOnlySpan<char> text = widget.Chars;
        if (text.Length == 0) return;
        float alpha = WidgetSystem.EffectiveAlpha(widget);
        if (alpha <= 0f) return;
        if (widget.Overflow == TextOverflow.Ellipsis && widget.FontSize > 0f) text = Clipped(widget, widget.Text, widget.FontSize * scale, rect.Width);
        if (text.Length == 0) return;

        int byteCount = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < byteCount) _utf8 = new byte[Math.Max(byteCount, _utf8.Length * 2)];
        int written = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[written] = 0;

        fixed (byte* bytes = _utf8)
        {
            var chars = (sbyte*)bytes;
            Font font = _font.Font;
            float size = widget.FontSize > 0f ? widget.FontSize * scale : rect.Height * FitHeight;
            Vector2 extent = Raylib.MeasureTextEx(font, chars, size, _font.Spacing(size));
            bool shrinks = widget.FontSize <= 0f || widget.Overflow == TextOverflow.Shrink;
            if (shrinks && extent.X > rect.Width && extent.X > 0f)
            {
                size *= rect.Width / extent.X;
                extent = Raylib.MeasureTextEx(font, chars, size, _font.Spacing(size));
            }

            float x = widget.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - extent.X,
                _ => rect.X + (rect.Width - extent.X) / 2f,
            };
            var position = new Vector2(MathF.Round(x), MathF.Round(rect.Y + (rect.Height - extent.Y) / 2f));
            Box(widget, alpha, new Rectangle(position.X, position.Y, extent.X, extent.Y));
            float spacing = _font.Spacing(size);

            // The outline shares the group's fading but keeps its own alpha.
            float groupAlpha = widget.OwnAlpha > 0f ? alpha / widget.OwnAlpha : 0f;
            float outlineAlpha = widget.OutlineColor.A * groupAlpha;
            if (outlineAlpha > 0f)
            {
                Color outline = widget.OutlineColor.ToRaylib(outlineAlpha);
                float w = MathF.Max(1f, MathF.Round(size / 24f));
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dy == 0) continue;
                        Drawing.Text(font, chars, position + new Vector2(dx * w, dy * w), size, spacing, outline);
                    }
                }
            }
            Drawing.Text(font, chars, position, size, spacing, widget.Color.ToRaylib(alpha));
        }
    }

    /// <summary>
    /// The text cut to the width with "..." on the end; worked out again only when the text, the size or the width
    /// changes, so a still screen measures nothing.
    /// </summary>
    private string Clipped(TextWidget widget, string text, float size, float width)
    {
        if (_clipped.TryGetValue(widget, out ClippedText? known) && ReferenceEquals(known.Source, text) && known.Size == size && known.Width == width)
        {
            return known.Text;
        }
        string fitted = TextFitting.Ellipsize(TextFitting.OneLine(text), width, candidate => Measure(candidate, size));
        _clipped.AddOrUpdate(widget, new ClippedText(text, size, width, fitted));
        return fitted;
    }

    private float Measure(string text, float size)
    {
        int byteCount = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < byteCount) _utf8 = new byte[Math.Max(byteCount, _utf8.Length * 2)];
        int written = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[written] = 0;
        fixed (byte* bytes = _utf8) return Raylib.MeasureTextEx(_font.Font, (sbyte*)bytes, size, _font.Spacing(size)).X;
    }

    public void Dispose() => _font.Dispose();
}

using System.Globalization;
using System.Numerics;
using System.Text;
using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// What the desktop draws over the widgets for keys and pads: while the player last used a key or a pad, the
/// focus ring round the focused button and, on the buttons that have one, the key (or pad button) that presses them;
/// and the F3 overlay of frame times.
/// </summary>
internal sealed unsafe class KeysOverlay
{
    private static readonly Color s_ring = new(255, 204, 64, 255);
    private static readonly Color s_hintBack = new(16, 22, 36, 220);
    private static readonly Color s_hintInk = new(250, 250, 245, 255);

    private readonly UiFont _font;
    private readonly string[] _keyNames = new string[1024];
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private string _overlay = "";
    private double _overlayAge = 1;

    public KeysOverlay(UiFont font) => _font = font;

    public bool ShowFrameTimes { get; set; }

    public void Draw(App app, FrameStats stats, double frameSeconds)
    {
        if (app.Input.LastDevice != InputDevice.Pointer) DrawFocusAndHints(app);
        if (ShowFrameTimes) DrawFrameTimes(stats, frameSeconds);
    }

    private void DrawFocusAndHints(App app)
    {
        var widgets = app.Widgets;
        float scale = widgets.Scale;
        if (scale <= 0f) return;
        var focus = widgets.Focus.Refresh();
        var candidates = widgets.Focus.Candidates();
        bool pad = app.Input.LastDevice == InputDevice.Gamepad;
        for (int i = 0; i < candidates.Count; i++)
        {
            var b = candidates[i];
            // A focused slider takes left and right, not a press: no hint.
            if (b == focus && b is Slider) continue;
            var action = b == focus ? InputAction.Confirm : b.HintAction;
            // The press key belongs to the focused button alone; another showing it would mislead.
            if (action == InputAction.None || (b != focus && action == InputAction.Confirm)) continue;
            string hint = pad ? PadName(action) : KeyName(app.Input.Bindings.PrimaryKey(action));
            if (hint.Length == 0) continue;
            var rect = Frame(app, b, scale);
            float size = MathF.Max(14f, 40f * scale);
            fixed (byte* text = Utf8(hint))
            {
                Vector2 extent = Raylib.MeasureTextEx(_font.Font, (sbyte*)text, size, _font.Spacing(size));
                var box = new Rectangle(rect.X + rect.Width - extent.X * 0.5f - 8, rect.Y + rect.Height - size * 0.6f, extent.X + 16, size + 6);
                Drawing.RectangleRounded(box, 0.5f, 6, s_hintBack);
                Drawing.Text(_font.Font, (sbyte*)text, new Vector2(box.X + 8, box.Y + 3), size, _font.Spacing(size), s_hintInk);
            }
        }
        if (focus != null)
        {
            var rect = Frame(app, focus, scale);
            float grow = MathF.Max(3f, 14f * scale);
            var ring = new Rectangle(rect.X - grow, rect.Y - grow, rect.Width + 2 * grow, rect.Height + 2 * grow);
            Drawing.RectangleRoundedLines(ring, 0.3f, 8, MathF.Max(2f, 8f * scale), s_ring);
        }
    }

    private static Rectangle Frame(App app, Button b, float scale)
    {
        var widgets = app.Widgets;
        var rect = WidgetRenderer.ToPixels(widgets.RectOf(b.FocusFrame ?? b), scale, widgets.Offset, app.ScreenSize.Y);
        // A full-screen catcher without a frame of its own is ringed at the canvas's edge, not beyond the window.
        float x0 = MathF.Max(rect.X, 0), y0 = MathF.Max(rect.Y, 0);
        float x1 = MathF.Min(rect.X + rect.Width, app.ScreenSize.X), y1 = MathF.Min(rect.Y + rect.Height, app.ScreenSize.Y);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    // Each text's null-terminated UTF-8, made once (the hints are few; the overlay's text changes four times a second).
    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes)) return bytes;
        if (_utf8.Count > 256) _utf8.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    private string KeyName(int code)
    {
        if (code <= 0 || code >= _keyNames.Length) return "";
        return _keyNames[code] ??= KeyCode.Name(code);
    }

    private static string PadName(InputAction action) => action switch
    {
        InputAction.Confirm or InputAction.Fire => "A",
        InputAction.Back => "B",
        InputAction.Pause => "Start",
        _ => "",
    };

    private void DrawFrameTimes(FrameStats stats, double frameSeconds)
    {
        // The text is made four times a second, not every frame.
        _overlayAge += frameSeconds;
        if (_overlayAge >= 0.25)
        {
            _overlayAge = 0;
            _overlay = string.Format(CultureInfo.InvariantCulture, "{0:0} fps  frame {1:0.0} ms\nsimulation {2:0.0} ms\ndraw {3:0.0} ms",
                stats.Fps, stats.FrameMs, stats.SimulationMs, stats.DrawMs);
        }
        Drawing.Rectangle(new Rectangle(8, 8, 300, 92), new Color(0, 0, 0, 170));
        fixed (byte* text = Utf8(_overlay))
        {
            Drawing.Text(_font.Font, (sbyte*)text, new Vector2(16, 14), 24, _font.Spacing(24), s_hintInk);
        }
    }
}

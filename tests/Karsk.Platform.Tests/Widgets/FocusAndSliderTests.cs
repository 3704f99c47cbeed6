/*
 * Checks how a focus ring moves between buttons by direction, and how a slider answers a drag and
 * a nudge. Widgets are placed on one canvas in canvas units, with y growing upward, and a tick
 * follows each change of layout so the widget system sees it before focus or pointers are used.
 * The focus test works on FocusRing alone; the slider test sends pointer reports in pixels through
 * the App's input.
 */
using System.Numerics;
using static Karsk.Platform.WidgetFactory;

namespace Karsk.Platform.Tests;

public sealed class FocusAndSliderTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly SceneObject _canvas;

    public FocusAndSliderTests()
    {
        _canvas = Canvas("UI", 0);
        _host.App.Scenes.KeepAcrossLoads(_canvas);
        _host.Tick();
    }

    public void Dispose() => _host.Dispose();

    private FocusRing Focus => _host.App.Widgets.Focus;

    private Button At(string name, float x, float y) => Button(_canvas, name, Vector2.Zero, new Vector2(x, y), new Vector2(100, 100), Color4.White, "", 0);

    [Fact]
    public void TheRingMovesToTheNearestButtonThatWayAndSkipsWhatCannotBePressed()
    {
        //     up
        // left mid right    (far right is hidden behind a veil)
        //     down
        var mid = At("Mid", 540, 960);
        var left = At("Left", 300, 960);
        var right = At("Right", 780, 990);
        var up = At("Up", 560, 1300);
        var down = At("Down", 540, 600);
        var hidden = At("Hidden", 1000, 960);
        // Made after the hidden button at the same centre, and 150 wide against its 100, so it
        // covers the button completely.
        Image(_canvas, "Veil", Vector2.Zero, new Vector2(1000, 960), new Vector2(150, 150), Color4.Black);
        var disabled = At("Disabled", 540, 300);
        disabled.Interactable = false;
        _host.Tick();

        Assert.Equal(mid, Focus.Refresh());
        (Vector2 Direction, Button Expected)[] steps =
        [
            (Vector2.UnitX, right), (Vector2.UnitX, right), (-Vector2.UnitX, mid), (-Vector2.UnitX, left),
            (Vector2.UnitX, mid), (Vector2.UnitY, up), (-Vector2.UnitY, mid), (-Vector2.UnitY, down), (-Vector2.UnitY, down),
        ];
        // The second step right and the last step down find no button that can be pressed, since
        // one is veiled and the other disabled, and the focus must stay where it is.
        foreach (var (direction, expected) in steps)
        {
            Focus.Move(direction);
            Assert.Equal(expected.Name, Focus.Focused!.Name);
        }
        int pressed = 0;
        down.AddListener(() => pressed++);
        Assert.True(Focus.PressFocused());
        Assert.Equal(1, pressed);

        // The focused button goes away: the focus falls back to the screen's default.
        down.SceneObject.SetActive(false);
        left.FocusFirst = true;
        Assert.Equal(left, Focus.Refresh());
    }

    [Fact]
    public void ADefaultThatAppearsTakesTheFocus()
    {
        var settings = At("Settings", 900, 1700);
        _host.Tick();
        Assert.Equal(settings, Focus.Refresh());
        var repeat = At("Repeat", 540, 800);
        repeat.FocusFirst = true;
        _host.Tick();
        Assert.Equal(repeat, Focus.Refresh());
        Focus.Move(Vector2.UnitY);
        // Repeat still has FocusFirst, but a default takes the focus only when it appears; a later
        // Refresh keeps the player's own move.
        Assert.Equal(settings, Focus.Refresh());
    }

    [Fact]
    public void ASliderFollowsTheDragInStepsAndReleasesOnceAtTheEnd()
    {
        var slider = Slider(_canvas, "Volume", Vector2.Zero, new Vector2(540, 960), new Vector2(500, 80), Color4.Black, Color4.White, Color4.White);
        var values = new List<float>();
        int releases = 0;
        slider.ValueChanged += values.Add;
        slider.Released += () => releases++;
        _host.Tick();

        var widgets = _host.App.Widgets;
        Vector2 Pixel(float canvasX) => widgets.CanvasToPixels(new Vector2(canvasX, 960));
        // The slider is 500 wide and centred at 540, so it spans 290 to 790 and 290 + 500 * f is
        // the point for the value f. The value snaps to steps of 0.05: 0.52 gives 0.5 and 0.81
        // gives 0.8.
        _host.App.Input.ReportPointer(0, Pixel(290 + 500 * 0.52f), true);
        _host.Tick();
        _host.App.Input.ReportPointer(0, Pixel(290 + 500 * 0.81f), true);
        _host.Tick();
        Assert.Equal(0, releases);
        // Dragged past the end: held at 1.
        _host.App.Input.ReportPointer(0, Pixel(2000), false);
        // The second tick shows that the lift is reported once and not again in the frame after.
        _host.Tick(2);

        Assert.Equal([0.5f, 0.8f, 1f], values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1, releases);
        slider.Nudge(-3);
        // Three steps of 0.05 down from 1. A nudge has no drag to end, so it raises Released by
        // itself.
        Assert.Equal(0.85f, slider.Value, 3);
        Assert.Equal(2, releases);
    }
}

/*
 * These tests feed raw pointer and key reports into the game's InputState and record the swipes
 * and taps that come out through Events. A report takes effect at the next Tick, so a gesture is
 * written as reports with ticks between them. xUnit builds a new instance for each case, so every
 * case starts with a fresh game, an empty swipe list and a tap count of zero.
 */
using System.Numerics;
using Karsk.Platform;

namespace Karsk.Game.Tests.Tanks;

/// <summary>The gestures of a running game, made with touches (and keys) on the real play scene.</summary>
public sealed class InputControllerTests : IDisposable
{
    private static readonly Vector2 Start = new(270f, 300f);

    private readonly TankGame _game = new(flatRoad: true);
    private readonly List<SwipeDir> _swipes = new();
    private int _taps;

    public InputControllerTests()
    {
        // Gestures are raised only while a game runs, so one is started before any test sends
        // input.
        _game.NewGame();
        Events.OnSwipe += _swipes.Add;
        Events.OnTap += () => _taps++;
    }

    public void Dispose() => _game.Dispose();

    private InputState Input => _game.App.Input;

    /// <summary>A finger down at <paramref name="from"/>, moved through <paramref name="path"/> one point a frame, lifted at the last.</summary>
    private void Touch(Vector2 from, params Vector2[] path)
    {
        Input.ReportPointer(0, from, down: true);
        _game.Tick();
        // The loop stops one short because the last point is reported together with the lift. A
        // single-point path therefore has no move frame: the finger goes down, then comes up at
        // that point. With an empty path it lifts where it began.
        for (int i = 0; i < path.Length - 1; i++)
        {
            Input.ReportPointer(0, path[i], down: true);
            _game.Tick();
        }
        Input.ReportPointer(0, path.Length > 0 ? path[^1] : from, down: false);
        _game.Tick();
    }

    /// <summary>
    /// Sixty pixels already counts as a swipe, while 59 and 59.5 are still taps. On an exact
    /// diagonal the vertical axis wins: (80, 80) gives Up and (80, -80) gives Down. A null swipe
    /// means that none is expected.
    /// </summary>
    [Theory]
    [InlineData(59f, 0f, 1, null)]
    [InlineData(60f, 0f, 0, SwipeDir.Right)]
    [InlineData(0f, -59.5f, 1, null)]
    [InlineData(0f, 60f, 0, SwipeDir.Up)]
    [InlineData(80f, 80f, 0, SwipeDir.Up)]
    [InlineData(80f, -80f, 0, SwipeDir.Down)]
    [InlineData(-80f, 10f, 0, SwipeDir.Left)]
    public void ATouchIsATapBelowSixtyPixelsAndASwipeByItsDominantAxisFromThere(float dx, float dy, int taps, SwipeDir? swipe)
    {
        var end = Start + new Vector2(dx, dy);
        // The end point is given twice so that the finger rests there for a frame before it lifts.
        // For 60 pixels the distances are 30, 60 and 60, so the full distance is reached with the
        // finger still down, and the lift must add neither a second swipe nor a tap.
        Touch(Start, Vector2.Lerp(Start, end, 0.5f), end, end);

        Assert.Equal(taps, _taps);
        Assert.Equal(swipe is { } d ? [d] : Array.Empty<SwipeDir>(), _swipes);
    }

    [Fact]
    public void ASwipeIsRaisedOncePerTouchAtTheFrameItFirstPassesSixtyPixels()
    {
        Input.ReportPointer(0, Start, down: true);
        _game.Tick();
        Input.ReportPointer(0, Start + new Vector2(50f, 0f), down: true);
        _game.Tick();
        Assert.Empty(_swipes);
        Input.ReportPointer(0, Start + new Vector2(100f, 0f), down: true);
        _game.Tick();
        Assert.Equal([SwipeDir.Right], _swipes);

        // Back to where it began and lifted: nothing more, and no tap.
        Input.ReportPointer(0, Start, down: true);
        _game.Tick();
        Input.ReportPointer(0, Start, down: false);
        _game.Tick();
        Assert.Equal([SwipeDir.Right], _swipes);
        Assert.Equal(0, _taps);
    }

    [Fact]
    public void AJumpBetweenTheLastMoveAndTheEndSwipesAtTheEnd()
    {
        // The only move frame is 10 pixels out, under the threshold. The 70 pixels upward arrive
        // in the same report as the lift, so the distance has to be measured again when the touch
        // ends, or this would pass for a tap.
        Touch(Start, Start + new Vector2(10f, 0f), Start + new Vector2(0f, 70f));

        Assert.Equal([SwipeDir.Up], _swipes);
        Assert.Equal(0, _taps);
    }

    [Fact]
    public void ATouchThatBeganOverAWidgetKeepsItsSwipeLatchForTheNextTouch()
    {
        var canvas = new SceneObject("TestCanvas");
        canvas.AddComponent<Canvas>();
        var image = new SceneObject("Button", canvas).AddComponent<ImageWidget>();
        image.Anchor = new Vector2(0f, 0f);
        image.AnchoredPosition = new Vector2(200f, 200f);
        image.Size = new Vector2(300f, 300f);
        _game.Tick();
        var widgets = _game.App.Widgets;
        // The rectangle is in layout units and touches are in screen pixels, so the centre is
        // scaled before it is used as a touch point.
        var onWidget = widgets.RectOf(image).Center * widgets.Scale;
        Assert.True(widgets.IsPointerOverWidget(onWidget));

        // Begun over the widget and ended short: no tap, no swipe.
        Touch(onWidget, onWidget + new Vector2(20f, 0f));
        Assert.Equal(0, _taps);
        Assert.Empty(_swipes);

        // Begun over the widget and dragged away: the swipe still comes while it moves, and its latch outlives it.
        Touch(onWidget, onWidget + new Vector2(90f, 0f), onWidget + new Vector2(90f, 0f));
        Assert.Equal([SwipeDir.Right], _swipes);

        // So the next touch raises neither swipe nor tap, and its end clears the latch.
        Touch(Start, Start + new Vector2(0f, 120f), Start + new Vector2(0f, 120f));
        Assert.Equal([SwipeDir.Right], _swipes);
        Assert.Equal(0, _taps);

        // An ordinary tap shows that the latch is gone; were it still set, the count would stay at
        // 0.
        Touch(Start, Start);
        Assert.Equal(1, _taps);
    }

    [Fact]
    public void OnlyTheFirstFingerCountsAndNothingIsSeenWhilePaused()
    {
        Input.ReportPointer(0, Start, down: true);
        Input.ReportPointer(1, Start, down: true);
        _game.Tick();
        // The second finger travels 200 pixels, far past the threshold, without a swipe. The first
        // has not moved, so its lift gives the single tap.
        Input.ReportPointer(1, Start + new Vector2(200f, 0f), down: true);
        _game.Tick();
        Input.ReportPointer(1, Start + new Vector2(200f, 0f), down: false);
        Input.ReportPointer(0, Start, down: false);
        _game.Tick();
        Assert.Empty(_swipes);
        Assert.Equal(1, _taps);

        _game.Game.Pause();
        // A swipe, a tap and the space key are each tried during the pause, and the tap count must
        // stay at the 1 reached before it.
        Touch(Start, Start + new Vector2(0f, 100f), Start + new Vector2(0f, 100f));
        Touch(Start, Start);
        Input.ReportKey(Key.Space, down: true);
        _game.Tick();
        Assert.Empty(_swipes);
        Assert.Equal(1, _taps);
    }

    [Theory]
    [InlineData(Key.Left, SwipeDir.Left)]
    [InlineData(Key.A, SwipeDir.Left)]
    [InlineData(Key.Right, SwipeDir.Right)]
    [InlineData(Key.D, SwipeDir.Right)]
    [InlineData(Key.Up, SwipeDir.Up)]
    [InlineData(Key.W, SwipeDir.Up)]
    public void KeysSwipeLikeTheTouches(Key key, SwipeDir direction)
    {
        Input.ReportKey(key, down: true);
        // The key is held for three frames to show that one press gives one swipe, not one for
        // each frame.
        _game.Tick(3);
        Input.ReportKey(key, down: false);
        _game.Tick();

        Assert.Equal([direction], _swipes);
        Assert.Equal(0, _taps);
    }

    [Fact]
    public void SpaceTapsOnlyWhileAGameRuns()
    {
        // Press and release are both reported before the next tick, so a press shorter than a
        // frame must still count. The second tick shows that it counts once.
        Input.ReportKey(Key.Space, down: true);
        Input.ReportKey(Key.Space, down: false);
        _game.Tick(2);
        Assert.Equal(1, _taps);

        // Stop ends the running game, after which neither the key nor a touch may add to the
        // count.
        Events.RaiseStop();
        Input.ReportKey(Key.Space, down: true);
        Input.ReportKey(Key.Space, down: false);
        Touch(Start, Start);
        _game.Tick(2);
        Assert.Equal(1, _taps);
    }
}

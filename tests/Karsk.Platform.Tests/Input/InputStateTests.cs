/*
 * Checks how pointer and action reports become the touches and presses that a game polls once a
 * frame. Reports take effect on a following Tick, so the tests report first, then tick, then read.
 * When a press and its release arrive between two ticks they are spread over successive frames, so
 * a game that polls once a frame misses neither.
 */
using System.Numerics;

namespace Karsk.Platform.Tests;

public sealed class InputStateTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private InputState Input => _host.App.Input;

    [Fact]
    public void FingerGoesThroughBeganMovedStationaryEnded()
    {
        var phases = new List<(TouchPhase, Vector2)>();
        // Steps one frame and notes the first touch, if there is one. A frame without touches adds
        // nothing to the list.
        void Frame()
        {
            _host.Tick();
            if (Input.TouchCount > 0) phases.Add((Input.GetTouch(0).Phase, Input.GetTouch(0).Position));
        }

        Input.ReportPointer(0, new Vector2(100, 200), down: true);
        Frame();
        Input.ReportPointer(0, new Vector2(150, 200), down: true);
        Frame();
        // Nothing was reported since the last frame, so the finger counts as still down and turns
        // Stationary.
        Frame();
        Input.ReportPointer(0, new Vector2(150, 200), down: false);
        Frame();
        // Ended lasts a single frame. This fifth step must find no touch, which leaves four
        // entries in the list.
        Frame();

        Assert.Equal(
            new[]
            {
                (TouchPhase.Began, new Vector2(100, 200)),
                (TouchPhase.Moved, new Vector2(150, 200)),
                (TouchPhase.Stationary, new Vector2(150, 200)),
                (TouchPhase.Ended, new Vector2(150, 200)),
            },
            phases);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void SeveralTapsInsideOneFrameAreEachSeenInTurn()
    {
        // A fast tap-to-click on a touchpad, or a slow frame: three whole taps arrive between two frames.
        for (int tap = 0; tap < 3; tap++)
        {
            // The X value numbers the taps 10, 11 and 12, so a lost, merged or reordered tap shows
            // in the result.
            Input.ReportPointer(0, new Vector2(10 + tap, 5), down: true);
            Input.ReportPointer(0, new Vector2(10 + tap, 5), down: false);
            Input.ReportAction(InputAction.Fire, down: true);
            Input.ReportAction(InputAction.Fire, down: false);
        }

        var touches = new List<(TouchPhase, float)>();
        int spaceDown = 0, spaceUp = 0;
        // Three taps need six frames, one for each press and one for each release. The two spare
        // frames show that nothing is repeated afterwards.
        for (int frame = 0; frame < 8; frame++)
        {
            _host.Tick();
            if (Input.TouchCount > 0) touches.Add((Input.GetTouch(0).Phase, Input.GetTouch(0).Position.X));
            if (Input.GetActionDown(InputAction.Fire)) spaceDown++;
            if (Input.GetActionUp(InputAction.Fire)) spaceUp++;
        }

        Assert.Equal(
            new[]
            {
                (TouchPhase.Began, 10f), (TouchPhase.Ended, 10f),
                (TouchPhase.Began, 11f), (TouchPhase.Ended, 11f),
                (TouchPhase.Began, 12f), (TouchPhase.Ended, 12f),
            },
            touches);
        Assert.Equal((3, 3), (spaceDown, spaceUp));
    }

    [Fact]
    public void ATapInsideOneFrameIsStillSeenAsBeganThenEnded()
    {
        Input.ReportPointer(0, new Vector2(5, 5), down: true);
        Input.ReportPointer(0, new Vector2(5, 5), down: false);
        Input.ReportAction(InputAction.Fire, down: true);
        Input.ReportAction(InputAction.Fire, down: false);

        _host.Tick();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.True(Input.GetActionDown(InputAction.Fire));

        // The release was held back by the tick before. Now Fire is no longer held and its up edge
        // shows in the same frame.
        _host.Tick();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.False(Input.GetAction(InputAction.Fire));
        Assert.True(Input.GetActionUp(InputAction.Fire));
    }

    [Fact]
    public void CancelledTouchesEndAsCancelled()
    {
        Input.ReportPointer(3, new Vector2(1, 1), down: true);
        _host.Tick();
        // The cancelled touch keeps its id and last position for one more frame, and its phase is
        // what tells it from a lifted finger.
        Input.CancelAllTouches();
        _host.Tick();

        Assert.Equal(new Touch(3, new Vector2(1, 1), Vector2.Zero, TouchPhase.Canceled), Input.GetTouch(0));
    }
}

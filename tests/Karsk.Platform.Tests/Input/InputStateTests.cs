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
        void Frame()
        {
            _host.Tick();
            if (Input.TouchCount > 0) phases.Add((Input.GetTouch(0).Phase, Input.GetTouch(0).Position));
        }

        Input.ReportPointer(0, new Vector2(100, 200), down: true);
        Frame();
        Input.ReportPointer(0, new Vector2(150, 200), down: true);
        Frame();
        Frame();
        Input.ReportPointer(0, new Vector2(150, 200), down: false);
        Frame();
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
    public void ATapInsideOneFrameIsStillSeenAsBeganThenEnded()
    {
        Input.ReportPointer(0, new Vector2(5, 5), down: true);
        Input.ReportPointer(0, new Vector2(5, 5), down: false);
        Input.ReportKey(Key.Space, down: true);
        Input.ReportKey(Key.Space, down: false);

        _host.Tick();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.True(Input.GetKeyDown(Key.Space));

        _host.Tick();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.False(Input.GetKey(Key.Space));
        Assert.True(Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void CancelledTouchesEndAsCancelled()
    {
        Input.ReportPointer(3, new Vector2(1, 1), down: true);
        _host.Tick();
        Input.CancelAllTouches();
        _host.Tick();

        Assert.Equal(new Touch(3, new Vector2(1, 1), Vector2.Zero, TouchPhase.Canceled), Input.GetTouch(0));
    }
}

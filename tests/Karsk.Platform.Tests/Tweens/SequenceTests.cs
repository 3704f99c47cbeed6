using System.Numerics;

namespace Karsk.Platform.Tests;

public sealed class SequenceTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private TweenRunner Tweens => _host.App.Tweens;

    [Fact]
    public void KilledSequenceStopsWhereItIsAndRunsNoEndAction()
    {
        var t = new SceneObject("t").Transform;
        int ends = 0;
        var s = Tweens.Play(Tween.MoveX(t, 10f, 1f)).OnComplete(() => ends++);

        _host.RunFor(0.5);
        s.Kill();
        float x = t.Position.X;
        _host.RunFor(1);

        Assert.Equal(0, ends);
        Assert.Equal(x, t.Position.X);
        Assert.InRange(x, 1f, 9f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void StepsRunInTurnJoinedOnesTogetherAndEndActionsOnce()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var log = new List<string>();
        Tweens.Sequence()
            .Append(Tween.MoveX(a, 1f, 0.5f))
            .Join(Tween.Scale(b, 2f, 0.25f))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"callback {a.Position.X} {b.LocalScale.X}"))
            .Append(Tween.MoveY(a, 3f, 0.5f))
            .OnComplete(() => log.Add("done"));

        _host.RunFor(0.3);
        Assert.Equal(2f, b.LocalScale.X);
        Assert.InRange(a.Position.X, 0.1f, 0.99f);

        _host.RunFor(2);
        Assert.Equal(new[] { "callback 1 2", "done" }, log);
        Assert.Equal(new Vector3(1f, 3f, 0f), a.Position);
    }

    [Fact]
    public void DefaultEasingIsEaseOutQuadratic()
    {
        var t = new SceneObject("t").Transform;
        Tweens.Play(Tween.MoveX(t, 1f, 1f));

        _host.RunFor(0.5);

        // Ease-out quadratic at half time: 1 - (1 - 0.5)^2.
        Assert.Equal(0.75f, t.Position.X, 2);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void OnlyRealTimeSequencesRunThroughThePause(bool realTime, float expectedAlpha)
    {
        var group = new SceneObject("g").AddComponent<WidgetGroup>();
        group.Alpha = 0f;
        _host.App.Clock.TimeScale = 0f;

        Tweens.Play(Tween.Fade(group, 1f, 0.5f)).SetRealTime(realTime);
        _host.RunFor(1);

        Assert.Equal(expectedAlpha, group.Alpha);
    }

    [Fact]
    public void SequenceMadeDuringAFrameStartsOnTheNext()
    {
        var t = new SceneObject("t").Transform;
        Tweens.Play(Tween.MoveX(t, 1f, 1f).SetEase(Ease.Linear));
        Assert.Equal(0f, t.Position.X);

        _host.Tick(6);
        Assert.Equal(0.1f, t.Position.X, 3);
    }
}

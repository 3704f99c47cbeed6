/*
 * Checks the tween sequences the App's TweenRunner plays: their order, delay, easing, end actions,
 * restart, kill and pause. The tests build a sequence on a Transform or a WidgetGroup, let time
 * pass through the host, and read the target's own values to see how far the sequence got. Playing
 * a sequence only registers it; its target first changes in a later frame.
 */
using System.Numerics;

namespace Karsk.Platform.Tests;

public sealed class SequenceTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private TweenRunner Tweens => _host.App.Tweens;

    // A kept sequence played again: from where its target is then, with its delay and end actions again, also when
    // killed and restarted in one frame (the runner's end-of-update sweep must not drop it); refused while playing.
    [Theory]
    [InlineData("finished, restarted a frame later")]
    [InlineData("killed and restarted in the same frame")]
    public void ARestartedSequencePlaysAgainFromWhereItsTargetIs(string how)
    {
        var t = new SceneObject("t").Transform;
        int ends = 0;
        var s = Tweens.Play(Tween.MoveX(t, 10f, 1f)).SetDelay(0.5f).OnComplete(() => ends++);
        Assert.Throws<InvalidOperationException>(() => s.Restart());

        if (how.StartsWith("finished", StringComparison.Ordinal))
        {
            // Delay and move take 1.5 s together, so after 2 s the sequence is over and its end
            // action has run once.
            _host.RunFor(2);
            Assert.Equal(1, ends);
            t.Position = new Vector3(4f, 0, 0);
            _host.Tick();
        }
        else
        {
            // Half a second of delay and half a second of movement: killed in mid-move, before any
            // end action.
            _host.RunFor(1);
            s.Kill();
            t.Position = new Vector3(4f, 0, 0);
        }
        s.Restart();

        Assert.True(s.IsPlaying);
        Assert.False(s.IsComplete);
        _host.RunFor(0.4);
        // Still in its delay: the target has not moved.
        Assert.Equal(4f, t.Position.X);
        _host.RunFor(0.7);
        // 1.1 s after the restart, 0.6 s of the move is done. With the default easing that is 1 -
        // 0.4^2 = 0.84 of the way from 4 to 10, about 9.04; a move begun from the old start at 0
        // would have jumped back first.
        Assert.InRange(t.Position.X, 4.01f, 9.99f);
        _host.RunFor(1);
        Assert.Equal(10f, t.Position.X, 4);
        // The kill ran no end action, so that case counts only the second play.
        Assert.Equal(how.StartsWith("finished", StringComparison.Ordinal) ? 2 : 1, ends);
        Assert.False(s.IsPlaying);
    }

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
        // Times from the start: the move runs from 0 to 0.5 s with the scale beside it until 0.25
        // s, the pause lasts until 1 s, then comes the callback, and the second move ends at 1.5
        // s. At 0.3 s the scale is therefore done and the first move is not.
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
        // The callback's text holds the values it saw, so it also proves that the first move and
        // the scale had landed exactly on their ends.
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
        // Twice the fade's length in real time, and no game time at all, so a game time fade stays
        // at its starting alpha.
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
        // Six frames of 1/60 s are 0.1 s, and a linear 1 s move by 1 is then at 0.1. This only
        // holds if the first tick counts in full.
        Assert.Equal(0.1f, t.Position.X, 3);
    }
}

/*
 * Checks what the App does with time: physics steps, routines and their waits, delayed calls by
 * method name, and the clock's scaling and frame cap. The tests start work on a Worker component,
 * move the App forward by ticks or by RunFor, and compare the Worker's counters with the number of
 * frames or seconds passed. A routine runs up to its first yield inside StartRoutine, so that step
 * is in the counts before the first tick. Game time follows TimeScale and real time does not, and
 * several tests set the scale to 0 to tell the two apart.
 */
using System.Collections;

namespace Karsk.Platform.Tests;

public sealed class TimedWorkTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private Worker NewWorker() => new SceneObject("worker").AddComponent<Worker>();

    // Frame times arrive as floats, so n frames of 0.02/n s can add up to a hair under one step; the accumulator's
    // small tolerance counts them as the whole step they are instead of running it a frame late.
    [Theory]
    [InlineData(0.0008, 25)]
    [InlineData(0.0004, 50)]
    [InlineData(0.01, 2)]
    [InlineData(0.02, 1)]
    public void PhysicsStepsOnTheFrameThatCompletesTwentyMilliseconds(double frameTime, int framesPerStep)
    {
        // One frame short of a full step: with 0.0008 s frames, 24 of them give 0.0192 s and must
        // not step yet. The 25th reaches 0.02 s, and nine more rounds of 25 bring the count to
        // exactly 10, so no error builds up over the run.
        for (int i = 1; i < framesPerStep; i++) _host.App.Tick(frameTime);
        Assert.Equal(0, _host.App.Physics.StepCount);

        _host.App.Tick(frameTime);
        Assert.Equal(1, _host.App.Physics.StepCount);

        for (int i = 0; i < framesPerStep * 9; i++) _host.App.Tick(frameTime);
        Assert.Equal(10, _host.App.Physics.StepCount);
    }

    [Fact]
    public void RoutineRunsItsFirstStepAtOnceThenOneStepPerFrame()
    {
        var w = NewWorker();
        w.StartRoutine(w.CountFrames());
        Assert.Equal(1, w.Steps);

        _host.Tick(3);
        // One step from the start and one for each of the three frames.
        Assert.Equal(4, w.Steps);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TimeScaleZeroHoldsGameTimeWaitsButNotRealTimeWaits(bool realTime, bool finishesWhilePaused)
    {
        var w = NewWorker();
        w.StartRoutine(w.WaitThenFinish(1f, realTime));
        // Set after the start, so the wait is already under way when game time stops. The 1.5 s
        // run outlasts the 1 s wait in real time only; the later 1.1 s at scale 1 lets the game
        // time wait end as well.
        _host.App.Clock.TimeScale = 0f;

        _host.RunFor(1.5);
        Assert.Equal(finishesWhilePaused, w.Finished);

        _host.App.Clock.TimeScale = 1f;
        _host.RunFor(1.1);
        Assert.True(w.Finished);
    }

    [Fact]
    public void GameTimeWaitEndsOnTheFrameItsTimeIsReached()
    {
        var w = NewWorker();
        w.StartRoutine(w.WaitThenFinish(0.5f, realTime: false));

        // Half a second is 30 frames of 1/60 s. After 29 frames about 0.483 s have passed, so the
        // wait must still hold, and the next frame ends it.
        _host.Tick(29);
        Assert.False(w.Finished);
        _host.Tick();
        Assert.True(w.Finished);
    }

    [Fact]
    public void DeactivationStopsEveryRoutineForGood()
    {
        var w = NewWorker();
        var a = w.StartRoutine(w.CountFrames());
        var b = w.StartRoutine(w.WaitThenFinish(0.1f, realTime: true));

        w.SceneObject.SetActive(false);
        // Switching the object on again must not resume anything: Steps stays at the 1 from the
        // start, and the 0.1 s wait never finishes although a whole second passes.
        w.SceneObject.SetActive(true);
        _host.RunFor(1);

        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.Equal(1, w.Steps);
        Assert.False(w.Finished);
        Assert.Throws<InvalidOperationException>(() =>
        {
            w.SceneObject.SetActive(false);
            w.StartRoutine(w.CountFrames());
        });
    }

    [Fact]
    public void StopByHandleLeavesTheOthersRunning()
    {
        var w = NewWorker();
        var a = w.StartRoutine(w.CountFrames());
        var b = w.StartRoutine(w.CountFrames());

        w.StopRoutine(a);
        _host.Tick(2);

        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        // Two steps from the two starts and two from the frames, taken by b alone.
        Assert.Equal(4, w.Steps);
    }

    [Fact]
    public void DelayedCallIsHeldByTimeScaleZeroAndSurvivesDeactivation()
    {
        var w = NewWorker();
        w.CallLater(nameof(Worker.Ring), 1f);
        _host.App.Clock.TimeScale = 0f;
        _host.RunFor(3);
        Assert.Equal(0, w.Rings);

        _host.App.Clock.TimeScale = 1f;
        // Unlike a routine, a pending call outlives its object being switched off, so it rings
        // once when its 1 s of game time is over. The 3 s at scale 0 counted for nothing.
        w.SceneObject.SetActive(false);
        _host.RunFor(1.05);
        Assert.Equal(1, w.Rings);
        Assert.False(w.IsCallPending(nameof(Worker.Ring)));
    }

    [Fact]
    public void DelayedCallDiesWithItsComponentAndAnUnknownNameFailsAtOnce()
    {
        var w = NewWorker();
        w.CallLater(nameof(Worker.Ring), 0.1f);
        w.SceneObject.Destroy();
        _host.RunFor(1);

        Assert.Equal(0, w.Rings);
        // The name is checked when the call is placed, so a wrong one fails here and not a second
        // later in some frame.
        Assert.Throws<ArgumentException>(() => NewWorker().CallLater("NoSuchMethod", 1f));
    }

    [Fact]
    public void ADelayedCallMayReturnAValueAndWhatItThrowsComesOutAsThrown()
    {
        var w = NewWorker();
        w.PrepareRing();
        Assert.Throws<ArgumentException>(w.PrepareUnknown);
        w.CallLater(nameof(Worker.Ring), 0.1f);
        w.CallLater(nameof(Worker.RingAndCount), 0.2f);
        _host.RunFor(0.5);
        // One ring from each call: Ring returns nothing and RingAndCount returns an int, which is
        // dropped.
        Assert.Equal(2, w.Rings);

        // Not wrapped in a reflection error: the method's own exception, with its own message.
        w.CallLater(nameof(Worker.Fail), 0.1f);
        var thrown = Assert.Throws<InvalidOperationException>(() => _host.RunFor(0.5));
        Assert.Equal("the delayed call failed", thrown.Message);
    }

    [Fact]
    public void OneFrameIsCappedSoAStallDoesNotJumpTheGame()
    {
        _host.App.Tick(5.0);
        // The 5 s frame is cut to MaxFrameTime. The next frame is under the cap, so only the scale
        // acts on it: 0.02 s becomes 0.01 s of game time, while the real delta stays 0.02 s.
        Assert.Equal(_host.App.Clock.MaxFrameTime, _host.App.Clock.DeltaTime, 5);

        _host.App.Clock.TimeScale = 0.5f;
        _host.App.Tick(0.02);
        Assert.Equal(0.01f, _host.App.Clock.DeltaTime, 5);
        Assert.Equal(0.02f, _host.App.Clock.RealDeltaTime, 5);
    }

    // A handle passed back is used again only when its routine is over and gone from the runner: a running one, one
    // stopped this frame (a step of it could still be due) or another component's gets a new handle instead.
    [Theory]
    [InlineData("finished", true)]
    [InlineData("running", false)]
    [InlineData("stopped this frame", false)]
    [InlineData("another owner's", false)]
    public void StartingAgainReusesOnlyAHandleWhoseRoutineIsOver(string state, bool reused)
    {
        var w = NewWorker();
        var other = NewWorker();
        var old = state switch
        {
            "another owner's" => other.StartRoutine(other.WaitThenFinish(0f, realTime: false)),
            "running" => w.StartRoutine(w.CountFrames()),
            _ => w.StartRoutine(w.WaitThenFinish(0f, realTime: false)),
        };
        // Two frames let the zero-length waits end and leave the runner. The other owner's routine
        // is over by then too, so only its owner can rule its handle out.
        _host.Tick(2);
        if (state == "stopped this frame")
        {
            // Started and stopped with no tick before the new start, so the runner has had no
            // frame in which to let go of this handle.
            old = w.StartRoutine(w.CountFrames());
            w.StopRoutine(old);
        }
        int stepsBefore = w.Steps;

        var again = w.StartRoutine(w.CountFrames(), old);

        Assert.Equal(reused, ReferenceEquals(again, old));
        Assert.True(again.IsRunning);
        // Only the new routine's first step has run since stepsBefore was read.
        Assert.Equal(stepsBefore + 1, w.Steps);
        _host.Tick(3);
        // The new routine steps once a frame, whatever handle it got; a running old one kept its own steps.
        Assert.Equal(stepsBefore + 4 + (state == "running" ? 3 : 0), w.Steps);
        w.StopRoutine(again);
        Assert.False(again.IsRunning);
    }

    // One wait object yielded by several routines: each waits its own length, read when it yielded.
    [Fact]
    public void ASharedWaitGivesEachRoutineTheLengthItHadWhenYielded()
    {
        var w = NewWorker();
        var shared = new WaitSeconds(0f);
        bool shortDone = false, longDone = false;
        // Each start runs as far as the yield, so the shared object is set to 0.5 and then to 1.0
        // before any time passes. If the runner read Seconds later, the first routine would wait 1
        // s too and shortDone would still be false at 0.6 s.
        w.StartRoutine(w.WaitShared(shared, 0.5f, () => shortDone = true));
        w.StartRoutine(w.WaitShared(shared, 1.0f, () => longDone = true));

        _host.RunFor(0.6);
        Assert.True(shortDone);
        Assert.False(longDone);
        _host.RunFor(0.5);
        Assert.True(longDone);
    }

    private sealed class Worker : Component
    {
        public int Steps;
        public bool Finished;
        public int Rings;

        public IEnumerator CountFrames()
        {
            // Has no end of its own, so a stop of Steps can only come from the routine being
            // stopped.
            while (true)
            {
                Steps++;
                yield return null;
            }
        }

        public IEnumerator WaitThenFinish(float seconds, bool realTime)
        {
            yield return realTime ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);
            Finished = true;
        }

        public IEnumerator WaitShared(WaitSeconds wait, float seconds, Action done)
        {
            // Written just before the yield because the length counts as it stands at that moment;
            // another routine may overwrite it right afterwards.
            wait.Seconds = seconds;
            yield return wait;
            done();
        }

        public void Ring() => Rings++;

        public int RingAndCount() => ++Rings;

        public void Fail() => throw new InvalidOperationException("the delayed call failed");

        public void PrepareRing() => PrepareCallLater(nameof(Ring));

        public void PrepareUnknown() => PrepareCallLater("NoSuchMethod");
    }
}

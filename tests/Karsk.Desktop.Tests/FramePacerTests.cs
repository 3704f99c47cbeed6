namespace Karsk.Desktop.Tests;

/// <summary>The frame pacer's order on a clock of its own: the input is polled after the sleep, at the frame's deadline.</summary>
public sealed class FramePacerTests
{
    /// <summary>A clock in microseconds that moves only by the frame's own work and by the pacer's sleeps.</summary>
    private sealed class FakeTime
    {
        public long Now;
        public readonly List<string> Calls = new();
        public readonly List<long> Polls = new();

        public FramePacer Pacer() => new(() => Now, ms =>
        {
            Calls.Add("sleep");
            Now += ms * 1000L;
        }, 1_000_000);

        public void Poll()
        {
            Calls.Add("poll");
            Polls.Add(Now);
        }
    }

    [Theory]
    // rate, milliseconds of work in the frame -> the frame's deadline in ms (the pacer began at 0)
    [InlineData(60, 4, 16.667)]
    [InlineData(30, 10, 33.333)]
    // No limit: polled at once, no sleep.
    [InlineData(0, 4, 4.0)]
    // A frame that overran its deadline: polled at once, no sleep to make up for it.
    [InlineData(60, 25, 25.0)]
    public void InputIsPolledOnceAfterTheSleepAtTheFramesDeadline(int rate, int workMs, double deadlineMs)
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        time.Now += workMs * 1000L;
        pacer.WaitThenPoll(rate, time.Poll);
        Assert.Equal("poll", Assert.Single(time.Calls, c => c == "poll"));
        Assert.Equal("poll", time.Calls[^1]);
        Assert.Equal(deadlineMs > workMs, time.Calls.Contains("sleep"));
        // A sleep ends at a whole millisecond: the poll comes within the last millisecond before the deadline.
        Assert.InRange(time.Polls[0] / 1000.0, deadlineMs - 1.0, deadlineMs);
    }

    [Fact]
    public void FramesFollowOneAnotherByWholePeriodsAndEachPollsAfterItsSleep()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        for (int frame = 0; frame < 60; frame++)
        {
            time.Now += 5000;
            time.Calls.Clear();
            pacer.WaitThenPoll(60, time.Poll);
            Assert.Equal(["sleep", "poll"], time.Calls.Distinct());
        }
        // 60 frames at 60 Hz end a second after the start: the sleeps ending early by a fraction of a millisecond
        // do not add up.
        Assert.InRange(time.Polls[^1] / 1000.0, 999.0, 1000.0);
        Assert.All(time.Polls.Zip(time.Polls.Skip(1), (a, b) => (b - a) / 1000.0), gap => Assert.InRange(gap, 15.7, 17.7));
    }
}

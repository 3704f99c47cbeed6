namespace Karsk.Platform.Tests;

public sealed class LogTests
{
    public static TheoryData<Exception> Refusals => new()
    {
        // What a terminal on a full disk, a closed pipe or a disposed writer throws.
        new IOException("No space left on device"),
        new ObjectDisposedException("stderr"),
        new InvalidOperationException("the writer is busy"),
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ASinkThatThrowsNeverStopsTheGameAndTheOtherSinksStillGetEveryLine(Exception refusal)
    {
        var log = new Log();
        var kept = new List<string>();
        int tries = 0;
        log.AddSink(_ =>
        {
            tries++;
            throw refusal;
        });
        log.AddSink(kept.Add);

        log.Warning("could not save settings");
        log.Write("closed cleanly");

        Assert.Equal(["warning: could not save settings", "closed cleanly"], kept);
        Assert.Equal(["warning: could not save settings", "closed cleanly"], log.Recent);
        // Tried again with each line: a stream that comes back gets the lines after.
        Assert.Equal(2, tries);
    }

    [Fact]
    public void LinesFromSeveralThreadsAtOnceEachReachTheSinksWhole()
    {
        // The desktop opens the saves on a worker while the main thread logs the window's lines.
        var log = new Log { RecentCapacity = 100 };
        var kept = new List<string>();
        log.AddSink(kept.Add);
        const int threads = 4, lines = 5000;
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < lines; i++) log.Write($"{t}:{i}");
        });

        Assert.Equal(threads * lines, kept.Count);
        Assert.Equal(threads * lines, kept.Distinct().Count());
        Assert.Equal(100, log.Recent.Count);
        Assert.Equal(0, log.LostLines);
    }
}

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
}

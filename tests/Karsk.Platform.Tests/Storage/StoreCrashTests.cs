using System.Globalization;
using Karsk.StoreProbe;

namespace Karsk.Platform.Tests;

public sealed class StoreCrashTests : IDisposable
{
    private const int Runs = 5;

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task KillingAWriterMidStreamNeverTearsAFlushOrLosesAFlushedValue()
    {
        // Kill after a different number of flushes each run, so the kill lands at different points of a commit.
        var random = new Random(20240611);
        int stored = 0;
        for (int run = 0; run < Runs; run++)
        {
            int first;
            int lastReported;
            string errors;
            using (var probe = new StoreProbeProcess("loop", _dir.Path))
            {
                first = Parse(await probe.WaitForLineAsync(_ => true, TimeSpan.FromSeconds(60)));
                int target = first + random.Next(1, 400);
                lastReported = Parse(await probe.WaitForLineAsync(l => Parse(l) >= target, TimeSpan.FromSeconds(60)));
                await probe.KillAsync();
                errors = await probe.StandardError;
            }

            Assert.Equal("", errors);

            // The probe starts from what the previous run left, so a recovered file must also be writable.
            Assert.Equal(stored + 1, first);

            var log = new Log();
            using KeyValueStore store = KeyValueStore.Open(_dir.Path, log);
            Assert.Empty(log.Recent);
            Assert.Empty(_dir.BrokenFiles());

            int a = store.GetInt("A", -1);
            Assert.Equal(a, store.GetInt("C", -2));
            Assert.True(store.GetString("B") == Program.Payload(a), $"run {run}: B does not belong to A = {a}");

            // The probe prints a value only after its flush returned, so at least that one is in the file.
            Assert.True(a >= lastReported, $"run {run}: stored {a}, but {lastReported} had been flushed");
            stored = a;
        }
    }

    [Fact]
    public async Task FlushedValuesSurviveAKilledProcessAndUnflushedOnesDoNot()
    {
        using (var probe = new StoreProbeProcess("hold", _dir.Path))
        {
            await probe.WaitForLineAsync(line => line == "ready", TimeSpan.FromSeconds(60));
            await probe.KillAsync();
        }

        var log = new Log();
        using KeyValueStore store = KeyValueStore.Open(_dir.Path, log);
        Assert.Empty(log.Recent);
        Assert.Equal(1, store.GetInt("flushed"));
        Assert.Equal("kept", store.GetString("name"));
        Assert.False(store.HasKey("unflushed"));
    }

    private static int Parse(string line) => int.Parse(line, NumberStyles.None, CultureInfo.InvariantCulture);
}

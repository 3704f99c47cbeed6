using System.Diagnostics;

namespace Karsk.Game.Tests.Road;

/// <summary>
/// A seeded headless run of the real game replays exactly in another process. Two runs inside one process cannot show
/// it: a new process brings other hash seeds and memory, and the physics solver's order once depended on them.
/// </summary>
public sealed class ReplayTests
{
    [Fact]
    public async Task TwoProcessesWithTheSameSeedPlayTheSameMinute()
    {
        var runs = await Task.WhenAll(TraceAsync(), TraceAsync());

        Assert.True(runs[0].Length >= 60, string.Join('\n', runs[0]));
        for (int i = 0; i < runs[0].Length; i++) Assert.Equal(runs[0][i], runs[1].ElementAtOrDefault(i));
        Assert.Equal(runs[0].Length, runs[1].Length);
    }

    /// <summary>The lines of a minute of autoplay with seed 3, once a simulated second (the wall time left out).</summary>
    private static async Task<string[]> TraceAsync()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Karsk.Bench.dll"), "autoplay", "--minutes", "1", "--seed", "3", "--trace" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the bench did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            throw new TimeoutException("the autoplay run took over 3 minutes");
        }
        Assert.True(process.ExitCode == 0, $"autoplay exited with {process.ExitCode}: {await errors}");
        return (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(line => !line.StartsWith("wall time", StringComparison.Ordinal))
            .ToArray();
    }
}

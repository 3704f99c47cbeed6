using System.Diagnostics;

namespace Karsk.Platform.Tests;

/// <summary>Runs Karsk.StoreProbe (copied next to the tests) as a child process and reads what it prints.</summary>
public sealed class StoreProbeProcess : IDisposable
{
    private readonly Process _process;

    public StoreProbeProcess(string mode, string directory)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Karsk.StoreProbe.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(directory);
        _process = Process.Start(start) ?? throw new InvalidOperationException("probe did not start");
        StandardError = _process.StandardError.ReadToEndAsync();
    }

    /// <summary>Everything the probe wrote to its error stream; complete once it has exited.</summary>
    public Task<string> StandardError { get; }

    /// <summary>Reads lines until <paramref name="accept"/> takes one; fails if the probe exits or takes too long.</summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> accept, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        while (true)
        {
            string? line;
            try
            {
                line = await _process.StandardOutput.ReadLineAsync(cancel.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException("probe printed nothing suitable in " + timeout);
            }

            if (line == null)
            {
                await _process.WaitForExitAsync();
                throw new InvalidOperationException($"probe exited early with code {_process.ExitCode}: {await StandardError}");
            }

            if (accept(line)) return line;
        }
    }

    /// <summary>Kills the probe at once (SIGKILL on Linux: no finalisers, no flush on the way out) and waits for it to go.</summary>
    public async Task KillAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}

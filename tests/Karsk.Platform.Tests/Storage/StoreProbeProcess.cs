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

    public Task<string> StandardError { get; }

    /// <summary>Reads lines until <paramref name="accept"/> takes one; fails if the probe exits or takes too long.</summary>
    public string WaitForLine(Func<string, bool> accept, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Task<string?> read = _process.StandardOutput.ReadLineAsync();
            TimeSpan left = timeout - watch.Elapsed;
            if (left <= TimeSpan.Zero || !read.Wait(left))
            {
                throw new TimeoutException("probe printed nothing suitable in " + timeout);
            }

            string? line = read.Result;
            if (line == null)
            {
                _process.WaitForExit();
                throw new InvalidOperationException("probe exited early: " + StandardError.Result);
            }

            if (accept(line)) return line;
        }
    }

    /// <summary>Kills the probe at once (SIGKILL on Linux: no finalisers, no flush on the way out).</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}

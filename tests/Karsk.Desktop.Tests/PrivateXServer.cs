using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Karsk.Desktop.Tests;

/// <summary>An X server of the test's own (Xvfb), for displays that lack something, such as OpenGL.</summary>
internal sealed partial class PrivateXServer : IDisposable
{
    private const int SigTerm = 15;

    private readonly Process _process;

    private PrivateXServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>The value for DISPLAY, like ":151".</summary>
    public string Display { get; }

    public static PrivateXServer Start(params string[] extraArguments)
    {
        int number = Enumerable.Range(150, 100).FirstOrDefault(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        Assert.True(number != 0, "No free X display number for a private X server.");
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add($":{number}");
        start.ArgumentList.Add("-nolisten");
        start.ArgumentList.Add("tcp");
        foreach (string a in extraArguments) start.ArgumentList.Add(a);

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail($"This test starts its own Xvfb, which is not installed (apt-get install xvfb): {e.Message}");
            throw;
        }
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();

        var server = new PrivateXServer(process, $":{number}");
        var waited = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            if (process.HasExited || waited.Elapsed > TimeSpan.FromSeconds(15))
            {
                server.Dispose();
                Assert.Fail($"The private X server :{number} did not come up.");
            }
            Thread.Sleep(50);
        }
        return server;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Asked politely, the server removes its lock file and socket; killed, it would leave them behind.
            Kill(_process.Id, SigTerm);
            if (!_process.WaitForExit(TimeSpan.FromSeconds(5))) _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}

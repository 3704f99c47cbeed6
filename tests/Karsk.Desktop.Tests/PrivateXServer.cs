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
        // The server picks a free display number itself and writes it on its standard output (-displayfd 1): tests
        // starting servers at the same moment could otherwise both take the first number without a lock file, and
        // the loser would then run its game on the winner's screen.
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("-displayfd");
        start.ArgumentList.Add("1");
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
        var errors = process.StandardError.ReadToEndAsync();
        var firstLine = process.StandardOutput.ReadLineAsync();
        if (!firstLine.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(firstLine.Result, out int number))
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            Assert.Fail($"The private X server did not come up: {(errors.IsCompleted ? errors.Result : "")}");
            throw new InvalidOperationException();
        }
        process.StandardOutput.ReadToEndAsync();
        return new PrivateXServer(process, $":{number}");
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

/*
 * Runs the xdotool program against a given X display, passed through the child's DISPLAY variable
 * so the test process's own environment stays unchanged. A test first gets the window id from
 * GameWindow, which polls until the game's window exists, then hands that id to Run for resizing,
 * moving and pointing. Run fails the test on a non-zero exit code.
 */
using System.Diagnostics;

namespace Karsk.Desktop.Tests;

/// <summary>Real X input events (XTEST) for a window test, as a player's mouse and keyboard would make them.</summary>
internal static class Xdotool
{
    public static string Run(string display, params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail($"This test makes real X input events with xdotool, which is not installed (apt-get install xdotool): {e.Message}");
            // Assert.Fail has already thrown; this line tells the compiler that process is
            // assigned whenever the code below is reached.
            throw;
        }
        using (process)
        {
            string output = process.StandardOutput.ReadToEnd();
            string error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)}: {error}");
            return output.Trim();
        }
    }

    /// <summary>The X window of the game, found by its title.</summary>
    public static string GameWindow(string display)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            var start = new ProcessStartInfo("xdotool", ["search", "--name", "^Karsk$"]) { RedirectStandardOutput = true, UseShellExecute = false };
            start.Environment["DISPLAY"] = display;
            using var process = Process.Start(start)!;
            // Several matches come one per line and the first is taken; no match leaves an empty
            // string, which means search again.
            string id = process.StandardOutput.ReadToEnd().Trim().Split('\n')[0];
            process.WaitForExit();
            if (id.Length > 0) return id;
            if (waited.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail("The game's window was not found on the display.");
            Thread.Sleep(100);
        }
    }
}

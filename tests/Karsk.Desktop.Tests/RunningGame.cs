/*
 * Starts the built game as a child process on a given data folder and lets a test steer it while
 * it runs. Start hooks both output streams, whose lines gather in two buffers, while the wait
 * methods poll the log file in the data folder. A test starts the game, waits for the log to show
 * it is ready, then acts on it and calls WaitForExit before judging exit code and output. Disposal
 * kills a game that still runs.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Karsk.Desktop.Tests;

/// <summary>The built game running as its own process while the test acts on it: clicks, signals, a second game.</summary>
internal sealed partial class RunningGame : IDisposable
{
    /// <summary>
    /// Linux signal numbers, handed to kill unchanged; SIGUSR1 and SIGUSR2 have other values on
    /// some other systems.
    /// </summary>
    public const int SigHup = 1;
    public const int SigInt = 2;
    public const int SigKill = 9;
    public const int SigUsr1 = 10;
    public const int SigUsr2 = 12;
    public const int SigAlrm = 14;
    public const int SigTerm = 15;

    private readonly Process _process;
    /// <summary>
    /// Each buffer is its own lock, since the output handlers append on other threads while the
    /// test reads.
    /// </summary>
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();

    /// <summary>
    /// Owned by this object once Start succeeds; null when the game uses a screen it was not given
    /// here.
    /// </summary>
    private readonly PrivateXServer? _screen;

    private RunningGame(Process process, string dataDirectory, PrivateXServer? screen)
    {
        _process = process;
        DataDirectory = dataDirectory;
        _screen = screen;
    }

    public string DataDirectory { get; }

    public string LogPath => Path.Combine(DataDirectory, Karsk.Platform.LogFile.FileName);

    public static RunningGame Start(string dataDirectory, IEnumerable<string>? args = null, string? display = null)
    {
        string game = Path.Combine(KarskProcess.BuiltDirectory, "Karsk.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = KarskProcess.BuiltDirectory,
        };
        start.ArgumentList.Add(game);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDirectory);
        foreach (string a in args ?? []) start.ArgumentList.Add(a);
        if (display != null) start.Environment["DISPLAY"] = display;
        // Comes after DISPLAY is set, so that OwnScreen sees the caller's choice in the
        // environment.
        var screen = KarskProcess.OwnScreen(start.Environment);

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        }
        catch
        {
            // No RunningGame exists yet to own the screen, so a failed start must release it here.
            screen?.Dispose();
            throw;
        }
        var game_ = new RunningGame(process, dataDirectory, screen);
        // Null data marks the end of the stream, not an empty line.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (game_._stdout) game_._stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (game_._stderr) game_._stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game_;
    }

    public int ProcessId => _process.Id;

    public string StdOut
    {
        get { lock (_stdout) return _stdout.ToString(); }
    }

    public string StdErr
    {
        get { lock (_stderr) return _stderr.ToString(); }
    }

    /// <summary>
    /// Read afresh at each call, and empty until the game has created the file.
    /// </summary>
    public string Log => File.Exists(LogPath) ? ReadShared(LogPath) : "";

    /// <summary>Waits until the window is open and has drawn some frames.</summary>
    public void WaitUntilPlaying()
    {
        var waited = Stopwatch.StartNew();
        while (!Log.Contains("window: ", StringComparison.Ordinal))
        {
            if (_process.HasExited) Assert.Fail($"The game ended before its window opened: exit {_process.ExitCode}\n{StdErr}\n{Log}");
            if (waited.Elapsed > KarskProcess.Timeout) Assert.Fail("The game's window did not open in time.\n" + Log);
            Thread.Sleep(50);
        }
        // The first scene loads on the first frames.
        Thread.Sleep(1000);
    }

    /// <summary>Waits until the log has a line with <paramref name="text"/> (the game's own word that it got there).</summary>
    public void WaitForLog(string text)
    {
        // Searches the whole log, so a text written earlier returns at once; waiting twice for the
        // same text does not wait for a second occurrence.
        var waited = Stopwatch.StartNew();
        while (!Log.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited) Assert.Fail($"The game ended before '{text}': exit {_process.ExitCode}\n{StdErr}\n{Log}");
            if (waited.Elapsed > KarskProcess.Timeout) Assert.Fail($"The log never said '{text}'.\n{Log}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Zero from kill means only that the signal was sent; WaitForExit tells how the game took it.
    /// </summary>
    public void Signal(int signal) => Assert.Equal(0, Kill(_process.Id, signal));

    public int WaitForExit()
    {
        if (!_process.WaitForExit(KarskProcess.Timeout))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail("The game did not end in time.\n" + Log);
        }
        // The wait with a timeout can return before the last output lines are handled; this one
        // also waits for both streams to end.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public override string ToString() => $"stdout:\n{StdOut}\nstderr:\n{StdErr}\nlog:\n{Log}";

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        // The screen goes only after the game has ended, so the game never loses its display while
        // running.
        _screen?.Dispose();
    }

    private static string ReadShared(string path)
    {
        // The game may still have the log open for writing, so the reader must allow shared
        // writes.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}

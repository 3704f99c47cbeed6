using System.Diagnostics;

namespace Karsk.Desktop.Tests;

/// <summary>Runs the built game executable (copied beside the tests) as a separate process, as a player would.</summary>
internal static class KarskProcess
{
    // Longer than the game's own wall-clock limit of the runs the tests make (six times the play time and a minute
    // more): a picture taken at a moment of play runs at fixed frames, which a busy machine draws slower than real time.
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(480);

    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        public string[] ErrorLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        public override string ToString() => $"exit {ExitCode}\nstdout:\n{StdOut}\nstderr:\n{StdErr}";
    }

    /// <summary>The folder the game was built into, beside the tests.</summary>
    public static string BuiltDirectory => AppContext.BaseDirectory;

    /// <param name="shell">Run <c>/bin/sh</c> with <paramref name="args"/> instead (for redirections the test needs).</param>
    public static Result Run(
        IEnumerable<string> args,
        Action<IDictionary<string, string?>>? environment = null,
        string? gameDirectory = null,
        string? workingDirectory = null,
        bool shell = false)
    {
        gameDirectory ??= BuiltDirectory;
        string game = Path.Combine(gameDirectory, "Karsk.dll");
        Assert.True(File.Exists(game), $"The game was not built beside the tests: {game}");

        var start = new ProcessStartInfo(shell ? "/bin/sh" : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? gameDirectory,
        };
        if (!shell) start.ArgumentList.Add(game);
        foreach (string a in args) start.ArgumentList.Add(a);
        environment?.Invoke(start.Environment);
        using var screen = OwnScreen(start.Environment);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not end within {Timeout.TotalSeconds} s.");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// A screen of the run's own when it would open its window on the tests' shared display (the test neither chose a
    /// display nor took it away): a window another test opens there takes the focus, and a game in play that loses it
    /// pauses, as it must for a player. The caller disposes the server once the game has ended.
    /// </summary>
    public static PrivateXServer? OwnScreen(IDictionary<string, string?> environment)
    {
        string? shared = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(shared) || !XServerKeeper.DisplayAvailable) return null;
        if (!environment.TryGetValue("DISPLAY", out string? display) || display != shared) return null;
        var server = PrivateXServer.Start("-screen", "0", "1280x1024x24");
        environment["DISPLAY"] = server.Display;
        return server;
    }

    /// <summary>
    /// The window tests need an X display; without one they are skipped (see <see cref="TestDisplay"/>), except when a
    /// display is required, as in CI, where this fails them with the reason.
    /// </summary>
    public static void RequireDisplay()
    {
        if (!XServerKeeper.DisplayAvailable)
        {
            Assert.Fail($"These tests open a real window and need an X display ({XServerKeeper.DisplayProblem}): run them as `xvfb-run -a dotnet test`.");
        }
    }
}

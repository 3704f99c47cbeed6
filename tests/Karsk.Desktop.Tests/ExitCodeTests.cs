namespace Karsk.Desktop.Tests;

/// <summary>How the game ends when it cannot run: a code a script can act on and one line saying why.</summary>
public sealed class ExitCodeTests
{
    public static TheoryData<string[], string?, int, string> Cases => new()
    {
        // No display at all: nothing to open a window on (without the check raylib would crash).
        { [], null, ExitCodes.NoDisplay, "no display" },
        // A display that cannot be reached.
        { ["--size", "540x960"], ":4711", ExitCodes.NoDisplay, "cannot connect to the X display ':4711'" },
        // The command line is read before any display is needed.
        { ["--fullscreen"], null, ExitCodes.Usage, "unknown option '--fullscreen'" },
        { ["--size", "9x9"], ":4711", ExitCodes.Usage, "--size 9x9" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_refuses_with_a_code_and_one_line(string[] args, string? display, int exitCode, string message)
    {
        var run = KarskProcess.Run(args, env =>
        {
            env.Remove("WAYLAND_DISPLAY");
            if (display == null) env.Remove("DISPLAY");
            else env["DISPLAY"] = display;
        });

        Assert.True(run.ExitCode == exitCode, run.ToString());
        string line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("Karsk: ", line);
        Assert.Contains(message, line);
        Assert.Equal("", run.StdOut);
    }

    [Fact]
    public void A_display_without_OpenGL_is_refused_before_raylib_would_crash()
    {
        using var server = PrivateXServer.Start("-extension", "GLX");

        var run = KarskProcess.Run(["--quit-after", "1"], env => env["DISPLAY"] = server.Display);

        Assert.True(run.ExitCode == ExitCodes.NoDisplay, run.ToString());
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains("has no OpenGL (GLX)", line);
    }

    [Fact]
    public void Help_is_printed_without_a_display()
    {
        var run = KarskProcess.Run(["--help"], env => env.Remove("DISPLAY"));

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.Contains("--screenshot PATH", run.StdOut);
        Assert.Equal("", run.StdErr);
    }
}

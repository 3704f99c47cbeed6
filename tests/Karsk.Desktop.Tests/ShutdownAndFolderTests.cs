using Karsk.Content.Screens;
using Karsk.Platform;

namespace Karsk.Desktop.Tests;

/// <summary>
/// Every way out of a run ends it cleanly, a data folder serves one game at a time, and the log is a file beside the
/// saves: the real game, in a real window.
/// </summary>
public sealed class ShutdownAndFolderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "karsk-shutdown-" + Guid.NewGuid().ToString("N"));

    public ShutdownAndFolderTests() => Directory.CreateDirectory(_folder);

    private string Data => Path.Combine(_folder, "data");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowTheory]
    [InlineData(RunningGame.SigInt, ExitCodes.Interrupted, "SIGINT")]
    [InlineData(RunningGame.SigTerm, ExitCodes.Terminated, "SIGTERM")]
    [InlineData(RunningGame.SigHup, ExitCodes.HungUp, "SIGHUP")]
    [InlineData(RunningGame.SigUsr1, 138, "SIGUSR1")]
    [InlineData(RunningGame.SigUsr2, 140, "SIGUSR2")]
    [InlineData(RunningGame.SigAlrm, 142, "SIGALRM")]
    public void A_signal_ends_the_run_through_the_clean_way_out(int signal, int exitCode, string name)
    {
        using var game = RunningGame.Start(Data);
        game.WaitUntilPlaying();

        game.Signal(signal);

        Assert.True(game.WaitForExit() == exitCode, game.ToString());
        Assert.Contains($"stopping on {name}", game.Log);
        Assert.Contains($"closed cleanly, exit code {exitCode}", game.Log);
        // The store was closed: nothing but the file itself is left beside it.
        Assert.Equal(
            [KeyValueStore.FileName, DataFolder.LockFileName, LogFile.FileName],
            Directory.GetFiles(Data).Select(Path.GetFileName).Order());
        Assert.Equal("", game.StdErr);
        Assert.Equal("", game.StdOut);
    }

    [WindowFact]
    public void A_home_folder_that_does_not_exist_gives_a_run_without_saves_told_in_one_line()
    {
        string here = Path.Combine(_folder, "current");
        Directory.CreateDirectory(here);
        string home = Path.Combine(_folder, "no-such-home");

        var run = KarskProcess.Run(
            ["--quit-after", "0.3"],
            env =>
            {
                env["HOME"] = home;
                env.Remove("XDG_DATA_HOME");
            },
            workingDirectory: here);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains($"the home folder '{home}' (HOME) does not exist", line);
        Assert.Contains("this run keeps no saves and no log", line);
        // Nothing follows the current directory.
        Assert.Empty(Directory.GetFileSystemEntries(here));
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "Karsk")));
    }

    [WindowFact]
    public void A_warning_on_an_error_stream_that_cannot_be_written_does_not_stop_the_game()
    {
        // A save that is not a database is moved aside with a warning: the first line the terminal would get.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, KeyValueStore.FileName), "not a database at all, just text");

        var run = KarskProcess.Run(
            ["-c", $"exec \"$0\" \"$1\" --data-dir \"$2\" --quit-after 0.5 2>/dev/full", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                Path.Combine(KarskProcess.BuiltDirectory, "Karsk.dll"), Data],
            shell: true);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        string log = File.ReadAllText(Path.Combine(Data, LogFile.FileName));
        Assert.Contains("moved it to", log);
        Assert.Contains("closed cleanly, exit code 0", log);
    }

    [WindowFact]
    public void A_second_game_on_the_same_folder_is_refused_until_the_first_one_is_gone()
    {
        using var first = RunningGame.Start(Data);
        first.WaitUntilPlaying();
        string logBefore = first.Log;

        var second = KarskProcess.Run(["--data-dir", Data, "--quit-after", "0.5"]);

        Assert.True(second.ExitCode == ExitCodes.DataFolderInUse, second.ToString());
        string line = Assert.Single(second.ErrorLines);
        Assert.Equal($"Karsk: another Karsk game is already using the data folder '{Data}'; close it first, or give this one its own --data-dir", line);
        // The refused game touched nothing: the first one's log is still its own.
        Assert.StartsWith(logBefore, first.Log);
        Assert.False(File.Exists(Path.Combine(Data, LogFile.PreviousFileName)));

        // A game that dies without a word still lets go of the folder.
        first.Signal(RunningGame.SigKill);
        first.WaitForExit();
        var third = KarskProcess.Run(["--data-dir", Data, "--quit-after", "0.5"]);
        Assert.True(third.ExitCode == ExitCodes.Ok, third.ToString());
    }

    [WindowFact]
    public void The_log_is_a_file_in_the_data_folder_the_terminal_shows_only_what_matters_and_the_last_run_is_kept()
    {
        var quiet = KarskProcess.Run(["--data-dir", Data, "--quit-after", "0.3"]);
        Assert.True(quiet.ExitCode == ExitCodes.Ok, quiet.ToString());
        Assert.Equal("", quiet.StdOut);
        Assert.Equal("", quiet.StdErr);
        string firstLog = File.ReadAllText(Path.Combine(Data, LogFile.FileName));
        Assert.Contains("window: ", firstLog);
        Assert.Contains("closed cleanly, exit code 0", firstLog);

        var verbose = KarskProcess.Run(["--data-dir", Data, "--quit-after", "0.3", "--verbose"]);
        Assert.True(verbose.ExitCode == ExitCodes.Ok, verbose.ToString());
        Assert.Contains(verbose.ErrorLines, l => l.StartsWith("Karsk: window: ", StringComparison.Ordinal));
        Assert.Equal(firstLog, File.ReadAllText(Path.Combine(Data, LogFile.PreviousFileName)));
        Assert.NotEqual(firstLog, File.ReadAllText(Path.Combine(Data, LogFile.FileName)));
    }

    [WindowFact]
    public void An_unusable_default_folder_gives_one_warning_and_a_run_without_saves()
    {
        string blocked = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocked, "in the way");

        var run = KarskProcess.Run(["--quit-after", "0.3"], env => env["XDG_DATA_HOME"] = blocked);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        string line = Assert.Single(run.ErrorLines);
        Assert.StartsWith($"Karsk: warning: the data folder '{Path.Combine(blocked, "Karsk")}' cannot be used", line);
        Assert.Contains("keeps no saves and no log", line);
        Assert.Equal("in the way", File.ReadAllText(blocked));
    }

    [Fact]
    public void Quick_clicks_on_the_button_all_count()
    {
        // A screen of our own, big enough for the whole window, with xdotool's real X events.
        using var server = PrivateXServer.Start("-screen", "0", "1280x1024x24");
        using var game = RunningGame.Start(Data, ["--size", "540x960"], server.Display);
        game.WaitUntilPlaying();
        string window = Xdotool.GameWindow(server.Display);

        // The menu's settings button opens the panel; its music button can be pressed again at once, so every quick
        // click must count. Canvas scaled by 0.5; both are anchored at the top right.
        float scale = MathF.Min(540 / Canvas.ReferenceWidth, 960 / Canvas.ReferenceHeight);
        int x = (int)(540 + ScreenLayout.SettingsButtonPosition.X * scale);
        // Clicks when the screens say they are ready, not after a guess of how long that takes on a busy machine.
        game.WaitForLog("screens: Menu");
        Click(server.Display, window, x, (int)(-ScreenLayout.SettingsButtonPosition.Y * scale));
        game.WaitForLog("screens: settings open");
        Xdotool.Run(server.Display, "mousemove", "--window", window, "--sync", x.ToString(), ((int)(400 * scale)).ToString());
        for (int i = 0; i < 10; i++)
        {
            // A click as xdotool makes it: press and release within microseconds, nearly always inside one frame.
            Xdotool.Run(server.Display, "click", "1");
            Thread.Sleep(300);
        }
        Thread.Sleep(500);
        game.Signal(RunningGame.SigTerm);

        Assert.True(game.WaitForExit() == ExitCodes.Terminated, game.ToString());
        Assert.Contains("input: every mouse press and release is seen", game.Log);
        Assert.Contains("widgets: SettingsButton pressed", game.Log);
        int presses = game.Log.Split('\n').Count(l => l.Contains("widgets: MusicButton pressed", StringComparison.Ordinal));
        Assert.True(presses == 10, $"{presses} of 10 clicks counted.\n{game.Log}");
    }

    private static void Click(string display, string window, int x, int y)
    {
        Xdotool.Run(display, "mousemove", "--window", window, "--sync", x.ToString(), y.ToString());
        Xdotool.Run(display, "click", "1");
    }

    [Fact]
    public void Escape_ends_the_run_with_zero()
    {
        using var server = PrivateXServer.Start("-screen", "0", "1280x1024x24");
        using var game = RunningGame.Start(Data, ["--size", "540x960"], server.Display);
        game.WaitUntilPlaying();
        string window = Xdotool.GameWindow(server.Display);
        // Without a window manager the keyboard follows the pointer.
        Xdotool.Run(server.Display, "mousemove", "--window", window, "--sync", "100", "100");
        Xdotool.Run(server.Display, "key", "Escape");

        Assert.True(game.WaitForExit() == ExitCodes.Ok, game.ToString());
        Assert.Contains("closed cleanly, exit code 0", game.Log);
        Assert.DoesNotContain(Directory.GetFiles(Data), f => f.EndsWith("-wal", StringComparison.Ordinal) || f.EndsWith("-shm", StringComparison.Ordinal));
    }
}

/*
 * Runs the game as a separate process where it must refuse, fail or just print, and checks the
 * exit code, both output streams and what is left on disk. A test first builds its obstacle where
 * it needs one (a file in a folder's place, a mount, a crippled X server), then calls
 * KarskProcess.Run, usually with a callback that edits the child's environment. Taking DISPLAY
 * away also proves order: an answer other than NoDisplay was reached before a display was needed.
 * Temporary paths carry a fresh GUID and are removed in finally blocks, so tests share no state on
 * disk.
 */
namespace Karsk.Desktop.Tests;

/// <summary>How the game ends when it cannot run: a code a script can act on and one line saying why.</summary>
public sealed class ExitCodeTests
{
    /// <summary>
    /// Each row holds the arguments, the DISPLAY value (null removes the variable), the exit code
    /// and a part of the error line. The last row sets both a bad size and an unreachable display:
    /// Usage must win over NoDisplay, which pins the order of the checks.
    /// </summary>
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
            // With a Wayland display left in the environment, the outcome would depend on the
            // desktop the tests run on; now DISPLAY alone decides.
            env.Remove("WAYLAND_DISPLAY");
            if (display == null) env.Remove("DISPLAY");
            else env["DISPLAY"] = display;
        });

        // Assert.True with the whole result as its message shows the child's output on failure,
        // where Assert.Equal would show just two numbers.
        Assert.True(run.ExitCode == exitCode, run.ToString());
        // Fails on no line as well as on two, so a stack trace or an extra warning breaks the
        // test.
        string line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("Karsk: ", line);
        Assert.Contains(message, line);
        Assert.Equal("", run.StdOut);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused_with_its_own_code_and_left_alone()
    {
        string file = Path.Combine(Path.GetTempPath(), "karsk-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "a player's own file");
        try
        {
            // No display is needed to be told.
            var run = KarskProcess.Run(["--data-dir", file], env => env.Remove("DISPLAY"));

            Assert.True(run.ExitCode == ExitCodes.DataFolderUnusable, run.ToString());
            string line = Assert.Single(run.ErrorLines);
            Assert.Equal($"Karsk: the data folder '{file}' cannot be used: it is a file, not a folder; nothing in it was changed", line);
            Assert.Equal("a player's own file", File.ReadAllText(file));
            // Looks beside the file for a sibling named like it with ".broken-" added: the
            // player's file must not be set aside as a damaged save would be.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + "*.broken-*"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Picks which obstacle the switch in the test below builds; a new value needs a case there and
    /// an InlineData row with its message.
    /// </summary>
    public enum OddFolder
    {
        FolderAtTheSaveFile,
        PathTooLongForSqlite,
        SymlinkLoop,
        SymlinkToNothing,
    }

    // Each is told as what it is: not as permissions ("read-only, or not yours?") nor as a file.
    [Theory]
    [InlineData(OddFolder.FolderAtTheSaveFile, "'karsk.db' in it is a folder, not the save file; move that folder away")]
    [InlineData(OddFolder.PathTooLongForSqlite, "bytes long, and SQLite opens paths of at most 503 bytes; choose a folder with a shorter path")]
    [InlineData(OddFolder.SymlinkLoop, "it is a symbolic link that leads round in a loop")]
    [InlineData(OddFolder.SymlinkToNothing, "it is a symbolic link to ")]
    public void A_data_folder_that_can_never_hold_the_save_is_refused_saying_what_is_wrong(OddFolder odd, string told)
    {
        string root = Path.Combine(Path.GetTempPath(), "karsk-odd-folder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            string folder = Path.Combine(root, "data");
            switch (odd)
            {
                case OddFolder.FolderAtTheSaveFile:
                    // Creates the data folder and, inside it, a folder with the save file's name.
                    Directory.CreateDirectory(Path.Combine(folder, "karsk.db"));
                    break;
                case OddFolder.PathTooLongForSqlite:
                    // About 3,800 characters: a path Linux takes, SQLite does not.
                    folder = Path.Combine([root, .. Enumerable.Repeat(new string('d', 200), 19)]);
                    // Each of the 19 names has 200 characters, below Linux's 255-byte limit for
                    // one name, and 19 × 201 = 3,819 plus the root stays below its 4,096 for a
                    // path. So the folder can be made, and just SQLite's shorter limit is
                    // exceeded.
                    Directory.CreateDirectory(folder);
                    break;
                case OddFolder.SymlinkLoop:
                    // A link may be made before its target exists: data points to other, and the
                    // next line points other back to data.
                    File.CreateSymbolicLink(folder, Path.Combine(root, "other"));
                    File.CreateSymbolicLink(Path.Combine(root, "other"), folder);
                    break;
                case OddFolder.SymlinkToNothing:
                    // "gone" is not created here, so the link dangles.
                    File.CreateSymbolicLink(folder, Path.Combine(root, "gone"));
                    break;
            }

            var run = KarskProcess.Run(["--data-dir", folder], env => env.Remove("DISPLAY"));

            Assert.True(run.ExitCode == ExitCodes.DataFolderUnusable, run.ToString());
            string line = Assert.Single(run.ErrorLines);
            Assert.Contains(told, line);
            Assert.EndsWith("; nothing in it was changed", line);
            // Writing through the dangling link would have created its target, so this shows the
            // refusal came without touching it.
            Assert.False(File.Exists(Path.Combine(root, "gone")));
        }
        finally
        {
            // Deleting recursively removes the links themselves and does not follow them, so the
            // loop does no harm.
            Directory.Delete(root, recursive: true);
        }
    }

    [RootFact]
    public void A_read_only_data_folder_is_refused_with_its_own_code()
    {
        string mount = Path.Combine(Path.GetTempPath(), "karsk-ro-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mount);
        // Root passes over permission bits, so a folder without write permission would not stop
        // it; a read-only mount does.
        Sh("mount", "-t", "tmpfs", "-o", "size=256k,ro", "tmpfs", mount);
        try
        {
            var run = KarskProcess.Run(["--data-dir", mount], env => env.Remove("DISPLAY"));

            Assert.True(run.ExitCode == ExitCodes.DataFolderUnusable, run.ToString());
            string line = Assert.Single(run.ErrorLines);
            Assert.Contains("read-only", line);
        }
        finally
        {
            // The mount must go first, since a mount point cannot be deleted; -l detaches it even
            // if something still holds it open.
            Sh("umount", "-l", mount);
            Directory.Delete(mount);
        }
    }

    [RootFact]
    public void A_screenshot_on_a_full_disk_leaves_no_picture_and_fails_in_one_line()
    {
        KarskProcess.RequireDisplay();
        string mount = Path.Combine(Path.GetTempPath(), "karsk-full-" + Guid.NewGuid().ToString("N"));
        // The data folder lies outside the small mount, so the save has room and the screenshot
        // alone meets the full disk.
        string data = mount + "-data";
        Directory.CreateDirectory(mount);
        Sh("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", mount);
        try
        {
            // Every block taken; a new empty file can still be made (the folder check passes), but not filled.
            using (var filler = new FileStream(Path.Combine(mount, "filler"), FileMode.Create))
            {
                // The disk of 256k holds at most 64 blocks of this size, so the endless loop soon
                // ends in the IOException caught below.
                var block = new byte[4096];
                try
                {
                    while (true) filler.Write(block);
                }
                catch (IOException)
                {
                }
            }
            string png = Path.Combine(mount, "shot.png");
            var run = KarskProcess.Run(["--show", "menu", "--screenshot", png, "--data-dir", data]);

            Assert.True(run.ExitCode == ExitCodes.Failure, run.ToString());
            string line = Assert.Single(run.ErrorLines);
            Assert.StartsWith($"Karsk: could not write the screenshot '{png}'", line);
            Assert.Contains("disk is full", line);
            // Neither a picture nor a part of one is left.
            Assert.Equal(["filler"], Directory.GetFiles(mount).Select(Path.GetFileName));
        }
        finally
        {
            Sh("umount", "-l", mount);
            Directory.Delete(mount);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_screenshot_folder_that_cannot_be_written_is_told_before_the_run()
    {
        // A file standing where the folder should be blocks writing even for root, with no mount
        // needed.
        string file = Path.Combine(Path.GetTempPath(), "karsk-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "");
        try
        {
            var run = KarskProcess.Run(["--screenshot", Path.Combine(file, "shot.png")], env => env.Remove("DISPLAY"));

            // With DISPLAY removed, a run that got as far as the window would end with NoDisplay;
            // Usage shows the path was checked earlier.
            Assert.True(run.ExitCode == ExitCodes.Usage, run.ToString());
            string line = Assert.Single(run.ErrorLines);
            Assert.StartsWith($"Karsk: --screenshot cannot write in the folder '{file}'", line);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Version_is_printed_without_a_display()
    {
        var run = KarskProcess.Run(["--version"], env => env.Remove("DISPLAY"));

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.Matches(@"^Karsk \d+\.\d+\.\d+", run.StdOut);
        Assert.Equal("", run.StdErr);
    }

    /// <summary>
    /// Runs a program without a shell, each argument passed as it is with no quoting, and fails the
    /// test on a non-zero exit code.
    /// </summary>
    private static void Sh(string program, params string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // ExitCode can be read only once the process has ended; reading it earlier throws.
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    [Fact]
    public void A_display_without_OpenGL_is_refused_before_raylib_would_crash()
    {
        // This server accepts connections but lacks GLX, so the refusal cannot come from an
        // unreachable display. It must outlive the run, hence the using declaration.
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
        // Every exit code a script may meet is listed.
        foreach (int code in new[] { ExitCodes.Ok, ExitCodes.Failure, ExitCodes.NoDisplay, ExitCodes.Usage, ExitCodes.BadData,
                     ExitCodes.DataFolderUnusable, ExitCodes.DataFolderInUse, ExitCodes.HungUp, ExitCodes.Interrupted, ExitCodes.Terminated, 138, 140, 142 })
        {
            // (?m) lets ^ match at each line's start: two spaces, the code, at least one space,
            // then some text. A code mentioned only inside a sentence does not count.
            Assert.Matches($@"(?m)^  {code} +\S", run.StdOut);
        }
        Assert.Equal("", run.StdErr);
    }
}

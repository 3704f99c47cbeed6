using System.Reflection;
using Karsk.Content;
using Karsk.Content.Replays;
using Karsk.Content.Settings;
using Karsk.Platform;

namespace Karsk.Desktop;

public static class Program
{
    public const string ProgramName = "Karsk";

    /// <summary>The version of this build, as --version prints it.</summary>
    public static string Version
    {
        get
        {
            string version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
            // The build adds the commit it was made from after a '+'; a short form of it is enough to find it again.
            int plus = version.IndexOf('+');
            if (plus < 0) return version;
            string commit = version[(plus + 1)..];
            return $"{version[..plus]} (commit {commit[..Math.Min(7, commit.Length)]})";
        }
    }

    public static int Main(string[] args)
    {
        StartupReport.Mark("entered Main");
        // First, so that Ctrl+C during the start still ends the run through the same clean way out.
        ShutdownSignals.Install();

        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (DesktopOptionsException e)
        {
            Terminal.Error($"{ProgramName}: {e.Message}");
            return ExitCodes.Usage;
        }

        if (options.ShowHelp)
        {
            Terminal.Out(DesktopOptions.Usage);
            return ExitCodes.Ok;
        }

        if (options.ShowVersion)
        {
            Terminal.Out($"{ProgramName} {Version}");
            return ExitCodes.Ok;
        }

        // Told now, not after the run the picture was meant to end.
        if (options.ScreenshotPath != null)
        {
            string folder = Path.GetDirectoryName(options.ScreenshotPath)!;
            if (DataFolder.Problem(folder) is string problem)
            {
                Terminal.Error($"{ProgramName}: --screenshot cannot write in the folder '{folder}': {problem}");
                return ExitCodes.Usage;
            }
        }

        // A folder the player named must be usable as it is; only the default one may fall back to a run without saves.
        if (options.DataDirectory != null && DataFolder.Problem(options.DataDirectory) is string folderProblem)
        {
            Terminal.Error($"{ProgramName}: the data folder '{options.DataDirectory}' cannot be used: {folderProblem}; nothing in it was changed");
            return ExitCodes.DataFolderUnusable;
        }

        // The game's data is read and checked on another thread while the rest starts and the window opens (hidden);
        // a broken file is told in one line before any other failure, and before the window is shown. The sounds
        // are made once the first frame is on screen, the menu's music first.
        var firstFrameShown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var settings = Task.Run(() =>
        {
            var loaded = GameContent.LoadSettings(GameContent.DataDirectory, firstFrameShown.Task);
            StartupReport.Mark("game data loaded (on its own thread)");
            return loaded;
        });
        int? BrokenData() => BrokenDataCode(settings);
        // Meanwhile the hashes a recorded game is marked with, and raylib's symbol table (for the window system's
        // events), so that the main thread starting the game does not wait for them.
        _ = Task.Run(static () =>
        {
            _ = ReplayIdentity.Build;
            _ = ReplayIdentity.ContentHash(GameContent.DataDirectory);
            NativeSymbols.TryLoad(out _);
            StartupReport.Mark("replay identity and raylib's symbols read (on their own thread)");
        });
        // A replay is checked before anything opens too: one line, and the window never appears.
        Replay? replay = null;
        if (options.ReplayPath != null)
        {
            try
            {
                replay = Replay.Load(options.ReplayPath);
                replay.CheckMadeBy(ReplayIdentity.Build, ReplayIdentity.ContentHash(GameContent.DataDirectory));
                RunStart.Parse(replay.Origin.Start);
            }
            catch (ReplayException e)
            {
                if (BrokenData() is int broken) return broken;
                Console.Error.WriteLine($"{ProgramName}: the replay '{options.ReplayPath}' cannot be played: {e.Message}");
                return ExitCodes.BadReplay;
            }
        }

        // Stopped this early: nothing has opened yet, so there is nothing to close.
        if (ShutdownSignals.Requested) return ShutdownSignals.ExitCode;

        // raylib crashes instead of failing when it finds no display, so ask before it tries.
        if (!DisplayCheck.IsAvailable(out string reason))
        {
            if (BrokenData() is int broken) return broken;
            Terminal.Error($"{ProgramName}: no display to open a window on ({reason}); run it in a desktop session or under xvfb-run");
            return ExitCodes.NoDisplay;
        }

        StartupReport.Mark("display checked");
        var log = new Log();
        log.AddSink(options.Verbose ? EveryLineToTerminal : WarningsToTerminal);
        // The data folder taken, the log file started in it and the saves opened, on another thread while the window
        // opens (hidden): a folder that cannot be used is told once the window has closed unseen, after broken data.
        var taking = Task.Run(() => TakeFolder(options, log, openStore: replay == null));
        try
        {
            return RunWindow(options, settings, firstFrameShown, taking, log, replay);
        }
        finally
        {
            if (Taken(taking) is { } taken)
            {
                taken.LogFile?.Dispose();
                taken.Held?.Dispose();
            }
        }
    }

    /// <summary>The folder as the start found it, waited for; null when taking it failed (that failure is told where it is met).</summary>
    internal static FolderStart? Taken(Task<FolderStart> folder)
    {
        try
        {
            return folder.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Takes the data folder (an exclusive lock; an unusable default folder gives a run without saves or log), starts
    /// the log file in it and begins opening the saves (a replay keeps its own in memory).
    /// </summary>
    private static FolderStart TakeFolder(DesktopOptions options, Log log, bool openStore)
    {
        string dataDirectory = options.DataDirectory ?? DataFolder.Default;
        string? defaultFolderProblem = options.DataDirectory == null
            ? KeyValueStore.DefaultDataDirectoryProblem() ?? DataFolder.Problem(dataDirectory)
            : null;
        DataFolder? held = null;
        if (defaultFolderProblem == null)
        {
            try
            {
                held = DataFolder.TryTake(dataDirectory);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (options.DataDirectory != null)
                {
                    return FolderStart.Refused(dataDirectory, ExitCodes.DataFolderUnusable,
                        $"{ProgramName}: the data folder '{dataDirectory}' cannot be used: {e.Message}; nothing in it was changed");
                }
                defaultFolderProblem = e.Message;
            }
            if (held == null && defaultFolderProblem == null)
            {
                return FolderStart.Refused(dataDirectory, ExitCodes.DataFolderInUse,
                    $"{ProgramName}: another Karsk game is already using the data folder '{dataDirectory}'; close it first, or give this one its own --data-dir");
            }
        }

        LogFile? logFile = null;
        try
        {
            if (held != null) logFile = StartLogFile(held.Path, log);
            else log.Warning($"the data folder '{dataDirectory}' cannot be used ({defaultFolderProblem}); this run keeps no saves and no log");
            log.Write($"{ProgramName} {Version} on {Environment.OSVersion}, .NET {Environment.Version}; data folder {dataDirectory}");
            StartupReport.Mark("data folder and log taken (on their own thread)");
            Task<KeyValueStore>? store = openStore ? Task.Run(() =>
            {
                var opened = KeyValueStore.OpenFor(dataDirectory, defaultFolderProblem, log);
                StartupReport.Mark("saves opened (on their own thread)");
                return opened;
            }) : null;
            return new FolderStart(dataDirectory, defaultFolderProblem, held, logFile, store);
        }
        catch
        {
            logFile?.Dispose();
            held?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Waits for the game's data: null when it is sound, else the data error's exit code with its one line told.
    /// </summary>
    internal static int? BrokenDataCode(Task<SettingsAssets> settings)
    {
        try
        {
            settings.GetAwaiter().GetResult();
            return null;
        }
        catch (ContentException e)
        {
            Terminal.Error($"{ProgramName}: the game's data is broken: {e.Message}");
            return ExitCodes.BadData;
        }
    }

    private static int RunWindow(
        DesktopOptions options, Task<SettingsAssets> settings, TaskCompletionSource firstFrameShown, Task<FolderStart> folder, Log log, Replay? replay)
    {
        try
        {
            using var window = new GameWindow(options, settings, firstFrameShown, folder, log, replay);
            int code = window.Run();
            window.Dispose();
            log.Write($"closed cleanly, exit code {code}");
            return code;
        }
        catch (Exception e)
        {
            // One line a player can report; the details go where whoever fixes it will look.
            var logFile = folder.IsCompletedSuccessfully ? folder.Result.LogFile : null;
            logFile?.Write("error: " + e);
            Terminal.Error(logFile != null
                ? $"{ProgramName}: stopped on an error: {e.Message} (the details are in {logFile.Path})"
                : $"{ProgramName}: stopped on an error: {e.Message}{Environment.NewLine}{e}");
            return ExitCodes.Failure;
        }
    }

    private static LogFile? StartLogFile(string directory, Log log)
    {
        try
        {
            LogFile file = LogFile.Open(directory);
            log.AddSink(file.Write);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"no log file this run: {e.Message}");
            return null;
        }
    }

    // The terminal shows what a player must know; the log file has everything.
    private static void WarningsToTerminal(string line)
    {
        if (line.StartsWith("warning: ", StringComparison.Ordinal) || line.StartsWith("error: ", StringComparison.Ordinal))
        {
            Terminal.Error($"{ProgramName}: {line}");
        }
    }

    private static void EveryLineToTerminal(string line) => Terminal.Error($"{ProgramName}: {line}");
}

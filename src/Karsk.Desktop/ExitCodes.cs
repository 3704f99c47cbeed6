namespace Karsk.Desktop;

/// <summary>Process exit codes of the desktop game; --help and the README list the same.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The run failed after the window opened (for example the screenshot could not be written).</summary>
    public const int Failure = 1;

    /// <summary>No display to open a window on, or the window could not be created.</summary>
    public const int NoDisplay = 2;

    /// <summary>A bad command line (the usual "usage" code).</summary>
    public const int Usage = 64;

    /// <summary>A settings file of the game's data is missing or broken (the usual "data error" code).</summary>
    public const int BadData = 65;

    /// <summary>The --replay file cannot be played: missing, damaged, hostile, or made by another build (the usual "cannot open input" code).</summary>
    public const int BadReplay = 66;

    /// <summary>The --data-dir given cannot be used: a file, or a folder that cannot be read or written (the usual "cannot create" code).</summary>
    public const int DataFolderUnusable = 73;

    /// <summary>Another game already plays on this data folder (the usual "try again later" code).</summary>
    public const int DataFolderInUse = 75;

    /// <summary>Stopped by SIGHUP (the terminal was closed): 128 + 1, as shells report it.</summary>
    public const int HungUp = 129;

    /// <summary>Stopped by Ctrl+C (SIGINT): 128 + 2, as shells report it.</summary>
    public const int Interrupted = 130;

    /// <summary>Stopped by SIGTERM: 128 + 15.</summary>
    public const int Terminated = 143;

    /// <summary>The list --help prints.</summary>
    public const string Table =
        """
        Exit codes:
          0    the game was closed (window, Escape, or the run's time was up)
          1    failure after the start (details in karsk.log), or a --screenshot not taken
          2    no display to open a window on
          64   bad command line, or a --screenshot folder that cannot be written
          65   the game's own data files are broken
          66   the --replay file cannot be played (damaged, or made by another build)
          73   the --data-dir given cannot be used (a file, a broken link, not readable and writable,
               a folder at karsk.db, or a path too long)
          75   another Karsk game is using the same data folder
          129  stopped by SIGHUP (the terminal was closed), after saving
          130  stopped by Ctrl+C (SIGINT), after saving
          143  stopped by SIGTERM, after saving
          138  stopped by SIGUSR1, after saving (158 on macOS)
          140  stopped by SIGUSR2, after saving (159 on macOS)
          142  stopped by SIGALRM, after saving
        """;
}

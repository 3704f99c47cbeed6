namespace Karsk.Desktop;

/// <summary>Process exit codes of the desktop game.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The run failed after the window opened (for example the screenshot could not be written).</summary>
    public const int Failure = 1;

    /// <summary>No display to open a window on, or the window could not be created.</summary>
    public const int NoDisplay = 2;

    /// <summary>A settings file of the game's data is missing or broken (the usual "data error" code).</summary>
    public const int BadData = 65;

    /// <summary>A bad command line (the usual "usage" code).</summary>
    public const int Usage = 64;
}

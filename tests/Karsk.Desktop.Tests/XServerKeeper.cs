using System.Runtime.CompilerServices;

namespace Karsk.Desktop.Tests;

/// <summary>
/// Keeps one connection to the test display open for the whole run. xvfb-run starts its server without -noreset,
/// so it resets whenever its last client leaves; with several game processes coming and going in parallel, one of
/// them would now and then try to open its window during such a reset and fail. The game's own display check
/// holds the connection it makes until it is told to let go, which the tests never do.
/// </summary>
internal static class XServerKeeper
{
    internal static bool DisplayAvailable { get; private set; }

    /// <summary>Why there is no display, when there is none.</summary>
    internal static string DisplayProblem { get; private set; } = "";

    [ModuleInitializer]
    internal static void Hold()
    {
        DisplayAvailable = DisplayCheck.IsAvailable(out string problem);
        DisplayProblem = problem;
    }
}

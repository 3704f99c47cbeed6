using Karsk.Content;
using Karsk.Content.Settings;

namespace Karsk.Desktop;

public static class Program
{
    public const string ProgramName = "Karsk";

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (DesktopOptionsException e)
        {
            Console.Error.WriteLine($"{ProgramName}: {e.Message}");
            return ExitCodes.Usage;
        }

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(DesktopOptions.Usage);
            return ExitCodes.Ok;
        }

        // The game's data is checked before anything opens, so a broken file is told in one line.
        SettingsAssets settings;
        try
        {
            settings = GameContent.LoadSettings(GameContent.DataDirectory);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"{ProgramName}: the game's data is broken: {e.Message}");
            return ExitCodes.BadData;
        }

        // raylib crashes instead of failing when it finds no display, so ask before it tries.
        if (!DisplayCheck.IsAvailable(out string reason))
        {
            Console.Error.WriteLine($"{ProgramName}: no display to open a window on ({reason}); run it in a desktop session or under xvfb-run");
            return ExitCodes.NoDisplay;
        }

        try
        {
            using var window = new GameWindow(options, settings);
            return window.Run();
        }
        catch (Exception e)
        {
            // One line a player can report, then the details for whoever fixes it.
            Console.Error.WriteLine($"{ProgramName}: stopped on an error: {e.Message}");
            Console.Error.WriteLine(e);
            return ExitCodes.Failure;
        }
    }
}

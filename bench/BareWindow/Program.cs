using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace BareWindow;

/// <summary>
/// The yardstick for the game's start-up and memory: a bare raylib window of the same size and flags that draws one
/// frame and closes, printing the same "start-up:" lines as the game with KARSK_STARTUP_REPORT=1.
/// Usage: BareWindow [WIDTH HEIGHT]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int width = args.Length >= 2 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 540;
        int height = args.Length >= 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 960;
        DateTime processStart = Process.GetCurrentProcess().StartTime;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.DrawText("bare", 20, 20, 40, Color.White);
        Raylib.EndDrawing();
        double firstFrame = (DateTime.Now - processStart).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up: first frame {firstFrame:0.0} ms"));
        Raylib.CloseWindow();
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        if (line != null)
        {
            double kilobytes = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up: peak memory {kilobytes / 1024:0.0} MB"));
        }
        return 0;
    }
}

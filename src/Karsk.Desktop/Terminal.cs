namespace Karsk.Desktop;

/// <summary>
/// The error stream, written so that it never stops the game: a terminal that is gone or a stream that cannot be
/// written (a full disk, a closed pipe) only loses the line.
/// </summary>
internal static class Terminal
{
    public static void Error(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // Nowhere else to tell it; the log file has the lines that matter.
        }
    }

    public static void Out(string line)
    {
        try
        {
            Console.Out.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
        }
    }
}

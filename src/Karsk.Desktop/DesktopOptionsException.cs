namespace Karsk.Desktop;

/// <summary>A command line that cannot be run; the message is one line for the user.</summary>
public sealed class DesktopOptionsException : Exception
{
    public DesktopOptionsException(string message)
        : base(message)
    {
    }
}

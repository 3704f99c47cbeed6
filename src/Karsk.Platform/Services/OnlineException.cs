namespace Karsk.Platform;

/// <summary>The server could not be reached or its answer could not be read; the message is one short line.</summary>
internal sealed class OnlineException : Exception
{
    public OnlineException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

namespace Karsk.Platform;

/// <summary>A replay file that cannot be used: damaged, cut short, from another build, or holding values no game makes. The message is one line.</summary>
public sealed class ReplayException : Exception
{
    public ReplayException(string message)
        : base(message)
    {
    }

    public ReplayException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

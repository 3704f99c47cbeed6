namespace Karsk.Platform;

/// <summary>
/// The debug log of one run. Lines go to every attached sink (the console on the desktop, a list in tests).
/// </summary>
public sealed class Log
{
    private readonly List<Action<string>> _sinks = new();
    private readonly List<string> _recent = new();

    /// <summary>How many recent lines are kept for inspection (tests, the desktop's crash report).</summary>
    public int RecentCapacity { get; set; } = 256;

    public IReadOnlyList<string> Recent => _recent;

    public void AddSink(Action<string> sink) => _sinks.Add(sink);

    public void RemoveSink(Action<string> sink) => _sinks.Remove(sink);

    public void Write(string line)
    {
        if (_recent.Count >= RecentCapacity) _recent.RemoveAt(0);
        _recent.Add(line);
        for (int i = 0; i < _sinks.Count; i++) _sinks[i](line);
    }

    public void Warning(string line) => Write("warning: " + line);

    public void Error(string line) => Write("error: " + line);
}

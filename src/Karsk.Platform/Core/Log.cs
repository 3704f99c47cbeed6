namespace Karsk.Platform;

/// <summary>
/// The debug log of one run. Lines go to every attached sink (the console on the desktop, a list in tests). Lines
/// may come from several threads (the desktop opens the saves while its window opens); they reach the sinks one at
/// a time.
/// </summary>
public sealed class Log
{
    private readonly List<Action<string>> _sinks = new();
    private readonly List<string> _recent = new();
    private readonly Lock _lock = new();

    /// <summary>How many recent lines are kept for inspection (tests, the desktop's crash report).</summary>
    public int RecentCapacity { get; set; } = 256;

    public IReadOnlyList<string> Recent => _recent;

    public void AddSink(Action<string> sink)
    {
        lock (_lock) _sinks.Add(sink);
    }

    public void RemoveSink(Action<string> sink)
    {
        lock (_lock) _sinks.Remove(sink);
    }

    /// <summary>Lines a sink refused (it threw); the line still reached the other sinks.</summary>
    public int LostLines { get; private set; }

    /// <summary>
    /// Hands the line to every sink. Logging never stops the game: a sink that throws (a terminal that cannot be
    /// written, a full disk) loses that line and is tried again with the next.
    /// </summary>
    public void Write(string line)
    {
        lock (_lock) WriteLocked(line);
    }

    private void WriteLocked(string line)
    {
        if (_recent.Count >= RecentCapacity) _recent.RemoveAt(0);
        _recent.Add(line);
        for (int i = 0; i < _sinks.Count; i++)
        {
            try
            {
                _sinks[i](line);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                LostLines++;
            }
        }
    }

    public void Warning(string line) => Write("warning: " + line);

    public void Error(string line) => Write("error: " + line);
}

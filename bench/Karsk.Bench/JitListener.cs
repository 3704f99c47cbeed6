using System.Diagnostics.Tracing;

namespace Karsk.Bench;

/// <summary>Collects the names of methods the runtime compiles (for finding what a slow first frame compiled).</summary>
internal sealed class JitListener : EventListener
{
    private readonly List<string> _methods = new();

    /// <summary>The operating system's id of the thread whose compiles are collected (0: every thread).</summary>
    public long MainThread { get; set; }

    public List<string> Take()
    {
        lock (_methods)
        {
            var copy = new List<string>(_methods);
            _methods.Clear();
            return copy;
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The JIT keyword at verbose level gives one event per method compiled.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodJittingStarted_V1" || e.Payload == null || e.PayloadNames == null) return;
        int ns = e.PayloadNames.IndexOf("MethodNamespace");
        int name = e.PayloadNames.IndexOf("MethodName");
        if (ns < 0 || name < 0) return;
        // Only the thread that asked (the game's main thread): the tiering's background compiles are not its wait.
        if (MainThread != 0 && e.OSThreadId != MainThread) return;
        lock (_methods) _methods.Add($"{e.Payload[ns]}::{e.Payload[name]}");
    }
}

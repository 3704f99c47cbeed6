using System.Diagnostics;

namespace Karsk.Desktop;

/// <summary>
/// With KARSK_STARTUP_REPORT=1 in the environment, the program says how long it took from its start to the first
/// frame on screen and to the first buffer of sound the card took, and at exit the sound card's calls and its peak resident memory
/// (the audio benchmark reads these lines). Otherwise it does nothing.
/// </summary>
internal sealed class StartupReport
{
    private readonly bool _on = Environment.GetEnvironmentVariable("KARSK_STARTUP_REPORT") == "1";
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;
    private bool _framed;
    private bool _sounded;

    /// <summary>Call after each frame is shown.</summary>
    public void FrameShown(AudioOutput? audio)
    {
        if (!_on) return;
        if (!_framed)
        {
            _framed = true;
            Terminal.Out(FormattableString.Invariant($"start-up: first frame {SinceStart(Stopwatch.GetTimestamp()):0.0} ms"));
        }
        long sound = audio?.Feeder.FirstSoundTimestamp ?? 0;
        if (!_sounded && sound != 0)
        {
            _sounded = true;
            Terminal.Out(FormattableString.Invariant($"start-up: first buffer of sound {SinceStart(sound):0.0} ms"));
        }
    }

    public void Exiting(AudioOutput? audio)
    {
        if (!_on) return;
        if (audio is { IsOpen: true })
        {
            StreamFeeder feeder = audio.Feeder;
            Terminal.Out(FormattableString.Invariant(
                $"start-up: sound card took {feeder.Frames} frames in {feeder.Calls} calls, {feeder.Faults} faults{(feeder.LastFault is { } e ? ": " + e.Message : "")}"));
        }
        string? line = File.Exists("/proc/self/status") ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal)) : null;
        if (line == null) return;
        double kilobytes = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        Terminal.Out(FormattableString.Invariant($"start-up: peak memory {kilobytes / 1024:0.0} MB"));
    }

    /// <summary>Milliseconds from the process's start to a <see cref="Stopwatch"/> time.</summary>
    private double SinceStart(long timestamp)
    {
        double ago = Stopwatch.GetElapsedTime(timestamp).TotalMilliseconds;
        return (DateTime.Now - _processStart).TotalMilliseconds - ago;
    }
}

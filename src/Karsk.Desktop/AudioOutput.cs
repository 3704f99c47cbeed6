using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// The mixer's sound on the sound card: a raylib audio stream whose callback, on the card's own thread, asks
/// <see cref="StreamFeeder"/> for every buffer. The game thread only sends commands to the mixer. Without a sound
/// device the game runs on silently.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    // The callback is a plain function pointer, so what it feeds from is static; there is one sound card.
    private static StreamFeeder? s_feeder;

    private readonly Mixer _mixer;
    private AudioStream _stream;
    private bool _open;

    private AudioOutput(Mixer mixer)
    {
        _mixer = mixer;
        Feeder = new StreamFeeder(mixer, new DevicePacer());
    }

    public StreamFeeder Feeder { get; }

    public bool IsOpen => _open;

    public static AudioOutput Open(Mixer mixer, Log log)
    {
        var output = new AudioOutput(mixer);
        if (!SoundDeviceLikely(out string reason))
        {
            log.Write($"audio: no sound device ({reason}); the game runs without sound");
            return output;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write("audio: the sound device could not be opened; the game runs without sound");
            return output;
        }
        output._stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(output._stream))
        {
            Raylib.CloseAudioDevice();
            log.Write("audio: no audio stream could be made; the game runs without sound");
            return output;
        }
        mixer.AttachOutput();
        s_feeder = output.Feeder;
        Raylib.SetAudioStreamCallback(output._stream, &OnAudio);
        Raylib.PlayAudioStream(output._stream);
        output._open = true;
        return output;
    }

    /// <summary>
    /// Runs on the sound card's thread with raylib's audio lock held: it must not call raylib or throw (an
    /// exception here ends the process), and waits only when a device asks faster than real time (<see cref="DevicePacer"/>).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAudio(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        try
        {
            StreamFeeder? feeder = s_feeder;
            if (feeder != null) feeder.Fill(samples);
            else samples.Clear();
        }
        catch
        {
            samples.Clear();
        }
    }

    /// <summary>Headless (no device), nobody reads the mixer's queue: keep it from holding sound that is never heard.</summary>
    public void Pump()
    {
        if (!_open) _mixer.ClearQueue();
    }

    /// <summary>
    /// Opening a device where there is none makes the sound libraries print a page of errors; look first.
    /// </summary>
    private static bool SoundDeviceLikely(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }
        if (Directory.Exists("/dev/snd") && Directory.GetFiles("/dev/snd", "pcmC*p").Length > 0) return true;
        string home = Environment.GetEnvironmentVariable("HOME") ?? "";
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 } || File.Exists(Path.Combine(home, ".asoundrc")))
        {
            return true;
        }
        reason = "no playback device under /dev/snd and no sound server";
        return false;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        // Stop the card before the mixer takes its rendering back; the close waits for a callback that is running.
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        s_feeder = null;
        _mixer.DetachOutput();
    }
}

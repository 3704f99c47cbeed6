using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// Feeds the mixer's output to the sound card through a raylib audio stream. The mixer renders in step with the
/// game's real time; this drains what it has made whenever the stream has room. Without a sound device the game
/// runs on silently.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    // About 23 ms per buffer: short enough for snappy effects, long enough not to starve between frames.
    private const int BufferFrames = 1024;
    private const int MaxFillsPerFrame = 4;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private readonly Mixer _mixer;
    private AudioStream _stream;
    private bool _open;
    private bool _started;

    private AudioOutput(Mixer mixer) => _mixer = mixer;

    public static AudioOutput Open(Mixer mixer, Log log)
    {
        var output = new AudioOutput(mixer);
        if (!SoundDeviceLikely(out string reason))
        {
            log.Write($"audio: no sound device ({reason}); the game runs without sound");
            return output;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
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
        output._open = true;
        return output;
    }

    /// <summary>Hands the stream what the mixer has rendered; call once per frame after the game's tick.</summary>
    public void Pump()
    {
        if (!_open)
        {
            // Nobody listens: keep the mixer's queue from filling up with sound that will never be heard.
            _mixer.ClearQueue();
            return;
        }
        if (!_started)
        {
            // Start once two buffers are ready, so the stream does not begin by starving.
            if (_mixer.QueuedFrames < BufferFrames * 2) return;
            Fill();
            Fill();
            Raylib.PlayAudioStream(_stream);
            _started = true;
            return;
        }
        // Bounded: a device that is not paced (a null sink) would otherwise keep this loop going for ever.
        for (int i = 0; i < MaxFillsPerFrame && Raylib.IsAudioStreamProcessed(_stream); i++) Fill();
    }

    private void Fill()
    {
        int frames = _mixer.Read(_buffer);
        // Short of sound (a stalled frame): the rest is silence rather than stale samples.
        if (frames < BufferFrames) Array.Clear(_buffer, frames * 2, (BufferFrames - frames) * 2);
        fixed (float* data = _buffer) Raylib.UpdateAudioStream(_stream, data, BufferFrames);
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
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}

using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// Feeds the mixer's output to the sound card through a raylib audio stream; <see cref="StreamFeeder"/> decides when
/// and what, this only talks to raylib. Without a sound device the game runs on silently.
/// </summary>
internal sealed unsafe class AudioOutput : ISoundStream, IDisposable
{
    private readonly Mixer _mixer;
    private readonly StreamFeeder _feeder;
    private AudioStream _stream;
    private bool _open;

    private AudioOutput(Mixer mixer)
    {
        _mixer = mixer;
        _feeder = new StreamFeeder(mixer, this);
    }

    public static AudioOutput Open(Mixer mixer, Log log)
    {
        var output = new AudioOutput(mixer);
        if (!SoundDeviceLikely(out string reason))
        {
            log.Write($"audio: no sound device ({reason}); the game runs without sound");
            return output;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFeeder.BufferFrames);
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
        _feeder.Pump();
    }

    bool ISoundStream.HasRoom => Raylib.IsAudioStreamProcessed(_stream);

    void ISoundStream.Submit(float[] interleavedStereo)
    {
        fixed (float* data = interleavedStereo) Raylib.UpdateAudioStream(_stream, data, interleavedStereo.Length / 2);
    }

    void ISoundStream.Play() => Raylib.PlayAudioStream(_stream);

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

namespace Karsk.Platform;

/// <summary>
/// The player's choices about the window and the picture, kept in the store: the settings page writes them, the
/// desktop and the look read them. Every change is logged and raised with the store key that changed.
/// </summary>
public sealed class Preferences
{
    public const string FullscreenKey = "Fullscreen";

    /// <summary>Frames per second: <see cref="FrameCapScreen"/> (the screen's own rate), <see cref="FrameCapNone"/>, or a rate.</summary>
    public const string FrameCapKey = "FrameCap";

    public const string ReduceMotionKey = "ReduceMotion";

    public const int FrameCapScreen = 0;
    public const int FrameCapNone = -1;

    /// <summary>The choices the settings page steps through, in order.</summary>
    public static readonly int[] FrameCaps = [FrameCapScreen, 30, 60, 120, 144, FrameCapNone];

    private readonly KeyValueStore _store;
    private readonly Log _log;

    internal Preferences(KeyValueStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    /// <summary>Raised with the store key of the choice that changed.</summary>
    public event Action<string>? Changed;

    public bool Fullscreen
    {
        get => _store.GetInt(FullscreenKey) != 0;
        set => Set(FullscreenKey, value ? 1 : 0);
    }

    public int FrameCap
    {
        get => _store.GetInt(FrameCapKey, FrameCapScreen);
        set => Set(FrameCapKey, value);
    }

    public bool ReduceMotion
    {
        get => _store.GetInt(ReduceMotionKey) != 0;
        set => Set(ReduceMotionKey, value ? 1 : 0);
    }

    /// <summary>How a frame cap reads on the settings page and in the log.</summary>
    public static string FrameCapName(int cap) => cap switch
    {
        FrameCapScreen => "screen rate",
        FrameCapNone or < 0 => "uncapped",
        _ => cap + " fps",
    };

    private void Set(string key, int value)
    {
        if (_store.HasKey(key) && _store.GetInt(key) == value) return;
        _store.SetInt(key, value);
        _log.Write($"settings: {key} = {value}");
        Changed?.Invoke(key);
    }
}

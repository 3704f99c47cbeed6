using Karsk.Platform;

namespace Karsk.Game.Tests.Audio;

/// <summary>
/// A run started the way the game starts: an App on a data folder, a start-up scene "Menu" holding the start-up
/// holder (with the constant-level test clips, or the given records) and the audio manager, and an empty play scene
/// "Game". Steps at 1/60 s.
/// </summary>
internal sealed class AudioHost : IDisposable
{
    public const float Frame = 1f / 60f;
    public const string Menu = "Menu";
    public const string Game = "Game";
    public const string AudioKey = "Audio";

    private readonly string _dataDirectory;
    private readonly TempDirectory? _ownDirectory;
    private readonly AudioResourceRecord[] _records;
    private Action<AudioManager>? _beforeInit;

    /// <param name="dataDirectory">A data folder to reuse (a later start of the same device); a fresh one when none.</param>
    /// <param name="storedRecord">Text put under "Audio" before start-up.</param>
    /// <param name="beforeInit">Runs on the new manager before it is created (to listen to the start-up itself).</param>
    /// <param name="records">The clip records of the sound settings; the test clips when none.</param>
    public AudioHost(
        string? dataDirectory = null,
        string? storedRecord = null,
        Action<AudioManager>? beforeInit = null,
        AudioResourceRecord[]? records = null)
    {
        _records = records ?? ConstantClips.Records();
        if (dataDirectory == null) _ownDirectory = new TempDirectory();
        _dataDirectory = dataDirectory ?? _ownDirectory!.Path;
        _beforeInit = beforeInit;
        App = new App(new AppOptions { DataDirectory = _dataDirectory });
        if (storedRecord != null) App.Store.SetString(AudioKey, storedRecord);
        App.Scenes.Register(Menu, BuildMenu);
        App.Scenes.Register(Game, _ => new SceneObject("Road"));
        LoadScene(Menu);
    }

    public App App { get; }

    public string DataDirectory => _dataDirectory;

    public AudioManagerBase Audio => AudioManagerBase.I;

    public string? StoredRecord => App.Store.HasKey(AudioKey) ? App.Store.GetString(AudioKey) : null;

    private void BuildMenu(Scene scene)
    {
        var holder = new SceneObject("Bootstrap").AddComponent<Bootstrap>();
        holder.m_AudioSettings = new SoundSettings { m_Clips = _records };
        var manager = new SceneObject("AudioManager").AddComponent<AudioManager>();
        // Only the first start-up; the copies a later load brings destroy themselves.
        _beforeInit?.Invoke(manager);
        _beforeInit = null;
    }

    public void LoadScene(string name)
    {
        App.Scenes.LoadAsync(name);
        Tick();
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) App.Tick(Frame);
    }

    public void RunFor(double seconds) => App.RunFor(seconds, Frame);

    /// <summary>
    /// Runs one frame and returns the level of the sound it produced once the mixer's gain ramp is over: the loudest
    /// sample after the first <see cref="Mixer.GainRampFrames"/> frames.
    /// </summary>
    public float Level()
    {
        App.Mixer.ClearQueue();
        Tick();
        var buffer = new float[2 * App.Mixer.QueuedFrames];
        App.Mixer.Read(buffer);
        float peak = 0f;
        for (int i = 2 * Mixer.GainRampFrames; i < buffer.Length; i++) peak = Math.Max(peak, Math.Abs(buffer[i]));
        return peak;
    }

    /// <summary>Runs frames and returns the loudest sample of all of them.</summary>
    public float PeakOver(int frames) => PeakOver(frames, 0);

    /// <summary>The loudest sample of the frames once the few milliseconds over which a stopped sound fades out are over.</summary>
    public float PeakAfterFade(int frames) => PeakOver(frames, Mixer.GainRampFrames);

    private float PeakOver(int frames, int skip)
    {
        App.Mixer.ClearQueue();
        Tick(frames);
        var buffer = new float[2 * App.Mixer.QueuedFrames];
        App.Mixer.Read(buffer);
        float peak = 0f;
        for (int i = 2 * skip; i < buffer.Length; i++) peak = Math.Max(peak, Math.Abs(buffer[i]));
        return peak;
    }

    /// <summary>The audio sources of the music objects, oldest first.</summary>
    public List<AudioSource> MusicSources() => SourcesNamed(App.Scenes.Persistent, "MusicSource");

    /// <summary>The manager's sound objects in the loaded scene, in creation order, active or not.</summary>
    public List<AudioSource> SoundSources() => SourcesNamed(App.Scenes.Active, "SoundSource");

    private static List<AudioSource> SourcesNamed(Scene scene, string name)
    {
        var list = new List<AudioSource>();
        for (int i = 0; i < scene.RootCount; i++)
        {
            var root = scene.GetRoot(i);
            if (root.Name == name && !root.IsDestroyed) list.Add(root.GetComponent<AudioSource>()!);
        }
        return list;
    }

    /// <summary>A caller's own source in the loaded scene.</summary>
    public AudioSource CallerSource(string name = "Turret") => new SceneObject(name).AddComponent<AudioSource>();

    public void Dispose()
    {
        App.Dispose();
        _ownDirectory?.Dispose();
    }
}

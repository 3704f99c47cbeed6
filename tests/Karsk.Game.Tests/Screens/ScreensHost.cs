using System.Numerics;
using Karsk.Content;
using Karsk.Content.Audio;
using Karsk.Content.Scenes;
using Karsk.Content.Screens;
using Karsk.Content.Settings;
using Karsk.Managers;
using Karsk.Platform;

namespace Karsk.Game.Tests.Screens;

/// <summary>
/// The game as the desktop starts it (the "Menu" scene first, then "Game" through the start button), run headless
/// at 60 frames a second, with a player who taps what is on the screen. Records when the bus's Start, Restore and
/// Stop are raised, and the sounds played.
/// </summary>
public sealed class ScreensHost : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly TempDirectory? _ownDirectory;

    public ScreensHost(MobileServicesOptions? services = null, string? dataDirectory = null, bool tutorialShown = true)
    {
        Events.Clear();
        if (dataDirectory == null)
        {
            _ownDirectory = new TempDirectory();
            dataDirectory = _ownDirectory.Path;
            if (tutorialShown) SeedStore(dataDirectory, SavingKey.Tutorial, 1);
        }
        DataDirectory = dataDirectory;
        App = new App(new AppOptions
        {
            DataDirectory = dataDirectory,
            Seed = 99,
            Services = services ?? new MobileServicesOptions { SignInDelay = 0.1, AdvertLoadDelay = 0.2, AdvertCloseDelay = 1.0 },
        });
        Settings = GameContent.LoadSettings(GameContent.DataDirectory, Clips());
        MenuScene.Register(App.Scenes, Settings);
        GameScene.Register(App.Scenes);
        App.Scenes.LoadAsync(MenuScene.Name);
        Tick();
        Events.Start += () => StartTimes.Add(App.Clock.RealTime);
        Events.Restore += () => RestoreTimes.Add(App.Clock.RealTime);
        AudioManagerBase.I.PlaySoundEvent += id => Played.Add(App.Clock.RealTime);
    }

    public App App { get; }

    public string DataDirectory { get; }

    public SettingsAssets Settings { get; }

    public UIController UI => UIController.I;

    /// <summary>Real time of each raise of Start and Restore.</summary>
    public List<double> StartTimes { get; } = new();

    public List<double> RestoreTimes { get; } = new();

    /// <summary>Real times at which a sound effect was started.</summary>
    public List<double> Played { get; } = new();

    public double Now => App.Clock.RealTime;

    public bool InGame => App.Scenes.Active.Name == Scenes.Game.ToString();

    public GameController Game => App.Scenes.FindActive<GameController>() ?? throw new InvalidOperationException("No play scene is loaded.");

    public void Tick(int frames = 1) => App.RunFrames(frames, Frame);

    public void RunFor(double seconds) => App.RunFor(seconds, Frame);

    /// <summary>Runs frame by frame until <paramref name="done"/> holds; fails after <paramref name="limit"/> seconds.</summary>
    public double RunUntil(Func<bool> done, double limit = 20)
    {
        double start = Now;
        while (!done())
        {
            if (Now - start > limit) throw new TimeoutException($"Still waiting after {limit} s.");
            Tick();
        }
        return Now - start;
    }

    /// <summary>The button can be seen on top of everything at its middle and takes a press.</summary>
    public bool CanUse(Button button)
    {
        if (!button.IsActive || !button.Interactable || WidgetSystem.EffectiveAlpha(button.Image!) <= 0.01f && button.Image!.Picture.Length > 0) return false;
        return App.Widgets.ButtonAt(PixelOf(button)) == button;
    }

    /// <summary>A finger down on the middle of the button and lifted a frame later, as a player taps.</summary>
    public void Tap(Button button)
    {
        var at = PixelOf(button);
        App.Input.ReportPointer(0, at, true);
        Tick();
        App.Input.ReportPointer(0, at, false);
        Tick();
    }

    /// <summary>Taps the button once it can be used and has come to rest (as a player waits for a moving button).</summary>
    public void TapWhenUsable(Button button)
    {
        var last = new Vector2(float.NaN);
        RunUntil(() =>
        {
            var at = PixelOf(button);
            bool still = at == last;
            last = at;
            return still && CanUse(button);
        });
        Tap(button);
    }

    public void PressKey(int key)
    {
        App.Input.ReportKeyCode(key, true);
        Tick();
        App.Input.ReportKeyCode(key, false);
        Tick();
    }

    /// <summary>From the menu to a game that has started.</summary>
    public void StartFirstGame()
    {
        int starts = StartTimes.Count;
        TapWhenUsable(UI.m_StartButton);
        RunUntil(() => StartTimes.Count > starts);
    }

    /// <summary>The player's tank is destroyed, as a mine would do it: hit at level 0.</summary>
    public void EndGame()
    {
        var game = Game;
        Assert.True(game.IsGameRunning, "The game had already ended.");
        game.PlayerController!.SetDamage(1);
        Assert.False(game.IsGameRunning);
    }

    /// <summary>Every text on the screen that can be seen.</summary>
    public List<string> VisibleTexts()
    {
        var texts = new List<string>();
        foreach (var e in App.Widgets.ElementsInDrawOrder())
        {
            if (e is TextWidget t && t.Text.Length > 0 && WidgetSystem.EffectiveAlpha(t) >= 0.5f) texts.Add(t.Text);
        }
        return texts;
    }

    /// <summary>The clip of the music that is playing loudest, if any.</summary>
    public string? Music()
    {
        string? name = null;
        float loudest = 0f;
        foreach (var scene in new[] { App.Scenes.Persistent, App.Scenes.Active })
        {
            for (int i = 0; i < scene.RootCount; i++)
            {
                foreach (var source in scene.GetRoot(i).GetComponentsInChildren<AudioSource>())
                {
                    if (source.Name != "MusicSource" || !source.IsPlaying || source.Volume <= loudest) continue;
                    loudest = source.Volume;
                    name = source.Clip?.Name;
                }
            }
        }
        return name;
    }

    /// <summary>A value as the file holds it once the frames so far have been written (the saves' writer may still be at it).</summary>
    public int StoredInt(SavingKey key)
    {
        App.Store.Flush();
        using var reader = KeyValueStore.Open(DataDirectory, new Log());
        return reader.GetInt(key.ToString(), 0);
    }

    /// <summary>Sound heard in the next <paramref name="frames"/> frames after <paramref name="action"/>: the loudest sample.</summary>
    public float LoudestAfter(Action action, int frames = 4)
    {
        App.Mixer.ClearQueue();
        action();
        Tick(frames);
        var buffer = new float[2 * App.Mixer.QueuedFrames];
        App.Mixer.Read(buffer);
        float peak = 0f;
        for (int i = 0; i < buffer.Length; i++) peak = Math.Max(peak, Math.Abs(buffer[i]));
        return peak;
    }

    // Silent clips, except a click that can be heard: the tests listen for it.
    private static IClipSource Clips()
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (string name in TestClips.Names) clips.Add(name, new AudioClip(name, new float[2205], 44100));
        var click = new float[4410];
        Array.Fill(click, 0.5f);
        clips[SoundID.Click.ToString()] = new AudioClip("Click", click, 44100);
        return new DictionaryClipSource(clips);
    }

    public static void SeedStore(string directory, SavingKey key, int value)
    {
        using var store = KeyValueStore.Open(directory, new Log());
        store.SetInt(key.ToString(), value);
        store.Flush();
    }

    private Vector2 PixelOf(Button button) => App.Widgets.CanvasToPixels(App.Widgets.RectOf(button).Center);

    public void Dispose()
    {
        App.Dispose();
        Events.Clear();
        _ownDirectory?.Dispose();
    }
}

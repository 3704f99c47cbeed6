using Karsk.Content;
using Karsk.Content.Audio;
using Karsk.Platform;
using Xunit.Abstractions;

namespace Karsk.Desktop.Tests;

public sealed class GameSoundFixture
{
    public IReadOnlyDictionary<string, AudioClip> Library { get; } = SoundLibrary.Build();
}

/// <summary>The game's own sounds through the audio manager, as the fake sound card hears them.</summary>
public sealed class GameSoundOnTheCardTests : IClassFixture<GameSoundFixture>, IDisposable
{
    private const double Frame = 1.0 / 60;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "karsk-card-" + Guid.NewGuid().ToString("N"));
    private readonly IReadOnlyDictionary<string, AudioClip> _library;
    private readonly ITestOutputHelper _output;
    private readonly List<App> _apps = new();

    public GameSoundOnTheCardTests(GameSoundFixture fixture, ITestOutputHelper output)
    {
        _library = fixture.Library;
        _output = output;
    }

    public void Dispose()
    {
        foreach (App app in _apps) app.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A run with the game's start-up objects (settings, audio manager, save manager) and a card pulling on it.</summary>
    private (App App, FakeSoundCard Card) Start()
    {
        var app = new App(new AppOptions { DataDirectory = Path.Combine(_folder, "data" + _apps.Count), Seed = 1 });
        _apps.Add(app);
        var settings = GameContent.LoadSettings(GameContent.DataDirectory, new DictionaryClipSource(_library));
        // The persistent objects without the screens, whose menu music would play over the sounds under test.
        app.Scenes.Register("Menu", _ => PersistentObjects.Build(settings, withScreens: false));
        app.Scenes.LoadAsync("Menu");
        app.Mixer.AttachOutput();
        var card = new FakeSoundCard(new StreamFeeder(app.Mixer));
        Run(app, card, 2);
        return (app, card);
    }

    private static void Run(App app, FakeSoundCard card, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            card.Run(Frame);
            app.Tick(Frame);
        }
    }

    public static TheoryData<SoundID, SoundID> BusyMoments => new()
    {
        // the music, the loudest effect with RocketHit and Coin on top of the engine
        { SoundID.SoundtrackMain, SoundID.Rocket3 },
        { SoundID.SoundtrackBattle, SoundID.Explosion },
    };

    [Theory]
    [MemberData(nameof(BusyMoments))]
    public void The_busiest_moments_of_play_never_clip(SoundID music, SoundID loudest)
    {
        var (app, card) = Start();
        var audio = AudioManagerBase.I;
        audio.PlayMusic(music, 0, true);
        audio.PlaySound(SoundID.Moving, 0, 0, 0, null);
        long clipped = 0;
        long overBefore = app.Mixer.OverFrames;
        for (int moment = 0; moment < 8; moment++)
        {
            Run(app, card, 60 + 37 * moment);
            card.ListenFrom(card.PlayedFrames);
            foreach (SoundID effect in new[] { loudest, SoundID.RocketHit, SoundID.Coin }) audio.PlaySound(effect, 0, 0, 1, null);
            Run(app, card, 60);
            clipped += card.ClippedFrames;
        }
        _output.WriteLine($"{music} + Moving + {loudest} + RocketHit + Coin: {clipped} clipped frames; " +
                          $"{app.Mixer.OverFrames - overBefore} over full scale before the limiter");
        Assert.Equal(0, clipped);
    }

    public static TheoryData<string> Cuts => new() { "StopSound(Moving)", "PlayMusic(SoundtrackBattle, 0, true)", "back to PlayMusic(SoundtrackMain, 0, true)" };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_hard_cut_does_not_click(string cut)
    {
        // The run is made twice, with the cut and without: the wave's own steps (the music's hats reach 0.3 a frame)
        // cancel out of the difference, and what is left at the cut is the click.
        // Cut at six moments of the sound: a hard cut steps by whatever the wave is at, small or large.
        double largest = 0;
        int first = 0;
        float[] with = [];
        for (int moment = 0; moment < 6; moment++)
        {
            with = CutRun(cut, 97 + 13 * moment, cutting: true);
            float[] without = CutRun(cut, 97 + 13 * moment, cutting: false);
            first = 0;
            while (first < with.Length && with[first] == without[first]) first++;
            Assert.True(first < with.Length, "the cut changed nothing");
            double previous = 0;
            for (int f = first; f < Math.Min(with.Length, first + 4); f++)
            {
                double d = with[f] - without[f];
                largest = Math.Max(largest, Math.Abs(d - previous));
                previous = d;
            }
        }
        _output.WriteLine($"{cut}: one-frame jump {largest:0.0000} of full scale");
        Assert.True(largest < 0.02, $"{cut}: the sound jumped by {largest:0.000} at the cut");

        // And the old sound has gone within the fade: a few milliseconds.
        if (cut.StartsWith("StopSound", StringComparison.Ordinal))
        {
            float after = 0;
            for (int f = first + Mixer.GainRampFrames; f < with.Length; f++) after = Math.Max(after, Math.Abs(with[f]));
            Assert.Equal(0f, after);
        }
    }

    private float[] CutRun(string cut, int framesBefore, bool cutting)
    {
        var (app, card) = Start();
        var audio = AudioManagerBase.I;
        bool back = cut.StartsWith("back", StringComparison.Ordinal);
        int engine = 0;
        AudioSource? engineSource = null;
        if (cut.StartsWith("StopSound", StringComparison.Ordinal))
        {
            engine = audio.PlaySound(SoundID.Moving, 0, 0, 0, null);
            engineSource = Playing(app.Scenes.Active, "SoundSource");
        }
        else
        {
            audio.PlayMusic(back ? SoundID.SoundtrackBattle : SoundID.SoundtrackMain, 0, true);
        }
        Run(app, card, framesBefore);
        card.Recording = new List<float>();
        card.Run(0.007);
        if (cutting)
        {
            if (engine != 0)
            {
                audio.StopSound(engine);
                // Not playing at once, though the card still fades it out.
                Assert.False(engineSource!.IsPlaying);
            }
            else
            {
                audio.PlayMusic(back ? SoundID.SoundtrackMain : SoundID.SoundtrackBattle, 0, true);
            }
        }
        card.Run(Frame - 0.007);
        app.Tick(Frame);
        Run(app, card, 2);
        return card.Recording.ToArray();
    }

    private static AudioSource Playing(Scene scene, string name)
    {
        for (int i = 0; i < scene.RootCount; i++)
        {
            SceneObject root = scene.GetRoot(i);
            if (root.Name == name && root.GetComponent<AudioSource>() is { IsPlaying: true } source) return source;
        }
        throw new InvalidOperationException($"No '{name}' is playing.");
    }
}

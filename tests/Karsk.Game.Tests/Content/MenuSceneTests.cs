using Karsk.Content;
using Karsk.Content.Audio;
using Karsk.Content.Scenes;
using Karsk.Platform;

namespace Karsk.Game.Tests.Content;

/// <summary>The first scene the desktop shows, run headless with the shipped data and the synthesised sounds.</summary>
public sealed class MenuSceneTests : IClassFixture<SoundLibraryFixture>, IDisposable
{
    private const double Frame = 1.0 / 60.0;

    private readonly TempDirectory _data = new();
    private readonly App _app;

    public MenuSceneTests(SoundLibraryFixture sounds)
    {
        Events.Clear();
        _app = new App(new AppOptions { DataDirectory = _data.Path, Seed = 5 });
        // The clips made in full first: headless, the game's clock runs far faster than the synthesis behind it.
        MenuScene.Register(_app.Scenes, GameContent.LoadSettings(GameContent.DataDirectory, new DictionaryClipSource(sounds.Library)));
        _app.Scenes.LoadAsync(MenuScene.Name);
        _app.RunFor(1.5, Frame);
    }

    public void Dispose()
    {
        _app.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void TheMenuMusicIsHeardAndTheStartButtonClicks()
    {
        Assert.True(PeakOfNextFrames(30) > 0.05f, "The menu music should be playing after the fade-in.");

        var clicks = new List<int>();
        AudioManagerBase.I.PlaySoundEvent += clicks.Add;
        UIController.I.m_StartButton.Press();

        Assert.Single(clicks);
    }

    [Fact]
    public void TheSettingsOfTheRunAreKeptInTheDataFolder()
    {
        AudioManagerBase.I.MuteMusic = true;
        _app.Tick(Frame);

        Assert.Equal(0f, PeakOfNextFrames(30));
        // Read back from the file by a second reader, as the next run would.
        using var reader = KeyValueStore.Open(_data.Path, new Log());
        Assert.Contains("\"_muteMusic\":true", reader.GetString("Audio"));
    }

    private float PeakOfNextFrames(int frames)
    {
        _app.Mixer.ClearQueue();
        _app.RunFrames(frames, Frame);
        var buffer = new float[2 * _app.Mixer.QueuedFrames];
        _app.Mixer.Read(buffer);
        float peak = 0f;
        // Past the short gain ramp that follows a change.
        for (int i = 2 * Mixer.GainRampFrames; i < buffer.Length; i++) peak = Math.Max(peak, Math.Abs(buffer[i]));
        return peak;
    }
}

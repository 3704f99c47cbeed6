/*
 * Checks how the save manager reads and writes the sound, music, tutorial and record values, and
 * that the audio manager takes its mute flags from them. The tests load only the start-up scene,
 * over a directory that the test class owns. Values go in either through the store before start-up
 * or through the manager's setters, and are read back from the store, from the manager, or from a
 * second scene opened on the same directory.
 */
using Karsk.Managers;
using Karsk.Platform;

namespace Karsk.Game.Tests.Frame;

public sealed class SaveManagerTests : IDisposable
{
    /// <summary>
    /// The store keys that one save writes together; the tests loop over them to check that all are
    /// present or all absent.
    /// </summary>
    private static readonly string[] Keys = ["Sound", "Music", "Tutorial", "Record"];

    /// <summary>
    /// Passed to PlayScene, which deletes only a directory it made itself, so the data outlives one
    /// scene and can be read by the next.
    /// </summary>
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void AFirstStartHasSoundAndMusicOnNoTutorialShownAndNoRecord()
    {
        using var scene = new PlayScene(loadGame: false, dataDirectory: _dir.Path);
        var save = SaveManager.I;

        Assert.False(save.IsSoundMute);
        Assert.False(save.IsMusicMute);
        Assert.False(save.IsTutorialShowed);
        Assert.Equal(0, save.RecordScoreCount);
        Assert.False(AudioManagerBase.I.MuteSound);
        Assert.False(AudioManagerBase.I.MuteMusic);
        // Reading writes nothing.
        foreach (string key in Keys) Assert.False(scene.App.Store.HasKey(key));
    }

    public static TheoryData<string> Setters() => new() { "Sound", "Music", "Tutorial", "Record" };

    [Theory]
    [MemberData(nameof(Setters))]
    public void ChangingAnyOneValueWritesAllFourAndTheyAreThereOnTheNextRun(string changed)
    {
        // The braces end the first scene before the second opens the same directory, as one run of
        // the game follows another.
        using (var scene = new PlayScene(loadGame: false, dataDirectory: _dir.Path))
        {
            var save = SaveManager.I;
            switch (changed)
            {
                case "Sound": save.IsSoundMute = true; break;
                case "Music": save.IsMusicMute = true; break;
                case "Tutorial": save.IsTutorialShowed = true; break;
                case "Record": save.RecordScoreCount = 4321; break;
            }

            var store = scene.App.Store;
            // A fresh directory has none of these keys, so finding all four shows that a single
            // setter wrote the other three as well.
            foreach (string key in Keys) Assert.True(store.HasKey(key), key);
            Assert.Equal(changed == "Sound" ? 1 : 0, store.GetInt("Sound"));
            Assert.Equal(changed == "Music" ? 1 : 0, store.GetInt("Music"));
            Assert.Equal(changed == "Tutorial" ? 1 : 0, store.GetInt("Tutorial"));
            Assert.Equal(changed == "Record" ? 4321 : 0, store.GetInt("Record"));
            // The save manager does not flush; the end of the frame hands the change to the store's writer, and a
            // later frame takes up that the write is done.
            scene.Tick();
            // The write finishes outside the frame loop, so real time has to pass between frames;
            // the limit of 1000 rounds turns a stuck write into a failed assertion instead of a
            // hang.
            for (int frame = 0; frame < 1000 && store.HasUnsavedChanges; frame++)
            {
                Thread.Sleep(1);
                scene.Tick();
            }
            Assert.False(store.HasUnsavedChanges);
        }

        using var next = new PlayScene(loadGame: false, dataDirectory: _dir.Path);
        var reloaded = SaveManager.I;
        Assert.Equal(changed == "Sound", reloaded.IsSoundMute);
        Assert.Equal(changed == "Music", reloaded.IsMusicMute);
        Assert.Equal(changed == "Tutorial", reloaded.IsTutorialShowed);
        Assert.Equal(changed == "Record" ? 4321 : 0, reloaded.RecordScoreCount);
        // The mute flags must reach the audio manager during start-up, without any setter being
        // called in this run.
        Assert.Equal(changed == "Sound", AudioManagerBase.I.MuteSound);
        Assert.Equal(changed == "Music", AudioManagerBase.I.MuteMusic);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    [InlineData(int.MinValue, true)]
    [InlineData(0, false)]
    public void AnyNonZeroStoredFlagReadsAsTrue(int stored, bool expected)
    {
        // The raw numbers are stored before start-up because the manager and the audio settings
        // take them up from there.
        using var scene = new PlayScene(loadGame: false, dataDirectory: _dir.Path, beforeStartUp: s =>
        {
            s.App.Store.SetInt("Sound", stored);
            s.App.Store.SetInt("Music", stored);
            s.App.Store.SetInt("Tutorial", stored);
        });
        var save = SaveManager.I;

        Assert.Equal(expected, save.IsSoundMute);
        Assert.Equal(expected, save.IsMusicMute);
        Assert.Equal(expected, save.IsTutorialShowed);
        Assert.Equal(expected, AudioManagerBase.I.MuteSound);
        Assert.Equal(expected, AudioManagerBase.I.MuteMusic);
    }

    [Fact]
    public void AStoredFlagIsRewrittenAsOneOrZero()
    {
        using var scene = new PlayScene(loadGame: false, dataDirectory: _dir.Path, beforeStartUp: s => s.App.Store.SetInt("Music", 7));

        // Changing the record rewrites the music flag too: the stored 7 was read as true and goes
        // back as 1.
        SaveManager.I.RecordScoreCount = 10;

        Assert.Equal(1, scene.App.Store.GetInt("Music"));
    }
}

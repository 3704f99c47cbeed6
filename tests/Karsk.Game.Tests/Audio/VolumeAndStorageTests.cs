/*
 * Checks how the audio manager applies volumes and mute flags, and how it keeps them in the
 * key-value store as one JSON record. Each test builds an AudioHost, sometimes with a stored
 * record or a data folder. It then changes settings through the manager and compares three
 * results: the mixed level, the events logged and the stored text. The clips have constant levels,
 * so an expected level is simply volume times clip level. Tests that span two starts dispose the
 * first host before opening the second on the same folder.
 */
using System.Text.Json;
using Karsk.Platform;
using static Karsk.Game.Tests.Audio.ConstantClips;

namespace Karsk.Game.Tests.Audio;

public sealed class VolumeAndStorageTests
{
    /// <summary>
    /// Fails on a missing record before parsing it. The JsonDocument is deliberately not disposed,
    /// because the returned element reads from it and would throw afterwards.
    /// </summary>
    private static JsonElement Parse(string? record)
    {
        Assert.NotNull(record);
        return JsonDocument.Parse(record!).RootElement;
    }

    /// <summary>
    /// Builds the exact text the manager is expected to store, so member order and spacing matter.
    /// The volumes are inserted as raw JSON text, which lets a test pass 1e39 or a quoted "NaN"
    /// that a float parameter could not express.
    /// </summary>
    private static string Record(bool muteSound, bool muteMusic, string soundVolume = "1", string musicVolume = "1") =>
        $"{{\"_muteSound\":{(muteSound ? "true" : "false")},\"_muteMusic\":{(muteMusic ? "true" : "false")}," +
        $"\"_soundVolume\":{soundVolume},\"_musicVolume\":{musicVolume}}}";

    /// <summary>
    /// Both volumes start at 1. A value is first clamped to 0..1, then kept only if it differs
    /// enough from the current one: -1 becomes 0 and is kept, 1.5 becomes 1 and is no change, and
    /// 0.995 is only 0.005 away, so it is heard but not kept.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0.5f, true)]
    [InlineData(false, -1f, 0f, true)]
    [InlineData(false, 1.5f, 1f, false)]
    [InlineData(false, 0.995f, 0.995f, false)]
    [InlineData(true, 0.5f, 0.5f, true)]
    [InlineData(true, 2f, 1f, false)]
    [InlineData(true, 0.995f, 0.995f, false)]
    public void VolumeIsAppliedAndOnlyAChangeOfOneHundredthIsKept(bool music, float value, float applied, bool kept)
    {
        using var host = new AudioHost();
        var audio = host.Audio;
        // Only one clip plays, so the measured level depends on the volume under test alone.
        if (music) audio.PlayMusic(SoundID.SoundtrackMenu, 0f, true);
        else audio.PlaySound(SoundID.Coin, 0f, 0, 0, null);
        // Attached after the clip has started, so the log can hold only what the volume call
        // raises.
        var log = new AudioEventLog(audio);

        if (music) audio.SetMusicVolume(value);
        else audio.SetSoundVolume(value);

        // The level follows the clamped value even in the rows where the property, the events and
        // the record stay as they were.
        Assert.Equal(applied * (music ? MenuLevel : CoinLevel), host.Level(), 4);
        float volume = music ? audio.MusicVolume : audio.SoundVolume;
        if (kept)
        {
            Assert.Equal(applied, volume);
            Assert.Equal(new[] { $"{(music ? "music" : "sound")} volume {applied} from 1" }, log.Lines);
            Assert.Equal(applied, Parse(host.StoredRecord).GetProperty(music ? "_musicVolume" : "_soundVolume").GetSingle());
        }
        else
        {
            Assert.Equal(1f, volume);
            Assert.Empty(log.Lines);
            Assert.Null(host.StoredRecord);
        }
    }

    /// <summary>
    /// The 0.995 reaches the playing source while the kept volume stays 1. Starting and stopping a
    /// second sound makes the manager apply the kept volume again, so the coin goes from 0.995 *
    /// CoinLevel back to CoinLevel.
    /// </summary>
    [Fact]
    public void VolumeBelowTheThresholdLastsUntilTheVolumesAreAppliedAgain()
    {
        using var host = new AudioHost();
        host.Audio.PlaySound(SoundID.Coin, 0f, 0, 0, null);
        host.Audio.SetSoundVolume(0.995f);
        // Compared to five decimals because the gap being tested is only half a hundredth of the
        // clip level.
        Assert.Equal(0.995f * CoinLevel, host.Level(), 5);

        int muffling = host.Audio.PlaySound(SoundID.Explosion, 0.5f, 0, 0, null);
        host.Audio.StopSound(muffling);

        Assert.Equal(CoinLevel, host.Level(), 5);
        Assert.Null(host.StoredRecord);
    }

    /// <summary>
    /// Compares the whole text rather than parsed members, so a renamed, reordered or added member
    /// fails here. Changing one flag and one volume shows that the untouched members are written
    /// too.
    /// </summary>
    [Fact]
    public void RecordHoldsTheFourMembersInOrder()
    {
        using var host = new AudioHost();
        host.Audio.MuteSound = true;
        host.Audio.SetMusicVolume(0.5f);

        Assert.Equal(Record(muteSound: true, muteMusic: false, musicVolume: "0.5"), host.StoredRecord);
    }

    /// <summary>
    /// Music and sound play together, so muting one must leave exactly the level of the other. This
    /// catches a flag that reaches the wrong group.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MuteFlagAppliesStoresAndReportsOnlyAChange(bool music)
    {
        using var host = new AudioHost();
        var audio = host.Audio;
        audio.PlayMusic(SoundID.SoundtrackMenu, 0f, true);
        audio.PlaySound(SoundID.Coin, 0f, 0, 0, null);
        var log = new AudioEventLog(audio);

        // The current value, as the save manager sets it on a first start: nothing happens.
        if (music) audio.MuteMusic = false;
        else audio.MuteSound = false;
        Assert.Empty(log.Lines);
        Assert.Null(host.StoredRecord);

        if (music) audio.MuteMusic = true;
        else audio.MuteSound = true;
        Assert.Equal(music ? CoinLevel : MenuLevel, host.Level(), 4);
        Assert.Equal(new[] { $"mute {(music ? "music" : "sound")} True" }, log.Lines);
        Assert.Equal(Record(muteSound: !music, muteMusic: music), host.StoredRecord);

        // The record is deleted so that a second write would show. Setting the flag to the value
        // it already has must leave the key absent and the log at one line.
        host.App.Store.DeleteKey(AudioHost.AudioKey);
        if (music) audio.MuteMusic = true;
        else audio.MuteSound = true;
        Assert.Single(log.Lines);
        Assert.Null(host.StoredRecord);
    }

    [Fact]
    public void SettingsComeBackOnTheNextStart()
    {
        using var folder = new TempDirectory();
        // The inner block disposes the first host before the second one opens the same folder, as
        // a real restart would.
        using (var first = new AudioHost(folder.Path))
        {
            first.Audio.MuteMusic = true;
            first.Audio.SetSoundVolume(0.7f);
        }

        using var second = new AudioHost(folder.Path);
        var audio = second.Audio;
        Assert.True(audio.MuteMusic);
        Assert.False(audio.MuteSound);
        Assert.Equal(0.7f, audio.SoundVolume);
        Assert.Equal(1f, audio.MusicVolume);

        audio.PlayMusic(SoundID.SoundtrackMenu, 1f, true);
        audio.PlaySound(SoundID.Coin, 0f, 0, 0, null);
        // Muted music still gets its source, only silenced, so the level below is the coin's alone
        // at the restored volume of 0.7.
        Assert.True(Assert.Single(second.MusicSources()).Mute);
        Assert.Equal(0.7f * CoinLevel, second.Level(), 4);
    }

    /// <summary>
    /// Pins the order of a restore: the music flag is set and saved first, while the sound flag
    /// still has its default, then the sound flag. The first record seen therefore holds false and
    /// true, the second true and true.
    /// </summary>
    [Fact]
    public void RestoringBothFlagsWritesTheRecordTwice()
    {
        var seen = new List<string>();
        // Reads through App.Current because the handlers run while the host is still being
        // constructed and its variable is not yet assigned. Reading inside the handler also proves
        // that the record is written before the event is raised.
        string Stored() => App.Current!.Store.GetString(AudioHost.AudioKey);
        using var host = new AudioHost(
            storedRecord: Record(muteSound: true, muteMusic: true),
            beforeInit: manager =>
            {
                manager.MuteMusicChangedEvent += _ => seen.Add(Stored());
                manager.MuteSoundChangedEvent += _ => seen.Add(Stored());
            });

        Assert.Equal(new[] { Record(muteSound: false, muteMusic: true), Record(muteSound: true, muteMusic: true) }, seen);
        Assert.True(host.Audio.MuteMusic);
        Assert.True(host.Audio.MuteSound);
    }

    /// <summary>
    /// Volumes are restored music first, then sound, each raising its event against the initial 1.
    /// The log has to be attached in beforeInit, since the restore is over by the time the
    /// constructor returns.
    /// </summary>
    [Fact]
    public void RestoredVolumesInRangeAreTakenAsStored()
    {
        string stored = Record(muteSound: false, muteMusic: false, soundVolume: "0.75", musicVolume: "0.25");
        AudioEventLog? log = null;
        using var host = new AudioHost(storedRecord: stored, beforeInit: manager => log = new AudioEventLog(manager));

        Assert.Equal(new[] { "music volume 0.25 from 1", "sound volume 0.75 from 1" }, log!.Lines);
        Assert.Equal(0.25f, host.Audio.MusicVolume);
        Assert.Equal(0.75f, host.Audio.SoundVolume);
        // No flag changed and nothing needed mending, so nothing was written back.
        Assert.Equal(stored, host.StoredRecord);
        Assert.DoesNotContain(host.App.Log.Recent, line => line.StartsWith("warning:"));
        host.Audio.PlayMusic(SoundID.SoundtrackMenu, 0f, true);
        Assert.Equal(0.25f * MenuLevel, host.Level(), 4);
    }

    // A record edited by hand or written by a faulty build: every start must still succeed, with volumes the
    // mixer can use, and the record written back sound so the next save cannot fail on it.
    [Theory]
    [InlineData("1e39", "1", false, 1f, 1f)]
    [InlineData("1e39", "1", true, 1f, 1f)]
    [InlineData("-1e39", "0.5", true, 0f, 0.5f)]
    [InlineData("\"NaN\"", "1", true, 1f, 1f)]
    [InlineData("\"Infinity\"", "\"-Infinity\"", false, 1f, 0f)]
    [InlineData("-0.5", "1", false, 0f, 1f)]
    [InlineData("1.5", "2", true, 1f, 1f)]
    [InlineData("0.25", "7", false, 0.25f, 1f)]
    public void StoredVolumesOutOfRangeAreBroughtIntoRangeAndWrittenBackWithOneWarning(
        string music, string sound, bool muteMusic, float expectedMusic, float expectedSound)
    {
        // The row gives music before sound, while the record lists sound first, so the arguments
        // are named. 1e39 is beyond the range of a float and stands for a number that overflows;
        // it must end at 1, and -1e39 at 0. Rows with muteMusic true also go through the save that
        // restoring a set flag causes.
        string stored = Record(muteSound: false, muteMusic: muteMusic, soundVolume: sound, musicVolume: music);

        using var folder = new TempDirectory();
        using (var host = new AudioHost(folder.Path, storedRecord: stored))
        {
            Assert.Equal(expectedMusic, host.Audio.MusicVolume);
            Assert.Equal(expectedSound, host.Audio.SoundVolume);
            Assert.Equal(muteMusic, host.Audio.MuteMusic);
            string warning = Assert.Single(host.App.Log.Recent, line => line.StartsWith("warning:"));
            Assert.Contains("'Audio'", warning);
            Assert.Contains("out of range", warning);
            // Formatted with the invariant culture, since a decimal comma from the machine's
            // locale would not match the JSON.
            string expectedRecord = Record(muteSound: false, muteMusic: muteMusic,
                soundVolume: expectedSound.ToString(System.Globalization.CultureInfo.InvariantCulture),
                musicVolume: expectedMusic.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(expectedRecord, host.StoredRecord);

            // The next save works.
            host.Audio.MuteSound = true;
        }

        // The next start finds nothing to mend.
        using var again = new AudioHost(folder.Path);
        // MuteSound being true here proves that the save made after the mending reached the
        // folder.
        Assert.Equal(expectedMusic, again.Audio.MusicVolume);
        Assert.True(again.Audio.MuteSound);
        Assert.DoesNotContain(again.App.Log.Recent, line => line.StartsWith("warning:"));
    }

    /// <summary>
    /// Each row is valid JSON with one member of the wrong type: a number for a flag, or text, a
    /// list or null for a volume. The next change must then store a full record made from the
    /// defaults.
    /// </summary>
    [Theory]
    [InlineData("{\"_muteSound\":1,\"_muteMusic\":false,\"_soundVolume\":1,\"_musicVolume\":1}")]
    [InlineData("{\"_muteSound\":false,\"_muteMusic\":false,\"_soundVolume\":\"loud\",\"_musicVolume\":1}")]
    [InlineData("{\"_muteSound\":false,\"_muteMusic\":false,\"_soundVolume\":1,\"_musicVolume\":[1]}")]
    [InlineData("{\"_muteSound\":false,\"_muteMusic\":false,\"_soundVolume\":1,\"_musicVolume\":null}")]
    public void StoredMembersOfTheWrongTypeGiveTheDefaultsAndAStartThatWorks(string stored)
    {
        using var host = new AudioHost(storedRecord: stored);

        Assert.Equal(1f, host.Audio.MusicVolume);
        Assert.Equal(1f, host.Audio.SoundVolume);
        Assert.Single(host.App.Log.Recent, line => line.StartsWith("warning:") && line.Contains("'Audio'"));
        host.Audio.MuteMusic = true;
        Assert.Equal(Record(muteSound: false, muteMusic: true), host.StoredRecord);
    }

    /// <summary>
    /// Members may be absent or in another order. One that is given is taken, and an absent one
    /// keeps its default: false for a flag, 1 for a volume.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("{\"_muteMusic\":true}", false, true)]
    [InlineData("{\"_soundVolume\":0.5,\"_muteSound\":true}", true, false)]
    public void MissingRecordOrMembersKeepTheDefaults(string? stored, bool muteSound, bool muteMusic)
    {
        using var host = new AudioHost(storedRecord: stored);
        Assert.Equal(muteSound, host.Audio.MuteSound);
        Assert.Equal(muteMusic, host.Audio.MuteMusic);
        Assert.Equal(1f, host.Audio.MusicVolume);
        // A first start writes nothing unless a flag is then set.
        if (stored == null) Assert.Null(host.StoredRecord);
    }

    /// <summary>
    /// Covers text that is not JSON, JSON that is not an object, a flag of the wrong type and a
    /// record cut off before its closing brace.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"_muteSound\":\"yes\"}")]
    [InlineData("{\"_muteSound\":true")]
    public void UnreadableRecordLeavesTheDefaultsAndIsReplacedByTheNextChange(string stored)
    {
        using var host = new AudioHost(storedRecord: stored);
        var audio = host.Audio;

        Assert.False(audio.MuteSound);
        Assert.False(audio.MuteMusic);
        Assert.Equal(1f, audio.SoundVolume);
        // A known clip shows that initialisation carried on past the failed read instead of
        // stopping at it.
        Assert.True(audio.HasClip(SoundID.Click));
        Assert.Contains(host.App.Log.Recent, line => line.StartsWith("warning:") && line.Contains("'Audio'"));

        audio.MuteMusic = true;
        Assert.Equal(Record(muteSound: false, muteMusic: true), host.StoredRecord);
    }

    /// <summary>
    /// The click follows the flag change, so it is judged by the new state: silent after muting, at
    /// full ClickLevel after unmuting.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, ClickLevel)]
    public void SoundToggleClickIsHeardOnlyWhenUnmuting(bool muting, float heard)
    {
        using var host = new AudioHost();
        // The flag starts as false, so the unmuting row has to mute first for its assignment to be
        // a change.
        if (!muting) host.Audio.MuteSound = true;

        // The sound toggle sets the flag first and then clicks.
        host.Audio.MuteSound = muting;
        host.Audio.PlaySound(SoundID.Click, 0f, 0, 1, null);

        Assert.Equal(heard, host.Level(), 4);
    }
}

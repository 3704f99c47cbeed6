/*
 * Checks how clips are registered with the audio manager and taken out again, and what playing
 * does when an id has no clip. xUnit builds a new instance, and with it a new AudioHost, for each
 * test case and disposes it afterwards, so clips registered by one test do not reach the next. The
 * tests act through the manager, then judge the outcome by the mixer level, the event log and the
 * source counts.
 */
using static Karsk.Game.Tests.Audio.ConstantClips;

namespace Karsk.Game.Tests.Audio;

public sealed class CatalogueTests : IDisposable
{
    private readonly AudioHost _host = new();

    public AudioManagerBase Audio => _host.Audio;

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(SoundID.None, false)]
    [InlineData(SoundID.Collision, false)]
    [InlineData(SoundID.Downgrade, true)]
    public void IdWithoutAClipPlaysNothing(SoundID id, bool registered)
    {
        // HasClip tells whether the id has a record, not whether that record holds a clip:
        // Downgrade is registered with null, gives true and still plays nothing.
        Assert.Equal(registered, Audio.HasClip(id));
        Audio.PlayMusic(SoundID.SoundtrackMenu, 0f, true);
        var log = new AudioEventLog(Audio);
        // The id counter is static and outlives a single test, so it is compared with its own
        // earlier value rather than with a fixed number.
        int before = AudioManagerBase.LastSoundId;

        Assert.Equal(0, Audio.PlaySound(id, 0f, 0, 0, null));

        Assert.Equal(before, AudioManagerBase.LastSoundId);
        Assert.Empty(log.Lines);
        Assert.Empty(_host.SoundSources());

        // As music it stops the track.
        Audio.PlayMusic(id, 0f, true);
        Assert.Equal(0f, _host.Level());
    }

    [Fact]
    public void ClipsOfTheSettingsAreRegisteredAtStartUp()
    {
        Assert.Equal(ConstantClips.Records().Length, Audio.Clips.Length);
        Assert.True(Audio.HasClip(SoundID.SoundtrackMenu));
        Assert.True(Audio.HasClip(SoundID.Wood));
    }

    [Fact]
    public void SecondRecordForAnIdFailsAndLeavesTheLaterRecordsOut()
    {
        var clip = Constant("other", 0.5f, 0.1);
        var records = new[]
        {
            new AudioResourceRecord(SoundID.Collision, clip),
            new AudioResourceRecord(SoundID.Click, clip),
            new AudioResourceRecord(SoundID.Burning, clip),
        };

        var error = Assert.Throws<InvalidOperationException>(() => Audio.RegisterClips(records));

        Assert.Contains("Click", error.Message);
        // Records are taken in order up to the duplicate: Collision, before it, stays registered,
        // while Burning, after it, is not reached.
        Assert.True(Audio.HasClip(SoundID.Collision));
        Assert.False(Audio.HasClip(SoundID.Burning));
        Audio.PlaySound(SoundID.Click, 0f, 0, 1, null);
        // A level of 0.05 shows that the first click clip was kept; the rejected one would give
        // 0.5.
        Assert.Equal(ClickLevel, _host.Level(), 4);
    }

    [Fact]
    public void UnregisteringLetsGoOfEverySourceOfTheClipsQuietly()
    {
        Audio.PlayMusic(SoundID.SoundtrackMenu, 0f, true);
        Audio.PlaySound(SoundID.Click, 0f, 0, 1, null);
        // Half a second outlasts the single 0.25 s click, so its source is idle when the clip is
        // unregistered or the coin below needs one.
        _host.RunFor(0.5);
        Audio.PlaySound(SoundID.Coin, 0.5f, 0, 0, null);
        var caller = _host.CallerSource();
        Audio.PlaySound(SoundID.Coin, 0f, 0, 0, caller);
        Audio.PlaySound(SoundID.Jump, 0f, 0, 0, null);
        var log = new AudioEventLog(Audio);

        Audio.UnregisterClips(new[] { SoundID.Coin, SoundID.Click });

        // The muffling coin is gone, so the music is back at full volume.
        Assert.Equal(MenuLevel + JumpLevel, _host.Level(), 4);
        Assert.Empty(log.Lines);
        // Only the jump is left, held by its loop count of 0 although its clip lasts just 0.3 s.
        Assert.Equal(1, Audio.HeldSoundCount);
        Assert.Equal(0, Audio.PooledSourceCount);
        Assert.Single(_host.SoundSources());
        Assert.True(caller.SceneObject.ActiveSelf);
        Assert.False(caller.SceneObject.IsDestroyed);
        Assert.False(caller.IsPlaying);
        Assert.False(Audio.HasClip(SoundID.Coin));
        Assert.Equal(0, Audio.PlaySound(SoundID.Coin, 0f, 0, 0, null));

        Audio.UnregisterClips(new[] { SoundID.SoundtrackMenu });
        Assert.Equal(JumpLevel, _host.Level(), 4);
        Assert.Empty(_host.MusicSources());
        Assert.Equal(SoundID.None, Audio.LastMusicId);

        // A clip registered again plays as before, also on the caller's source.
        Audio.RegisterClips(new[] { new AudioResourceRecord(SoundID.Coin, Constant("coin", CoinLevel, CoinLength)) });
        Audio.PlaySound(SoundID.Coin, 0f, 0, 0, caller);
        Assert.Equal(new[] { $"play {AudioManagerBase.LastSoundId}" }, log.Lines);
        Assert.Equal(JumpLevel + CoinLevel, _host.Level(), 4);
    }
}

/*
 * Checks how music starts, cross-fades, restarts, fades out and reacts to being silenced.
 * PlayMusic takes the track, the fade length in seconds and whether a track that is already
 * playing starts again. During a cross-fade there are two music sources, the older at index 0 and
 * the newer at index 1, and afterwards one. Fades run in real time at 60 frames a second, and the
 * frame counts leave one frame for a Level reading, so Tick(29) followed by Level stands at frame
 * 30.
 */
using static Karsk.Game.Tests.Audio.ConstantClips;

namespace Karsk.Game.Tests.Audio;

public sealed class MusicTests : IDisposable
{
    private readonly AudioHost _host = new();

    public AudioManagerBase Audio => _host.Audio;

    public void Dispose() => _host.Dispose();

    /// <summary>What takes the music away: the user's mute or an exclusive sound.</summary>
    public enum Silencer { MuteMusic, ExclusiveSound }

    /// <summary>
    /// Id of the explosion started by Silence, kept for Unsilence. It stays 0 when the music was
    /// muted instead.
    /// </summary>
    private int _exclusive;

    /// <summary>Silences the music and returns the level of what is still heard.</summary>
    private float Silence(Silencer by)
    {
        if (by == Silencer.MuteMusic)
        {
            Audio.MuteMusic = true;
            return 0f;
        }
        // A muffle of 1 makes the explosion exclusive, and loop count 0 holds it until Unsilence
        // stops it, however long the test runs.
        _exclusive = Audio.PlaySound(SoundID.Explosion, 1f, 0, 0, null);
        return ExplosionLevel;
    }

    private void Unsilence(Silencer by)
    {
        if (by == Silencer.MuteMusic) Audio.MuteMusic = false;
        else Audio.StopSound(_exclusive);
    }

    [Fact]
    public void TrackFromSilenceStartsAtFullVolumeAndSurvivesSceneLoads()
    {
        Audio.PlayMusic(SoundID.SoundtrackMenu, 1f, true);
        // The requested fade of one second is not used, as there is no track to fade from.
        Assert.Equal(MenuLevel, _host.Level(), 4);
        Assert.Equal(SoundID.SoundtrackMenu, Audio.LastMusicId);

        _host.LoadScene(AudioHost.Game);
        _host.LoadScene(AudioHost.Menu);

        Assert.Single(_host.MusicSources());
        Assert.Equal(MenuLevel, _host.Level(), 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void CrossFadeTakesOneRealSecondAlsoWhilePaused(float timeScale)
    {
        Audio.PlayMusic(SoundID.SoundtrackMenu, 0f, true);
        _host.Tick(10);
        _host.App.Clock.TimeScale = timeScale;

        Audio.PlayMusic(SoundID.SoundtrackMain, 1f, true);
        Assert.Equal(2, _host.MusicSources().Count);

        _host.Tick(29);
        // Halfway through, the level is 0.5 * 0.2 + 0.5 * 0.3 = 0.25. The tolerance is wider here
        // because the level is still moving.
        Assert.Equal(0.5f * MenuLevel + 0.5f * MainLevel, _host.Level(), 3);
        _host.Tick(29);
        Assert.Equal(MainLevel, _host.Level(), 4);
        Assert.Single(_host.MusicSources());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void RestartingThePlayingTrackCrossFadesIntoAFreshCopy(float timeScale)
    {
        Audio.PlayMusic(SoundID.SoundtrackMain, 1f, true);
        _host.RunFor(0.5);
        var running = Assert.Single(_host.MusicSources());
        _host.App.Clock.TimeScale = timeScale;

        Audio.PlayMusic(SoundID.SoundtrackMain, 1f, true);

        var sources = _host.MusicSources();
        Assert.Equal(2, sources.Count);
        Assert.Same(running, sources[0]);
        var fresh = sources[1];
        Assert.Equal(0f, fresh.Volume);
        _host.Tick(30);
        Assert.Equal(0.5f, running.Volume, 3);
        Assert.Equal(0.5f, fresh.Volume, 3);
        // Both copies play on during the fade, also with the time scale at 0: the fresh one from 0
        // to 0.5 s, the old one from 0.5 to 1 s.
        Assert.Equal(0.5, fresh.Time, 3);
        Assert.Equal(1.0, running.Time, 3);

        _host.Tick(30);
        Assert.Same(fresh, Assert.Single(_host.MusicSources()));
        Assert.Equal(1f, fresh.Volume);
        Assert.Equal(MainLevel, _host.Level(), 4);
    }

    [Fact]
    public void WithoutRestartTheTrackAlreadyPlayingIsLeftAlone()
    {
        Audio.PlayMusic(SoundID.SoundtrackMain, 0f, true);
        _host.RunFor(0.5);
        var running = Assert.Single(_host.MusicSources());

        // With the last argument false, a request for the current track is dropped as a whole, its
        // fade included.
        Audio.PlayMusic(SoundID.SoundtrackMain, 1f, false);
        _host.Tick();
        Assert.Same(running, Assert.Single(_host.MusicSources()));
        Assert.Equal(1f, running.Volume);
        Assert.True(running.Time > 0.5);

        // Also in the middle of a cross-fade towards it.
        Audio.PlayMusic(SoundID.SoundtrackMenu, 1f, true);
        _host.Tick(30);
        // The fade length of 0 does not cut the running fade short either; it still needs the 30
        // frames that follow.
        Audio.PlayMusic(SoundID.SoundtrackMenu, 0f, false);
        _host.Tick(30);
        Assert.Single(_host.MusicSources());
        Assert.Equal(MenuLevel, _host.Level(), 4);
    }

    [Theory]
    [InlineData(Silencer.MuteMusic)]
    [InlineData(Silencer.ExclusiveSound)]
    public void SilencedMusicSwitchesAtOnceAndStaysSilent(Silencer by)
    {
        float others = Silence(by);
        Audio.PlayMusic(SoundID.SoundtrackMenu, 1f, true);
        var source = Assert.Single(_host.MusicSources());
        Assert.True(source.Mute);
        Assert.Equal(others, _host.Level(), 4);

        // Nobody can hear a fade now, so the one source just changes its clip from menu to main
        // and no second source appears. It plays on muted, which lets the new track be heard as
        // soon as the silence is lifted.
        Audio.PlayMusic(SoundID.SoundtrackMain, 1f, true);
        _host.Tick();
        Assert.Same(source, Assert.Single(_host.MusicSources()));
        Assert.Equal("main", source.Clip!.Name);
        Assert.True(source.IsPlaying);
        Assert.Equal(others, _host.Level(), 4);

        Unsilence(by);
        Assert.Equal(MainLevel, _host.Level(), 4);
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0f, 0)]
    public void MusicWithoutAClipFadesToSilence(float fade, int frames)
    {
        Assert.False(Audio.HasClip(SoundID.None));
        Audio.PlayMusic(SoundID.SoundtrackMain, 0f, true);
        _host.Tick();

        // Asking for an id without a clip counts as a change of music: it returns true and becomes
        // the last id, even though nothing starts.
        Assert.True(Audio.PlayMusic(SoundID.None, fade, true));
        Assert.Equal(SoundID.None, Audio.LastMusicId);

        if (frames > 0)
        {
            // For the 0.5 s fade this is 14 frames plus the one of the Level reading, which makes
            // 15 of 30 and so half the volume.
            _host.Tick(frames / 2 - 1);
            Assert.Equal(0.5f * MainLevel, _host.Level(), 3);
            _host.Tick(frames / 2 - 1);
        }
        Assert.Equal(0f, _host.Level());
        Assert.Empty(_host.MusicSources());
    }

    [Fact]
    public void TrackDuringAFadeOutStartsAtOnceWhileTheFadeOutBeginsAgain()
    {
        Audio.PlayMusic(SoundID.SoundtrackMain, 0f, true);
        Audio.PlayMusic(SoundID.None, 1f, true);
        _host.Tick(30);
        var fading = Assert.Single(_host.MusicSources());
        Assert.Equal(0.5f, fading.Volume, 3);

        Audio.PlayMusic(SoundID.SoundtrackMenu, 1f, true);

        // A fade-out leaves no current track, so the new one starts at full volume as it does from
        // silence.
        Assert.Equal(1f, _host.MusicSources()[1].Volume);
        _host.Tick(29);
        // The old track fades again from the 0.5 it had reached, over a whole new second: after 30
        // frames it is at 0.25, so the level is 0.2 + 0.25 * 0.3 = 0.275.
        Assert.Equal(MenuLevel + 0.25f * MainLevel, _host.Level(), 3);
        _host.Tick(29);
        Assert.Equal(MenuLevel, _host.Level(), 4);
        Assert.Single(_host.MusicSources());
    }

    [Fact]
    public void SwitchWithoutFadeDuringACrossFadeKeepsTheVolumeReached()
    {
        Audio.PlayMusic(SoundID.SoundtrackMenu, 0f, true);
        Audio.PlayMusic(SoundID.SoundtrackMain, 1f, true);
        _host.Tick(30);
        var current = _host.MusicSources()[1];

        Audio.PlayMusic(SoundID.SoundtrackBattle, 0f, true);
        _host.Tick();

        // The battle clip goes onto the newer source, which stays at 0.5, while the older source
        // is dropped. The volume does not climb afterwards: two seconds later the level is still
        // 0.5 * 0.25 = 0.125.
        Assert.Same(current, Assert.Single(_host.MusicSources()));
        Assert.Equal(0.5f, current.Volume, 3);
        _host.RunFor(2.0);
        Assert.Equal(current.Volume * BattleLevel, _host.Level(), 4);
    }

    [Theory]
    [InlineData(Silencer.MuteMusic)]
    [InlineData(Silencer.ExclusiveSound)]
    public void SilencingCutsACrossFadeShort(Silencer by)
    {
        Audio.PlayMusic(SoundID.SoundtrackMenu, 0f, true);
        Audio.PlayMusic(SoundID.SoundtrackMain, 1f, true);
        _host.Tick(30);
        var current = _host.MusicSources()[1];

        float others = Silence(by);
        _host.Tick();

        Assert.Same(current, Assert.Single(_host.MusicSources()));
        // The fade is completed, not frozen at 0.5, so the track returns at its full 0.3.
        Assert.Equal(1f, current.Volume);
        Assert.Equal(others, _host.Level(), 4);
        _host.RunFor(1.0);
        Unsilence(by);
        Assert.Equal(MainLevel, _host.Level(), 4);
    }

    [Theory]
    [InlineData(Silencer.MuteMusic)]
    [InlineData(Silencer.ExclusiveSound)]
    public void SilencingAFadeOutEndsItAtOnce(Silencer by)
    {
        Audio.PlayMusic(SoundID.SoundtrackMain, 0f, true);
        Audio.PlayMusic(SoundID.None, 1f, true);
        // Only 10 of the 60 frames have passed, so the fade-out is still running when the silence
        // comes.
        _host.Tick(10);

        float others = Silence(by);

        Assert.Equal(others, _host.Level(), 4);
        Assert.Empty(_host.MusicSources());
        Unsilence(by);
        Assert.Equal(0f, _host.Level());
    }
}

/*
 * Plays the clips of the sound library through the audio manager and checks that they are heard,
 * end, loop, mute and cross-fade. The library comes from a class fixture, so the tests share one
 * instance of it, while each test case gets its own AudioHost filled with its records. These clips
 * have no constant level, so the tests look at peaks: above 0.01 counts as heard, exactly 0 as
 * silent.
 */
using Karsk.Content.Audio;
using Karsk.Game.Tests.Content;

namespace Karsk.Game.Tests.Audio;

/// <summary>The game's own synthesised clips through the audio manager, as the game plays them.</summary>
public sealed class GameClipTests : IClassFixture<SoundLibraryFixture>, IDisposable
{
    private readonly AudioHost _host;

    public GameClipTests(SoundLibraryFixture fixture)
    {
        _host = new AudioHost(records: SoundLibrary.Records(fixture.Library));
    }

    public void Dispose() => _host.Dispose();

    private AudioManagerBase Audio => _host.Audio;

    public static TheoryData<SoundID> EffectsThePlayHears => new()
    {
        SoundID.Explosion, SoundID.Rocket1, SoundID.Rocket2, SoundID.Rocket3, SoundID.Jump, SoundID.Upgrade,
        SoundID.Coin, SoundID.RocketHit, SoundID.Click, SoundID.LevelUp, SoundID.Wood,
    };

    [Theory]
    [MemberData(nameof(EffectsThePlayHears))]
    public void EffectIsHeardOnceAndEndsWithItsClip(SoundID id)
    {
        var log = new AudioEventLog(Audio);
        int sound = Audio.PlaySound(id, 0f, 0, 1, null);

        Assert.NotEqual(0, sound);
        Assert.True(_host.PeakOver(6) > 0.01f);
        // Long enough for the single loop of each listed effect to end; a longer clip would still
        // lack its stop event here.
        _host.RunFor(3.5);
        Assert.Equal(new[] { $"play {sound}", $"stop {sound}" }, log.Lines);
        Assert.Equal(0f, _host.PeakOver(3));
    }

    [Fact]
    public void EngineLoopIsHeardAfterTenLengthsAndSilentAfterStop()
    {
        int moving = Audio.PlaySound(SoundID.Moving, 0f, 0, 0, null);
        // The length is read from the registered record, so the ten loops follow the clip if its
        // length changes.
        double length = Audio.Clips.First(r => r.Id == SoundID.Moving).Clip!.Length;

        _host.RunFor(10 * length);
        Assert.True(_host.PeakOver(10) > 0.01f);

        Audio.StopSound(moving);
        Assert.Equal(0f, _host.PeakAfterFade(10));
    }

    [Fact]
    public void MutedSoundsRenderSilence()
    {
        Audio.MuteSound = true;
        // The endless loop keeps its entry while muted, so unmuting makes it heard again without
        // another PlaySound call.
        Audio.PlaySound(SoundID.Moving, 0f, 0, 0, null);
        Audio.PlaySound(SoundID.Explosion, 0f, 0, 1, null);
        Assert.Equal(0f, _host.PeakOver(30));

        Audio.MuteSound = false;
        _host.Tick();
        Assert.True(_host.PeakOver(10) > 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SoundToggleClickIsHeardOnlyWhenUnmuting(bool muting)
    {
        // Muted first, so that the assignment below is a real change from muted to unmuted. The
        // click is played after the toggle and is heard or not by the new state.
        if (!muting) Audio.MuteSound = true;

        Audio.MuteSound = muting;
        Audio.PlaySound(SoundID.Click, 0f, 0, 1, null);

        float peak = _host.PeakOver(10);
        if (muting) Assert.Equal(0f, peak);
        else Assert.True(peak > 0.01f);
    }

    [Fact]
    public void SoundtracksCrossFadeInRealTimeDuringThePause()
    {
        Audio.PlayMusic(SoundID.SoundtrackMenu, 1f, true);
        Assert.True(_host.PeakOver(30) > 0.01f);
        _host.App.Clock.TimeScale = 0f;

        Audio.PlayMusic(SoundID.SoundtrackMain, 1f, true);
        // Half of the one second fade at 60 frames a second: both tracks still have a source,
        // although game time stands still.
        _host.Tick(30);
        Assert.Equal(2, _host.MusicSources().Count);
        _host.Tick(30);

        var main = Assert.Single(_host.MusicSources());
        Assert.Equal("SoundtrackMain", main.Clip!.Name);
        Assert.Equal(1f, main.Volume);
        Assert.True(_host.PeakOver(30) > 0.01f);

        Audio.MuteMusic = true;
        _host.Tick();
        Assert.Equal(0f, _host.PeakOver(30));
    }
}

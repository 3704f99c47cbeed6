/*
 * Checks the life of sound effects: ids, play and stop events, loop counts, the limit of 20 held
 * sounds, the reuse of sources and what scene loads do. A sound that ends or is stopped gives its
 * source back to a pool of idle sources, unless the caller supplied the source. AudioEventLog
 * records the events from the moment it is created, so where a test creates it decides which
 * events it sees. One second is 60 frames, and a Level reading takes one of them.
 */
using static Karsk.Game.Tests.Audio.ConstantClips;

namespace Karsk.Game.Tests.Audio;

public sealed class SoundEffectTests : IDisposable
{
    private readonly AudioHost _host = new();

    public void Dispose() => _host.Dispose();

    private AudioManagerBase Audio => _host.Audio;

    /// <summary>
    /// Plays without muffle on a source of the manager. With the default loop count of 0 the sound
    /// is held until it is stopped.
    /// </summary>
    private int Play(SoundID id, int loopCount = 0, int priority = 0) => Audio.PlaySound(id, 0f, priority, loopCount, null);

    [Fact]
    public void IdsRiseByOnePerSoundAcrossSceneLoads()
    {
        // The counter runs through the whole run (start-up may have taken ids), so only its steps are checked.
        int before = AudioManagerBase.LastSoundId;
        int first = Play(SoundID.Click, 1);
        Assert.Equal(before + 1, first);

        var manager = Audio;
        _host.LoadScene(AudioHost.Game);
        int second = Play(SoundID.Click, 1);
        _host.LoadScene(AudioHost.Menu);
        _host.Tick();
        int third = Play(SoundID.Click, 1);

        Assert.Equal(first + 1, second);
        Assert.Equal(second + 1, third);
        Assert.Same(manager, Audio);
    }

    /// <summary>
    /// The frame counts are loops * clip length * 60: 1 * 0.25 gives 15, 2 * 0.5 gives 60 and 3 *
    /// 0.1 gives 18.
    /// </summary>
    [Theory]
    [InlineData(1, SoundID.Click, 15)]
    [InlineData(2, SoundID.Coin, 60)]
    [InlineData(3, SoundID.Moving, 18)]
    public void CountedSoundIsHeldForItsLoops(int loopCount, SoundID id, int frames)
    {
        var log = new AudioEventLog(Audio);
        int sound = Play(id, loopCount);
        float level = id == SoundID.Click ? ClickLevel : id == SoundID.Coin ? CoinLevel : MovingLevel;

        // The Level reading takes the next frame, so the sound is checked one frame before its end
        // and the Tick further down reaches it.
        _host.Tick(frames - 2);
        Assert.Equal(level, _host.Level(), 4);
        Assert.Equal(new[] { $"play {sound}" }, log.Lines);

        _host.Tick();
        Assert.Equal(new[] { $"play {sound}", $"stop {sound}" }, log.Lines);
        Assert.Equal(0f, _host.Level());
        Assert.Equal(0, Audio.HeldSoundCount);
    }

    [Fact]
    public void EngineLoopPlaysUntilStopped()
    {
        int moving = Play(SoundID.Moving, loopCount: 0);
        _host.RunFor(10 * MovingLength);
        Assert.Equal(MovingLevel, _host.Level(), 4);

        Audio.StopSound(moving);
        Assert.Equal(0f, _host.Level());
        Assert.Equal(0, Audio.HeldSoundCount);
    }

    [Fact]
    public void StopSoundIgnoresIdsThatAreNotHeld()
    {
        int sound = Play(SoundID.Coin);
        var log = new AudioEventLog(Audio);

        Audio.StopSound(0);
        Audio.StopSound(sound + 1000);
        Assert.Empty(log.Lines);

        Audio.StopSound(sound);
        Audio.StopSound(sound);
        Assert.Equal(new[] { $"stop {sound}" }, log.Lines);
    }

    [Fact]
    public void TwentyFirstSoundOfEqualPriorityIsRemovedInItsOwnCall()
    {
        for (int i = 0; i < 20; i++) Play(SoundID.Coin);
        var log = new AudioEventLog(Audio);

        int before = AudioManagerBase.LastSoundId;
        int extra = Play(SoundID.Explosion);

        Assert.Equal(before + 1, extra);
        // The limit is applied inside PlaySound before the play event is raised, so the stop comes
        // first. The call still uses up an id and returns it.
        Assert.Equal(new[] { $"stop {extra}", $"play {extra}" }, log.Lines);
        Assert.Equal(20, Audio.HeldSoundCount);
        var sources = _host.SoundSources();
        // The removed sound had already been given a source of its own, which is now inactive in
        // the pool.
        Assert.Equal(21, sources.Count);
        Assert.False(sources[20].SceneObject.ActiveSelf);
        Assert.Equal(1, Audio.PooledSourceCount);
        Assert.Equal(20 * CoinLevel, _host.Level(), 4);
        // It was never told to play on its inactive object.
        Assert.DoesNotContain(_host.App.Log.Recent, line => line.StartsWith("warning:"));

        log.Lines.Clear();
        Audio.StopSound(extra);
        // The sound is no longer held, so stopping it by the returned id raises no second event.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, false)]
    [InlineData(1f, false)]
    [InlineData(1f, true)]
    public void SoundRemovedInItsOwnCallNeitherPlaysNorMuffles(float muffle, bool onCallerSource)
    {
        Audio.PlayMusic(SoundID.SoundtrackMenu, 0f, true);
        // These fill the limit, so the explosion of equal priority is the one to go.
        for (int i = 0; i < 20; i++) Play(SoundID.Coin);
        var caller = onCallerSource ? _host.CallerSource() : null;

        Audio.PlaySound(SoundID.Explosion, muffle, 0, 0, caller);

        // The level stays at 0.2 + 20 * 0.02 = 0.6: neither a muffle of 0.5 nor an exclusive 1 may
        // outlast the removed sound.
        Assert.Equal(MenuLevel + 20 * CoinLevel, _host.Level(), 4);
        Assert.Equal(20, Audio.HeldSoundCount);
        if (caller != null)
        {
            Assert.False(caller.IsPlaying);
            Assert.True(caller.SceneObject.ActiveSelf);
            Assert.Equal(0, Audio.PooledSourceCount);
        }

        // The caller's source is free again: a new sound on it does not stop anything first.
        if (caller != null)
        {
            var log = new AudioEventLog(Audio);
            // Priority -1 lets the jump push out a coin, which accounts for the first of the two
            // events. A third would mean that the explosion still occupied the source.
            int hit = Audio.PlaySound(SoundID.Jump, 0f, -1, 0, caller);
            Assert.Equal(2, log.Lines.Count);
            Assert.Equal($"play {hit}", log.Lines[1]);
            Assert.True(caller.IsPlaying);
        }
    }

    [Fact]
    public void LowerPriorityValueDisplacesTheNewestOfTheHighest()
    {
        for (int i = 0; i < 18; i++) Play(SoundID.Coin);
        int older = Play(SoundID.Coin, priority: 5);
        int newer = Play(SoundID.Coin, priority: 5);
        var log = new AudioEventLog(Audio);

        // The limit is full with 18 coins of priority 0 and two of 5. The highest value goes first
        // and, between equals, the newest.
        int favoured = Play(SoundID.Explosion, priority: -1);

        Assert.Equal(new[] { $"stop {newer}", $"play {favoured}" }, log.Lines);
        Assert.Equal(19 * CoinLevel + ExplosionLevel, _host.Level(), 4);
        Audio.StopSound(older);
        // The event shows that the older sound of priority 5 was still held until now.
        Assert.Equal($"stop {older}", log.Lines[^1]);
    }

    [Fact]
    public void IdleSourcesAreReusedLongestIdleFirst()
    {
        Play(SoundID.Click, 1);
        // The click is still playing after 5 frames, so the coin needs a second source. The click
        // also ends first, at frame 15 against 35, which makes its source the longest idle.
        _host.Tick(5);
        Play(SoundID.Coin, 1);
        var sources = _host.SoundSources();
        Assert.Equal(2, sources.Count);
        _host.RunFor(1.0);
        Assert.Equal(2, Audio.PooledSourceCount);
        Assert.All(sources, s => Assert.False(s.SceneObject.ActiveSelf));

        Play(SoundID.Jump, 1);

        Assert.Equal(2, _host.SoundSources().Count);
        Assert.True(sources[0].SceneObject.ActiveSelf);
        Assert.Equal("jump", sources[0].Clip!.Name);
        Assert.False(sources[1].SceneObject.ActiveSelf);
        Assert.Equal(JumpLevel, _host.Level(), 4);
    }

    [Fact]
    public void UnloadingTheSceneDropsItsSoundsWithoutStopEvents()
    {
        Audio.PlayMusic(SoundID.SoundtrackMenu, 0f, true);
        Play(SoundID.Moving);
        Play(SoundID.Coin, 1);
        Play(SoundID.Click, 1);
        // Outlasts the 0.25 s click but not the 0.5 s coin: one source is idle, while the coin and
        // the endless engine loop are held.
        _host.RunFor(0.3);
        Assert.Equal(2, Audio.HeldSoundCount);
        Assert.Equal(1, Audio.PooledSourceCount);
        var log = new AudioEventLog(Audio);

        _host.LoadScene(AudioHost.Game);

        Assert.Empty(log.Lines);
        Assert.Equal(0, Audio.HeldSoundCount);
        Assert.Equal(0, Audio.PooledSourceCount);
        Assert.Equal(MenuLevel, _host.Level(), 4);

        int jump = Play(SoundID.Jump, 1);
        Assert.Single(_host.SoundSources());
        Assert.Equal(MenuLevel + JumpLevel, _host.Level(), 4);
        // The dropped coin's timer is gone too: only the new sound ends.
        _host.RunFor(1.0);
        Assert.Equal(new[] { $"play {jump}", $"stop {jump}" }, log.Lines);
    }

    [Fact]
    public void CountedSoundKeepsItsEntryThroughThePause()
    {
        var log = new AudioEventLog(Audio);
        // The loops are timed in game time, so a real second at time scale 0 uses up none of the
        // click's 0.25 s. Music fades, in contrast, run on through a pause.
        _host.App.Clock.TimeScale = 0f;
        int click = Play(SoundID.Click, 1);
        _host.RunFor(1.0);
        Assert.Equal(1, Audio.HeldSoundCount);
        Assert.DoesNotContain($"stop {click}", log.Lines);

        _host.App.Clock.TimeScale = 1f;
        // One frame short of the click's 15, all of which are still to come after the pause.
        _host.Tick(14);
        Assert.Equal(1, Audio.HeldSoundCount);
        _host.Tick();
        Assert.Equal($"stop {click}", log.Lines[^1]);
    }

    [Fact]
    public void CallerSourceIsBorrowedAndAnotherSoundOnItStopsTheFirst()
    {
        var caller = _host.CallerSource();
        int first = Audio.PlaySound(SoundID.Coin, 0f, 0, 0, caller);
        Assert.True(caller.IsPlaying);
        Assert.Equal(CoinLevel, _host.Level(), 4);
        var log = new AudioEventLog(Audio);

        // A source carries one sound at a time, so the coin is stopped before the click starts,
        // although it would have looped on.
        int second = Audio.PlaySound(SoundID.Click, 0f, 0, 1, caller);

        Assert.Equal(new[] { $"stop {first}", $"play {second}" }, log.Lines);
        Assert.Equal(1, Audio.HeldSoundCount);
        Assert.Equal("click", caller.Clip!.Name);
        _host.RunFor(0.5);
        Assert.Equal($"stop {second}", log.Lines[^1]);
        Assert.True(caller.SceneObject.ActiveSelf);
        Assert.False(caller.SceneObject.IsDestroyed);
        // A borrowed source goes back to its owner active and does not enter the pool, where
        // another sound could take it.
        Assert.Equal(0, Audio.PooledSourceCount);
        Assert.Empty(_host.SoundSources());
    }

    [Fact]
    public void SourcesDestroyedAfterTheManagerDoNotReachIt()
    {
        Audio.PlayMusic(SoundID.SoundtrackMenu, 0f, true);
        _host.LoadScene(AudioHost.Game);
        Audio.PlaySound(SoundID.Coin, 0.5f, 0, 0, null);
        Play(SoundID.Click, 1);
        // The click ends in this time and leaves an idle source, while the coin is still held and
        // muffles the music to half: 0.02 + 0.5 * 0.2 = 0.12.
        _host.RunFor(0.5);
        Assert.Equal(1, Audio.PooledSourceCount);
        Assert.Equal(CoinLevel + 0.5f * MenuLevel, _host.Level(), 4);
        // Kept in a local, as it is still examined after its scene object has been destroyed.
        var manager = Audio;
        var log = new AudioEventLog(manager);

        manager.SceneObject.Destroy();
        _host.Tick();
        Assert.True(manager.IsDestroyed);
        // Unloading the scene destroys a held and an idle source of the gone manager.
        _host.LoadScene(AudioHost.Game);

        Assert.Empty(log.Lines);
        // The music stays as the manager left it: had a listener run, it would have lifted the muffle.
        Assert.Equal(0.5f * MenuLevel, _host.Level(), 4);
    }
}

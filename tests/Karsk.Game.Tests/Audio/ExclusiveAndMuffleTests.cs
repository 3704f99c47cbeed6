/*
 * Checks how a sound played with a muffle value lowers or silences everything else, and how the
 * rest comes back when that sound stops, runs out or is unloaded. The second argument of PlaySound
 * is the muffle, the third the priority and the fourth the loop count, where 0 loops until
 * stopped. Most cases start the menu music and a looping coin, 0.22 together, and compare the
 * mixer level with the sum expected from the constant clips.
 */
using static Karsk.Game.Tests.Audio.ConstantClips;

namespace Karsk.Game.Tests.Audio;

public sealed class ExclusiveAndMuffleTests : IDisposable
{
    private readonly AudioHost _host = new();

    public AudioManagerBase Audio => _host.Audio;

    public void Dispose() => _host.Dispose();

    /// <summary>Menu music and a looping coin, the background every case is heard against.</summary>
    private void StartBackground()
    {
        Audio.PlayMusic(SoundID.SoundtrackMenu, 0f, true);
        Audio.PlaySound(SoundID.Coin, 0f, 0, 0, null);
    }

    /// <summary>
    /// A muffle of m leaves the others at 1 - m: with 0.5 the level is 0.06 + 0.5 * 0.22 = 0.17.
    /// The cases at 0.05 and below change nothing, 0.1 already does, and the switch to exclusive
    /// lies between 0.98 and 0.99.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false)]
    [InlineData(0.05f, 1f, false)]
    [InlineData(-1f, 1f, false)]
    [InlineData(0.1f, 0.9f, false)]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.98f, 0.02f, false)]
    [InlineData(0.99f, 0f, true)]
    [InlineData(1.5f, 0f, true)]
    public void MuffleLowersEverythingElseWhileTheSoundIsHeld(float muffle, float othersFactor, bool exclusive)
    {
        StartBackground();
        int explosion = Audio.PlaySound(SoundID.Explosion, muffle, 0, 0, null);

        float others = exclusive ? 0f : othersFactor * (MenuLevel + CoinLevel);
        Assert.Equal(ExplosionLevel + others, _host.Level(), 4);

        Audio.StopSound(explosion);
        Assert.Equal(MenuLevel + CoinLevel, _host.Level(), 4);
    }

    [Fact]
    public void OneMuffleSlotTheNewestRequestWinsAndItsEndEmptiesIt()
    {
        StartBackground();
        Audio.PlaySound(SoundID.Explosion, 0.5f, 0, 0, null);
        // The jump's 0.25 replaces the explosion's 0.5 instead of combining with it, so the
        // explosion is now itself lowered to 0.75.
        int jump = Audio.PlaySound(SoundID.Jump, 0.25f, 0, 0, null);
        Assert.Equal(JumpLevel + 0.75f * (ExplosionLevel + CoinLevel + MenuLevel), _host.Level(), 4);

        Audio.StopSound(jump);

        // The explosion still plays, but its muffle was replaced and is not brought back.
        Assert.Equal(ExplosionLevel + CoinLevel + MenuLevel, _host.Level(), 4);
    }

    [Fact]
    public void MuffleEndsWithItsSoundsLastLoop()
    {
        StartBackground();
        Audio.PlaySound(SoundID.Jump, 0.5f, 0, 1, null);
        Assert.Equal(JumpLevel + 0.5f * (CoinLevel + MenuLevel), _host.Level(), 4);
        _host.RunFor(JumpLength + 0.1);
        Assert.Equal(CoinLevel + MenuLevel, _host.Level(), 4);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 2, true)]
    [InlineData(2, 1, false)]
    public void OneExclusiveSoundIsHeardTheLowestPriorityValueThenTheOldest(int olderPriority, int newerPriority, bool olderFirst)
    {
        StartBackground();
        int older = Audio.PlaySound(SoundID.Explosion, 1f, olderPriority, 0, null);
        int newer = Audio.PlaySound(SoundID.Jump, 1f, newerPriority, 0, null);
        // Volumes applied again (as any later muffle does) must not silence the one exclusive sound heard.
        Audio.SetSoundVolume(1f);

        Assert.Equal(olderFirst ? ExplosionLevel : JumpLevel, _host.Level(), 4);

        // The exclusive sound that was not heard is still held, so it takes over at once; the
        // background returns only when both are stopped.
        Audio.StopSound(olderFirst ? older : newer);
        Assert.Equal(olderFirst ? JumpLevel : ExplosionLevel, _host.Level(), 4);

        Audio.StopSound(olderFirst ? newer : older);
        Assert.Equal(MenuLevel + CoinLevel, _host.Level(), 4);
    }

    [Fact]
    public void OlderExclusiveSoundEndingHandsOverToTheNewer()
    {
        StartBackground();
        // Both have priority 0, so the older jump is heard first. It has one loop of 0.3 s and
        // ends within the run below, while the explosion loops on.
        Audio.PlaySound(SoundID.Jump, 1f, 0, 1, null);
        Audio.PlaySound(SoundID.Explosion, 1f, 0, 0, null);
        Assert.Equal(JumpLevel, _host.Level(), 4);

        _host.RunFor(JumpLength + 0.1);

        Assert.Equal(ExplosionLevel, _host.Level(), 4);
    }

    [Fact]
    public void ExclusiveSoundWithSoundsMutedSilencesEverything()
    {
        StartBackground();
        Audio.MuteSound = true;
        int explosion = Audio.PlaySound(SoundID.Explosion, 1f, 0, 0, null);
        // The explosion silences the music although it is itself muted.
        Assert.Equal(0f, _host.Level());

        Audio.StopSound(explosion);
        // The coin is still held but muted as a sound, so only the music returns.
        Assert.Equal(MenuLevel, _host.Level(), 4);
    }

    [Fact]
    public void ExclusiveSoundUnloadedWithItsSceneGivesTheMusicBack()
    {
        Audio.PlayMusic(SoundID.SoundtrackMenu, 0f, true);
        _host.LoadScene(AudioHost.Game);
        Audio.PlaySound(SoundID.Explosion, 1f, 0, 0, null);
        Assert.Equal(ExplosionLevel, _host.Level(), 4);

        // The unload drops the explosion without a StopSound call, and its hold on the music has
        // to end with it.
        _host.LoadScene(AudioHost.Menu);

        Assert.Equal(MenuLevel, _host.Level(), 4);
    }
}

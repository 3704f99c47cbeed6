using Karsk.Platform;

namespace Karsk.Game.Tests.Audio;

/// <summary>
/// Clips of constant level, so that the mixer's output tells exactly which sources are heard and how loud:
/// every level is distinct and all of them together stay below full scale.
/// </summary>
internal static class ConstantClips
{
    public const float MenuLevel = 0.2f;
    public const float MainLevel = 0.3f;
    public const float BattleLevel = 0.25f;
    public const float ClickLevel = 0.05f;
    public const float CoinLevel = 0.02f;
    public const float MovingLevel = 0.03f;
    public const float ExplosionLevel = 0.06f;
    public const float JumpLevel = 0.07f;
    public const float WoodLevel = 0.011f;

    public const double MusicLength = 4.0;
    public const double ClickLength = 0.25;
    public const double CoinLength = 0.5;
    public const double MovingLength = 0.1;
    public const double ExplosionLength = 1.0;
    public const double JumpLength = 0.3;
    public const double WoodLength = 0.2;

    /// <summary>
    /// The catalogue of the tests: music, a few sounds, <see cref="SoundID.Downgrade"/> registered without a clip,
    /// <see cref="SoundID.Collision"/> not registered at all.
    /// </summary>
    public static AudioResourceRecord[] Records() => new[]
    {
        new AudioResourceRecord(SoundID.SoundtrackMenu, Constant("menu", MenuLevel, MusicLength)),
        new AudioResourceRecord(SoundID.SoundtrackMain, Constant("main", MainLevel, MusicLength)),
        new AudioResourceRecord(SoundID.SoundtrackBattle, Constant("battle", BattleLevel, MusicLength)),
        new AudioResourceRecord(SoundID.Click, Constant("click", ClickLevel, ClickLength)),
        new AudioResourceRecord(SoundID.Coin, Constant("coin", CoinLevel, CoinLength)),
        new AudioResourceRecord(SoundID.Moving, Constant("moving", MovingLevel, MovingLength)),
        new AudioResourceRecord(SoundID.Explosion, Constant("explosion", ExplosionLevel, ExplosionLength)),
        new AudioResourceRecord(SoundID.Jump, Constant("jump", JumpLevel, JumpLength)),
        new AudioResourceRecord(SoundID.Wood, Constant("wood", WoodLevel, WoodLength)),
        new AudioResourceRecord(SoundID.Downgrade, null),
    };

    public static AudioClip Constant(string name, float level, double seconds)
    {
        var samples = new float[(int)Math.Round(seconds * Mixer.SampleRate)];
        Array.Fill(samples, level);
        return new AudioClip(name, samples, Mixer.SampleRate);
    }
}

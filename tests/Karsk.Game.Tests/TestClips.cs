using Karsk.Content.Audio;
using Karsk.Platform;

namespace Karsk.Game.Tests;

/// <summary>Short silent clips under the names of the game's synthesised clips, so tests need not wait for the synth.</summary>
public static class TestClips
{
    public static readonly string[] Names =
    [
        "Explosion", "Rocket1", "Rocket2", "Rocket3", "Moving", "Jump", "Upgrade", "Coin", "RocketHit", "Click",
        "LevelUp", "Wood", "SoundtrackMenu", "SoundtrackMain", "SoundtrackBattle",
    ];

    public static IClipSource Create()
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (string name in Names) clips.Add(name, new AudioClip(name, new float[2205], 44100));
        return new DictionaryClipSource(clips);
    }
}

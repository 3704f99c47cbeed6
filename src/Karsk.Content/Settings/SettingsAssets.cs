using Karsk.Content.Audio;
using Karsk.Pool;

namespace Karsk.Content.Settings;

/// <summary>The six settings assets read from the data folder.</summary>
public sealed class SettingsAssets
{
    internal SettingsAssets(
        GameSettings gameSettings,
        AnimationSettings animationSettings,
        PoolSettings poolSettings,
        GroundSettings groundSettings,
        LootSettings lootSettings,
        SoundSettings soundSettings)
    {
        GameSettings = gameSettings;
        AnimationSettings = animationSettings;
        PoolSettings = poolSettings;
        GroundSettings = groundSettings;
        LootSettings = lootSettings;
        SoundSettings = soundSettings;
    }

    public GameSettings GameSettings { get; }

    public AnimationSettings AnimationSettings { get; }

    public PoolSettings PoolSettings { get; }

    public GroundSettings GroundSettings { get; }

    public LootSettings LootSettings { get; }

    public SoundSettings SoundSettings { get; }

    /// <summary>The folder and clips these were read with, so that they can be read again (null: made otherwise).</summary>
    internal (string DataDirectory, IClipSource Clips)? Source { get; set; }

    /// <summary>Hands the assets to the start-up holder; do it while the start-up scene is being built, before it runs.</summary>
    public void ApplyTo(Bootstrap bootstrap)
    {
        ArgumentNullException.ThrowIfNull(bootstrap);
        bootstrap.m_GameSettings = GameSettings;
        bootstrap.m_AnimationSettings = AnimationSettings;
        bootstrap.m_PoolSettings = PoolSettings;
        bootstrap.m_GroundSettings = GroundSettings;
        bootstrap.m_LootSettings = LootSettings;
        bootstrap.m_AudioSettings = SoundSettings;
    }
}

using Karsk.Pool;

namespace Karsk;

/// <summary>The start-up holder through which every component reaches the settings assets.</summary>
public sealed class Bootstrap : PermanentSingletonMono<Bootstrap>
{
    internal GameSettings m_GameSettings = new();
    internal PoolSettings m_PoolSettings = new();
    internal LootSettings m_LootSettings = new();
    internal AnimationSettings m_AnimationSettings = new();
    internal SoundSettings m_AudioSettings = new();
    internal GroundSettings m_GroundSettings = new();

    public GameSettings GameSettings => m_GameSettings;

    public PoolSettings PoolSettings => m_PoolSettings;

    public LootSettings LootSettings => m_LootSettings;

    public AnimationSettings AnimationSettings => m_AnimationSettings;

    public SoundSettings AudioSettings => m_AudioSettings;

    public GroundSettings GroundSettings => m_GroundSettings;
}

namespace Karsk;

/// <summary>The game's audio manager: twenty sounds at most, settings kept under "Audio".</summary>
public sealed class AudioManager : AudioManagerBase
{
    protected override int SoundsLimit => 20;

    protected override string AudioPersistKey => "Audio";
}

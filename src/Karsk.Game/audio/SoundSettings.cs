using Karsk.Platform;

namespace Karsk;

/// <summary>Settings asset: the clip of every sound and music id.</summary>
public sealed class SoundSettings
{
    [Setting(Row = "a sound row")] internal AudioResourceRecord[] m_Clips = Array.Empty<AudioResourceRecord>();

    public AudioResourceRecord[] Clips => m_Clips;
}

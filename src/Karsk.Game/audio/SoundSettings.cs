namespace Karsk;

/// <summary>Settings asset: the clip of every sound and music id.</summary>
public sealed class SoundSettings
{
    internal AudioResourceRecord[] m_Clips = Array.Empty<AudioResourceRecord>();

    public AudioResourceRecord[] Clips => m_Clips;
}

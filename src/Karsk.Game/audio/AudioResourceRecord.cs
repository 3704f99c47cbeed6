using Karsk.Platform;

namespace Karsk;

/// <summary>One row of the sound catalogue: an id and its clip (or none).</summary>
[Serializable]
public sealed record AudioResourceRecord(SoundID Id, AudioClip? Clip);

using Karsk.Platform;

namespace Karsk;

/// <summary>One row of the sound catalogue: an id and its clip (or none).</summary>
[Serializable]
public sealed record AudioResourceRecord(
    [field: Setting("Id", Required = "the id it plays under", Unique = "id", Refuse = nameof(SoundID.None), Why = "None is the id of no sound")]
    SoundID Id,
    [field: Setting("Clip")] AudioClip? Clip)
{
    // For the settings reader, which fills the fields of a new row.
    private AudioResourceRecord() : this(SoundID.None, null) { }
}

using Karsk.Content.Audio;
using Karsk.Platform;

namespace Karsk.Game.Tests.Content;

/// <summary>Builds the sound library once for all its tests; the clips are read-only.</summary>
public sealed class SoundLibraryFixture
{
    public IReadOnlyDictionary<string, AudioClip> Library { get; } = SoundLibrary.Build();
}

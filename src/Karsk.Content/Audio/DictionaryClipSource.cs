/*
 * Answers clip lookups straight from the table it is given. It keeps a reference, not a copy, so
 * later changes to that table show through; an unknown name returns false.
 */
using System.Diagnostics.CodeAnalysis;
using Karsk.Platform;

namespace Karsk.Content.Audio;

/// <summary>Clips from a name → clip table, such as the synthesised library.</summary>
public sealed class DictionaryClipSource : IClipSource
{
    private readonly IReadOnlyDictionary<string, AudioClip> _clips;

    public DictionaryClipSource(IReadOnlyDictionary<string, AudioClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        _clips = clips;
    }

    public IEnumerable<string> ClipNames => _clips.Keys;

    public bool TryGetClip(string name, [NotNullWhen(true)] out AudioClip? clip) => _clips.TryGetValue(name, out clip);
}

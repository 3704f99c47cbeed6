using System.Diagnostics.CodeAnalysis;
using Karsk.Platform;

namespace Karsk.Content.Audio;

/// <summary>The clips the sound settings may name, by clip name.</summary>
public interface IClipSource
{
    /// <summary>Every name that resolves, for messages about names that do not.</summary>
    IEnumerable<string> ClipNames { get; }

    bool TryGetClip(string name, [NotNullWhen(true)] out AudioClip? clip);
}

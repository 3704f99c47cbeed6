using System.Text.Json.Serialization;

namespace Karsk;

/// <summary>The audio settings as stored: one JSON object whose members carry the field names, in this order.</summary>
internal sealed class PersistentData
{
    [JsonInclude, JsonPropertyOrder(0)] internal bool _muteSound;

    [JsonInclude, JsonPropertyOrder(1)] internal bool _muteMusic;

    [JsonInclude, JsonPropertyOrder(2)] internal float _soundVolume = 1f;

    [JsonInclude, JsonPropertyOrder(3)] internal float _musicVolume = 1f;
}

namespace Karsk.Desktop;

/// <summary>
/// Parts of the drawing that can be left out to measure what each costs: KARSK_DRAW lists any of "noshadows",
/// "nofog", "noeffects" (particles), and "shadowmap" (adds the depth pass a shadow map would need), comma-separated.
/// Unset, everything the game shows is drawn and nothing else.
/// </summary>
internal sealed record DrawSwitches(bool Shadows, bool Fog, bool Effects, bool ShadowMapDepthPass)
{
    public static DrawSwitches FromEnvironment() => Parse(Environment.GetEnvironmentVariable("KARSK_DRAW"));

    public static DrawSwitches Parse(string? text)
    {
        var words = (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        bool Has(string word) => Array.IndexOf(words, word) >= 0;
        return new DrawSwitches(!Has("noshadows"), !Has("nofog"), !Has("noeffects"), Has("shadowmap"));
    }
}

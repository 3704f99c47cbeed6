using Karsk.Platform;

namespace Karsk.Content.Demo;

/// <summary>Starts the menu music when the demo comes up, fading in over a second.</summary>
public sealed class DemoMusic : Component
{
    protected override void Activated() => AudioManagerBase.I.PlayMusic(SoundID.SoundtrackMenu, 1f, true);
}

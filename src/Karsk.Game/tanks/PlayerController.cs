using Karsk.Platform;

namespace Karsk;

/// <summary>The player's tank.</summary>
public class PlayerController : Component
{
    /// <summary>The tank starts taking part in the game.</summary>
    public void Activate() { }

    /// <summary>Back to the start position at level 0, ready for the next game.</summary>
    public void Restore() { }

    /// <summary>At the top level: an engine pick-up then pays points instead.</summary>
    public bool IsMaxLevel => false;
}

namespace Karsk;

/// <summary>What kind of road is laid: plain running, or a duel with an enemy tank.</summary>
public enum Mode
{
    Normal = 0,
    Battle = 1,
}

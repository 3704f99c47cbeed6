namespace Karsk;

/// <summary>Settings asset.</summary>
public sealed class GameSettings
{
}

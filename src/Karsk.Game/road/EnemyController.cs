using Karsk.Platform;

namespace Karsk;

/// <summary>The enemy tank of a duel.</summary>
public class EnemyController : Component
{
}

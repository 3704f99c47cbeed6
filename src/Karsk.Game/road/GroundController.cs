namespace Karsk;

/// <summary>Lays the road block by block ahead of the player's tank and recycles the blocks behind it.</summary>
public class GroundController : SingletonMono<GroundController>
{
}

using System.Numerics;
using Karsk.Content;
using Karsk.Game.Tests.Frame;
using Karsk.Platform;

namespace Karsk.Game.Tests.Road;

/// <summary>
/// The real play scene, restored but not started, with a flat stretch of ground far along the road where the tanks
/// are placed by hand: the duel's rules without the road's obstacles and gaps.
/// </summary>
public sealed class DuelGround : IDisposable
{
    public const float Z = 300f;

    public DuelGround()
    {
        Scene = new PlayScene(drivingTank: true);
        Events.RaiseRestore();
        var flat = new SceneObject("Flat") { Layer = Layers.Ground };
        flat.Transform.Position = new Vector3(0, -0.5f, Z);
        flat.AddComponent<BoxCollider>().Size = new Vector3(8f, 1f, 200f);
        Events.AddScore += (points, _) => Awards.Add(points);
        Events.EndDuel += () => DuelsEnded++;
    }

    public PlayScene Scene { get; }

    public PlayerController Player => Scene.Game.PlayerController!;

    public EnemyController Enemy => Scene.Game.EnemyController!;

    public List<int> Awards { get; } = new();

    public int DuelsEnded { get; private set; }

    /// <summary>Puts the player's tank at (x, 0, <see cref="Z"/> + z) on <paramref name="x"/>'s line, not driving.</summary>
    public void PlacePlayer(float x, float z)
    {
        var at = new Vector3(x, 0, Z + z);
        Player.GetComponent<PhysicsBody>()!.Position = at;
        Player.MovementController!.Activate(at);
    }

    /// <summary>Brings the enemy in at (x, 0, <see cref="Z"/> + z), as a battle block's arrival spot would.</summary>
    public SceneObject SpawnEnemy(float x, float z)
    {
        var spot = new SceneObject("Spot");
        spot.Transform.Position = new Vector3(x, 0, Z + z);
        Enemy.Spawn(spot);
        return spot;
    }

    /// <summary>Active rockets in the scene.</summary>
    public int RocketsInFlight()
    {
        int n = 0;
        var scene = Scene.App.Scenes.Persistent;
        for (int i = 0; i < scene.RootCount; i++) n += scene.GetRoot(i).GetComponentsInChildren<Bullet>().Count;
        scene = Scene.App.Scenes.Active;
        for (int i = 0; i < scene.RootCount; i++) n += scene.GetRoot(i).GetComponentsInChildren<Bullet>().Count;
        return n;
    }

    public void Dispose() => Scene.Dispose();
}

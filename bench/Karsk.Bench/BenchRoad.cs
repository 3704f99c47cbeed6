/*
 * Builds a strip of road blocks with colliders and moves them about without creating new ones. The
 * constructor makes the blocks but does not place them, so Lay has to run before the positions
 * mean anything. After that the list order matches the order along z, which FirstZ and
 * RecycleRearmost rely on.
 */
using System.Numerics;
using Karsk.Platform;

namespace Karsk.Bench;

/// <summary>The laid blocks, oldest first, as the ground keeps them.</summary>
internal sealed class BenchRoad
{
    private readonly List<SceneObject> _laid = new();
    private readonly int _blockLength;

    /// <summary>
    /// Blocks driven over so far; BenchDriver raises it and uses it to choose between a recycle and
    /// a shift.
    /// </summary>
    public int Covered;

    public float FirstZ => _laid[0].Transform.Position.Z;

    public BenchRoad(int blocks, int blockLength, int groundLayer, int boosterLayer)
    {
        _blockLength = blockLength;
        for (int i = 0; i < blocks; i++) _laid.Add(MakeBlock(i, blockLength, groundLayer, boosterLayer));
    }

    public void Lay(float startZ)
    {
        for (int i = 0; i < _laid.Count; i++) Place(_laid[i], startZ + i * _blockLength);
    }

    public void RecycleRearmost()
    {
        var block = _laid[0];
        _laid.RemoveAt(0);
        // The block is already out of the list, so the last entry is the front of the remaining
        // road; this needs a road of at least two blocks.
        Place(block, _laid[^1].Transform.Position.Z + _blockLength);
        _laid.Add(block);
    }

    /// <summary>Back to the pool and out again at the new place, as the ground does with its blocks.</summary>
    private static void Place(SceneObject block, float z)
    {
        block.SetActive(false);
        block.Transform.Position = new Vector3(0, 0, z);
        block.SetActive(true);
    }

    private static SceneObject MakeBlock(int index, int blockLength, int ground, int booster)
    {
        var block = new SceneObject("block " + index) { Layer = ground };
        // Five lanes centred on x from -2 to 2; centring on half the block's length makes each
        // tile run from the block's start to its end.
        for (int lane = 0; lane < 5; lane++)
        {
            Child(block, "tile", new Vector3(lane - 2, -0.5f, blockLength / 2f), new Vector3(1, 1, blockLength), ground);
        }
        Child(block, "left wall", new Vector3(-3, 0.5f, blockLength / 2f), new Vector3(1, 1, blockLength), ground);
        Child(block, "right wall", new Vector3(3, 0.5f, blockLength / 2f), new Vector3(1, 1, blockLength), ground);
        for (int k = 0; k < 8; k++)
        {
            // Fences and stones beside the road.
            float side = k % 2 == 0 ? -4.5f : 4.5f;
            Child(block, "decor", new Vector3(side, 0.5f, 1 + k), new Vector3(1, 1, 0.5f), ground);
        }
        for (int k = 0; k < 4; k++)
        {
            var pickUp = new SceneObject("pick-up", block) { Layer = booster };
            // Pick-ups sit at x -1.5, -0.5, 0.5 and 1.5 and z 2, 4, 6 and 8, between lane centres.
            pickUp.Transform.LocalPosition = new Vector3(k - 1.5f, 0.5f, 2 + 2 * k);
            var sphere = pickUp.AddComponent<SphereCollider>();
            sphere.Radius = 0.4f;
            sphere.IsTrigger = true;
            pickUp.AddComponent<BenchCounter>();
        }
        return block;
    }

    private static void Child(SceneObject block, string name, Vector3 local, Vector3 size, int layer)
    {
        var child = new SceneObject(name, block) { Layer = layer };
        child.Transform.LocalPosition = local;
        child.AddComponent<BoxCollider>().Size = size;
    }
}

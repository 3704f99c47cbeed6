using Karsk.Game.Tests.Frame;
using Karsk.Platform;

namespace Karsk.Game.Tests.Road;

public sealed class SteadyRoadTests : IDisposable
{
    private const int Events5000 = 5000;

    private readonly PlayScene _scene = new();

    public void Dispose() => _scene.Dispose();

    // The player's clock: a block event, another, then the shift in place of the third.
    private static void Step(int i)
    {
        if (i % 3 == 2) Events.RaiseShiftGround();
        else Events.RaiseSpawnBlock();
    }

    // Everything of the road is on the road or in the pool; the rest of the scenes (the sound manager's own
    // sources, say) is not the road's to count.
    private static int RoadObjects() => Count(Karsk.Pool.PoolManager.PoolObjectsContainer) + Count(GroundController.I.SceneObject);

    private int CountObjects()
    {
        int count = 0;
        foreach (var scene in new[] { _scene.App.Scenes.Active, _scene.App.Scenes.Persistent })
        {
            for (int i = 0; i < scene.RootCount; i++) count += Count(scene.GetRoot(i));
        }
        return count;
    }

    private static int Count(SceneObject obj)
    {
        int n = 1;
        for (int i = 0; i < obj.Transform.ChildCount; i++) n += Count(obj.Transform.GetChild(i).SceneObject);
        return n;
    }

    // Runs the road's clock through its events, a frame after each; returns the bytes allocated and notes the steps
    // that allocated, with what else happened in them.
    private long Pass(System.Text.StringBuilder steps)
    {
        var app = _scene.App;
        long allocated = 0;
        for (int i = 0; i < Events5000; i++)
        {
            int collections = GC.CollectionCount(0);
            long made = app.ObjectsCreated + app.ComponentsCreated;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Step(i);
            _scene.Tick();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) continue;
            allocated += bytes;
            if (steps.Length < 2000)
            {
                steps.Append($"step {i}: {bytes} B, {app.ObjectsCreated + app.ComponentsCreated - made} objects and components made, ");
                steps.Append($"{GC.CollectionCount(0) - collections} collections; ");
            }
        }
        return allocated;
    }

    [Theory]
    [InlineData(Mode.Normal)]
    [InlineData(Mode.Battle)]
    public void ThousandsOfBlockStepsAndShiftsMakeNoObjectsAndAllocateNothing(Mode mode)
    {
        _scene.Game.m_EnemyController = null;
        // Restored but not started: the player's tank stands aside, so its block going back to the pool under it
        // (the road's clock ticks here without it) does not make a wreck whose fall the road would be charged for.
        Events.RaiseRestore();
        if (mode == Mode.Battle) _scene.Game.ChangeGameMode(Mode.Battle);
        int roadObjects = RoadObjects();

        // A first lap through every location. The road's clock ticks at most once a frame, so a frame runs after each
        // event: physics takes the blocks' colliders in and out, and the duel's delayed call comes due.
        for (int lap = 0; lap < 3; lap++)
        {
            for (int i = 0; i < 300; i++)
            {
                Step(i);
                _scene.Tick();
            }
            _scene.Game.ChangeLocation();
            _scene.Tick(80);
        }
        Assert.Equal(roadObjects, RoadObjects());
        int objects = CountObjects();

        // A one-off growth of something this thread shares with every run it has hosted (the physics engine's query
        // scratch, our own scratch lists) may fall in the first pass, on a thread whose earlier runs never needed it
        // so large; a road that allocates as it goes allocates in the second pass as well.
        var firstPass = new System.Text.StringBuilder();
        if (Pass(firstPass) > 0)
        {
            var secondPass = new System.Text.StringBuilder();
            long again = Pass(secondPass);
            Assert.True(again == 0, $"{again} B allocated in a second pass: {secondPass}; the first pass: {firstPass}");
        }
        Assert.Equal(objects, CountObjects());
        Assert.Equal(4, GroundController.I.BlockCount);
    }
}

/*
 * Exercises PoolManager, whose pools and container belong to the running App; the constructor
 * therefore starts an App before each test. Pools are found by template name, not by template
 * object. Instantiate takes a stored copy or makes one when none is left, and ReturnToPool
 * switches an object off and hangs it under the container again. A take without a position leaves
 * the copy inactive, while a take with one switches it on. The probe components record Prepare,
 * Created and Activated so that tests can check when these ran.
 */
using System.Numerics;
using Karsk.Platform;
using Karsk.Pool;

namespace Karsk.Game.Tests.Road;

/// <summary>Counts the starts of the copies it sits on.</summary>
public sealed class StartCounter : Component
{
    public int Starts;

    protected override void Created() => Starts++;
}

/// <summary>Notes where its object stood, and under what, when it was switched on.</summary>
public sealed class ActivationProbe : Component
{
    /// <summary>
    /// These fields are captured during activation and overwritten by each later one, so they show
    /// the state at the latest switch-on, before the take has finished.
    /// </summary>
    public Vector3 Position;
    public Quaternion Rotation;
    public Transform? Parent;

    protected override void Activated()
    {
        Position = Transform.Position;
        Rotation = Transform.Rotation;
        Parent = Transform.Parent;
    }
}

/// <summary>Counts its preparations, and notes whether one came before its first start.</summary>
public sealed class PrepareProbe : Component
{
    public int Prepares;
    public bool PreparedBeforeCreated;

    protected override void Prepare() => Prepares++;

    /// <summary>
    /// True only if exactly one preparation had come by the first start; none or two would both
    /// leave it false.
    /// </summary>
    protected override void Created() => PreparedBeforeCreated = Prepares == 1;
}

public sealed class PoolTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly App _app;

    public PoolTests()
    {
        // The fixed seed makes random draws the same in each run.
        _app = new App(new AppOptions { DataDirectory = _dir.Path, Seed = 3 });
    }

    public void Dispose()
    {
        // The app goes first, so the directory it was given outlives it.
        _app.Dispose();
        _dir.Dispose();
    }

    private static SceneObject Template(string name)
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent<StartCounter>();
        // The child lets tests see that a copy brings its whole hierarchy, not just the root.
        new SceneObject("Child", template);
        return template;
    }

    [Fact]
    public void TheCopiesMadeAtLoadArePreparedOnceAndTheFirstUseOfOneAllocatesNothing()
    {
        var template = SceneObject.CreateTemplate("Rocket");
        template.AddComponent<PrepareProbe>();
        template.AddComponent<PhysicsBody>().AffectedByGravity = false;
        template.AddComponent<SphereCollider>().Radius = 0.2f;
        var trail = new SceneObject("Trail", template).AddComponent<ParticleEffect>();
        trail.EmissionRate = 50f;
        PoolManager.Initialize([new PoolManager.Pool { Template = template, Count = 3 }]);
        // Read after the pool is filled, so an equal count later proves that the take built no new
        // object.
        long made = _app.ObjectsCreated;
        // One copy is taken into play first (and kept), so that what is measured is another copy's first use, not the
        // run's first activation of anything.
        var warm = PoolManager.Instantiate(template, Vector3.Zero);
        _app.Tick(1 / 60.0);

        // The counter covers this thread only, and nothing but the take stands between the two
        // readings; an assertion in between could add allocations of its own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var first = PoolManager.Instantiate(template, new Vector3(0, 1, 0));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotSame(warm, first);
        Assert.Equal(made, _app.ObjectsCreated);
        Assert.Equal(0, allocated);
        var probe = first.GetComponent<PrepareProbe>()!;
        Assert.Equal(1, probe.Prepares);
        Assert.True(probe.PreparedBeforeCreated);
        // Six ticks make 0.1 seconds, and at 50 particles a second that is about 5, enough to show
        // that the trail of a pooled copy emits.
        for (int i = 0; i < 6; i++) _app.Tick(1 / 60.0);
        Assert.True(first.Find("Trail")!.GetComponent<ParticleEffect>()!.ParticleCount > 0);
    }

    [Fact]
    public void AnUnknownTemplateFoundsAPoolOfOneAndASecondTakeWhileTheFirstIsOutMakesAnother()
    {
        var template = Template("Crate");

        var first = PoolManager.Instantiate(template);
        Assert.True(PoolManager.HasPool("Crate"));
        // The founded pool held one copy, which the take handed out at once, so none is stored and
        // the next take has to make another.
        Assert.Equal(0, PoolManager.CountStored("Crate"));
        var second = PoolManager.Instantiate(template);

        Assert.NotSame(first, second);
        foreach (var copy in new[] { first, second })
        {
            Assert.Equal("Crate", copy.Name);
            Assert.False(copy.ActiveSelf);
            Assert.Same(PoolManager.PoolObjectsContainer.Transform, copy.Transform.Parent);
            Assert.NotNull(copy.Find("Child"));
        }
    }

    [Fact]
    public void ReturningAnObjectOfNoPoolLeavesTwoStoredWithTheReturnedOneOnTop()
    {
        var loose = new SceneObject("Stray");
        loose.AddComponent<StartCounter>();

        PoolManager.ReturnToPool(loose);

        // The return founds a pool with one copy of the object and then puts the object itself on
        // top, which makes two. The last one in is the first out, so the next take gives back the
        // stray and the one after it the copy.
        Assert.Equal(2, PoolManager.CountStored("Stray"));
        Assert.Same(loose, PoolManager.Instantiate(loose));
        var copy = PoolManager.Instantiate(loose);
        Assert.NotSame(loose, copy);
        Assert.Equal("Stray", copy.Name);
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void AddPoolOnAKnownNameAddsNothingAndCountZeroStartsEmpty()
    {
        PoolManager.AddPool(Template("Barrel"), 2);
        // A different template object with a known name: the name decides, so the count stays 2
        // and does not become 10 or 12.
        PoolManager.AddPool(Template("Barrel"), 10);
        PoolManager.AddPool(Template("Empty"), 0);

        Assert.Equal(2, PoolManager.CountStored("Barrel"));
        Assert.Equal(0, PoolManager.CountStored("Empty"));
        var first = PoolManager.Instantiate(Template("Empty"));
        Assert.Equal("Empty", first.Name);
        // A copy made because the pool was empty goes straight to the caller and never counts as
        // stored.
        Assert.Equal(0, PoolManager.CountStored("Empty"));
    }

    [Fact]
    public void ReturnDeactivatesAndReParentsUnderThePoolAndATakeWithAPositionActivatesWhereItIsPut()
    {
        var template = Template("Mine");
        PoolManager.AddPool(template, 1);
        var holder = new SceneObject("Block");
        holder.Transform.Position = new Vector3(0, 0, 50);

        var obj = PoolManager.Instantiate(template, new Vector3(1, 0, 52), Quaternion.Identity, holder.Transform);
        Assert.True(obj.ActiveInHierarchy);
        Assert.Same(holder.Transform, obj.Transform.Parent);
        // The position passed in is in world space: 52 less the holder's 50 leaves 2 as the local
        // Z.
        Assert.Equal(new Vector3(1, 0, 2), obj.Transform.LocalPosition);
        Assert.Equal(1, obj.GetComponent<StartCounter>()!.Starts);

        PoolManager.ReturnToPool(obj);
        Assert.False(obj.ActiveSelf);
        Assert.Same(PoolManager.PoolObjectsContainer.Transform, obj.Transform.Parent);

        var again = PoolManager.Instantiate(template);
        Assert.Same(obj, again);
        Assert.Equal("Mine", again.Name);
        Assert.False(again.ActiveSelf);
        // The only stored copy is still out, so this take and the next each make a new one, and a
        // new copy must be switched on just like a stored one.
        PoolManager.Instantiate(template, new Vector3(3, 0, 0));
        Assert.True(PoolManager.Instantiate(template, new Vector3(3, 0, 0)).ActiveInHierarchy);
    }

    [Fact]
    public void StoredCopiesDoNotStartUntilTheyAreFirstTakenIntoPlay()
    {
        var template = Template("Rocket");
        PoolManager.AddPool(template, 3);

        var obj = PoolManager.Instantiate(template, Vector3.Zero);

        Assert.Equal(1, obj.GetComponent<StartCounter>()!.Starts);
        Assert.Equal(2, PoolManager.CountStored("Rocket"));
    }

    [Fact]
    public void InitializeSkipsRowsWithoutATemplateAndRefusesASecondRowOfTheSameName()
    {
        var rows = new[]
        {
            new PoolManager.Pool { Template = Template("Effect"), Count = 3 },
            new PoolManager.Pool { Template = null, Count = 5 },
            new PoolManager.Pool { Template = Template("Effect"), Count = 1 },
        };

        // Unlike AddPool, which ignores a known name, Initialize throws on it. Rows are handled in
        // order and not rolled back, so the first pool keeps its 3 copies, and the row without a
        // template is passed over with PoolObjects left null.
        Assert.Throws<ArgumentException>(() => PoolManager.Initialize(rows));

        Assert.Equal(3, PoolManager.CountStored("Effect"));
        Assert.NotNull(rows[0].PoolObjects);
        Assert.Null(rows[1].PoolObjects);
    }

    [Fact]
    public void ASecondRunDoesNotSeeTheFirstRunsContainerOrPools()
    {
        PoolManager.AddPool(Template("Coin"), 2);
        var firstContainer = PoolManager.PoolObjectsContainer;

        using var dir = new TempDirectory();
        // Starting a second App makes PoolManager work on that app's pools. The inner block ends
        // before the directory declared above it is disposed of.
        using (var second = new App(new AppOptions { DataDirectory = dir.Path }))
        {
            Assert.False(PoolManager.HasPool("Coin"));
            var container = PoolManager.PoolObjectsContainer;
            Assert.NotSame(firstContainer, container);
            Assert.Same(second, container.App);
            Assert.Equal(PoolManager.CONTAINER_NAME, container.Name);
        }
    }

    /// <summary>
    /// Names the Instantiate overloads that take a position; attribute arguments must be constants,
    /// so an enum value picks the call.
    /// </summary>
    public enum Take { Position, PositionRotation, PositionParent, PositionRotationParent }

    // A copy switches on already placed and still under the container, so what it does on waking happens where it is
    // put; a take without a rotation keeps the one the copy was given back with.
    [Theory]
    [InlineData(Take.Position)]
    [InlineData(Take.PositionRotation)]
    [InlineData(Take.PositionParent)]
    [InlineData(Take.PositionRotationParent)]
    public void ATakeWithAPositionSwitchesTheCopyOnInPlaceBeforeItIsHungUnderItsParent(Take take)
    {
        var template = SceneObject.CreateTemplate("Shell");
        template.AddComponent<ActivationProbe>();
        PoolManager.AddPool(template, 1);
        // Differs from both the identity and the rotation passed later, so a take that resets or
        // ignores the rotation is noticed.
        var kept = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var used = PoolManager.Instantiate(template, Vector3.Zero, kept);
        PoolManager.ReturnToPool(used);
        var holder = new SceneObject("Block");
        // Moved and turned, so a copy hung under it without keeping its world position and
        // rotation would end up visibly elsewhere.
        holder.Transform.SetPositionAndRotation(new Vector3(0, 0, 50), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.5f));
        var at = new Vector3(1, 2, 53);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);

        var obj = take switch
        {
            Take.Position => PoolManager.Instantiate(template, at),
            Take.PositionRotation => PoolManager.Instantiate(template, at, turned),
            Take.PositionParent => PoolManager.Instantiate(template, at, holder.Transform),
            _ => PoolManager.Instantiate(template, at, turned, holder.Transform),
        };

        bool rotated = take is Take.PositionRotation or Take.PositionRotationParent;
        bool parented = take is Take.PositionParent or Take.PositionRotationParent;
        var rotation = rotated ? turned : kept;
        var probe = obj.GetComponent<ActivationProbe>()!;
        Assert.Same(used, obj);
        Assert.True(obj.ActiveInHierarchy);
        // Holds for takes with a parent too: the copy wakes under the container and is moved to
        // the holder afterwards, as the check on the final parent shows.
        Assert.Same(PoolManager.PoolObjectsContainer.Transform, probe.Parent);
        AssertNear(at, probe.Position);
        AssertNear(rotation, probe.Rotation);
        Assert.Same(parented ? holder.Transform : PoolManager.PoolObjectsContainer.Transform, obj.Transform.Parent);
        AssertNear(at, obj.Transform.Position);
        AssertNear(rotation, obj.Transform.Rotation);
    }

    /// <summary>
    /// Allows for the rounding that comes from converting through the turned holder, where exact
    /// equality could fail.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the absolute dot product is
    /// compared; for unit quaternions it is 1 when the rotations match.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");
}

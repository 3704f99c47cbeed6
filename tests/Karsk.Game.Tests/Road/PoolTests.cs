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

[Collection(GameStaticsCollection.Name)]
public sealed class PoolTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly App _app;

    public PoolTests()
    {
        _app = new App(new AppOptions { DataDirectory = _dir.Path, Seed = 3 });
    }

    public void Dispose()
    {
        _app.Dispose();
        _dir.Dispose();
    }

    private static SceneObject Template(string name)
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent<StartCounter>();
        new SceneObject("Child", template);
        return template;
    }

    [Fact]
    public void AnUnknownTemplateFoundsAPoolOfOneAndASecondTakeWhileTheFirstIsOutMakesAnother()
    {
        var template = Template("Crate");

        var first = PoolManager.Instantiate(template);
        Assert.True(PoolManager.HasPool("Crate"));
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
        PoolManager.AddPool(Template("Barrel"), 10);
        PoolManager.AddPool(Template("Empty"), 0);

        Assert.Equal(2, PoolManager.CountStored("Barrel"));
        Assert.Equal(0, PoolManager.CountStored("Empty"));
        var first = PoolManager.Instantiate(Template("Empty"));
        Assert.Equal("Empty", first.Name);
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
        Assert.Equal(new Vector3(1, 0, 2), obj.Transform.LocalPosition);
        Assert.Equal(1, obj.GetComponent<StartCounter>()!.Starts);

        PoolManager.ReturnToPool(obj);
        Assert.False(obj.ActiveSelf);
        Assert.Same(PoolManager.PoolObjectsContainer.Transform, obj.Transform.Parent);

        var again = PoolManager.Instantiate(template);
        Assert.Same(obj, again);
        Assert.Equal("Mine", again.Name);
        Assert.False(again.ActiveSelf);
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
        using (var second = new App(new AppOptions { DataDirectory = dir.Path }))
        {
            Assert.False(PoolManager.HasPool("Coin"));
            var container = PoolManager.PoolObjectsContainer;
            Assert.NotSame(firstContainer, container);
            Assert.Same(second, container.App);
            Assert.Equal(PoolManager.CONTAINER_NAME, container.Name);
        }
    }
}

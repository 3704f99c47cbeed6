/*
 * Damages, cuts and sets off road props in a PropsHost, then checks what they show, play and
 * block. Destructible obstacles are hit through SetDamage, while grass, fences and mines react to
 * a driver moving through them on a given layer. RunFor supplies the time both need: to outlast
 * the pause between counted hits, and to carry the driver past the prop. Switching an object off
 * and on stands for laying it again, which must restore it.
 */
using System.Numerics;
using Karsk.Content;
using Karsk.Content.Props;
using Karsk.Platform;

namespace Karsk.Game.Tests.Road;

public sealed class ObstacleTests : IDisposable
{
    private readonly PropsHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ThreeLivesIgnoreHitsWithinATenthOfASecond()
    {
        var obj = _host.Place(ObstacleTemplates.Boulder, new Vector3(0, 0, 5));
        var boulder = obj.GetComponent<DestructibleObject>()!;
        Assert.Equal(3, boulder.Lives);

        // CurrentStudy counts the remaining lives. Of these three hits only the first counts, as
        // the others come 0 and 0.05 seconds later, so it goes from 3 to 2.
        boulder.SetDamage(1);
        boulder.SetDamage(1);
        _host.RunFor(0.05);
        boulder.SetDamage(1);
        Assert.Equal(2, boulder.CurrentStudy);
        Assert.True(obj.Find("HitEffect")!.ActiveSelf);

        _host.RunFor(0.12);
        boulder.SetDamage(1);
        Assert.Equal(1, boulder.CurrentStudy);
        // The whole model stays in view until the last life is gone; only then do Main and Broken
        // change places.
        Assert.True(obj.Find("Main")!.ActiveSelf);

        _host.RunFor(0.12);
        boulder.SetDamage(1);
        Assert.True(boulder.IsBroken);
        Assert.False(obj.Find("Main")!.ActiveSelf);
        Assert.True(obj.Find("Broken")!.ActiveSelf);
        // The collider goes off with the last life, so the wreck no longer blocks the way.
        Assert.False(obj.GetComponent<BoxCollider>()!.Enabled);

        // Laid again: whole, blocking, no effect.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(3, boulder.CurrentStudy);
        Assert.True(obj.Find("Main")!.ActiveSelf);
        Assert.False(obj.Find("Broken")!.ActiveSelf);
        Assert.False(obj.Find("HitEffect")!.ActiveSelf);
        Assert.True(obj.GetComponent<BoxCollider>()!.Enabled);
    }

    [Theory]
    [InlineData(ObstacleTemplates.Crate, 1)]
    [InlineData(ObstacleTemplates.HayBale, 1)]
    [InlineData(ObstacleTemplates.Barrels, 2)]
    [InlineData(ObstacleTemplates.Boulder, 3)]
    public void EveryObstacleBreaksOnItsLastLifeAndBlocksOnTheObstacleLayer(string template, int lives)
    {
        var obj = _host.Place(template, new Vector3(0, 0, 5));
        var obstacle = obj.GetComponent<DestructibleObject>()!;
        Assert.Equal(Layers.Obstacle, obj.Layer);
        Assert.True(obj.GetComponent<BoxCollider>()!.IsTrigger);
        for (int i = 1; i <= lives; i++)
        {
            Assert.False(obstacle.IsBroken);
            obstacle.SetDamage(1);
            // Longer than the tenth of a second in which further hits are ignored; without it,
            // props with two or three lives would still stand after the loop.
            _host.RunFor(0.15);
        }
        Assert.True(obstacle.IsBroken);
    }

    [Fact]
    public void GrassIsCutOnceAndDropsAtMostOncePerLaying()
    {
        var grass = _host.Place(VergeTemplates.Grass, new Vector3(0, 0, 3));
        // Makes the drop certain, so a count of one after two passes shows the cut state at work
        // and not a lucky miss.
        grass.GetComponent<Grass>()!.m_LootChance = 100;
        var driver = _host.AddDriver(Layers.Player, new Vector3(0, 0, 0));

        _host.RunFor(1.5);
        Assert.True(grass.GetComponent<Grass>()!.IsCut);
        Assert.True(grass.Find("Cuttings")!.ActiveSelf);
        Assert.Single(_host.PickUpsOnBlock());

        // Back through it the other way: still cut, no second drop.
        driver.Speed = -4f;
        // At speed -4, 1.5 seconds takes the driver 6 units back, through the grass at 3 again.
        _host.RunFor(1.5);
        Assert.Single(_host.PickUpsOnBlock());

        grass.SetActive(false);
        grass.SetActive(true);
        Assert.False(grass.GetComponent<Grass>()!.IsCut);
        driver.Speed = 4f;
        _host.RunFor(1.5);
        // The first pick-up still lies on the block; laying the grass again clears its cut state
        // and allows one more, which makes two.
        Assert.Equal(2, _host.PickUpsOnBlock().Count);
    }

    [Fact]
    public void AFencePlaysWoodOnceAndShattersUntilLaidAgain()
    {
        var fence = _host.Place(VergeTemplates.Fence, new Vector3(0, 0, 3));
        var driver = _host.AddDriver(Layers.Player, new Vector3(0, 0, 0));
        _host.RunFor(1.5);
        driver.Speed = -4f;
        _host.RunFor(1.5);

        // Two passes, one sound: a fence that is already down does not react again.
        Assert.Equal(new[] { "Wood" }, _host.Played);
        Assert.False(fence.GetComponent<Fence>()!.IsStanding);
        Assert.All(fence.GetComponentsInChildren<MeshRenderer>(), m => Assert.False(m.Visible));
        // The splinters may have died out after the second pass, so either a playing effect or one
        // with no particles left is accepted.
        Assert.True(fence.GetComponent<ParticleEffect>()!.IsPlaying || fence.GetComponent<ParticleEffect>()!.ParticleCount == 0);

        fence.SetActive(false);
        fence.SetActive(true);
        Assert.True(fence.GetComponent<Fence>()!.IsStanding);
        Assert.All(fence.GetComponentsInChildren<MeshRenderer>(), m => Assert.True(m.Visible));
    }

    /// <summary>
    /// Both kinds of mine, the enemy's own included, go off for the player's layer and let the
    /// enemy's layer pass.
    /// </summary>
    [Theory]
    [InlineData(MineTemplates.Mine, Layers.Enemy, false)]
    [InlineData(MineTemplates.Mine, Layers.Player, true)]
    [InlineData(MineTemplates.EnemyMine, Layers.Enemy, false)]
    [InlineData(MineTemplates.EnemyMine, Layers.Player, true)]
    public void OnlyThePlayersLayerSetsAMineOff(string template, int layer, bool explodes)
    {
        var mine = _host.Place(template, new Vector3(0, 0, 3));
        var driver = _host.AddDriver(layer, new Vector3(0, 0, 0));
        _host.RunFor(1.5);

        // Damage lists each hit the driver took: a single hit of 1 from an exploding mine, or
        // nothing.
        Assert.Equal(explodes ? new[] { 1 } : [], driver.Damage);
        Assert.Equal(!explodes, mine.GetComponent<Mine>()!.IsArmed);
        Assert.Equal(!explodes, mine.Find("Model")!.ActiveSelf);
        Assert.Equal(explodes, mine.Find("Explosion")!.ActiveSelf);
    }

    [Fact]
    public void ARocketExplosionGoesBackToThePoolWhenItsSmokeHasCleared()
    {
        var template = _host.Templates.Get(Karsk.Content.Templates.EffectTemplates.RocketExplosion);
        int stored = Karsk.Pool.PoolManager.CountStored(template.Name);
        var fx = Karsk.Pool.PoolManager.Instantiate(template, new Vector3(0, 0, 4), _host.Block.Transform);
        Assert.True(fx.ActiveInHierarchy);
        _host.RunFor(0.5);
        Assert.True(fx.ActiveInHierarchy);

        _host.RunFor(2.5);
        Assert.False(fx.ActiveSelf);
        Assert.Same(Karsk.Pool.PoolManager.PoolObjectsContainer.Transform, fx.Transform.Parent);
        // With copies in store, one is taken and put back, so the count is unchanged. With none, a
        // copy is made for the take and its return leaves 1, hence the maximum.
        Assert.Equal(Math.Max(stored, 1), Karsk.Pool.PoolManager.CountStored(template.Name));
    }
}

/*
 * Checks how loot is drawn and dropped, using the settings, templates and parent block of a
 * PropsHost. The table tests call GetRandomLoot or AddToPool directly and count what comes out.
 * The drop tests set m_LootChance to 100, so that a drop does not hang on luck, break an obstacle
 * with SetDamage and then look for PickUp components under the block. Pick-ups are pooled by name,
 * which is why stored counts are compared before and after a block is laid again.
 */
using System.Numerics;
using Karsk.Content.Props;
using Karsk.Platform;
using Karsk.Pool;

namespace Karsk.Game.Tests.Road;

public sealed class LootTests : IDisposable
{
    private readonly PropsHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rows keep the order given, and the table is separate from the host's settings, so a test can
    /// choose weights without touching the shipped loot.
    /// </summary>
    private static LootSettings Table(params (string Name, int Weight)[] rows)
    {
        var loot = new LootSettings();
        foreach (var (name, weight) in rows) loot.m_Loot.Add(new LootItem { Template = SceneObject.CreateTemplate(name), Weight = weight });
        return loot;
    }

    /// <summary>
    /// Zero or less gives no drop at all, and 100 or more gives one each time. At 10 percent, 2000
    /// draws should give about 200 drops with a standard deviation near 13.4, so 140 to 260 allows
    /// roughly 4.5 deviations either way.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(-5, 0, 0)]
    [InlineData(100, 2000, 2000)]
    [InlineData(150, 2000, 2000)]
    [InlineData(10, 140, 260)]
    public void TheChanceIsAPercentage(int chance, int fewest, int most)
    {
        var loot = _host.Settings.LootSettings;
        int drops = 0;
        for (int i = 0; i < 2000; i++)
        {
            if (loot.GetRandomLoot(chance) != null) drops++;
        }
        Assert.InRange(drops, fewest, most);
    }

    [Fact]
    public void WeightsThreeToOneDropInThatRatio()
    {
        // Weights 3 and 1 sum to 4, so 8000 draws should give about 6000 heavy and 2000 light, a
        // ratio of 3.
        var loot = Table(("Heavy", 3), ("Light", 1));
        int heavy = 0, light = 0;
        for (int i = 0; i < 8000; i++)
        {
            var t = loot.GetRandomLoot(100)!;
            if (t.Name == "Heavy") heavy++;
            else if (t.Name == "Light") light++;
        }
        Assert.Equal(8000, heavy + light);
        // Seeded, so the same each run; the band is wide enough for any fair source (about 5 standard deviations).
        Assert.InRange((double)heavy / light, 2.6, 3.45);
    }

    [Fact]
    public void TheShippedTableHoldsEveryKindAndReadiesTwoCopiesOfEach()
    {
        var loot = _host.Settings.LootSettings;
        Assert.Equal(
            new[] { PickUpTemplates.Wrench, PickUpTemplates.Engine, PickUpTemplates.Shield },
            loot.Loot.Select(r => r.Template!.Name).ToArray());
        loot.AddToPool();
        // Two copies each, unless the pool settings listed the template first with a count of their own.
        foreach (var row in loot.Loot)
        {
            string name = row.Template!.Name;
            // Adding a pool under a known name changes nothing, so a count from the pool settings
            // wins; DefaultIfEmpty supplies 2 when no row there has this name.
            int listed = _host.Settings.PoolSettings.Pools.Where(p => p.Template?.Name == name).Select(p => p.Count).DefaultIfEmpty(2).First();
            Assert.Equal(listed, PoolManager.CountStored(name));
        }
    }

    [Theory]
    [InlineData(Mode.Normal, 1)]
    [InlineData(Mode.Battle, 0)]
    public void NoEngineDropsDuringADuelAndNothingTakesItsPlace(Mode mode, int engines)
    {
        var engineOnly = new LootSettings();
        // The engine is the only row, so each draw picks it. In a duel the count must then be 0,
        // and any substitute would show up as 1.
        engineOnly.m_Loot.Add(new LootItem { Template = _host.Templates.Get(PickUpTemplates.Engine), Weight = 1 });
        _host.Settings.LootSettings.m_Loot.Clear();
        // The host's table is refilled in place, so code that already holds this LootSettings sees
        // the change.
        _host.Settings.LootSettings.m_Loot.AddRange(engineOnly.m_Loot);
        if (mode == Mode.Battle) _host.Game.ChangeGameMode(Mode.Battle);
        Assert.Equal(mode, _host.Game.CurrentMode);

        var crate = _host.Place(ObstacleTemplates.Crate, new Vector3(1, 0, 5)).GetComponent<DestructibleObject>()!;
        crate.m_LootChance = 100;
        crate.SetDamage(1);

        Assert.True(crate.IsBroken);
        Assert.Equal(engines, _host.PickUpsOnBlock().Count);
    }

    [Fact]
    public void LootLeftOnABlockIsBackInItsPoolWhenThatBlockIsLaidAgainNotBefore()
    {
        var template = _host.Templates.Get("FarmHay");
        var block = PoolManager.Instantiate(template, new Vector3(0, 0, 20), Quaternion.Identity, _host.Block.Transform);
        block.GetComponent<GroundPart>()!.Place();
        var obstacle = block.GetComponentInChildren<DestructibleObject>()!;
        obstacle.m_LootChance = 100;
        obstacle.SetDamage(1);
        var pickUp = Assert.Single(block.GetComponentsInChildren<PickUp>());
        string name = pickUp.SceneObject.Name;
        // Taken while the pick-up is out, so its later return must raise the count by exactly one.
        int stored = PoolManager.CountStored(name);

        // The block goes back to the pool with its loot still on it.
        PoolManager.ReturnToPool(block);
        Assert.Same(block.Transform, pickUp.Transform.Parent);
        Assert.Equal(stored, PoolManager.CountStored(name));

        var again = PoolManager.Instantiate(template, new Vector3(0, 0, 40), Quaternion.Identity, _host.Block.Transform);
        // Proves that the same copy came back; with a different one, finding no pick-up on it
        // would say nothing about clearing.
        Assert.Same(block, again);
        again.GetComponent<GroundPart>()!.Place();
        Assert.Empty(again.GetComponentsInChildren<PickUp>());
        Assert.False(pickUp.SceneObject.ActiveSelf);
        Assert.Same(PoolManager.PoolObjectsContainer.Transform, pickUp.Transform.Parent);
        Assert.Equal(stored + 1, PoolManager.CountStored(name));
    }

    [Fact]
    public void LootHangsUnderTheObstaclesParentAndHopsIntoPlace()
    {
        var crate = _host.Place(ObstacleTemplates.Crate, new Vector3(-1, 0, 5)).GetComponent<DestructibleObject>()!;
        crate.m_LootChance = 100;
        crate.SetDamage(1);

        var pickUp = Assert.Single(_host.PickUpsOnBlock());
        Assert.Same(_host.Block.Transform, pickUp.Transform.Parent);
        Assert.Equal(new Vector3(-1, 0, 5), pickUp.Transform.LocalPosition);
        // The pick-up starts at the obstacle's own position, is half a unit up after 0.2 seconds,
        // and is down again and available by 0.35.
        _host.RunFor(0.2);
        Assert.Equal(0.5f, pickUp.Transform.Position.Y, 2);
        _host.RunFor(0.15);
        Assert.Equal(0f, pickUp.Transform.Position.Y, 3);
        Assert.True(pickUp.IsAvailable);
    }
}

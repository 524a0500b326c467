/*
 * Checks the bonuses that SpecialReward.GenerateSpecialReward hands out. The call itself adds the
 * gold or items to the player's Ppi and returns the name and amount to show, or null when nothing
 * can be given, so the tests look at Ppi as well as at the result. Random item bonuses are drawn
 * from the list that Candidates builds, in which an item listed twice has twice the weight. The
 * draws use the engine's shared Random, which is seeded first where a test depends on the
 * sequence.
 */
using Rotmarch.Game.City;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Tests.City;

public class SpecialRewardTests : CityTest
{
    [Theory]
    [InlineData(SpecialReward.Type.Bunker, 5)]
    [InlineData(SpecialReward.Type.Bunker2, 10)]
    [InlineData(SpecialReward.Type.DailyRewardMission, -1)]
    public void GoldBonusesPayTheirGoldAndSayHowMuch(SpecialReward.Type type, int gold)
    {
        // Attribute arguments must be constants, and the daily mission's gold is read from the
        // player, so -1 marks the row that takes it from there.
        if (gold < 0) gold = Ppi.numGoldForGoldMission;
        var before = Ppi.gold;
        var reward = SpecialReward.GenerateSpecialReward(type)!;
        Assert.Equal(before + gold, Ppi.gold);
        Assert.Equal("+ " + gold, reward.Amount);
        Assert.Equal(TextDatabase.instance[SpecialReward.TEXT_GOLD], reward.Name);
    }

    [Theory]
    [InlineData(SpecialReward.Type.RockStock, new[] { E_ItemID.MiniMortar, E_ItemID.CutterLaser })]
    [InlineData(SpecialReward.Type.Scientist, new[] { E_ItemID.SloMotion, E_ItemID.GrenadeBait })]
    [InlineData(SpecialReward.Type.SecondMission, new[] { E_ItemID.Turret })]
    public void FixedListsGrantOneOfTheirItems(SpecialReward.Type type, E_ItemID[] list)
    {
        var reward = SpecialReward.GenerateSpecialReward(type)!;
        // Looks at what arrived in the inventory, not just at the returned name; this works
        // because none of the listed items is held beforehand.
        var granted = list.Where(i => Ppi.InventoryList.ContainsItem(i) > 0).ToList();
        Assert.Single(granted);
        Assert.Equal("1 x", reward.Amount);
        Assert.Equal(TextDatabase.instance[ItemSettingsManager.Instance.Get(granted[0])!.Name], reward.Name);
    }

    /// <summary>The shipped laser turret row is disabled (no device is built): the rock-stock bonus draws only what it can give.</summary>
    [Fact]
    public void TheRockStockBonusNeverHandsOutARowTheGameDoesNotOffer()
    {
        Assert.True(ItemSettingsManager.Instance.Get(E_ItemID.LaserTurret)!.DISABLED);
        Assert.Equal(new[] { E_ItemID.MiniMortar, E_ItemID.CutterLaser }, SpecialReward.Candidates(SpecialReward.Type.RockStock, Ppi));
        var seen = new HashSet<E_ItemID>();
        for (var seed = 0; seed < 24; seed++)
        {
            // A seed per round makes the draws vary yet repeat on each run. Granted items stay in
            // the inventory, so each round adds what has been given so far.
            Rotmarch.Engine.Random.InitState(seed);
            Assert.NotNull(SpecialReward.GenerateSpecialReward(SpecialReward.Type.RockStock));
            seen.UnionWith(Ppi.InventoryList.Items.Where(i => i.Count > 0).Select(i => i.ID));
        }
        Assert.DoesNotContain(E_ItemID.LaserTurret, seen);
        Assert.Contains(E_ItemID.MiniMortar, seen);
        Assert.Contains(E_ItemID.CutterLaser, seen);

        // with every row of its list off, the bonus gives nothing and says so
        ItemSettingsManager.Instance.Get(E_ItemID.MiniMortar)!.DISABLED = true;
        ItemSettingsManager.Instance.Get(E_ItemID.CutterLaser)!.DISABLED = true;
        Assert.Null(SpecialReward.GenerateSpecialReward(SpecialReward.Type.RockStock));
        Assert.Equal(1, LogCount(SpecialReward.NO_ITEM_WARNING));
    }

    [Fact]
    public void RandomBonusesDrawNearTheRankAndFavourScarceItems()
    {
        // rank 1 reaches items of rank 6 at most; kits, boosters and the big guns are never drawn
        var expected = new[] { E_ItemID.Bandage, E_ItemID.Bait, E_ItemID.GrenadeBait, E_ItemID.GrenadeFrag, E_ItemID.GrenadeSticky, E_ItemID.Mine, E_ItemID.SloMotion };
        var list = SpecialReward.Candidates(SpecialReward.Type.Auto, Ppi);
        Assert.Equal(expected.Order(), list.Distinct().Order());
        Assert.All(expected, i => Assert.Equal(2, list.Count(x => x == i)));

        Ppi.InventoryAddItem(E_ItemID.Mine, 2);
        Ppi.Upgrades.Upgrades.Add(new Rotmarch.Game.Core.PPIUpgradeList.UpgradeData { ID = E_UpgradeID.AutohealKit });
        list = SpecialReward.Candidates(SpecialReward.Type.Chopper_Mission, Ppi);
        Assert.DoesNotContain(E_ItemID.Bandage, list);
        // The two mines added above lower the weight of Mine from 2 to 1 but do not remove it,
        // while the heal kit upgrade takes Bandage out altogether.
        Assert.Equal(1, list.Count(x => x == E_ItemID.Mine));
        Assert.Equal(2, list.Count(x => x == E_ItemID.Bait));

        var frags = Ppi.InventoryList.ContainsItem(E_ItemID.GrenadeFrag);
        Rotmarch.Engine.Random.InitState(3);
        // Draws until a frag grenade comes, 20 times at most; other items are granted on the way.
        for (var i = 0; i < 20 && Ppi.InventoryList.ContainsItem(E_ItemID.GrenadeFrag) == frags; i++)
        {
            var reward = SpecialReward.GenerateSpecialReward(SpecialReward.Type.Auto)!;
            if (Ppi.InventoryList.ContainsItem(E_ItemID.GrenadeFrag) != frags) Assert.Equal("2 x", reward.Amount);
        }
        // Also fails when none of the 20 draws gave a frag, since the count would then still be
        // frags.
        Assert.Equal(frags + 2, Ppi.InventoryList.ContainsItem(E_ItemID.GrenadeFrag));
    }

    [Fact]
    public void WithNothingToDrawNothingIsGranted()
    {
        foreach (var s in ItemSettingsManager.Instance.GetAll()) s.DISABLED = true;
        var items = Ppi.InventoryList.Items.Sum(i => i.Count);
        Assert.Null(SpecialReward.GenerateSpecialReward(SpecialReward.Type.Auto));
        Assert.Equal(items, Ppi.InventoryList.Items.Sum(i => i.Count));
        Assert.Equal(1, LogCount(SpecialReward.NO_ITEM_WARNING));
        // Asked after the warning was counted, so this covers the null result for None, not
        // whether it logs.
        Assert.Null(SpecialReward.GenerateSpecialReward(SpecialReward.Type.None));
    }
}

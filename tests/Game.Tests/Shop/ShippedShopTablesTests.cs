/*
 * Runs the shop bridge over the game's own tables and requires lists that are not empty, existing
 * name texts, a working gold conversion and a log free of errors.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Shop;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Shop;

public class ShippedShopTablesTests : CoreTest
{
    [Fact]
    public void EveryShippedEntrySortsAndDescribesItselfAndGoldConvertsIntoMoney()
    {
        var game = MakeGame();
        game.PlayerPersistentInfo.Initialize();
        var bridge = ShopDataBridge.Bridge;
        var all = new List<ShopItemId>();
        foreach (var list in new[] { bridge.GetWeapons(), bridge.GetItems(), bridge.GetUpgrades() })
        {
            Assert.NotEmpty(list);
            // The resulting order is not checked; sorting serves to run both comparers over real
            // entries, so that one they cannot handle throws or logs an error.
            list.Sort(ShopDataBridge.CompareShop);
            list.Sort(ShopDataBridge.CompareEquip);
            all.AddRange(list);
        }
        foreach (var id in all)
        {
            var info = bridge.GetItemInfo(id);
            Assert.True(TextDatabase.instance.Exists(info.NameTextId), id.ToString());
        }
        game.PlayerPersistentInfo.PlayerData.Params.Gold = 3;
        Assert.Equal(new ShopItemId((int)E_FundID.ConvertGold, GuiShop.E_ItemType.Fund), bridge.FindFundsItem(250, false, true, out var golds));
        Assert.Equal(3, golds);
        Assert.DoesNotContain(Log, l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}

/*
 * Walks the buy popup and the not-enough-funds popup through complete purchases, on top of the
 * city menu. The purchase tests load the game, dismiss the exit question, replace the price tables
 * with Rows, set the balance with SetFunds and open the popup with OpenBuy. OpenBuy's callback
 * stores the answer in m_Results and, on Success, pays, grants and saves, so an empty m_Results
 * means that the popup has not answered yet. Screen stack depth 0 at the end shows that no popup
 * was left open.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;
using Rotmarch.Game.Shop;
using Rotmarch.Game.Tests.Menus;

namespace Rotmarch.Game.Tests.Shop;

public class PurchasePopupTests : CityMenuTest
{
    private PlayerPersistantInfo Ppi => TheGame.PlayerPersistentInfo;
    private static ShopDataBridge Bridge => ShopDataBridge.Instance!;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list starts empty and its
    /// content belongs to one test.
    /// </summary>
    private readonly List<E_PopupResultCode> m_Results = new();

    /// <summary>
    /// Replaces both tables whole, so a test sees two items and two funds with known prices. By
    /// default one gold buys 100 money, a pack holds three medkits and the booster costs 5 gold.
    /// </summary>
    private void Rows(int medkitMoney, int medkitCount = 3, int conversionGoldCost = 1)
    {
        var medkit = new GameObject("MedKit").AddComponent<ItemSettings>();
        (medkit.ID, medkit.DISABLED, medkit.MoneyCost, medkit.Count, medkit.Name) = (E_ItemID.MedKit, false, medkitMoney, medkitCount, 210000);
        var booster = new GameObject("BoosterXP").AddComponent<ItemSettings>();
        (booster.ID, booster.DISABLED, booster.GoldCost, booster.Count, booster.InfiniteUse) = (E_ItemID.BoosterXP, false, 5, 1, true);
        ItemSettingsManager.Instance.Replace(new[] { medkit, booster });
        var convert = new GameObject("ConvertGold").AddComponent<FundSettings>();
        (convert.ID, convert.DISABLED, convert.GoldCost, convert.AddMoney) = (E_FundID.ConvertGold, false, conversionGoldCost, 100);
        // The one row that adds gold, and so the one that can cover a shortage of gold.
        var gold = new GameObject("Gold099").AddComponent<FundSettings>();
        (gold.ID, gold.DISABLED, gold.AddGold) = (E_FundID.Gold099, false, 50);
        FundSettingsManager.Instance.Replace(new[] { gold, convert });
    }

    /// <summary>What the shop's buy button does: open the popup, and on Success pay, grant and save.</summary>
    private void OpenBuy(ShopItemId id)
    {
        // The item must be set before the popup is shown: showing it without a valid one logs an
        // error, as the last test checks.
        var popup = GuiShopBuyPopup.Instance!;
        popup.SetBuyItem(id);
        popup.SetCaptionID(GuiShopBuyPopup.E_BuyType.Buy);
        Menu.ShowPopup("ShopBuyPopup", "", "", (p, r) =>
        {
            // Stored before the Success check, so that a Cancel is recorded as well although it
            // buys nothing.
            m_Results.Add(r);
            if (r != E_PopupResultCode.Success) return;
            Bridge.SynchroniseBoughtItem(id, 0f);
            Ppi.Save();
        });
    }

    /// <summary>
    /// Writes the balance straight into the player's parameters and saves nothing; what a test
    /// later reads from disk was put there by the code it exercised.
    /// </summary>
    private void SetFunds(int money, int gold)
    {
        Ppi.PlayerData.Params.Money = money;
        Ppi.PlayerData.Params.Gold = gold;
    }

    [Fact]
    public void ExactFundsBuyAtOnceAndThePurchaseSurvivesARestart()
    {
        Load();
        // Dismisses the exit question so that the screen stack is empty beneath the popup; the
        // depth checks at the end of the test rely on that.
        Click(Button("ExitConfirm", "ExitConfirm_Layout", "Cancel_Button"));
        Rows(100);
        // The boundary case: 100 money for a price of 100 must buy directly, without the
        // not-enough-funds popup.
        SetFunds(100, 0);
        // Starting from no items, the count of 3 checked below can come only from the purchased
        // pack.
        Ppi.InventoryList.Items.Clear();
        OpenBuy(new ShopItemId((int)E_ItemID.MedKit, GuiShop.E_ItemType.Item));
        var popup = GuiShopBuyPopup.Instance!;
        Assert.Equal(TextDatabase.instance[2030020] + " +3", popup.ConfirmText);
        Assert.Equal(TextDatabase.instance[2030025] + " " + TextDatabase.instance[210000], popup.CaptionText);
        Assert.Equal(("100", false), (popup.Cost!.Text, popup.Cost.Gold));
        Click(Button("ShopPopups", "Buy_Layout", "Accept_Button"));
        Assert.Equal(new[] { E_PopupResultCode.Success }, m_Results);
        Assert.Equal(0, Menu.screenStackDepth);
        Assert.Equal((0, 3), (Ppi.money, Bridge.GetOwnedItemData(E_ItemID.MedKit).Count));

        Boot(RepoContent);                            // a new run of the program on the same data
        var game = MakeGame();
        // Initialize comes before Load, on a new object, so the values checked below come from the
        // saved data and not from the player used above.
        game.PlayerPersistentInfo.Initialize();
        game.PlayerPersistentInfo.Load(GameSaveLoadUtl.OpenReadPlayerData());
        Assert.Equal(0, game.PlayerPersistentInfo.money);
        Assert.Equal(3, game.PlayerPersistentInfo.InventoryList.ContainsItem(E_ItemID.MedKit));
    }

    [Fact]
    public void AShortfallIsConvertedFromGoldSavedAndTheNextConfirmationBuys()
    {
        Load();
        Click(Button("ExitConfirm", "ExitConfirm_Layout", "Cancel_Button"));
        Rows(300);
        SetFunds(50, 5);                              // short of 250: three gold at 100 each
        OpenBuy(new ShopItemId((int)E_ItemID.MedKit, GuiShop.E_ItemType.Item));
        Click(Button("ShopPopups", "Buy_Layout", "Accept_Button"));
        Assert.True(Menu.IsScreenActive("NotFundsPopup"));
        var notFunds = GuiShopNotFundsPopup.Instance!;
        // The shortfall is 300 - 50 = 250, but conversion works in whole steps of 100, so it is
        // rounded up to three: 300 money added for 3 gold.
        Assert.Equal(("+300", false, true), (notFunds.FundsAdd!.Text, notFunds.FundsAdd.Gold, notFunds.FundsConvert!.Shown));
        Assert.Equal(("-3", true), (notFunds.FundsConvert.Text, notFunds.FundsConvert.Gold));
        Assert.Equal(2030040, notFunds.ButtonTextId);

        Click(Button("ShopPopups", "NotFunds_Layout", "AddFunds_Button"));
        // converted and saved, nothing bought yet: the buy question is back for the player to confirm
        Assert.Empty(m_Results);
        Assert.True(Menu.IsScreenActive("ShopBuyPopup"));
        Assert.True(GuiShopBuyPopup.Instance!.isEnabled);
        // After converting, 50 + 300 = 350 money and 5 - 3 = 2 gold; the medkit count is still 0.
        Assert.Equal((350, 2, 0), (Ppi.money, Ppi.gold, Bridge.GetOwnedItemData(E_ItemID.MedKit).Count));
        // A separate player object read from disk shows that the conversion is saved by itself,
        // since OpenBuy's callback, with its own Save, has not run yet.
        var saved = new PlayerPersistantInfo();
        saved.Initialize();
        saved.Load(GameSaveLoadUtl.OpenReadPlayerData());
        Assert.Equal(350, saved.money);
        Click(Button("ShopPopups", "Buy_Layout", "Accept_Button"));
        Assert.Equal(new[] { E_PopupResultCode.Success }, m_Results);
        Assert.Equal(0, Menu.screenStackDepth);
        // The second confirmation pays 300 out of 350 and grants the pack of three; the gold stays
        // at 2.
        Assert.Equal((50, 2, 3), (Ppi.money, Ppi.gold, Bridge.GetOwnedItemData(E_ItemID.MedKit).Count));
    }

    [Fact]
    public void BackingOutAnswersCancelAndAPresetRowIsForgottenOnHiding()
    {
        Load();
        Click(Button("ExitConfirm", "ExitConfirm_Layout", "Cancel_Button"));
        Rows(300, conversionGoldCost: 2);             // no conversion: the gold pack is offered
        // The booster costs 5 gold and the player has none, so accepting leads to the shortage of
        // gold.
        SetFunds(0, 0);
        OpenBuy(new ShopItemId((int)E_ItemID.BoosterXP, GuiShop.E_ItemType.Item));
        var popup = GuiShopBuyPopup.Instance!;
        Assert.Equal(TextDatabase.instance[2030020], popup.ConfirmText);  // a booster: no count
        Assert.Equal(("5", true), (popup.Cost!.Text, popup.Cost.Gold));
        Click(Button("ShopPopups", "Buy_Layout", "Accept_Button"));
        var notFunds = GuiShopNotFundsPopup.Instance!;
        Assert.Equal(new ShopItemId((int)E_FundID.Gold099, GuiShop.E_ItemType.Fund), notFunds.BuyFundId);
        // The pack is offered whole, +50 for a shortage of 5, and the conversion part stays hidden
        // because no gold is being turned into money.
        Assert.Equal(("+50", true, false), (notFunds.FundsAdd!.Text, notFunds.FundsAdd.Gold, notFunds.FundsConvert!.Shown));
        // a real-money pack: nothing here can sell it, so its button is not offered and a click on it does nothing
        var getFunds = Button("ShopPopups", "NotFunds_Layout", "AddFunds_Button");
        Assert.True(getFunds.IsDisabled());
        Click(getFunds);
        Assert.True(Menu.IsScreenActive("NotFundsPopup"));
        Assert.Equal((0, 0), (Ppi.money, Ppi.gold));
        Assert.Empty(m_Results);
        // Back closes one popup at a time: the first press returns to the buy question without an
        // answer, and the second answers Cancel, exactly once.
        Click(Button("ShopPopups", "NotFunds_Layout", "Back_Button"));
        Assert.True(Menu.IsScreenActive("ShopBuyPopup"));
        Assert.True(GuiShopBuyPopup.Instance!.isEnabled);
        Click(Button("ShopPopups", "Buy_Layout", "Back_Button"));
        Assert.Equal(new[] { E_PopupResultCode.Cancel }, m_Results);
        Assert.Equal(0, Menu.screenStackDepth);

        // Presets the wanted row and the flag before showing the popup directly. Hiding must clear
        // both, or the next shortage would show this row instead of its own.
        notFunds.RequiredFunds = new ShopItemId((int)E_FundID.Gold099, GuiShop.E_ItemType.Fund);
        notFunds.RemoveFromTopHack = true;
        Menu.ShowPopup("NotFundsPopup", "", "", null);
        Click(Button("ShopPopups", "NotFunds_Layout", "Back_Button"));
        Assert.Same(ShopItemId.EmptyId, notFunds.RequiredFunds);
        Assert.False(notFunds.RemoveFromTopHack);
        Assert.Equal(0, Menu.screenStackDepth);

        var box = new List<E_PopupResultCode>();
        Menu.ShowPopup("ShopMessageBox", "Shop", "Sold out", (p, r) => box.Add(r));
        Assert.Equal("Sold out", LabelText("ShopMessageBox", "ShopMessageBox_Layout", "Text_Label"));
        Click(Button("ShopMessageBox", "ShopMessageBox_Layout", "OK_Button"));
        Assert.Equal(new[] { E_PopupResultCode.Ok }, box);
    }

    [Fact]
    public void BuyPopupWithoutAnEntryShowsNothingAndCaptionIdsFollowTheType()
    {
        Load();
        Click(Button("ExitConfirm", "ExitConfirm_Layout", "Cancel_Button"));
        // EmptyId counts as no entry, so showing the popup logs the error once and does not throw.
        GuiShopBuyPopup.Instance!.SetBuyItem(ShopItemId.EmptyId);
        Menu.ShowPopup("ShopBuyPopup", "", "", null);
        Assert.Equal(1, LogCount("Call SetBuyItem with valid item id first!"));
        // Types 0 to 3 map to consecutive text ids; 9 lies outside the enum and gives 0 plus one
        // log line. Select is lazy, so that line is written while Assert.Equal runs, and the log
        // is checked afterwards.
        Assert.Equal(new[] { 2030025, 2030026, 2030027, 2030028, 0 },
            new[] { 0, 1, 2, 3, 9 }.Select(t => GuiShopBuyPopup.CaptionId((GuiShopBuyPopup.E_BuyType)t)));
        Assert.Equal(1, LogCount("Unhandled case: 9"));
    }
}

/*
 * Drives the city menu's shop headless, through clicks, key presses and frames, and checks what
 * the player then sees, owns and has saved. In the base class, Open loads the city, installs small
 * tables and shows a screen; Key, Frames and WalkTo move it along, and Saved reads the stored data
 * back. Tests that call Load themselves skip Tables and so run on the shipped data. The screens
 * respond as frames run, so frames often have to pass between an action and the reading of its
 * result.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;
using Rotmarch.Game.Shop;
using Rotmarch.Game.Tests.Core;
using Rotmarch.Game.Tests.Menus;

namespace Rotmarch.Game.Tests.Shop;

/// <summary>The city menu's shop and equipment screens over small tables, driven by their buttons, headless.</summary>
public class ShopScreenTest : CityMenuTest
{
    protected PlayerPersistantInfo Ppi => TheGame.PlayerPersistentInfo;
    protected static ShopDataBridge Bridge => ShopDataBridge.Instance!;
    protected static GuiShopMenu Shop => GuiShopMenu.Instance!;

    protected static ShopItemId W(E_WeaponID id) => new((int)id, GuiShop.E_ItemType.Weapon);
    protected static ShopItemId I(E_ItemID id) => new((int)id, GuiShop.E_ItemType.Item);

    /// <summary>A pistol in slot 0, a rifle for 300 with one upgrade for 100, bandages and medkits, the slot upgrades.</summary>
    protected void Tables(int story = 3)
    {
        // Level 0 carries the purchase price and level 1 a fixed 100 for the upgrade, so M4 costs
        // 300 to buy and 100 to improve, and a weapon from this table is maxed after one step.
        WeaponSettings Weapon(E_WeaponID id, int money, int rank = 0)
        {
            var w = new GameObject(id.ToString()).AddComponent<WeaponSettings>();
            (w.ID, w.DISABLED, w.Rank, w.Name) = (id, false, rank, 2200010);
            w.Upgrades = new[]
            {
                new WeaponSettings.Data { MoneyCost = money, Damage = 10, FireTime = 2f, MaxAmmoInClip = 10 },
                new WeaponSettings.Data { MoneyCost = 100, Damage = 14, FireTime = 2f, MaxAmmoInClip = 12 },
            };
            return w;
        }
        ItemSettings Item(E_ItemID id, int money, int max, bool booster = false)
        {
            var s = new GameObject(id.ToString()).AddComponent<ItemSettings>();
            (s.ID, s.DISABLED, s.MoneyCost, s.Count, s.MaxCountInMisson, s.InfiniteUse, s.Name) = (id, false, money, 1, max, booster, 2100010);
            return s;
        }
        UpgradeSettings Upgrade(E_UpgradeID id, E_UpgradeType type, int money)
        {
            var u = new GameObject(id.ToString()).AddComponent<UpgradeSettings>();
            (u.ID, u.DISABLED, u.UpgradeType, u.MoneyCost, u.Name) = (id, false, type, money, 2300000);
            return u;
        }
        WeaponSettingsManager.Instance.Replace(new[] { Weapon(E_WeaponID.Colt1911, 0), Weapon(E_WeaponID.M4, 300), Weapon(E_WeaponID.AK47, 900, rank: 20) });
        ItemSettingsManager.Instance.Replace(new[] { Item(E_ItemID.Bandage, 10, 2), Item(E_ItemID.MedKit, 50, 3), Item(E_ItemID.BoosterXP, 20, 1, booster: true) });
        UpgradeSettingsManager.Instance.Replace(new[]
        {
            Upgrade(E_UpgradeID.WeaponSlot2, E_UpgradeType.WeaponSlot, 100), Upgrade(E_UpgradeID.WeaponSlotExclusive, E_UpgradeType.WeaponSlot, 200),
            Upgrade(E_UpgradeID.Health1, E_UpgradeType.HealthBooster, 100), Upgrade(E_UpgradeID.AutohealKit, E_UpgradeType.AutoHeal, 100),
        });
        FundSettingsManager.Instance.Replace(Array.Empty<FundSettings>());
        // The loaded data may hold possessions of its own, so the lists are emptied before the
        // Colt goes in; otherwise the slots and counts that the tests expect would depend on that
        // data.
        Ppi.InventoryList.Weapons.Clear();
        Ppi.InventoryList.Items.Clear();
        Ppi.EquipList.Weapons.Clear();
        Ppi.EquipList.Items.Clear();
        Ppi.Upgrades.Upgrades.Clear();
        var colt = new PPIWeaponData { ID = E_WeaponID.Colt1911, EquipSlotIdx = 0 };
        // Both lists need the entry: the inventory makes the Colt owned, the equip list makes slot
        // 0 taken.
        Ppi.InventoryList.Weapons.Add(colt);
        Ppi.EquipList.Weapons.Add(colt);
        Ppi.PlayerData.Params.m_StoryId = story;
        SetFunds(500, 0);
    }

    protected void SetFunds(int money, int gold)
    {
        Ppi.PlayerData.Params.Money = money;
        Ppi.PlayerData.Params.Gold = gold;
    }

    /// <summary>The city menu with nothing open, the tables and the player's data (the game reads its saved data on its first frame), then the named screen.</summary>
    protected void Open(string screen, int story = 3, Action? setUp = null)
    {
        // The setUp action runs after Tables so that it can override what Tables sets, such as the
        // 500 money, and before ShowScreen so that the screen opens on the changed state.
        Load();
        Tables(story);
        setUp?.Invoke();
        Click(Button("ExitConfirm", "ExitConfirm_Layout", "Cancel_Button"));
        Menu.ShowScreen(screen, false);
        Frames();
    }

    /// <summary>One press of a key: down a frame, then up, and the screens' answer.</summary>
    protected void Key(KeyCode k)
    {
        // The key has to be down while a frame runs, or the screens would have no press to see.
        // The frames after the release let them respond and separate this press from the next.
        var keys = ScriptedInput.Current;
        keys.SetKey(k, true);
        Host.Frame();
        keys.SetKey(k, false);
        Frames(2);
    }

    protected void Frames(int n = 3)
    {
        for (var i = 0; i < n; i++) Host.Frame();
    }

    protected static GUIBase_Button Info(string name) => Button("ShopMenu", "InfoPanel_Layout", name);

    protected static GUIBase_Layout Layout(string pivot, string layout) => GuiBaseUtils.GetLayout(layout, ZKGuiManager.Instance!.GetPivot(pivot))!;

    /// <summary>Whether the two widgets' drawn rectangles share more than an edge.</summary>
    protected static bool Overlap(GUIBase_Widget a, GUIBase_Widget b)
    {
        // Strict comparisons leave out touching edges: spans 0 to 10 and 10 to 20 do not overlap,
        // because 10 < 10 is false.
        var (r, q) = (a.GetRectInScreenCoords(), b.GetRectInScreenCoords());
        return r.x < q.x + q.width && q.x < r.x + r.width && r.y < q.y + q.height && q.y < r.y + r.height;
    }

    /// <summary>The arrow keys walk the screen's strip of items, as a player does, until the item is chosen.</summary>
    protected void WalkTo(GuiShopItemScroller strip, ShopItemId id)
    {
        // The ids are read once, before walking, and positions in this list give the direction:
        // from index 0 to a target at 2, Right is pressed twice.
        var items = strip.Strip.m_Items.Select(i => i.m_UID).ToList();
        Assert.Contains(id, items);
        // Allows at most items.Count + 1 presses, so a strip that stops responding ends in the
        // failing assertion below and not in an endless loop. The 40 frames give the scroll time
        // to finish before the selection is read again.
        for (var i = 0; i <= items.Count && !strip.GetSelectedItem().Equals(id); i++)
        {
            Key(items.IndexOf(id) > items.IndexOf(strip.GetSelectedItem()) ? KeyCode.RightArrow : KeyCode.LeftArrow);
            Frames(40);
        }
        Assert.Equal(id, strip.GetSelectedItem());
    }

    protected void Select(ShopItemId id) => WalkTo(Shop.Panel!.Scroller, id);

    /// <summary>The player's data as the next run of the program reads it.</summary>
    protected static PlayerPersistantInfo Saved()
    {
        // A new object shows what was written to storage; checking the game's own player data
        // would pass even if nothing had been saved.
        var p = new PlayerPersistantInfo();
        p.Initialize();
        p.Load(GameSaveLoadUtl.OpenReadPlayerData());
        return p;
    }
}

public class ShopScreenTests : ShopScreenTest
{
    [Fact]
    public void BuyingAWeaponPaysSavesAndEquipsItBesideWhatSlotZeroHolds()
    {
        Open("Shop");
        Assert.Equal(E_ShopCategory.Weapons, Shop.CurrentCategory);
        Select(W(E_WeaponID.M4));
        Assert.Equal(TextDatabase.instance[2030020], Shop.Panel!.InfoPanel.BuyCaption);
        Assert.Equal("300", Shop.Panel.InfoPanel.PriceText);
        // The purchase goes from the info panel through a popup, and accepting it takes the price:
        // 500 - 300 = 200.
        Click(Info("Buy_Button"));
        Assert.True(Menu.IsScreenActive("ShopBuyPopup"));
        Click(Button("ShopPopups", "Buy_Layout", "Accept_Button"));
        Assert.True(Menu.IsScreenActive("Shop"));
        Assert.Equal(200, Ppi.money);
        // the equipment screen was never shown: the free slot comes from the player's data, not from its empty rows
        Assert.Equal(W(E_WeaponID.Colt1911), Bridge.GetWeaponInSlot(0));
        Assert.Equal(W(E_WeaponID.M4), Bridge.GetWeaponInSlot(1));
        var saved = Saved();
        Assert.Equal(200, saved.money);
        // Sorting by slot makes the comparison independent of the order in which the saved list
        // holds the two weapons.
        Assert.Equal(new[] { (E_WeaponID.Colt1911, 0), (E_WeaponID.M4, 1) },
            saved.EquipList.Weapons.OrderBy(w => w.EquipSlotIdx).Select(w => (w.ID, w.EquipSlotIdx)));
        // One frame lets the panel catch up with the new ownership before its buttons are read.
        Frames(1);
        Assert.False(Info("Buy_Button").Widget!.IsVisible());                     // owned: upgrades instead
        Assert.True(Info("Upgrade_Button").Widget!.IsVisible());
    }

    [Fact]
    public void WithoutEnoughMoneyTheShopAsksForFundsAndBuysNothing()
    {
        // With 100 in hand against a price of 300 the purchase is 200 short.
        Open("Shop", setUp: () => SetFunds(100, 0));
        Select(W(E_WeaponID.M4));
        Click(Info("Buy_Button"));
        Click(Button("ShopPopups", "Buy_Layout", "Accept_Button"));
        Assert.True(Menu.IsScreenActive("NotFundsPopup"));
        // the buy popup stays drawn beneath; the upper popup's opaque backing covers its title
        var buy = Layout("ShopPopups", "Buy_Layout");
        var notFunds = Layout("ShopPopups", "NotFunds_Layout");
        var title = buy.GetWidget("Caption_Label")!;
        var backing = notFunds.GetWidget("Backing")!;
        Frames(1);
        // The title reports itself visible although the backing hides it, so the cover has to be
        // proved from three facts: a higher layer, full opacity and a rectangle that contains the
        // title's.
        Assert.Equal((true, true, true), (buy.IsVisible(), title.IsVisible(), backing.IsVisible()));
        Assert.True(notFunds.m_LayoutLayer > buy.m_LayoutLayer);
        Assert.Equal(1f, backing.GetFadeAlpha(true));
        var (t, c) = (title.GetRectInScreenCoords(), backing.GetRectInScreenCoords());
        Assert.True(c.x <= t.x && t.x + t.width <= c.x + c.width && c.y <= t.y && t.y + t.height <= c.y + c.height, t + " lies outside " + c);
        // Two popups are open, so it takes two steps back to reach the shop.
        Click(Button("ShopPopups", "NotFunds_Layout", "Back_Button"));
        Click(Button("ShopPopups", "Buy_Layout", "Back_Button"));
        Assert.True(Menu.IsScreenActive("Shop"));
        Assert.Equal(100, Ppi.money);
        Assert.False(Bridge.GetOwnedWeaponData(E_WeaponID.M4).IsValid());
    }

    [Fact]
    public void UpgradingAnOwnedWeaponPaysSavesAndThenOffersNoMoreSteps()
    {
        Open("Shop");
        Select(W(E_WeaponID.Colt1911));
        var upgrade = Info("Upgrade_Button");
        Assert.True(upgrade.Widget!.IsVisible());
        Assert.False(Info("Buy_Button").Widget!.IsVisible());
        Assert.False(upgrade.IsDisabled());
        // the rank lock lies on the upgrade button, clear of the weapon's shown stat rows (the clip size the last)
        var info = Layout("ShopMenu", "InfoPanel_Layout");
        var rankLock = upgrade.transform.Find("Upgrage_Locked")!.GetComponent<GUIBase_Widget>()!;
        // Only visible rows under the weapon pivot count. The Contains check comes first, since an
        // empty list would let the overlap check pass without comparing anything.
        var stats = info.m_Widgets.Where(w => w.IsVisible() && w.gameObject.transform.parent!.gameObject.name == "WeaponInfo_Pivot").ToList();
        Assert.Contains(stats, w => w.gameObject.name == "ClipInfo_Label");
        Assert.DoesNotContain(stats, w => Overlap(w, rankLock));
        Click(upgrade);
        Assert.True(Menu.IsScreenActive("ShopUpgradePopup"));
        var popup = GuiShopUpgradePopup.Instance!;
        Assert.Equal(("100", false), (popup.Cost!.Text, popup.Cost.Gold));
        Assert.Equal("5", popup.GainText);                    // damage per second 15 now, 20 after the step
        Click(Button("ShopPopups", "Upgrade_Layout", "Accept_Button"));
        Assert.True(Menu.IsScreenActive("Shop"));
        // The step costs 500 - 100 = 400 left, and level 1 is the last of the two records; hence
        // the button stays visible but disabled, with no price beside it.
        Assert.Equal((400, 1), (Ppi.money, (int)Bridge.GetOwnedWeaponData(E_WeaponID.Colt1911).UpgradeLevel));
        Assert.Equal(1, (int)Saved().InventoryList.Weapons.Single(w => w.ID == E_WeaponID.Colt1911).UpgradeLevel);
        Frames(1);
        Assert.True(upgrade.Widget.IsVisible());
        Assert.True(upgrade.IsDisabled());
        Assert.False(Shop.Panel!.InfoPanel.PriceShown);
    }

    [Fact]
    public void TabsRememberTheirSelectionAndTheShopReopensOnThePlayersLastTab()
    {
        Open("Shop");
        Click(Button("ShopMenu", "Main_Layout", "Items_Button"));
        Assert.Equal(E_ShopCategory.Items, Shop.CurrentCategory);
        Assert.Equal(I(E_ItemID.Bandage), Shop.Panel!.GetSelectedItem());       // the cheapest first
        Assert.True(Button("ShopMenu", "Main_Layout", "Items_Button").IsDisabled());
        // MedKit is not the default choice on this tab, so finding it again after a change of tab,
        // and after closing the shop, shows a remembered selection and not a reset.
        Select(I(E_ItemID.MedKit));
        Click(Button("ShopMenu", "Main_Layout", "Guns_Button"));
        Assert.Equal(E_ShopCategory.Weapons, Shop.CurrentCategory);
        Click(Button("ShopMenu", "Main_Layout", "Items_Button"));
        Assert.Equal(I(E_ItemID.MedKit), Shop.Panel.GetSelectedItem());
        Assert.DoesNotContain(Shop.Panel.Scroller.Strip.m_Items, i => i.m_UID.Equals(I(E_ItemID.BoosterXP)));   // boosters are upgrades

        Click(Button("ShopMenu", "Main_Layout", "Back_Button"));
        Assert.Equal(0, Menu.screenStackDepth);
        Menu.ShowScreen("Shop", false);
        Assert.Equal(E_ShopCategory.Items, Shop.CurrentCategory);
        Assert.Equal(I(E_ItemID.MedKit), Shop.Panel.GetSelectedItem());
    }

    [Fact]
    public void TheTutorialSellsOnlyBandagesAndClosesTheShopOnceThereAreEnough()
    {
        // TutorialMode is set before the screen opens, because the tab, the visible buttons and
        // the items on sale are settled from it as the shop is shown.
        Open("Shop", story: 2, setUp: () => Shop.TutorialMode = true);
        Assert.Equal(E_ShopCategory.Items, Shop.CurrentCategory);
        Assert.Equal(new[] { I(E_ItemID.Bandage) }, Shop.Panel!.Scroller.Strip.m_Items.Select(i => i.m_UID));
        Assert.False(Shop.BackButton!.Widget!.IsVisible());
        Assert.False(Button("ShopMenu", "Main_Layout", "Guns_Button").Widget!.IsVisible());
        // The hidden Back button and DisableBack are separate states, and both have to be undone
        // when the tutorial ends.
        Assert.True(Menu.DisableBack);
        // the other tabs are hidden, and a click where one sits does not switch to it
        var upgrades = Button("ShopMenu", "Main_Layout", "Upgrades_Button");
        Assert.False(upgrades.Widget!.IsVisible());
        ScreenClicks.Click(upgrades, Host.Frame);
        Assert.Equal(E_ShopCategory.Items, Shop.CurrentCategory);

        // Each purchase adds one bandage at 10 money, well within the 500. The second ends the
        // tutorial and closes the shop, so a third pass would find no open shop to buy from.
        for (var bought = 1; bought <= 2; bought++)
        {
            Click(Info("Buy_Button"));
            Click(Button("ShopPopups", "Buy_Layout", "Accept_Button"));
            Assert.Equal(bought, Bridge.GetOwnedItemData(E_ItemID.Bandage).Count);
        }
        Assert.Equal(0, Menu.screenStackDepth);                              // closed by itself
        Assert.False(Shop.TutorialMode);
        Assert.False(Menu.DisableBack);
        Assert.Equal(2, Saved().InventoryList.Items.Single(i => i.ID == E_ItemID.Bandage).Count);

        Menu.ShowScreen("Shop", false);                                    // the tutorial's tab is not remembered
        Assert.Equal(E_ShopCategory.Weapons, Shop.CurrentCategory);
    }

    [Theory]
    // funds against the shipped price of the first item: exactly enough buys and leaves nothing, one short asks for funds
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void FundsThatExactlyMatchTheShippedPriceBuyAndOneShortAsksForFunds(int over, bool buys)
    {
        // Tables is not called, so the price comes from the shipped data and the test does not
        // depend on a fixed amount. With a price of 50, an over of 0 gives 50 in hand and -1 gives
        // 49.
        Load();
        Click(Button("ExitConfirm", "ExitConfirm_Layout", "Cancel_Button"));
        Menu.ShowScreen("Shop", false);
        Frames();
        Key(KeyCode.DownArrow);
        Assert.Equal(E_ShopCategory.Items, Shop.CurrentCategory);
        Frames(40);
        var id = Shop.Panel!.GetSelectedItem();
        var info = Bridge.GetItemInfo(id);
        Assert.True(info.Cost > 0, "the first item of the shipped strip has no price");
        // The loaded player may already hold some, so the expected count builds on this one.
        var owned = Bridge.GetOwnedItemData((E_ItemID)id.Id).Count;
        // Funds go into the currency of the price and the other is set to 0, so the purchase
        // cannot be paid from the wrong purse.
        if (info.GoldCurrency) SetFunds(0, info.Cost + over);
        else SetFunds(info.Cost + over, 0);
        Key(KeyCode.Return);
        Assert.True(Menu.IsScreenActive("ShopBuyPopup"));
        Key(KeyCode.Return);
        Assert.Equal(buys, !Menu.IsScreenActive("NotFundsPopup"));
        // A refused purchase leaves the funds at price - 1 and the count as it was; a completed
        // one leaves 0 and adds ShopCount.
        Assert.Equal(buys ? 0 : info.Cost + over, info.GoldCurrency ? Ppi.gold : Ppi.money);
        Assert.Equal(buys ? owned + info.ShopCount : owned, Bridge.GetOwnedItemData((E_ItemID)id.Id).Count);
    }

    [Fact]
    public void AnOwnedFreeStarterWeaponShowsTheShippedPriceOfItsUpgrade()
    {
        Load();
        // The panel offers an upgrade price only for an owned weapon, and the loaded data may lack
        // this one. The check before adding avoids a second entry.
        if (!Ppi.InventoryList.ContainsWeapon(E_WeaponID.Scorpion)) Ppi.InventoryAddWeapon(E_WeaponID.Scorpion, E_UpgradeLevel.Mk1);
        Click(Button("ExitConfirm", "ExitConfirm_Layout", "Cancel_Button"));
        Menu.ShowScreen("Shop", false);
        Frames();
        Assert.Equal(E_ShopCategory.Weapons, Shop.CurrentCategory);
        var keys = ScriptedInput.Current;
        // along the strip one way, then the other, until the Scorpion is the selected tile
        foreach (var key in new[] { KeyCode.LeftArrow, KeyCode.RightArrow })
            for (var i = 0; i < 30 && !W(E_WeaponID.Scorpion).Equals(Shop.Panel!.GetSelectedItem()); i++)
            {
                // One press and then 30 frames for the strip to settle, at most 30 times each way.
                // The Right pass does nothing when the Left pass has already found the weapon.
                keys.SetKey(key, true);
                Host.Frame();
                keys.SetKey(key, false);
                Frames(30);
            }
        Assert.Equal(W(E_WeaponID.Scorpion), Shop.Panel!.GetSelectedItem());
        var info = Bridge.GetItemInfo(W(E_WeaponID.Scorpion));
        // A purchase price of 0 beside a positive upgrade price tells the two apart: a panel that
        // used the purchase price could not show the expected text.
        Assert.Equal(0, info.Cost);
        Assert.True(info.UpgradeCost > 0);
        Assert.True(Shop.Panel.InfoPanel.PriceShown);
        Assert.Equal(info.UpgradeCost.ToString(System.Globalization.CultureInfo.InvariantCulture), Shop.Panel.InfoPanel.PriceText);
    }

    [Fact]
    public void TheInfoPanelPlaysItsInSoundWhenShownNotOnEverySelection()
    {
        Load();
        Click(Button("ExitConfirm", "ExitConfirm_Layout", "Cancel_Button"));
        var panel = GuiBaseUtils.GetLayout("InfoPanel_Layout", ZKGuiManager.Instance!.GetPivot("ShopMenu"))!;
        var audio = ZKGuiManager.Instance.GetComponent<GuiAudioSource>()!;
        var inSounds = 0;
        var seen = audio.OneShotCount;
        // Counts the frames in which a new one-shot started and the last clip is the panel's
        // in-sound. The seen mark moves on with each call, so an old sound is not counted twice.
        void Frame()
        {
            Host.Frame();
            if (audio.OneShotCount > seen && ReferenceEquals(audio.LastClip, panel.m_InSound)) inSounds++;
            seen = audio.OneShotCount;
        }
        var before = audio.OneShotCount;
        Menu.ShowScreen("Shop", false);
        for (var i = 0; i < 30; i++) Frame();
        // The panel has to own an in-sound and the opening has to be audible, or the zero at the
        // end would prove nothing.
        Assert.NotNull(panel.m_InSound);
        Assert.True(audio.OneShotCount > before, "the shop's layouts came in silently");
        // Sounds from the opening are dropped, so the count covers only the three steps.
        inSounds = 0;
        // three steps along the strip select three items: the panel is refilled, not shown again, so its in-sound stays quiet
        var keys = ScriptedInput.Current;
        var first = Shop.Panel!.GetSelectedItem();
        for (var step = 0; step < 3; step++)
        {
            keys.SetKey(KeyCode.RightArrow, true);
            Frame();
            keys.SetKey(KeyCode.RightArrow, false);
            for (var i = 0; i < 30; i++) Frame();
        }
        // A selection that did not move would be silent too, so the move is checked before the
        // silence.
        Assert.NotEqual(first, Shop.Panel.GetSelectedItem());
        Assert.Equal(0, inSounds);
    }

    [Fact]
    public void TheTutorialShopOpenedWithTheBandagesAlreadyHeldIsTheOrdinaryShopAndBackLeavesIt()
    {
        // a special reward gave the bandages before the shop was first visited
        Open("Shop", story: 2, setUp: () =>
        {
            Shop.TutorialMode = true;
            Ppi.InventoryAddItem(E_ItemID.Bandage, 3);
        });
        // Three bandages are more than the two at which the tutorial ends, so opening clears
        // TutorialMode but, unlike the second purchase in the tutorial, does not close the shop.
        Assert.False(Shop.TutorialMode);
        Assert.True(Menu.IsScreenActive("Shop"));
        Assert.Equal(1, Menu.screenStackDepth);
        Assert.False(Menu.DisableBack);
        Assert.True(Shop.BackButton!.Widget!.IsVisible());
        var keys = ScriptedInput.Current;
        keys.SetKey(KeyCode.Escape, true);
        Host.Frame();
        keys.SetKey(KeyCode.Escape, false);
        Frames(3);
        // The layout is checked besides the stack depth, because a screen that has left the stack
        // could still be drawn.
        Assert.Equal(0, Menu.screenStackDepth);
        Assert.False(Shop.isVisible);
        Assert.False(GuiBaseUtils.GetLayout("Main_Layout", ZKGuiManager.Instance!.GetPivot("ShopMenu"))!.IsVisible());
    }

    [Fact]
    public void TheFreeGoldTabOpensTheFreeGoldScreenOverTheShop()
    {
        Open("Shop");
        Click(Button("ShopMenu", "Main_Layout", "FreeGold_Button"));
        Assert.True(Menu.IsScreenActive("FreeGold"));
        // Depth 2 means that the shop stays on the stack beneath the new screen.
        Assert.Equal(2, Menu.screenStackDepth);
    }

    [Fact]
    public void TheKeyboardWalksTabsAndStripAndReturnBuysOncePerPress()
    {
        Open("Shop");
        Key(KeyCode.DownArrow);
        Assert.Equal(E_ShopCategory.Items, Shop.CurrentCategory);
        Key(KeyCode.RightArrow);
        Frames(40);
        Assert.Equal(I(E_ItemID.MedKit), Shop.Panel!.GetSelectedItem());
        // Each Return has to count once: the first opens the popup and the second accepts it. Were
        // the second press also taken by the shop, the popup would open again. One MedKit at 50
        // leaves 450 of the 500.
        Key(KeyCode.Return);
        Assert.True(Menu.IsScreenActive("ShopBuyPopup"));
        Key(KeyCode.Return);
        Assert.True(Menu.IsScreenActive("Shop"));
        Assert.Equal((450, 1), (Ppi.money, Bridge.GetOwnedItemData(E_ItemID.MedKit).Count));
        Key(KeyCode.Escape);
        Assert.Equal(0, Menu.screenStackDepth);
    }
}

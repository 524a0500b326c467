using static Rotmarch.Game.Gui.WidgetCover;
using System.Globalization;
using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Cloud.Hub;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;
using Rotmarch.Game.Shop;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.City;

/// <summary>
/// The city's screens as a player reaches them: a stored player of the fourth chapter with three missions behind them
/// arrives at the map, clicks a HUD or status-bar button, reads what the screen shows and clicks Back to the map, with
/// the mouse on the widgets where they are drawn, over the shipped scenes and tables.
/// </summary>
public class CityScreenJourneyTests : GameCoreTest
{
    private const int MONEY = 1234;
    private const int GOLD = 56;

    private static CityManager City => CityManager.Instance!;

    private static PlayerPersistantInfo Ppi => Game.Core.Game.Instance!.PlayerPersistentInfo;

    private static ScriptedInput Script => ScriptedInput.Current;

    private static GUIBase_Layout Layout(string pivot, string layout) => GuiBaseUtils.GetLayout(layout, ZKGuiManager.Instance!.GetPivot(pivot))!;

    private static string Label(GUIBase_Layout layout, string name) => GuiBaseUtils.PrepareLabel(layout, name)!.GetText();

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void BootToCity()
    {
        // the stand-in ad networks load on a thread of their own: no advert, so what the screens offer does not hang on timing
        Rotmarch.Game.Plugins.StandIn.StandInAdOptions.Fill = false;
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City" && CityManager.Instance is { guiInitialized: true }, 3000));
        Step();
    }

    /// <summary>Moves the mouse over the widget, then clicks it with the left button.</summary>
    private void Click(GUIBase_Layout layout, string name)
    {
        var widget = layout.GetWidget(name, true);
        Assert.True(widget is not null && widget.IsVisible(), name + " is not shown on " + layout.name);
        var button = widget!.GetComponent<GUIBase_Button>();
        Assert.True(button is null || !button.IsDisabled(), name + " on " + layout.name + " is disabled");
        var rect = widget.GetRectInScreenCoords();
        Script.SetMousePosition(rect.center.X, Screen.height - rect.center.Y);
        Step();
        Script.TapMouseButton(0);
        Frames(3);
    }

    /// <summary>
    /// A new player's first start (the intro, then the first chapter's story), stored as a player of the fourth chapter
    /// with three missions played and some money and gold; the next start is clicked through what the city shows first
    /// (the chapter's story, the daily reward and the casino it opens), up to the map free under the hand.
    /// </summary>
    private void ToMapAsReturningPlayer(int gold = GOLD, bool rewardTakenToday = false, int chapter = 4)
    {
        BootToCity();
        if (chapter < 4)
        {
            // a player of an earlier chapter has been through its introductions, as the city stored them
            City.m_ShopIntroduced = City.m_EquipIntroduced = City.m_MissionIntroduced = City.m_BankIntroduced = City.m_ArenaIntroduced = true;
            City.m_ShopTutorialIntroduced = City.m_EquipTutorialIntroduced = City.m_ZuruVivadIntroduced = City.m_ZuruVivadTutorialIntroduced = true;
            Assert.True(City.Save());
        }
        Ppi.PlayerData.Params.m_StoryId = chapter;
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = CityManager.CASINO_UNLOCK_MISSION;
        Ppi.PlayerData.Params.Money = MONEY;
        Ppi.PlayerData.Params.Gold = gold;
        if (rewardTakenToday)
        {
            // today's daily reward, and the chips it gave, already spent
            Ppi.SetBonusReceived();
            Ppi.PlayerData.Params.Tickets = 0;
        }
        Assert.True(Ppi.Save());
        RebootWithScreen(1280, 720);
        BootToCity();
        for (var i = 0; i < 12 && !MapIsFree(); i++)
        {
            Frames(30);
            if (Casino.isVisible)
            {
                Assert.True(StepUntil(() => !Casino.gui!.mainHud.isBusy, 600), "the casino stays busy");
                Click(Casino.gui!.mainHud.layout!, "Back_Button");
                continue;
            }
            if (City.ScreenTracker.TopScreen is CityDialog { layout: { } dialog } && dialog.GetWidget("ButtonClose") is { } close && close.IsVisible())
                Click(dialog, "ButtonClose");
        }
        Assert.True(StepUntil(MapIsFree, 120), "the map did not come free: " + City.ScreenTracker.TopScreen);
        Assert.True(Ppi.storyId >= chapter, "chapter " + Ppi.storyId);
        Frames(10);
    }

    private static bool MapIsFree() => !CityManager.AnyModalOpen() && City.inputEnabled;

    private static GUIBase_Layout Hud => City.guiResources!.hudLayout!;

    private static GUIBase_Layout StatusBar => City.guiResources!.statusBar.layout!;

    /// <summary>What a screen must not change: the player's funds, weapons and items, in memory and as stored.</summary>
    private static string Holdings(PlayerPersistantInfo p) =>
        p.money + "$ " + p.gold + "G " + p.numTickets + " chips; " + string.Join(",", p.InventoryList.Weapons.Select(w => w.ID + "/" + w.UpgradeLevel + "/" + w.EquipSlotIdx))
        + "; " + string.Join(",", p.InventoryList.Items.Select(i => i.ID + "x" + i.Count + "/" + i.EquipSlotIdx));

    private static string StoredHoldings()
    {
        var saved = new PlayerPersistantInfo();
        saved.Initialize();
        saved.Load(GameSaveLoadUtl.OpenReadPlayerData());
        return Holdings(saved);
    }

    /// <summary>Back on the map: nothing over it, its input and HUD buttons live again, the player's holdings as they were.</summary>
    private void AssertBackOnTheMap(string holdings)
    {
        Assert.True(StepUntil(MapIsFree, 120), "the map did not take input again under " + City.ScreenTracker.TopScreen);
        Frames(5);
        Assert.Equal(0, GuiMainMenu.Instance!.screenStackDepth);
        Assert.True(Hud.IsVisible() && StatusBar.IsVisible());
        foreach (var name in new[] { "Shop", "Equip", "FreeGold", "CasinoButton", "ZuruVivadButton" })
        {
            Assert.True(Hud.GetWidget(name)!.IsVisible(), name + " is gone from the map");
            Assert.False(GuiBaseUtils.GetButton(Hud, name)!.IsDisabled(), name + " stays disabled on the map");
        }
        Assert.False(GuiBaseUtils.GetButton(StatusBar, "ButtonBuyGold")!.IsDisabled());
        Assert.Equal("City", SceneManager.GetActiveScene().name);
        Assert.Equal(holdings, Holdings(Ppi));
        Assert.Equal(holdings, StoredHoldings());
        Assert.DoesNotContain(Log, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shop_opens_from_the_map_on_its_weapons_with_their_prices_and_Back_returns_to_the_map()
    {
        ToMapAsReturningPlayer();
        var holdings = Holdings(Ppi);
        // the hidden shop has not made its strip's tiles yet: its first showing does
        Assert.Equal(0, GuiShopMenu.Instance!.Panel!.Scroller.CacheSize);
        Click(Hud, "Shop");
        var main = Layout("ShopMenu", "Main_Layout");
        Assert.True(StepUntil(() => main.IsVisible(), 60), "the shop did not open");
        Assert.Equal(GuiShopItemScroller.maxScrollItems, GuiShopMenu.Instance.Panel.Scroller.CacheSize);
        Assert.True(GuiMainMenu.Instance!.IsScreenActive("Shop"));
        Assert.Equal(N(Ppi.money) + " $   " + N(Ppi.gold) + " G", Label(main, "Funds_Label"));

        // the strip holds the shipped weapons, each tile named; the panel names the selected one and its price
        var shop = GuiShopMenu.Instance!;
        var bridge = ShopDataBridge.Bridge;
        var texts = TextDatabase.instance;
        var strip = shop.Panel!.Scroller.Strip;
        var weapons = WeaponSettingsManager.Instance.GetAll().Where(w => !w.DISABLED).Select(w => new ShopItemId((int)w.ID, GuiShop.E_ItemType.Weapon));
        Assert.Equal(weapons.OrderBy(i => i.ToString()), strip.m_Items.Select(i => i.m_UID).OrderBy(i => i.ToString()));
        var shown = strip.m_Items.Where(i => i.m_Widget is { } w && w.IsVisible()).ToList();
        Assert.NotEmpty(shown);
        foreach (var tile in shown)
        {
            var name = GuiBaseUtils.GetChildLabel(tile.m_Widget, "Name_Label")!;
            Assert.Equal(texts[bridge.GetItemInfo(tile.m_UID).NameTextId], name.GetText());
            Assert.True(name.Widget!.IsVisible(), "the tile of " + name.GetText() + " shows no name");
        }
        var panel = Layout("ShopMenu", "InfoPanel_Layout");
        var first = shop.Panel.GetSelectedItem();
        AssertPanelShows(panel, first);
        // the arrow key moves along the strip to a weapon not owned, priced as sold
        for (var i = 0; i < strip.Count && bridge.GetItemInfo(shop.Panel.GetSelectedItem()).Owned; i++) Key(KeyCode.RightArrow);
        Assert.NotEqual(first, shop.Panel.GetSelectedItem());
        Frames(30);   // the strip slides to the tile, then the panel follows
        AssertPanelShows(panel, shop.Panel.GetSelectedItem());

        // the items tab lists the shipped consumables (the boosters are sold among the upgrades), the selected one priced
        Click(main, "Items_Button");
        Assert.Equal(E_ShopCategory.Items, shop.CurrentCategory);
        var items = ItemSettingsManager.Instance.GetAll().Where(i => !i.DISABLED && !i.InfiniteUse).Select(i => new ShopItemId((int)i.ID, GuiShop.E_ItemType.Item));
        Assert.Equal(items.OrderBy(i => i.ToString()), strip.m_Items.Select(i => i.m_UID).OrderBy(i => i.ToString()));
        AssertPanelShows(panel, shop.Panel.GetSelectedItem());

        Click(main, "Back_Button");
        Assert.True(StepUntil(() => !main.IsVisible() && !panel.IsVisible(), 60), "the shop stayed drawn");
        AssertBackOnTheMap(holdings);
    }

    [Fact]
    public void The_shops_Free_gold_tab_opens_free_gold_over_the_shop_and_Back_twice_returns_to_the_map()
    {
        ToMapAsReturningPlayer();
        var holdings = Holdings(Ppi);
        // the hidden shop has not made its strip's tiles yet: its first showing does
        Assert.Equal(0, GuiShopMenu.Instance!.Panel!.Scroller.CacheSize);
        Click(Hud, "Shop");
        var main = Layout("ShopMenu", "Main_Layout");
        Assert.True(StepUntil(() => main.IsVisible(), 60), "the shop did not open");
        Assert.Equal(GuiShopItemScroller.maxScrollItems, GuiShopMenu.Instance.Panel.Scroller.CacheSize);
        Click(main, "FreeGold_Button");
        var free = Layout(GuiShopFreeGold.PIVOT, "FreeGold");
        Assert.True(StepUntil(() => free.IsVisible(), 60), "the free-gold screen did not open over the shop");
        Assert.Equal(2, GuiMainMenu.Instance!.screenStackDepth);

        // its Back goes to the shop, which takes clicks again
        Click(free, "ButtonClose");
        Assert.True(StepUntil(() => !free.IsVisible(), 60), "the free-gold screen stayed drawn");
        Assert.True(GuiMainMenu.Instance.IsScreenActive("Shop") && main.IsVisible());
        Click(main, "Upgrades_Button");
        Assert.Equal(E_ShopCategory.Upgrade, GuiShopMenu.Instance!.CurrentCategory);
        Click(main, "Back_Button");
        Assert.True(StepUntil(() => !main.IsVisible(), 60), "the shop stayed drawn");
        AssertBackOnTheMap(holdings);
    }

    [Fact]
    public void A_mission_sites_start_dialog_opens_the_equipment_and_Back_returns_to_the_dialog_then_the_map()
    {
        ToMapAsReturningPlayer();
        var holdings = Holdings(Ppi);
        // a mission site the camera shows, clear of the HUD: pressed and released on its icon
        var cam = Camera.main!;
        var site = City.siteManager!.SpawnedIcons.Where(i => i.missionInfo is not null).Select(i => (Icon: i, At: cam.WorldToScreenPoint(i.transform.position + new System.Numerics.Vector3(0f, 0.7f, 0f))))
            .FirstOrDefault(s => s.At.Z > 0 && s.At.X > 150 && s.At.X < Screen.width - 150 && s.At.Y > 200 && s.At.Y < Screen.height - 150);
        Assert.True(site.Icon is not null, "no mission site on screen to click");
        Script.SetMousePosition(site.At.X, site.At.Y);
        Step();
        Script.SetMouseButton(0, true);
        Step();
        Script.SetMouseButton(0, false);
        Frames(3);
        var start = City.guiDialogs!.m_MissionStart.layout!;
        Assert.True(StepUntil(() => start.IsVisible(), 60), "the site's start dialog did not open");
        Assert.Same(site.Icon, City.activeSite);
        Frames(20);

        Click(start, "ButtonEquip");
        var equip = Layout("EquipMenu", "Main_Layout");
        Assert.True(StepUntil(() => equip.IsVisible(), 60), "the equipment did not open from the start dialog");
        Click(equip, "Back_Button");
        Assert.True(StepUntil(() => !equip.IsVisible() && start.IsVisible(), 60), "Back did not return to the start dialog");
        Assert.Same(site.Icon, City.activeSite);
        Frames(20);
        Click(start, "ButtonClose");
        Assert.True(StepUntil(() => !start.IsVisible(), 60), "the start dialog stayed drawn");
        AssertBackOnTheMap(holdings);
    }

    /// <summary>The panel names the selected row and shows its price as the shipped table has it: an owned weapon its next upgrade's.</summary>
    private static void AssertPanelShows(GUIBase_Layout panel, ShopItemId selected)
    {
        Assert.False(selected.IsEmpty());
        var info = ShopDataBridge.Bridge.GetItemInfo(selected);
        Assert.True(panel.IsVisible());
        Assert.Equal(TextDatabase.instance[info.NameTextId], Label(panel, "Name_Label"));
        var owned = info.Owned && selected.ItemType == GuiShop.E_ItemType.Weapon;
        var cost = owned ? info.UpgradeCost : info.Cost;
        Assert.True(cost > 0, selected + " has no price to show");
        var label = GuiBaseUtils.PrepareLabel(panel, "Cost_Label")!;
        Assert.True(label.Widget!.IsVisible(), "no price is shown for " + selected);
        Assert.Equal(N(cost), label.GetText());
    }

    /// <summary>One press of a key: down a frame, then up, and the screens' answer.</summary>
    private void Key(KeyCode k)
    {
        Script.SetKey(k, true);
        Step();
        Script.SetKey(k, false);
        Frames(3);
    }

    [Fact]
    public void The_equipment_opens_from_the_map_with_the_equipped_weapon_in_its_slot_and_Back_returns_to_the_map()
    {
        ToMapAsReturningPlayer();
        var holdings = Holdings(Ppi);
        Click(Hud, "Equip");
        var main = Layout("EquipMenu", "Main_Layout");
        Assert.True(StepUntil(() => main.IsVisible(), 60), "the equipment did not open");
        Assert.True(GuiMainMenu.Instance!.IsScreenActive("Equip"));
        Assert.Equal(N(Ppi.money) + " $   " + N(Ppi.gold) + " G", Label(main, "Funds_Label"));
        var equipped = Assert.Single(Ppi.EquipList.Weapons, w => w.EquipSlotIdx == 0);
        var name = TextDatabase.instance[ShopDataBridge.Bridge.GetItemInfo(new ShopItemId((int)equipped.ID, GuiShop.E_ItemType.Weapon)).NameTextId];
        var slot = GuiBaseUtils.GetChildLabel(main.GetWidget("Gun_Button0", true), "Gun_Label")!;
        Assert.True(slot.Widget!.IsVisible());
        Assert.Equal(name, slot.GetText());

        Click(main, "Back_Button");
        Assert.True(StepUntil(() => !main.IsVisible(), 60), "the equipment stayed drawn");
        AssertBackOnTheMap(holdings);
    }

    [Fact]
    public void Free_gold_opens_from_the_map_with_its_offers_and_Back_returns_to_the_map()
    {
        ToMapAsReturningPlayer();
        var holdings = Holdings(Ppi);
        Click(Hud, "FreeGold");
        var screen = Layout(GuiShopFreeGold.PIVOT, "FreeGold");
        Assert.True(StepUntil(() => screen.IsVisible(), 60), "the free-gold screen did not open");
        Assert.True(GuiMainMenu.Instance!.IsScreenActive("FreeGold"));
        // no advert has loaded: the video's offer is there but not to be pressed
        Assert.True(screen.GetWidget("ButtonGoldVideo")!.IsVisible());
        Assert.True(GuiBaseUtils.GetButton(screen, "ButtonGoldVideo")!.IsDisabled());
        Assert.True(screen.GetWidget("ButtonGold2")!.IsVisible());

        Click(screen, "ButtonClose");
        Assert.True(StepUntil(() => !screen.IsVisible(), 60), "the free-gold screen stayed drawn");
        AssertBackOnTheMap(holdings);
    }

    [Fact]
    public void The_bank_opens_from_the_status_bars_gold_with_its_pages_and_Back_returns_to_the_map()
    {
        ToMapAsReturningPlayer();
        var holdings = Holdings(Ppi);
        Click(StatusBar, "ButtonBuyGold");
        var screen = Layout(GuiShopFreeGold.PIVOT, "Bank");
        Assert.True(StepUntil(() => screen.IsVisible(), 60), "the bank did not open");
        Assert.True(GuiMainMenu.Instance!.IsScreenActive("Bank"));
        foreach (var name in new[] { "ButtonBanner", "ButtonFBRM", "ButtonFBZKG", "ButtonFBKN", "ButtonMoreApps" })
            Assert.True(screen.GetWidget(name)!.IsVisible(), name + " is not shown");
        // the status bar over it still shows the balance
        Assert.True(StatusBar.IsVisible());
        Assert.Equal(N(Ppi.gold), StatusBar.GetWidget("Gold")!.GetComponentInChildren<GUIBase_Label>()!.GetText());

        Click(screen, "ButtonClose");
        Assert.True(StepUntil(() => !screen.IsVisible(), 60), "the bank stayed drawn");
        AssertBackOnTheMap(holdings);
    }

    [Fact]
    public void The_casino_opens_from_the_map_with_its_chips_and_Back_returns_to_the_map()
    {
        ToMapAsReturningPlayer();
        var holdings = Holdings(Ppi);
        Click(Hud, "CasinoButton");
        Assert.True(StepUntil(() => Casino.isVisible, 60), "the casino did not open");
        var hud = Casino.gui!.mainHud;
        var screen = hud.layout!;
        Assert.True(StepUntil(() => screen.IsVisible() && !hud.isBusy, 300));
        // the chips the player holds, counted up on the screen, and the spin offered while there are any
        var chips = screen.GetWidget("ChipsStatus", true)!.GetComponentInChildren<GUIBase_Label>()!;
        Assert.True(StepUntil(() => chips.GetText() == N(Ppi.numTickets), 300), "the chips shown: " + chips.GetText() + " of " + Ppi.numTickets);
        Assert.Equal(Ppi.numTickets == 0, GuiBaseUtils.GetButton(screen, "ButtonAccept")!.IsDisabled());

        Click(screen, "Back_Button");
        Assert.True(StepUntil(() => !Casino.isVisible && !screen.IsVisible(), 120), "the casino stayed drawn");
        AssertBackOnTheMap(holdings);
    }

    [Theory]
    // the shortfall left by its Back button or by the Escape key
    [InlineData(false)]
    [InlineData(true)]
    public void The_casino_without_chips_or_gold_offers_no_pack_it_cannot_sell_and_Back_returns_to_the_casino_then_the_map(bool escape)
    {
        ToMapAsReturningPlayer(gold: Casino.CASINO_BUY_CHIPS_GOLD_COST - 1, rewardTakenToday: true);
        var holdings = Holdings(Ppi);
        Click(Hud, "CasinoButton");
        Assert.True(StepUntil(() => Casino.isVisible && !Casino.gui!.mainHud.isBusy, 300), "the casino did not open");
        var screen = Casino.gui!.mainHud.layout!;
        Assert.True(StepUntil(() => screen.GetWidget("ButtonBuy", true) is { } b && b.IsVisible(), 120), "the casino offers no chips to buy");
        Assert.True(GuiBaseUtils.GetButton(screen, "ButtonAccept")!.IsDisabled());

        // short of the chips' gold: the shop's shortfall names a gold pack sold for real money, which nothing here sells
        Click(screen, "ButtonBuy");
        var notFunds = Layout("ShopPopups", "NotFunds_Layout");
        Assert.True(StepUntil(() => GuiMainMenu.Instance!.IsScreenActive("NotFundsPopup") && notFunds.IsVisible(), 60), "no shortfall was shown");
        var getFunds = notFunds.GetWidget("AddFunds_Button")!;
        Assert.True(getFunds.IsVisible());
        Assert.True(GuiBaseUtils.GetButton(notFunds, "AddFunds_Button")!.IsDisabled());
        var r = getFunds.GetRectInScreenCoords();
        Script.SetMousePosition(r.center.X, Screen.height - r.center.Y);
        Step();
        Script.TapMouseButton(0);
        Frames(10);
        Assert.True(GuiMainMenu.Instance!.IsScreenActive("NotFundsPopup"));
        Assert.Equal(holdings, Holdings(Ppi));

        if (escape) Key(KeyCode.Escape);
        else Click(notFunds, "Back_Button");
        Assert.True(StepUntil(() => !notFunds.IsVisible() && GuiMainMenu.Instance.screenStackDepth == 0, 60), "the shortfall stayed");
        // the casino has the map again: nothing of the map shows or answers under it
        Frames(10);
        Assert.True(Casino.isVisible);
        Assert.False(City.inputEnabled, "the map took input under the casino");
        Assert.False(Hud.GetWidget("Shop")!.IsVisible(), "the map's buttons show under the casino");
        Assert.Equal(new[] { (CityBaseScreen)Casino.gui.mainHud }, City.ScreenTracker.ActiveScreens);
        Assert.False(GuiBaseUtils.GetButton(screen, "Back_Button")!.IsDisabled(), "the casino did not take clicks again");
        Click(screen, "Back_Button");
        Assert.True(StepUntil(() => !Casino.isVisible, 120), "the casino stayed drawn");
        AssertBackOnTheMap(holdings);
    }

    [Theory]
    // a player out of chips (and short of the gold for more), and one holding today's chips
    [InlineData(true)]
    [InlineData(false)]
    public void The_casinos_out_of_chips_texts_are_drawn_on_a_plate_of_their_own_over_the_machine_and_only_when_out(bool outOfChips)
    {
        ToMapAsReturningPlayer(gold: Casino.CASINO_BUY_CHIPS_GOLD_COST - 1, rewardTakenToday: outOfChips);
        Assert.Equal(outOfChips, Ppi.numTickets == 0);
        Click(Hud, "CasinoButton");
        Assert.True(StepUntil(() => Casino.isVisible && !Casino.gui!.mainHud.isBusy, 300), "the casino did not open");
        var screen = Casino.gui!.mainHud.layout!;
        Frames(30);
        var texts = new[] { "OutOfChips1", "OutOfChips2" }.Select(n => screen.GetWidget(n, true)!).ToList();
        var drawn = Drawn(screen).ToList();
        if (!outOfChips)
        {
            Assert.Empty(texts.Where(drawn.Contains).Select(w => w.name));
            // nothing opaque of the shortfall's left standing over the machine
            Assert.DoesNotContain(drawn, w => w.name.StartsWith("OutOfChips", StringComparison.Ordinal));
            return;
        }
        foreach (var text in texts)
        {
            Assert.Contains(text, drawn);
            var r = text.GetRectInScreenCoords();
            Assert.True(r.width > 10 && r.height > 5, text.name + " is drawn " + r.width + "x" + r.height);
            // the machine is drawn before the screen: a part of the screen drawn opaque under the text hides it there
            Assert.True(drawn.Any(w => w != text && WidgetCover.DrawOrder(w) < WidgetCover.DrawOrder(text) && WidgetCover.Opaque(w) && WidgetCover.Covers(w.GetRectInScreenCoords(), r)),
                text.name + " is drawn straight over the machine");
        }
    }

    [Fact]
    public void The_account_hub_opens_from_the_map_as_a_guest_and_Back_returns_to_the_map()
    {
        ToMapAsReturningPlayer();
        var holdings = Holdings(Ppi);
        Click(Hud, "ZuruVivadButton");
        Assert.True(StepUntil(() => ZuruVivad.Instance is { isShown: true }, 300), "the account hub did not open");
        var main = Layout("Main_Screen", "Main_Layout");
        Assert.True(StepUntil(() => main.IsVisible(), 60));
        Assert.Equal(TextDatabase.instance[ZuruVivadMainScreen.TEXT_ID_GUEST], Label(main, "User_Label"));

        Click(main, "Back_Button");
        Assert.True(StepUntil(() => !ZuruVivad.Instance!.isShown && !main.IsVisible(), 120), "the account hub stayed drawn");
        AssertBackOnTheMap(holdings);
    }

    /// <summary>Whether the screen a map button opens is on show.</summary>
    private static bool ScreenShown(string button) => button switch
    {
        "Shop" => GuiMainMenu.Instance!.IsScreenActive("Shop") && Layout("ShopMenu", "Main_Layout").IsVisible(),
        "Equip" => GuiMainMenu.Instance!.IsScreenActive("Equip") && Layout("EquipMenu", "Main_Layout").IsVisible(),
        "FreeGold" => GuiMainMenu.Instance!.IsScreenActive("FreeGold") && Layout(GuiShopFreeGold.PIVOT, "FreeGold").IsVisible(),
        "ButtonBuyGold" => GuiMainMenu.Instance!.IsScreenActive("Bank") && Layout(GuiShopFreeGold.PIVOT, "Bank").IsVisible(),
        "CasinoButton" => Casino.isVisible && Casino.gui!.mainHud.layout!.IsVisible() && !Casino.gui.mainHud.isBusy,
        "ZuruVivadButton" => ZuruVivad.Instance is { isShown: true } && Layout("Main_Screen", "Main_Layout").IsVisible(),
        _ => throw new ArgumentException(button),
    };

    /// <summary>Where a widget comes in the frame's drawing: the order its renderer's material is drawn in.</summary>

    /// <summary>The layout's widgets drawn now: shown, on a renderer, and not faded out.</summary>
    private static IEnumerable<GUIBase_Widget> Drawn(GUIBase_Layout layout) =>
        layout.m_Widgets.Where(w => w.IsVisible() && w.m_GuiRenderer is not null && w.GetFadeAlpha(true) > 0.001f);

    /// <summary>The city HUD's and the status bar's widgets drawn now: buttons, markers, counters, the objective line.</summary>
    private static List<GUIBase_Widget> HudDrawn() => Drawn(Hud).Concat(Drawn(StatusBar)).ToList();

    /// <summary>The widgets drawn now, outside the map's HUD and status bar, that lie over the whole screen at least as opaque as <paramref name="alpha"/>.</summary>
    private static List<GUIBase_Widget> Covers(float alpha) => EngineObject.FindObjectsOfType<GUIBase_Layout>()
        .Where(l => l != Hud && l != StatusBar && l.IsVisible()).SelectMany(Drawn)
        .Where(w => w.GetFadeAlpha(true) >= alpha && w.GetRectInScreenCoords() is var r && r.x <= 0.5f && r.y <= 0.5f
            && r.x + r.width >= Screen.width - 0.5f && r.y + r.height >= Screen.height - 0.5f)
        .ToList();

    /// <summary>What of the HUD is drawn over every cover of the screen: names with their layout.</summary>
    private static List<string> HudOver(List<GUIBase_Widget> covers)
    {
        var lowest = covers.Count == 0 ? int.MinValue : covers.Min(DrawOrder);
        return HudDrawn().Where(w => covers.Count == 0 || DrawOrder(w) >= lowest).Select(w => w.name + "@" + DrawOrder(w)).ToList();
    }

    [Theory]
    [InlineData("Shop")]
    [InlineData("Equip")]
    [InlineData("CasinoButton")]
    [InlineData("ZuruVivadButton")]
    public void A_full_screen_opened_from_the_map_covers_the_whole_city_HUD_and_gives_it_back_after(string button)
    {
        ToMapAsReturningPlayer();
        var before = HudDrawn().Select(w => w.name).Order().ToList();
        Assert.Contains("Shop", before);
        Click(Hud, button);
        Assert.True(StepUntil(() => ScreenShown(button), 300), "the screen of " + button + " did not open");
        Frames(10);
        // an opaque screen over all of it, or none of it drawn
        var covers = Covers(0.99f);
        Assert.Empty(HudOver(covers));
        Key(KeyCode.Escape);
        Assert.True(StepUntil(() => !ScreenShown(button), 120), "Escape did not leave the screen of " + button);
        Assert.True(StepUntil(MapIsFree, 120));
        Frames(5);
        Assert.Equal(before, HudDrawn().Select(w => w.name).Order().ToList());
    }

    [Fact]
    public void A_dialog_over_the_map_dims_all_of_it_and_the_objective_line_does_not_show_through()
    {
        BootToCity();
        // a first start: the chapter's story, then its first mission's offer over the map
        var story = City.guiDialogs!.m_StoryChapter.layout!;
        Assert.True(StepUntil(() => story.IsVisible(), 300));
        Frames(20);
        AssertDimmedWhole("the story");
        Key(KeyCode.Escape);
        var start = City.guiDialogs.m_MissionStart.layout!;
        Assert.True(StepUntil(() => start.IsVisible(), 60), "the first mission's offer did not open");
        Frames(20);
        AssertDimmedWhole("the mission's offer");
    }

    /// <summary>A dim over the whole screen, drawn over all of the HUD that is drawn, and no objective or notification line.</summary>
    private static void AssertDimmedWhole(string what)
    {
        Assert.Empty(LinesDrawn());
        var covers = Covers(0.3f);
        Assert.True(covers.Count > 0, what + " dims nothing over the whole screen");
        Assert.Empty(HudOver(covers));
    }

    [Fact]
    public void The_storys_arrows_are_drawn_only_where_they_lead_and_a_click_where_the_last_pages_next_was_turns_nothing()
    {
        BootToCity();
        var dialog = City.guiDialogs!.m_StoryChapter;
        var story = dialog.layout!;
        Assert.True(StepUntil(() => story.IsVisible(), 300));
        Frames(20);
        var next = story.GetWidget("ButtonNext", true)!;
        var prev = story.GetWidget("ButtonPrev", true)!;
        Assert.False(prev.IsVisible(), "the first page draws a way back");
        var at = next.GetRectInScreenCoords().center;
        while (next.IsVisible())
        {
            var page = dialog.page;
            Click(story, "ButtonNext");
            Frames(5);
            Assert.Equal(page + 1, dialog.page);
            Assert.True(prev.IsVisible(), "a later page draws no way back");
        }
        // the last page: a click where its next arrow was drawn turns no page
        var last = dialog.page;
        Script.SetMousePosition(at.X, Screen.height - at.Y);
        Step();
        Script.TapMouseButton(0);
        Frames(5);
        Assert.Equal(last, dialog.page);
        Assert.False(next.IsVisible());
    }

    [Fact]
    public void The_options_opened_from_the_map_dim_the_whole_screen()
    {
        ToMapAsReturningPlayer();
        Click(StatusBar, "ButtonOptions");
        Assert.True(StepUntil(() => Layout(GuiOptionsMenu.s_PivotOptName, GuiOptionsMenu.s_LayoutOptButtonsName).IsVisible(), 120), "the options did not open");
        Frames(10);
        Assert.True(Covers(0.3f).Count > 0, "the options dim nothing over the whole screen");
    }

    [Fact]
    public void The_options_and_their_help_opened_from_the_map_sit_in_the_middle_of_the_screen()
    {
        ToMapAsReturningPlayer();
        Click(StatusBar, "ButtonOptions");
        var buttons = Layout(GuiOptionsMenu.s_PivotOptName, GuiOptionsMenu.s_LayoutOptButtonsName);
        var controls = Layout(GuiOptionsMenu.s_PivotOptName, GuiOptionsMenu.s_LayoutOptControlsName);
        Assert.True(StepUntil(() => buttons.IsVisible() && controls.IsVisible(), 120), "the options did not open on their controls");
        Frames(10);
        AssertCentredOnItsPanel(buttons, controls);
        Click(controls, "Help_Button");
        var help = Layout("MainHelp", "01Buttons_Layout");
        Assert.True(StepUntil(() => help.IsVisible(), 60), "the help did not open");
        Frames(10);
        AssertCentredOnItsPanel(help);
    }

    /// <summary>The first layout's panel in the middle of the screen, and all that the layouts draw but the dim on it.</summary>
    private static void AssertCentredOnItsPanel(params GUIBase_Layout[] layouts)
    {
        var panel = layouts[0].GetWidget("Background", true)!.GetRectInScreenCoords();
        Assert.InRange(panel.center.X, Screen.width / 2f - 1f, Screen.width / 2f + 1f);
        var off = layouts.SelectMany(Drawn).Where(w => w.name != "Dim" && w.GetRectInScreenCoords() is var r && (r.x < panel.x - 0.5f || r.x + r.width > panel.x + panel.width + 0.5f))
            .Select(w => w.name).ToList();
        Assert.Empty(off);
    }

    private static List<string> LinesDrawn() =>
        HudDrawn().Where(w => w.name.StartsWith("Objective", StringComparison.Ordinal) || w.name.StartsWith("Notification", StringComparison.Ordinal)).Select(w => w.name).ToList();

    /// <summary>
    /// A button takes its hover, pressed and disabled looks from child sprites; those are never drawn themselves, or a
    /// button would show a hover frame nobody pointed at.
    /// </summary>
    private static List<string> ButtonLooksShown()
    {
        var shown = new List<string>();
        foreach (var b in EngineObject.FindObjectsOfType<GUIBase_Button>())
            foreach (var look in new[] { b.mouseOverSprite, b.buttonDownSprite, b.disabledSprite })
                if (look?.Widget is { } w && w.IsVisible() && look.transform.IsChildOf(b.transform)) shown.Add(b.name + "/" + look.name);
        return shown;
    }

    [Theory]
    [InlineData("Shop")]
    [InlineData("Equip")]
    [InlineData("FreeGold")]
    [InlineData("ButtonBuyGold")]
    [InlineData("CasinoButton")]
    [InlineData("ZuruVivadButton")]
    public void Each_screen_opened_from_the_map_is_left_by_the_Escape_key_back_to_the_map(string button)
    {
        ToMapAsReturningPlayer();
        var holdings = Holdings(Ppi);
        Click(button == "ButtonBuyGold" ? StatusBar : Hud, button);
        Assert.True(StepUntil(() => ScreenShown(button), 300), "the screen of " + button + " did not open");
        Frames(10);
        Assert.Empty(ButtonLooksShown());
        Key(KeyCode.Escape);
        Assert.True(StepUntil(() => !ScreenShown(button), 120), "Escape did not leave the screen of " + button);
        // the one key press goes back one screen: the map does not also ask to leave the city
        AssertBackOnTheMap(holdings);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_arrow_keys_pan_the_map_only_from_the_chapter_that_lets_the_hand_drag_it(int chapter, bool pans)
    {
        ToMapAsReturningPlayer(chapter: chapter);
        Assert.Equal(chapter, Ppi.storyId);
        var camera = City.cityCamera!;
        var seen = new HashSet<float> { camera.requestedPos.X };
        // both ways, so a camera standing at one edge of the map still shows a pan
        foreach (var key in new[] { KeyCode.RightArrow, KeyCode.LeftArrow })
        {
            Script.SetKey(key, true);
            for (var i = 0; i < 20; i++)
            {
                Step();
                seen.Add(camera.requestedPos.X);
            }
            Script.SetKey(key, false);
            Step();
        }
        Assert.Equal(pans, seen.Count > 1);
        Assert.True(City.inputEnabled);
    }

    /// <summary>
    /// A generated (not story) mission site of the type, opened with a click where the map draws it: its start dialog
    /// names what the drawn level plays, in the words and with the count its HUD shows once the mission has begun.
    /// The third chapter's map holds a fight and a carry besides its story, the sixth (no story left) a hold.
    /// </summary>
    [Theory]
    [InlineData(3, E_MissionType.KillZombies, MissionFlowData.StoryBound.None)]
    [InlineData(3, E_MissionType.CarryResources, MissionFlowData.StoryBound.None)]
    [InlineData(3, E_MissionType.KillZombies, MissionFlowData.StoryBound.DailyReward)]
    [InlineData(6, E_MissionType.TimeDefense, MissionFlowData.StoryBound.None)]
    public void A_generated_missions_start_dialog_names_the_objective_its_level_shows_on_the_HUD(int chapter, E_MissionType type, MissionFlowData.StoryBound bound)
    {
        ToMapAsReturningPlayer(chapter: chapter);
        var sites = City.siteManager!.SpawnedIcons;
        var site = sites.FirstOrDefault(i => i.missionInfo is { } m && m.story == bound && m.missionType == type);
        Assert.True(site is not null, "no " + bound + " " + type + " mission on the map: "
            + string.Join(", ", sites.Select(i => i.missionInfo is { } m ? m.missionType + "/" + m.story : "site")));
        ShippedCity.OpenSite(site!, Step);
        var start = City.guiDialogs!.m_MissionStart.layout!;
        Frames(20);
        var record = site!.missionInfo!;
        var briefed = Label(start, "Objective");
        // a count, not the type's words for every level
        Assert.Matches(@"\d", briefed);
        // the weapon recommended for the player's rank is shown in the picture the shop shows for it
        Assert.NotEqual(Rotmarch.Game.Player.E_WeaponID.None, record.recommendedWeapon);
        var picture = Rotmarch.Game.Core.WeaponSettingsManager.Instance.Get(record.recommendedWeapon)!.ShopWidget;
        Assert.NotNull(picture);
        var preview = start.GetWidget("WeaponPreview")!;
        Assert.True(preview.IsVisible());
        Assert.Equal(picture!.m_InTexPos, preview.m_InTexPos);

        Click(start, "ButtonAccept");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500), "the mission did not load");
        Assert.Equal(record.level, SceneManager.GetActiveScene().name);
        Assert.Equal(type, Game.Core.Game.Instance!.MissionType);
        UntilPlaying();
        var hud = Rotmarch.Game.Hud.GuiHUD.hudMessages!.m_Objective!;
        Assert.True(StepUntil(() => hud.m_Text.Length > 0, 600), "the HUD shows no objective in " + record.level);
        Assert.Equal(briefed, hud.m_Text);
    }

    /// <summary>
    /// A player of the third chapter (the first with the account hub) wins a mission and loses two with the mouse and
    /// keys, the machine player mortal, each result closed and booked; the account hub's Statistics, opened with the
    /// mouse, then shows the experience, kills, deaths and missions the player has, none of them left at 0.
    /// </summary>
    [Fact]
    public void The_account_hubs_statistics_show_the_experience_kills_and_deaths_of_a_won_and_two_lost_missions()
    {
        Assert.True(Rotmarch.Game.Tests.Levels.DemoLevelTests.ZombieKindsAuthored, Rotmarch.Game.Tests.Levels.DemoLevelTests.ZombieKindsMissing);
        ToMapAsReturningPlayer(chapter: 3);
        Assert.Equal(0, Ppi.experience);
        PlayAMission(win: true);
        Assert.True(Ppi.rank >= 2, "rank " + Ppi.rank + " after the win");
        var kills = Ppi.numKills;
        Assert.True(kills > 0);
        PlayAMission(win: false);
        PlayAMission(win: false);
        Assert.Equal(2, Ppi.deaths);
        Assert.Equal(3, Ppi.PlayerData.Params.MissionCount);
        Assert.True(Ppi.experience > 0 && Ppi.numKills >= kills);

        Click(Hud, "ZuruVivadButton");
        var main = Layout("Main_Screen", "Main_Layout");
        Assert.True(StepUntil(() => main.IsVisible(), 300), "the account hub did not open");
        Click(main, "Stats_Button");
        var stats = Layout("Statistics_Screen", "Statistics_Layout");
        Assert.True(StepUntil(() => stats.IsVisible(), 60), "Statistics did not open");
        Frames(5);
        var shown = StatisticsShown(stats);
        var texts = TextDatabase.instance;
        Assert.Equal(N(Ppi.experience), shown[texts[Rotmarch.Game.Cloud.Hub.Statistics.TEXT_ID_EXPERIENCE]]);
        Assert.Equal(N(Ppi.numKills), shown[texts[Rotmarch.Game.Cloud.Hub.Statistics.TEXT_ID_KILLS]]);
        Assert.Equal("2", shown[texts[Rotmarch.Game.Cloud.Hub.Statistics.TEXT_ID_DEATHS]]);
        // the missions come on the next page
        Click(stats, "Next_Button");
        shown = StatisticsShown(stats);
        Assert.Equal("3", shown[texts[Rotmarch.Game.Cloud.Hub.Statistics.TEXT_ID_MISSIONS_PLAYED]]);
        Assert.Equal("1", shown[texts[Rotmarch.Game.Cloud.Hub.Statistics.TEXT_ID_SUCCESSED_MISSIONS]]);
    }

    /// <summary>The statistics table's page as drawn: each shown name with the player's value beside it.</summary>
    private static Dictionary<string, string> StatisticsShown(GUIBase_Layout stats)
    {
        var list = stats.GetWidget("Table")!.GetComponent<GUIBase_List>()!;
        var shown = new Dictionary<string, string>();
        for (var i = 0; i < list.numOfLines; i++)
        {
            var line = list.GetWidgetOnLine(i);
            var name = GuiBaseUtils.GetChildLabel(line, "01_name");
            var value = GuiBaseUtils.GetChildLabel(line, "02_player_value");
            if (name?.Widget is { } w && w.IsVisible() && value?.Widget is { } v && v.IsVisible()) shown[name.GetText()] = value.GetText();
        }
        return shown;
    }

    /// <summary>
    /// Opens a mission site of the map where it is drawn and starts it; the machine player plays it to its end, won or
    /// (standing still among the zombies) lost, and the result is counted, closed and booked, up to the map again.
    /// </summary>
    private void PlayAMission(bool win)
    {
        var game = Game.Core.Game.Instance!;
        var icon = City.siteManager!.SpawnedIcons.Where(i => i.missionInfo is { missionType: E_MissionType.KillZombies } m && m.story != MissionFlowData.StoryBound.Story)
            .Concat(City.siteManager.SpawnedIcons.Where(i => i.missionInfo is not null)).First();
        ShippedCity.OpenSite(icon, Step);
        var record = icon.missionInfo!;
        Click(City.guiDialogs!.m_MissionStart.layout!, "ButtonAccept");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500), "the mission did not load");
        UntilPlaying();
        Run.FrameTime = 1.0 / 20.0;
        var player = new ScriptedPlayer(Step) { HeadFirst = true };
        if (win) player.PlayObjective(20 * 600);
        else StepUntil(() => Mission.Instance is null || Mission.Instance.MissionIsEnding, 20 * 600);
        Assert.Equal(win ? MissionResult.Type.SUCCESS : MissionResult.Type.FAIL, game.MissionResultData.Result);
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City" && CityManager.Instance is { guiInitialized: true }, 1500));
        Run.FrameTime = 1.0 / 60.0;
        var result = City.guiDialogs!.m_MissionResult.layout!;
        var total = GuiBaseUtils.PrepareLabel(result, "ProfitTotalMoney")!;
        Assert.True(StepUntil(() => total.GetText() == City.activeSite!.missionInfo!.totalMoney + "$", 600), "the result of " + record.level + " was not counted");
        Click(result, "ButtonClose");
        // what the booking brings up (a promotion, the double reward's offer) is closed as a player closes it
        for (var i = 0; i < 12 && !MapIsFree(); i++)
        {
            Frames(30);
            if (City.ScreenTracker.TopScreen is CityDialog { layout: { } dialog })
                foreach (var close in new[] { "ButtonClose", "ButtonCloseDoubleReward" })
                    if (dialog.GetWidget(close, false) is { } w && w.IsVisible())
                    {
                        Click(dialog, close);
                        break;
                    }
        }
        Assert.True(StepUntil(MapIsFree, 120), "the map did not come free after the result: " + City.ScreenTracker.TopScreen);
    }

    [Fact]
    public void A_new_players_first_mission_offer_keeps_the_map_shut_under_it_and_is_listed_once()
    {
        BootToCity();
        Assert.Equal(1, Ppi.storyId);
        // the chapter's story first; Escape closes it and the first mission is offered, with no way back to the map
        Key(KeyCode.Escape);
        var start = City.guiDialogs!.m_MissionStart.layout!;
        Assert.True(StepUntil(() => start.IsVisible(), 60), "the first mission's offer did not open");
        Frames(20);
        Assert.False(City.inputEnabled);
        Assert.True(City.cityInput!.IsDisabled());
        Assert.Same(City.guiDialogs.m_MissionStart, City.ScreenTracker.TopScreen);
        Assert.Single(City.ScreenTracker.ActiveScreens);

        // a click on the offered site, where the map shows it beside the dialog, opens nothing more
        var site = City.activeSite!;
        ShippedCity.ClickSite(site, Step);
        Frames(10);
        Assert.Single(City.ScreenTracker.ActiveScreens);
        Assert.True(start.IsVisible());
    }
}

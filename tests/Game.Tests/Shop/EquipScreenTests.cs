/*
 * Drives the equipment screen and the free-gold screen through their buttons and checks the
 * outcome in the shop bridge, the player's data and the widgets. A test opens a screen with the
 * inherited Open, whose setUp callback changes the player's data or the menu, then presses buttons
 * found by name and compares captions by text id. On the equipment screen the order matters: press
 * a slot, bring an entry to the scroller's current place, then press the equip button, because
 * that button acts on the chosen slot and the current entry.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Ads;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;
using Rotmarch.Game.Shop;
using Rotmarch.Game.Tests.Ads;

namespace Rotmarch.Game.Tests.Shop;

public class EquipScreenTests : ShopScreenTest
{
    /// <summary>
    /// Looked up on each access instead of being kept, so it follows whatever Instance is current;
    /// it is usable only once Instance has been set.
    /// </summary>
    private static GuiEquipSelection Selection => GuiEquipSelection.Instance!;

    private void SelectInEquip(ShopItemId id) => WalkTo(Selection.Scroller!, id);
    private static GUIBase_Button Slot(string name) => Button("EquipMenu", "Main_Layout", name);

    /// <summary>
    /// Adds an M4 with slot index -1, which means owned but in no slot; equipping it replaces the
    /// -1 with the index of the chosen slot.
    /// </summary>
    private void OwnRifleAndBandages() =>
        Ppi.InventoryList.Weapons.Add(new PPIWeaponData { ID = E_WeaponID.M4, EquipSlotIdx = -1 });

    [Fact]
    public void EquippingABoughtWeaponIntoASlotSavesItAndTheLastWeaponCannotBeTakenOff()
    {
        Open("Equip", setUp: OwnRifleAndBandages);
        Assert.True(Selection.IsShown);                                   // slot 0 is chosen on opening
        Assert.Equal(W(E_WeaponID.Colt1911), Selection.GetCurrentSelection());
        Assert.Equal(2030059, Selection.EquipTextId);
        // The M4 starts in no slot, so the Colt is the one weapon equipped. Taking it off would
        // leave the player unarmed, hence the disabled button.
        Assert.True(Selection.EquipButton!.IsDisabled());

        Click(Slot("Gun_Button1"));
        SelectInEquip(W(E_WeaponID.M4));
        Assert.Equal(2050001, Selection.EquipTextId);
        Click(Slot("Equip_Button"));
        Assert.Equal(W(E_WeaponID.M4), Bridge.GetWeaponInSlot(1));
        Assert.Equal(2050002, Selection.EquipTextId);                      // pressing again takes it off
        Click(Slot("Back_Button"));
        // Sorting by slot index keeps the comparison independent of the order in which the saved
        // list holds its entries.
        Assert.Equal(new[] { (E_WeaponID.Colt1911, 0), (E_WeaponID.M4, 1) },
            Saved().EquipList.Weapons.OrderBy(w => w.EquipSlotIdx).Select(w => (w.ID, w.EquipSlotIdx)));

        Menu.ShowScreen("Equip", false);
        // Reopening chooses slot 0 again, so slot 1 has to be pressed before the M4 is selected;
        // otherwise the equip button would act on the Colt's slot.
        Click(Slot("Gun_Button1"));
        SelectInEquip(W(E_WeaponID.M4));
        Click(Slot("Equip_Button"));
        // An emptied slot answers with the shared EmptyId object itself, which Assert.Same checks
        // by reference, not just with an equal id.
        Assert.Same(ShopItemId.EmptyId, Bridge.GetWeaponInSlot(1));
    }

    [Fact]
    public void LockedSlotsOfferTheirUpgradeAndAConsumableWithNoneLeftLeadsToTheShop()
    {
        // A row with Count 0 is the edge case here: the MedKit has an inventory entry, but none is
        // left to equip.
        Open("Equip", setUp: () => Ppi.InventoryList.Items.Add(new PPIItemData { ID = E_ItemID.MedKit, Count = 0, EquipSlotIdx = -1 }));
        Frames(1);
        var equip = GuiEquipMenu.Instance!;
        Assert.Equal((true, true, false), (equip.WeaponSlots.IsSlotLocked(2), equip.WeaponSlots.IsSlotLocked(3), equip.WeaponSlots.IsSlotLocked(1)));
        Assert.True(Slot("BuySlotGun2").Widget!.IsVisible());
        // The button belongs to slot 3, yet the popup offers WeaponSlot2: slots open in order, so
        // this purchase unlocks index 2 and leaves index 3 locked.
        Click(Slot("BuySlotGun3"));
        Assert.Equal(new ShopItemId((int)E_UpgradeID.WeaponSlot2, GuiShop.E_ItemType.Upgrade), GuiShopBuyPopup.Instance!.GetBuyItem());
        Click(Button("ShopPopups", "Buy_Layout", "Accept_Button"));
        Assert.Equal(400, Ppi.money);
        Assert.False(equip.WeaponSlots.IsSlotLocked(2));
        Assert.True(equip.WeaponSlots.IsSlotLocked(3));

        Click(Slot("Item_Button0"));
        SelectInEquip(I(E_ItemID.MedKit));
        Assert.Equal(2050035, Selection.EquipTextId);
        Click(Slot("Equip_Button"));
        Assert.True(Menu.IsScreenActive("Shop"));
        Assert.Equal((E_ShopCategory.Items, I(E_ItemID.MedKit)), (Shop.CurrentCategory, Shop.Panel!.GetSelectedItem()));
    }

    /// <summary>
    /// What the player sees at once: the equip button ("Equip", then "Take off") beside the locked slots' "Buy slot"
    /// buttons; a button on a slot (its upgrade, its "+") is part of that slot.
    /// </summary>
    [Theory]
    [InlineData(false, 2050001)]
    [InlineData(true, 2050002)]
    public void TheShownButtonsOfTheEquipmentScreenLieApart(bool equip, int caption)
    {
        Open("Equip", setUp: OwnRifleAndBandages);
        Click(Slot("Gun_Button1"));
        SelectInEquip(W(E_WeaponID.M4));
        // The false case stops before the press and measures the layout with the "Equip" caption;
        // the true case presses once, which turns the caption to "Take off".
        if (equip) Click(Slot("Equip_Button"));
        Frames(1);
        Assert.Equal(caption, Selection.EquipTextId);
        // Passing false leaves out inactive objects; IsVisible then drops active buttons whose
        // widget is hidden.
        var shown = Layout("EquipMenu", "Main_Layout").GetComponentsInChildren<GUIBase_Button>(false).Where(b => b.Widget!.IsVisible()).ToList();
        var names = shown.Select(b => b.gameObject.name).ToList();
        // These names must be present, or an empty list of buttons would pass the overlap check
        // without comparing anything.
        Assert.Contains("Equip_Button", names);
        Assert.Contains("BuySlotItem2", names);
        Assert.Contains("BuySlotGun2", names);
        // The ordinal name comparison takes a pair once and keeps a button from being paired with
        // itself. The IsChildOf tests skip buttons nested in one another, since those overlap by
        // design.
        var overlaps = from a in shown
                       from b in shown
                       where string.CompareOrdinal(a.gameObject.name, b.gameObject.name) < 0 && !a.transform.IsChildOf(b.transform) && !b.transform.IsChildOf(a.transform)
                             && Overlap(a.Widget!, b.Widget!)
                       select a.gameObject.name + " / " + b.gameObject.name;
        Assert.Empty(overlaps);
    }

    [Theory]
    [InlineData(1, false, new[] { true, true, true, true })]      // story stage 1: the shop is not open yet
    [InlineData(3, false, new[] { false, false, false, false })]
    [InlineData(3, true, new[] { false, false, false, true })]     // auto-heal owned: nothing more to buy
    public void AfterShowingTheUpgradeButtonsKeepTheirOwnState(int story, bool autoheal, bool[] disabled)
    {
        Open("Equip", story, () =>
        {
            if (autoheal) Ppi.Upgrades.Upgrades.Add(new PPIUpgradeList.UpgradeData { ID = E_UpgradeID.AutohealKit });
        });
        var equip = GuiEquipMenu.Instance!;
        // The array follows button indexes 0 to 3; owning AutohealKit at story 3 disables index 3
        // alone.
        Assert.Equal(disabled, Enumerable.Range(0, 4).Select(i => equip.UpgradeButton(i)!.IsDisabled()));
        // No case adds an ammo upgrade, so the bonus reads +0 and the upgrade label ends in 1.
        Assert.Equal("+0", GuiBaseUtils.GetChildLabel(Slot("AmmoUpg_Button").Widget, "Ammo_Label")!.GetText());
        Assert.Equal(TextDatabase.instance[2050025] + " 1", GuiBaseUtils.GetChildLabel(Slot("AmmoUpg_Button").Widget, "AmmoUpg_Label")!.GetText());
    }

    [Fact]
    public void TheTutorialDisablesEveryPurchaseAndPulsesTheBackButtonUntilPressed()
    {
        // The flag is set inside the callback, so GuiEquipMenu.Instance must already exist when
        // setUp runs.
        Open("Equip", setUp: () => GuiEquipMenu.Instance!.TutorialMode = true);
        var equip = GuiEquipMenu.Instance!;
        Assert.True(Enumerable.Range(0, 4).All(i => equip.UpgradeButton(i)!.IsDisabled()));
        Assert.True(equip.BuySlotGun(2)!.IsDisabled());
        var alphas = new List<float>();
        // Sampling 70 frames gives the pulse time to reach a low point, so the minimum shows how
        // far the button fades.
        for (var i = 0; i < 70; i++)
        {
            Host.Frame();
            alphas.Add(equip.BackButton!.Widget!.m_FadeAlpha);
        }
        Assert.InRange(alphas.Min(), 0.35f, 0.6f);
        Click(Slot("Back_Button"));
        Assert.False(equip.TutorialMode);
        // The press may come at any point of the pulse, so ending the tutorial has to put the
        // alpha back to full.
        Assert.Equal(1f, equip.BackButton!.Widget!.m_FadeAlpha);
    }

    [Fact]
    public void TheFreeGoldScreenPollsTheAdvertsAndAVideoPressDisablesItsButtonAtOnce()
    {
        // the stand-in networks load on their own thread: only the scripted network has adverts here
        Rotmarch.Game.Plugins.StandIn.StandInAdOptions.Fill = false;
        Open("Shop");
        Click(Shop.BackButton!);
        Assert.Equal(0, Menu.screenStackDepth);
        var ads = Game.Core.Game.Ads!;
        var provider = new ScriptedProvider("IronSource", (E_AdType.RewardedVideo, 1), (E_AdType.OfferWall, 1)) { VideoReady = false, WallReady = false };
        // The provider is registered and initialised before the screen is shown, so the first poll
        // already finds it, with neither advert ready.
        ads.Init(new Rotmarch.Game.Cloud.GetAppSettings(-1));
        ads.RegisterAdProvider(provider);
        ads.InitAdProvider(provider);
        Menu.ShowScreen("FreeGold", false);
        var screen = (GuiShopFreeGold)Menu.GetScreen("FreeGold")!;
        Frames(40);
        Assert.True(screen.Polling);
        Assert.Equal((true, true), (screen.RewardedVideoButton!.IsDisabled(), screen.OfferwallButton!.IsDisabled()));
        provider.VideoReady = true;
        Host.RunUntil(() => !screen.RewardedVideoButton.IsDisabled(), 60);   // within half a second
        Assert.False(screen.RewardedVideoButton.IsDisabled());
        // WallReady is still false: the two buttons follow their own advert's state, and a ready
        // video does not enable the offer wall.
        Assert.True(screen.OfferwallButton.IsDisabled());
        Click(Button("BankScreens", "FreeGold", "ButtonGoldVideo"));
        // Checked straight after the press, without waiting for another poll to notice a change.
        Assert.True(screen.RewardedVideoButton.IsDisabled());
        Click(Button("BankScreens", "FreeGold", "ButtonClose"));
        Assert.False(screen.Polling);
    }
}

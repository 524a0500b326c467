/*
 * Checks the rules for using, recharging, throwing and placing items, and how the gadget component
 * builds its inventory from the equip list. Most tests create an Item directly for a player
 * standing at the origin, call Use and read back its count, its timer and the effect on the player
 * or the world. Such an item recharges only when the test calls Update after a frame. The gadget
 * test goes through GadgetsComponent instead, which loads the equip list on Activate and reports
 * its order to the HUD.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Agents;

namespace Rotmarch.Game.Tests.Weapons;

public class ItemTests : AgentWorld
{
    /// <summary>
    /// Returns a copy in display order, so a list taken earlier does not change when gadgets are
    /// added or removed.
    /// </summary>
    private static E_ItemID[] HudList()
    {
        return GuiHUD.hudGadgets!.Gadgets.ToArray();
    }

    private AgentHuman Player()
    {
        Level();
        return PlayerAgent(Vector3.Zero);
    }

    [Fact]
    public void AHealUsesACountRestartsItsTimerAndRechargesAtScaledTime()
    {
        var p = Player();
        var kit = new Item(p, E_ItemID.Bandage, 2);
        // A new kit starts with a full timer, so it can be used at once. Apart from that it needs
        // a wounded holder, healing allowed by the game and at least one left.
        Assert.Equal(3f, kit.Timer);
        Assert.False(kit.IsAvailableForUse());            // full health
        p.BlackBoard.Health = 40f;
        Assert.True(kit.IsAvailableForUse());
        Game.CanHeal = false;
        Assert.False(kit.IsAvailableForUse());
        Game.CanHeal = true;

        kit.Use(p.ChestPosition, p.Forward);
        // One bandage gives 30 points, from 40 to 70; the second use below brings the remaining
        // 30.
        Assert.Equal(70f, p.BlackBoard.Health);
        Assert.Equal(1, kit.Count);
        Assert.Equal(0f, kit.Timer);
        Assert.False(kit.IsAvailableForUse());
        Assert.Equal(1, Game.MissionResultData.FavouriteItem[E_ItemID.Bandage]);

        kit.Active = true;
        Host.Run(10);
        kit.Update();
        // The recharge stands still while the item is active, although ten frames have gone by.
        Assert.Equal(0f, kit.Timer);
        kit.Active = false;
        Time.timeScale = 0.5f;
        Host.Frame();
        kit.Update();
        Assert.Equal(Time.deltaTime, kit.Timer, 5);
        // Makes sure the frame really was slowed. At normal speed both deltas are equal, and the
        // check above could not tell scaled from real time.
        Assert.True(Time.deltaTime > 0f && Time.deltaTime < Time.unscaledDeltaTime);
        Time.timeScale = 1f;
        // 400 frames are about 6.7 s, more than twice the recharge of 3 s, so a timer without a
        // cap would overshoot.
        for (var i = 0; i < 400; i++) { Host.Frame(); kit.Update(); }
        Assert.Equal(3f, kit.Timer);                       // capped, exactly ready again
        Assert.True(kit.IsAvailableForUse());
        kit.Use(p.ChestPosition, p.Forward);
        Assert.Equal(0, kit.Count);
        Assert.False(kit.IsAvailableForUse());
        kit.Heal();
        Assert.Equal(100f, p.BlackBoard.Health);            // nothing left: no more healing
    }

    [Fact]
    public void PowerUpsHangOnTheHolderUntilDestroyed()
    {
        var p = Player();
        // Taken before the boosters exist, because constructing an item is enough to apply its
        // effect: no Use call is needed.
        var baseSpeed = p.MaxRunSpeed;
        var speed = new Item(p, E_ItemID.BoosterSpeed, 1);
        var xp = new Item(p, E_ItemID.BoosterXP, 1);
        Assert.Equal(baseSpeed * 1.2f, p.MaxRunSpeed, 4);
        // The booster multiplies experience by 1.5.
        Assert.Equal(15, p.ModifierExperience!(10));
        Assert.Equal(17, p.ModifierExperience!(11));       // 16.5 rounded up
        Assert.True(speed.IsAvailableForUse());
        speed.Destroy();
        xp.Destroy();
        Assert.Equal(baseSpeed, p.MaxRunSpeed, 4);
        Assert.Null(p.ModifierExperience);
    }

    // Pitch grows downwards: straight ahead leaves 25 degrees up, 30 degrees down leaves 5 degrees down.
    [Theory]
    [InlineData(0f, 25f)]
    [InlineData(-30f, -5f)]
    [InlineData(40f, 65f)]
    public void AThrowLeavesTwentyFiveDegreesAboveTheAim(float aimUp, float expectedUp)
    {
        var r = aimUp * MathF.PI / 180f;
        // A unit vector with a heading of 0.7 radians from +Z towards +X and the given elevation.
        // Its unit length is what lets Asin and Atan2 read both angles back from the result.
        var dir = new Vector3(MathF.Sin(0.7f) * MathF.Cos(r), MathF.Sin(r), MathF.Cos(0.7f) * MathF.Cos(r));
        var t = Item.ThrowDirection(dir);
        Assert.Equal(expectedUp, MathF.Asin(t.Y) * 180f / MathF.PI, 2);
        Assert.Equal(0.7f, MathF.Atan2(t.X, t.Z), 3);       // heading kept, no roll
    }

    [Fact]
    public void GadgetsComeFromTheEquipListCappedAndListedForTheHud()
    {
        var p = Player();
        var equip = Game.PlayerPersistentInfo.EquipList.Items;
        equip.Clear();
        // Five are asked for and three are kept, the cap for this item. The second MedKit entry
        // further down is logged and ignored rather than added to the count, and the grenade with
        // a count of zero is not taken in at all.
        equip.Add(new PPIItemData { ID = E_ItemID.MedKit, Count = 5 });
        equip.Add(new PPIItemData { ID = E_ItemID.BoosterMoney, Count = 1 });
        equip.Add(new PPIItemData { ID = E_ItemID.GrenadeFrag, Count = 0 });
        equip.Add(new PPIItemData { ID = E_ItemID.Bandage, Count = 2 });
        equip.Add(new PPIItemData { ID = E_ItemID.MedKit, Count = 1 });
        var gadgets = p.GadgetsComponent!;
        // The component is switched off and on again so that it reads the list just written.
        gadgets.Deactivate();
        gadgets.Activate();

        Assert.Equal(3, gadgets.GetGadget(E_ItemID.MedKit)!.Count);
        Assert.NotNull(gadgets.GetGadget(E_ItemID.BoosterMoney));
        Assert.Null(gadgets.GetGadget(E_ItemID.GrenadeFrag));
        Assert.Equal([E_ItemID.MedKit, E_ItemID.Bandage], HudList());
        Assert.Contains(Log, l => l.Contains(" Gadgets is already in the inventory MedKit"));

        p.BlackBoard.Health = 10f;
        // A heal counts as available only for a wounded holder, hence the health of 10. Of two
        // that qualify, the earlier in the list is given, so the bandage has its turn only once
        // the MedKit is removed.
        Assert.Same(gadgets.GetGadget(E_ItemID.MedKit), gadgets.GetGadgetAvailableWithBehaviour(E_ItemBehaviour.Heal));
        gadgets.AddGadget(E_ItemID.SloMotion, 1);
        // After AddGadget the HUD also lists the money booster, in its place in the inventory
        // order, while activation alone left it out.
        Assert.Equal([E_ItemID.MedKit, E_ItemID.BoosterMoney, E_ItemID.Bandage, E_ItemID.SloMotion], HudList());
        gadgets.RemoveGadget(E_ItemID.MedKit);
        Assert.Same(gadgets.GetGadget(E_ItemID.Bandage), gadgets.GetGadgetAvailableWithBehaviour(E_ItemBehaviour.Heal));
        Assert.Equal([E_ItemID.BoosterMoney, E_ItemID.Bandage, E_ItemID.SloMotion], HudList());
    }

    // Slopes steeper than about 30.7 degrees take nothing; the recharge restarts either way.
    [Theory]
    [InlineData(30f, true)]
    [InlineData(31f, false)]
    public void APlacedGadgetNeedsAFlatEnoughSurface(float slope, bool placed)
    {
        var p = Player();
        var ramp = new GameObject("Ramp");
        ramp.transform.position = new Vector3(0f, -0.5f, 2f);
        ramp.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, slope * MathF.PI / 180f);
        ramp.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
        // The collider was placed through its transform and no physics step has run since, so the
        // physics world has to be brought up to date before the item looks for ground.
        Physics.SyncTransforms();
        var bait = new Item(p, E_ItemID.Bait, 2);

        bait.Use(new Vector3(0f, 1f, 1.2f), Vector3.UnitZ);

        Assert.Equal(0f, bait.Timer);
        // Only a successful placing costs an item, from 2 to 1; a refused one still costs the
        // recharge.
        Assert.Equal(placed ? 1 : 2, bait.Count);
        var lying = EngineObject.FindObjectsOfType<ProjectileBait>();
        Assert.Equal(placed ? 1 : 0, lying.Length);
        if (placed) Assert.Same(p, lying[0].m_Owner);
    }

    [Theory]
    [InlineData(E_ItemID.Mine, typeof(Mine))]
    [InlineData(E_ItemID.MiniMortar, typeof(MiniMortar))]
    [InlineData(E_ItemID.Turret, typeof(Turret))]
    [InlineData(E_ItemID.CutterLaser, typeof(CutterLaser))]
    [InlineData(E_ItemID.CutterMechanical, typeof(CutterMechanical))]
    public void EachPlacedDeviceItemPutsItsDeviceOnTheGround(E_ItemID id, Type device)
    {
        var p = Player();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 2f);
        // The box is one metre high and centred at -0.5, so its top lies at height 0, where the
        // device is expected to stand.
        ground.AddComponent<BoxCollider>().size = new Vector3(6f, 1f, 6f);
        Physics.SyncTransforms();
        var item = new Item(p, id, 1);

        item.Use(new Vector3(0f, 1f, 1.2f), Vector3.UnitZ);

        Assert.Equal(0, item.Count);
        // The device type is known only at run time, so all behaviours are searched and compared
        // by exact type; a derived class would not count.
        var placed = Assert.Single(EngineObject.FindObjectsOfType<Behaviour>(), b => b.GetType() == device);
        Assert.Equal(0f, placed.transform.position.Y, 2);
    }
}

/*
 * Checks buy stations and the ammunition box by running frames of a headless host. A station
 * offers itself on the HUD once the player is inside and has looked at it long enough; accepting
 * takes the money, applies the goods, and starts a rest or moves on to the next offer. The money,
 * kills and power-ups involved live in shared game state that the tests set and read directly.
 * Objects get one frame after creation before they are questioned.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Tests.Damage;

public class IngameBuyTests : LevelObjectTest
{
    private readonly Transform m_Camera;

    /// <summary>
    /// Stations stand at the origin and the camera two units before them, so facing +Z looks at the
    /// station. The MainCamera tag is how Camera.main finds it.
    /// </summary>
    public IngameBuyTests()
    {
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 1.6f, -2f);
        m_Camera = cam.transform;
    }

    /// <summary>
    /// Written out in full because plain Game means the namespace here.
    /// </summary>
    private static Rotmarch.Game.Core.Game G => Rotmarch.Game.Core.Game.Instance!;

    private static IngameBuy Station(string kind)
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>("Objects/BuyStation" + kind)!);
        go.transform.position = Vector3.Zero;
        return go.GetComponent<IngameBuy>()!;
    }

    /// <summary>
    /// Runs frames until the real-time clock has advanced by the given seconds, so it can overshoot
    /// by part of a frame.
    /// </summary>
    private void Look(IngameBuy station, bool atIt, float seconds)
    {
        m_Camera.forward = atIt ? Vector3.UnitZ : -Vector3.UnitZ;
        var t0 = Time.realtimeSinceStartup;
        while (Time.realtimeSinceStartup - t0 < seconds) Host.Frame();
    }

    [Fact]
    public void Buying_health_pays_the_missing_share_and_heals_then_the_station_rests_for_a_wave_of_kills()
    {
        var player = PlayerAt(new Vector3(0f, 0f, -2f), 40f, 100f);
        G.PlayerPersistentInfo.AddRoundMoney(1000);
        var station = Station("RestoreHealth");
        Host.Run(1);
        // 60 of 100 health is missing, so the price is 60% of five zombies' money, three zombies'
        // worth, rounded down.
        var price = (int)MathF.Floor(5 * GameplayData.Instance.MoneyPerZombie() * 60f / 100f);
        Assert.True(price > 0);
        Assert.Equal(price, station.GetCost());
        // Zero means a purchase can go ahead; 1, 2 and 4 turn up in these tests as too little
        // money, full health and a station at rest.
        Assert.Equal(0, station.IsBuyPossible());
        Assert.Equal(3000400, station.Description);
        Assert.Equal("RestoreHealthIcon", station.GetIcon()!.name);

        station.SetPlayerInside(true);
        Look(station, true, 0.5f);
        // The offer needs an unbroken look of more than 0.5 and at most about 0.9 seconds. After
        // the glance away 0.6 is again too short, which it would not be if the earlier time still
        // counted.
        Assert.Null(GuiHUD.hudIngameBuy!.m_IngameBuyComponent);
        Look(station, true, 0.4f);
        Assert.Same(station, GuiHUD.hudIngameBuy.m_IngameBuyComponent);
        // A glance away hides the offer and starts the look over.
        Look(station, false, 0.1f);
        Assert.Null(GuiHUD.hudIngameBuy.m_IngameBuyComponent);
        Look(station, true, 0.6f);
        Assert.Null(GuiHUD.hudIngameBuy.m_IngameBuyComponent);
        Look(station, true, 0.3f);
        Assert.Same(station, GuiHUD.hudIngameBuy.m_IngameBuyComponent);

        var before = G.PlayerPersistentInfo.money + G.PlayerPersistentInfo.roundMoney;
        GuiHUD.hudIngameBuy.SimulateIngameBuyAccept();
        Assert.Null(GuiHUD.hudIngameBuy.m_IngameBuyComponent);
        Assert.Equal(before - price, station.GetPPIMoney());
        Assert.Equal(price, G.MissionResultData.SpentMoney);
        Assert.Equal(100f, player.BlackBoard.Health);

        // Busy for one wave of kills; the bar drains with them.
        player.BlackBoard.Health = 50f;
        // Health was lowered again so that full health cannot be the reason; what blocks the
        // purchase is the rest.
        Assert.Equal(4, station.IsBuyPossible());
        G.MissionResultData.KilledZombies = 10;
        Host.Run(1);
        Assert.Equal(1f - 10f / 25f, station.m_MappingChange!.Value, 4);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), station.m_MappingChange.TextureColor); // switched off until the rest is over
        G.MissionResultData.KilledZombies = 25;
        Host.Run(1);
        Assert.Equal(0, station.IsBuyPossible());
        Assert.True(station.m_Enabled);
        // The rest ends in one frame and the colour turns green in the next, hence the extra
        // frame.
        Host.Run(1);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), station.m_MappingChange.TextureColor);
    }

    [Theory]
    [InlineData(40f, 100f, 10, 1)]
    [InlineData(100f, 100f, 1000, 2)]
    public void Verdicts_name_what_stops_a_purchase(float health, float max, int money, int verdict)
    {
        PlayerAt(Vector3.Zero, health, max);
        // Adjusts the round money so that both purses together hold the wanted sum, given round
        // money that starts at zero.
        G.PlayerPersistentInfo.AddRoundMoney(money - G.PlayerPersistentInfo.money);
        var station = Station("RestoreHealth");
        Host.Run(1);
        Assert.Equal(verdict, station.IsBuyPossible());
        station.IngameBuyFinished(true);
        Assert.Equal(0, G.MissionResultData.SpentMoney);
        Assert.Equal(1, LogCount("IngameBuy exit"));
    }

    [Fact]
    public void A_power_up_station_keeps_icons_aligned_with_its_offers_and_offers_nothing_once_all_are_owned()
    {
        PlayerAt(Vector3.Zero, 100f, 100f);
        var equip = G.PlayerPersistentInfo.EquipList;
        equip.Items.Add(new PPIItemData { ID = E_ItemID.BigHeads, Count = 1 });
        var station = Station("PowerUp");
        Host.Run(1);
        Assert.Equal(2, station.m_Powerups.Count);
        Assert.DoesNotContain(E_ItemID.BigHeads, station.m_Powerups);
        Assert.Equal(station.m_Powerups.Count, station.m_Icons.Count);
        for (var i = 0; i < station.m_Powerups.Count; i++)
        {
            station.m_ActualPowerup = i;
            // The expected icon follows from the offer rather than the index, so list order does
            // not matter, but an icon left behind by the removed BigHeads would show.
            var expected = station.m_Powerups[i] == E_ItemID.BoosterSpeed ? "SpeedBoosterIcon" : "DamageBoosterIcon";
            Assert.Equal(expected, station.GetIcon()!.name);
        }

        equip.Items.Add(new PPIItemData { ID = E_ItemID.BoosterSpeed, Count = 1 });
        equip.Items.Add(new PPIItemData { ID = E_ItemID.BoosterDamage, Count = 1 });
        station.Initialize();
        Assert.Empty(station.m_Powerups);
        Assert.True(station.IsBusy());
        Assert.Null(station.GetIcon());
        Assert.Equal(0, station.GetAdditionalDescription());
        // Set by hand in place of the timed look, so that the lack of offers is what keeps the HUD
        // empty.
        station.m_AngleOK = true;
        station.SetPlayerInside(true);
        Assert.Null(GuiHUD.hudIngameBuy!.m_IngameBuyComponent);
        station.IngameBuyFinished(true);
        Assert.Equal(0, G.MissionResultData.SpentMoney);
    }

    [Fact]
    public void A_power_up_purchase_hands_the_offer_over_for_a_wave_and_moves_to_the_next()
    {
        PlayerAt(Vector3.Zero, 100f, 100f);
        G.PlayerPersistentInfo.AddRoundMoney(100000);
        var station = Station("PowerUp");
        Host.Run(1);
        // Read before buying, since the purchase moves the index from 0 to 1.
        var first = station.m_Powerups[0];
        station.IngameBuyFinished(true);
        var player = Game.Player.Player.Instance!;
        Assert.Equal(first, player.ActivePowerup);
        Assert.Equal(G.MissionResultData.KilledZombies + 25, player.KillsToDeactivatePowerup);
        Assert.Equal(1, station.m_ActualPowerup);
    }
}

public class InteractionAmmoBoxTests : LevelObjectTest
{
    [Fact]
    public void A_used_box_is_out_of_use_until_its_refresh_time_has_passed_and_a_reset_cancels_the_wait()
    {
        var box = Child<InteractionAmmoBox>("AmmoBox");
        // The one-second wait is bracketed below: still out of use just past 0.9 seconds, back
        // within 60 further frames.
        box.RefreshTime = 1;
        Host.Run(1);
        box.Enable();
        Assert.False(box.DisableDuringFight);
        box.DoInteraction();
        Assert.False(box.InteractionObjectUsable);
        Assert.False(box.IsEnabled);
        var t0 = Time.time;
        Host.RunUntil(() => Time.time - t0 > 0.9f);
        Assert.False(box.InteractionObjectUsable);
        Assert.True(Host.RunUntil(() => box.InteractionObjectUsable, 60));
        Assert.True(box.IsEnabled);

        box.DoInteraction();
        // Reset must also drop the pending Refreshed call, or it would fire later on a box already
        // back in use.
        box.Reset();
        Assert.True(box.InteractionObjectUsable);
        Assert.False(box.IsInvoking(nameof(InteractionAmmoBox.Refreshed)));
    }
}

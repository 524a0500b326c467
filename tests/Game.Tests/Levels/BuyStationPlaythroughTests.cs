using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The graveyard's buy stations as the player meets them, stepped at 20 frames a second: walked up to and looked at,
/// their offers on the HUD, bought from with the key the offer's button names.
/// </summary>
public class BuyStationPlaythroughTests : GameCoreTest
{
    private const double FrameSeconds = 1.0 / 20.0;
    private static Game.Core.Game G => Game.Core.Game.Instance!;
    private static HudIngameBuy Offer => GuiHUD.hudIngameBuy!;
    private static AgentHuman Body => ScriptedPlayer.Agent;

    /// <summary>The graveyard as an arena, seeded, for a player the city has set up.</summary>
    private ArenaDirector Start(Action<PlayerPersistantInfo> atCity)
    {
        Rotmarch.Engine.Random.InitState(52);
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var game = G;
        atCity(game.PlayerPersistentInfo);
        game.StandaloneMission = false;
        game.EnemyAutoSpawn = false;
        game.GameplayType = GameplayType.Arena;
        ClearLog();
        game.LoadLevel("graveyard");
        Assert.True(StepUntil(() => Player.Player.Instance is { Owner: not null }, 1500));
        UntilPlaying();
        Run.FrameTime = FrameSeconds;
        return ArenaDirector.Instance!;
    }

    private static bool Shown(IngameBuy station) =>
        ReferenceEquals(Offer.m_IngameBuyComponent, station) && Offer.m_Dialog!.IsVisible() && Offer.m_Parent!.IsVisible();

    private static string Drawn(GUIBase_Label? label) => label is { Widget: { } w } && w.IsVisible() ? label.GetText() : "";

    /// <summary>A point to the player's side, level with the eyes, square to the way to the station.</summary>
    private static Vector3 Aside(IngameBuy station)
    {
        var off = station.transform.position - Body.Position;
        off.Y = 0f;
        off = Vector3.Normalize(off);
        return Body.EyePosition + new Vector3(off.Z, 0f, -off.X) * 4f;
    }

    private void Look(ScriptedPlayer player, Vector3 at, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            player.Aim(at);
            Step();
        }
    }

    private static int FramesOf(double seconds) => (int)Math.Round(seconds / FrameSeconds);

    private static Vector3 Face(IngameBuy station) => station.transform.position + new Vector3(0f, 0.8f, 0f);

    /// <summary>
    /// A fresh player at full health: the health station's offer opens once the player has looked at it long enough
    /// from inside its trigger, and a glance away closes it and starts the look over; at full health it names why
    /// nothing is sold, its button is off and E buys nothing.
    /// </summary>
    [Fact]
    public void The_health_station_opens_after_a_steady_look_and_sells_nothing_at_full_health()
    {
        var arena = Start(_ => { });
        var player = new ScriptedPlayer(Step);
        var health = arena.m_IngameBuyObjects.Single(b => b.m_Type == IngameBuyType.RestoreHealth);
        Assert.True(player.ShowOffer(health, 600), "the health station's offer did not open");
        Step();
        Assert.True(Shown(health), "the offer is not on screen");
        Assert.Equal(TextDatabase.instance[HudIngameBuy.TEXT_HEALTH_FULL], Drawn(Offer.m_Cost));
        Assert.Equal(HudIngameBuy.DescriptionText(health.Description, 0), Drawn(Offer.m_Description));
        Assert.True(Offer.m_BuyButton!.IsDisabled());
        Assert.Contains("[E]", Drawn(Offer.m_ButtonText));

        // a glance aside closes the offer and starts the look over, which counts from the glance: looking back at once,
        // the offer is still closed 0.6 s after the glance and open again by 0.9 s
        for (var i = 0; i < 20 && Offer.m_IngameBuyComponent is not null; i++) Look(player, Aside(health), 1);
        Assert.Null(Offer.m_IngameBuyComponent);
        var since = 0;
        for (; since < FramesOf(0.6); since++)
        {
            Look(player, Face(health), 1);
            Assert.Null(Offer.m_IngameBuyComponent);
        }
        for (; since < FramesOf(0.9) && !ReferenceEquals(Offer.m_IngameBuyComponent, health); since++) Look(player, Face(health), 1);
        Assert.True(Shown(health), "looking back did not open the offer again");

        var money = health.GetPPIMoney();
        ScriptedInput.Current.TapKey(KeyCode.E);
        Frames(2);
        Assert.Equal(money, health.GetPPIMoney());
        Assert.Equal(0, G.MissionResultData.SpentMoney);
        Assert.Equal(1, LogCount("IngameBuy exit"));
    }

    /// <summary>
    /// The machine player, with a second gun and the health upgrades bar the self-healing one (whose healing would move
    /// the price between two frames), fights the first waves and, hurt, walks to the health station and buys with
    /// E: the price is the station's money bags for the missing share of the health, the health is full again, and the
    /// station rests for a wave of kills, its bar draining with them, before it is on sale again.
    /// </summary>
    [Fact]
    public void Health_bought_with_E_pays_for_the_missing_share_heals_and_rests_for_a_wave_of_kills()
    {
        var arena = Start(ppi =>
        {
            var guns = ppi.EquipList.Weapons;
            guns.Clear();
            foreach (var w in new[] { E_WeaponID.Scorpion, E_WeaponID.M4 }) guns.Add(new PPIWeaponData { ID = w, EquipSlotIdx = guns.Count });
            foreach (var u in new[] { E_UpgradeID.Health1, E_UpgradeID.HealthExclusive })
                ppi.Upgrades.Upgrades.Add(new PPIUpgradeList.UpgradeData { ID = u });
        });
        var station = arena.m_IngameBuyObjects.Single(b => b.m_Type == IngameBuyType.RestoreHealth);
        var bb = Body.BlackBoard;
        // every frame, what the player had before it: the frame the station's rest begins in is the purchase
        float healthBefore = 0f, max = 0f, healthAfter = 0f;
        int paid = 0, spent = 0, moneyPerZombie = 0;
        var bought = false;
        var player = new ScriptedPlayer(() =>
        {
            var before = (Health: bb.Health, Max: bb.RealMaxHealth, Money: station.GetPPIMoney(), Spent: G.MissionResultData.SpentMoney,
                Busy: station.IsBusy(), PerZombie: GameplayData.Instance.MoneyPerZombie());
            Step();
            if (bought || before.Busy || !station.IsBusy()) return;
            (healthBefore, max, healthAfter, moneyPerZombie) = (before.Health, before.Max, bb.Health, before.PerZombie);
            (paid, spent) = (before.Money - station.GetPPIMoney(), G.MissionResultData.SpentMoney - before.Spent);
            bought = true;
        });
        for (var f = 0; f < 12000 && !bought && Body.IsAlive; f++) player.ArenaTurn(arena);
        Assert.True(bought, "the player never bought health (died: " + !Body.IsAlive + ")");
        Assert.True(healthBefore < max);
        var price = (int)MathF.Floor(station.m_BaseCostInMoneyBags * moneyPerZombie * (max - healthBefore) / 100f);
        Assert.True(price > 0);
        Assert.Equal((price, price), (paid, spent));
        Assert.Equal(max, healthAfter);

        // resting for a wave of kills: no offer however long the player looks, the bar drains kill by kill in the
        // colour of a station switched off, and once the wave of kills is in the station is on again
        var start = G.MissionResultData.KilledZombies;
        var rest = (int)(station.m_ColldownWaves * arena.ENEMIES_IN_WAVE);
        Assert.Equal(4, station.IsBuyPossible());
        var bar = station.m_MappingChange!;
        var wrong = new List<string>();
        var lastKills = start;
        for (var f = 0; f < 24000 && G.MissionResultData.KilledZombies < start + rest && Body.IsAlive; f++)
        {
            player.ArenaTurn(arena);
            var kills = G.MissionResultData.KilledZombies;
            if (Offer.m_IngameBuyComponent == station) wrong.Add("offer open at kill " + kills);
            // the bar shows the kills of the frame before: read it where they did not change
            if (kills == lastKills && kills < start + rest)
            {
                var expected = 1f - (float)(kills - start) / rest;
                if (MathF.Abs(bar.Value - expected) > 1e-4f || bar.TextureColor != new Color(1f, 0f, 0f, 1f))
                    wrong.Add($"kill {kills}: bar {bar.Value} {bar.TextureColor}, expected {expected}");
            }
            lastKills = kills;
        }
        player.ReleaseAll();
        Assert.True(Body.IsAlive, "the player died at kill " + G.MissionResultData.KilledZombies);
        Assert.True(G.MissionResultData.KilledZombies >= start + rest, "the wave of kills was not made");
        Assert.Empty(wrong);
        Assert.False(station.IsBusy());
        // rested, it stays off while there is nothing to buy: the player stands, the trigger untouched, the view on
        // the nearest zombie, until bites have taken what costs money; then it switches itself on (green)
        player.ReleaseAll();
        for (var f = 0; f < 2400 && Body.IsAlive && station.NothingToBuy(); f++)
        {
            if (station.m_Enabled) wrong.Add("on with nothing to buy at frame " + f);
            if (ScriptedPlayer.NearestZombie() is { } z) player.Aim(z.EyePosition);
            Step();
        }
        Assert.Empty(wrong);
        Assert.False(station.NothingToBuy(), "no zombie bit the player");
        // the frame after the bite switches it on, the bar takes the colour in the next
        Frames(1);
        Assert.True(station.m_Enabled);
        Frames(1);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), bar.TextureColor);
    }

    private static void Own(PlayerPersistantInfo ppi, params E_ItemID[] items)
    {
        var equip = ppi.EquipList.Items;
        equip.Clear();
        for (var i = 0; i < items.Length; i++) equip.Add(new PPIItemData { ID = items[i], Count = 1, EquipSlotIdx = i });
    }

    /// <summary>The colour of the shipped icon the HUD's picture takes for the power-up.</summary>
    private static Color IconColour(E_ItemID item)
    {
        var name = item switch
        {
            E_ItemID.BoosterSpeed => "SpeedBoosterIcon",
            E_ItemID.BoosterDamage => "DamageBoosterIcon",
            _ => "BigHeadsIcon",
        };
        return Resources.Load<GameObject>("IngameBuy/" + name)!.GetComponent<GUIBase_Widget>()!.m_Color;
    }

    private static string OfferText(IngameBuy station, E_ItemID item) =>
        HudIngameBuy.DescriptionText(station.Description, ItemSettingsManager.Instance.Get(item)!.Name);

    /// <summary>
    /// A player who owns the big heads meets the two boosters at the power-up station: the offer names the one on sale
    /// with its picture and price; E buys it for a wave of kills, and the station goes on to the other one.
    /// </summary>
    [Fact]
    public void The_power_up_station_shows_the_booster_it_sells_and_E_hands_it_over_for_a_wave()
    {
        var arena = Start(ppi => Own(ppi, E_ItemID.BigHeads));
        var player = new ScriptedPlayer(Step);
        var station = arena.m_IngameBuyObjects.Single(b => b.m_Type == IngameBuyType.PowerUp);
        var offers = station.m_Powerups.ToList();
        Assert.Equal(new[] { E_ItemID.BoosterDamage, E_ItemID.BoosterSpeed }.Order(), offers.Order());
        var onSale = offers[station.m_ActualPowerup];
        Assert.True(player.ShowOffer(station, 600), "the power-up station's offer did not open");
        Step();
        Assert.True(Shown(station), "the offer is not on screen");
        Assert.Equal(OfferText(station, onSale), Drawn(Offer.m_Description));
        Assert.Equal(IconColour(onSale), Offer.m_Image!.m_Color);
        var cost = station.GetCost();
        Assert.Equal(station.m_BaseCostInMoneyBags * GameplayData.Instance.MoneyPerZombie(), cost);
        Assert.Equal(cost + " $", Drawn(Offer.m_Cost));
        Assert.False(Offer.m_BuyButton!.IsDisabled());

        var money = station.GetPPIMoney();
        var kills = G.MissionResultData.KilledZombies;
        ScriptedInput.Current.TapKey(KeyCode.E);
        Frames(2);
        var me = Player.Player.Instance!;
        Assert.Equal(onSale, me.ActivePowerup);
        Assert.Equal(kills + arena.ENEMIES_IN_WAVE, me.KillsToDeactivatePowerup);
        Assert.Equal(money - cost, station.GetPPIMoney());
        Assert.Equal(cost, G.MissionResultData.SpentMoney);
        Assert.Null(Offer.m_IngameBuyComponent);
        // next time round the station offers the other booster, in its own picture
        var next = offers.Single(o => o != onSale);
        Assert.Equal(ItemSettingsManager.Instance.Get(next)!.Name, station.GetAdditionalDescription());
        Assert.Equal(IconColour(next), station.GetIcon()!.m_Color);
    }

    /// <summary>
    /// Two players E buys nothing for at the power-up station: one without money, whose offer says so with its button
    /// off, and one who owns all three power-ups, for whom the offer never opens however long the player looks.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void E_buys_no_power_up_without_the_money_or_with_nothing_left_to_offer(bool ownsAll)
    {
        var arena = Start(ppi =>
        {
            if (ownsAll) Own(ppi, E_ItemID.BigHeads, E_ItemID.BoosterSpeed, E_ItemID.BoosterDamage);
            else
            {
                Own(ppi, E_ItemID.BigHeads);
                ppi.PlayerData.Params.Money = 0;
            }
        });
        var player = new ScriptedPlayer(Step);
        var station = arena.m_IngameBuyObjects.Single(b => b.m_Type == IngameBuyType.PowerUp);
        if (ownsAll)
        {
            Assert.Empty(station.m_Powerups);
            Assert.False(player.ShowOffer(station, 600), "an offer opened with nothing to offer");
            Assert.True(station.m_TriggerActivated, "the player did not reach the station");
            Look(player, Face(station), FramesOf(2.0));
            Assert.Null(Offer.m_IngameBuyComponent);
        }
        else
        {
            Assert.Equal(0, station.GetPPIMoney());
            Assert.True(player.ShowOffer(station, 600), "the power-up station's offer did not open");
            Frames(6);
            Assert.True(Shown(station), "the offer is not on screen");
            Assert.Equal(TextDatabase.instance[HudIngameBuy.TEXT_NOT_ENOUGH_MONEY], Drawn(Offer.m_NotEnoughMoney));
            Assert.True(Offer.m_BuyButton!.IsDisabled());
        }
        ScriptedInput.Current.TapKey(KeyCode.E);
        Frames(2);
        Assert.Equal(E_ItemID.None, Player.Player.Instance!.ActivePowerup);
        Assert.Equal(0, G.MissionResultData.SpentMoney);
        Assert.Equal(ownsAll ? 0 : 1, LogCount("IngameBuy exit"));
    }
}

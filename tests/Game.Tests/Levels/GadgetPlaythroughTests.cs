using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The player's gadgets in the shipped levels, used with the desktop's keys: P uses the selected gadget, O selects the
/// next, 0 9 8 7 use the gadget slots; the equipment is what the shop would have left in the player's data.
/// </summary>
public class GadgetPlaythroughTests : GameCoreTest
{
    private static ScriptedInput Script => ScriptedInput.Current;
    private static readonly KeyCode[] s_SlotKeys = { KeyCode.Alpha0, KeyCode.Alpha9, KeyCode.Alpha8, KeyCode.Alpha7 };

    /// <summary>Boots into the city and starts the level as its site would: a mission of that type, or an arena without one.</summary>
    private Game.Core.Game StartWith(string level, E_MissionType? type, string subtype, params (E_ItemID Id, int Count)[] items) =>
        StartWith(level, type, subtype, Array.Empty<E_WeaponID>(), items);

    /// <summary>The same with the weapons equipped in these slots (none given: the starting equipment).</summary>
    private Game.Core.Game StartWith(string level, E_MissionType? type, string subtype, E_WeaponID[] weapons, params (E_ItemID Id, int Count)[] items)
    {
        // a fixed seed: the same zombies come the same way every run
        Rotmarch.Engine.Random.InitState(52);
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var game = Game.Core.Game.Instance!;
        var equip = game.PlayerPersistentInfo.EquipList.Items;
        equip.Clear();
        for (var i = 0; i < items.Length; i++) equip.Add(new PPIItemData { ID = items[i].Id, Count = items[i].Count, EquipSlotIdx = i });
        var guns = game.PlayerPersistentInfo.EquipList.Weapons;
        if (weapons.Length > 0) guns.Clear();
        foreach (var w in weapons) guns.Add(new PPIWeaponData { ID = w, EquipSlotIdx = guns.Count });
        // the graveyard's player has bought the health upgrades: it fights there longest
        if (level == "graveyard" && type is null)
            foreach (var u in new[] { E_UpgradeID.Health1, E_UpgradeID.HealthExclusive, E_UpgradeID.AutohealKit })
                game.PlayerPersistentInfo.Upgrades.Upgrades.Add(new PPIUpgradeList.UpgradeData { ID = u });
        game.StandaloneMission = false;
        if (type is { } t)
        {
            game.MissionType = t;
            game.MissionSubtype = subtype;
        }
        else
        {
            game.EnemyAutoSpawn = false;
            game.GameplayType = GameplayType.Arena;
        }
        ClearLog();
        game.LoadLevel(level);
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        Assert.True(StepUntil(() => Cursor.lockState == CursorLockMode.Locked, 300));
        return game;
    }

    private static Item Gadget(E_ItemID id) => ScriptedPlayer.Agent.GadgetsComponent!.GetGadget(id)!;

    private const float ThrowSpeed = 12f;

    /// <summary>
    /// The view pitch (degrees, up positive) whose throw, leaving 25 degrees above the view, comes down on a point
    /// <paramref name="distance"/> ahead and <paramref name="drop"/> below the hand; the flat arc when none reaches.
    /// </summary>
    private static float PitchFor(float distance, float drop, out float flight)
    {
        var best = -25f;
        var bestError = float.MaxValue;
        flight = 0f;
        for (var elevation = -20f; elevation <= 40f; elevation += 0.25f)
        {
            var a = elevation * Mathf.Deg2Rad;
            var t = distance / (ThrowSpeed * MathF.Cos(a));
            var error = MathF.Abs(ThrowSpeed * MathF.Sin(a) * t - 0.5f * 9.81f * t * t + drop);
            if (error >= bestError) continue;
            bestError = error;
            best = elevation - 25f;
            flight = t;
        }
        return best;
    }

    /// <summary>Turns the view so that a throw now lands on the zombie's chest where it will be, led by its walk.</summary>
    private static void AimThrow(ScriptedPlayer player, AgentHuman target)
    {
        var hand = ScriptedPlayer.Agent.GadgetsComponent!.HandR!.position;
        var at = target.ChestPosition;
        var flat = new Vector2(at.X - hand.X, at.Z - hand.Z).Length();
        PitchFor(flat, hand.Y - at.Y, out var flight);
        var velocity = target.BlackBoard.MoveDir * target.BlackBoard.Speed;
        at += velocity * flight;
        var to = at - hand;
        flat = new Vector2(to.X, to.Z).Length();
        var pitch = PitchFor(flat, -to.Y, out _);
        var eye = Camera.main!.transform.position;
        var heading = Vector3.Normalize(new Vector3(to.X, 0f, to.Z));
        player.Aim(eye + heading * 10f + new Vector3(0f, 10f * MathF.Tan(pitch * Mathf.Deg2Rad), 0f));
    }

    [Fact]
    public void A_frag_grenade_thrown_with_P_leaves_the_hand_and_kills_a_zombie()
    {
        var game = StartWith("underpass", E_MissionType.KillZombies, "GamePlay1", (E_ItemID.GrenadeFrag, 3));
        Run.FrameTime = 1.0 / 30.0;
        var player = new ScriptedPlayer(Step);
        var grenade = Gadget(E_ItemID.GrenadeFrag);
        Assert.Equal(3, grenade.Count);
        Assert.Equal(0, GuiHUD.Instance!.GetSelectedGadget());

        // the first zombie that comes within a throw's reach takes it
        AgentHuman? target = null;
        Assert.True(StepUntil(() => (target = ScriptedPlayer.NearestZombie()) is { } z && Vector3.Distance(z.Position, ScriptedPlayer.Agent.Position) < 13f, 1200),
            "no zombie came near");
        var kills = game.MissionResultData.KilledZombies;
        for (var f = 0; f < 20; f++)
        {
            AimThrow(player, target!);
            Step();
        }
        Script.TapKey(KeyCode.P);
        var thrown = false;
        for (var f = 0; f < 90 && grenade.Count == 3; f++)
        {
            AimThrow(player, target!);
            Step();
            thrown |= grenade.SpawnedGameObject is not null;
        }
        Assert.True(thrown, "no grenade came into the hand");
        Assert.Equal(2, grenade.Count);
        Assert.Null(grenade.SpawnedGameObject);
        var flying = EngineObject.FindObjectsOfType<ProjectileGrenadeFrag>().Single(g => g.Initialized);
        Assert.Null(flying.transform.parent);
        Assert.Contains(flying, Mission.Instance!.CurrentGameZone!.m_ImportantObjects);
        Assert.True(StepUntil(() => !flying || flying.Finished, 200), "the grenade did not go off");
        var blast = flying.LastExplosion!;
        Assert.Same(ScriptedPlayer.Agent, blast.causer);
        Assert.Equal(1.5f * GameplayData.Instance.EnemyHealth(), blast.damage);
        Assert.True(StepUntil(() => game.MissionResultData.KilledZombies > kills, 10), "the blast killed no zombie");
        Assert.Equal(1, game.MissionResultData.FavouriteItem[E_ItemID.GrenadeFrag]);
        Assert.Equal(0, LogCount("no cast"));
    }

    [Fact]
    public void A_mine_set_down_with_its_key_kills_the_zombie_that_walks_onto_it()
    {
        var game = StartWith("graveyard", null, "", (E_ItemID.Mine, 2));
        Run.FrameTime = 1.0 / 30.0;
        var player = new ScriptedPlayer(Step);
        var mine = Gadget(E_ItemID.Mine);
        AgentHuman? target = null;
        Assert.True(StepUntil(() => (target = ScriptedPlayer.NearestZombie()) is { } z && Vector3.Distance(z.Position, ScriptedPlayer.Agent.Position) < 14f, 1200),
            "no zombie came near");
        for (var f = 0; f < 20; f++)
        {
            player.Aim(target!.Position + new Vector3(0f, 1.6f, 0f));
            Step();
        }
        Script.TapKey(KeyCode.Alpha0);
        Frames(2);
        Assert.Equal(1, mine.Count);
        var placed = Assert.Single(EngineObject.FindObjectsOfType<Mine>());
        Assert.Same(ScriptedPlayer.Agent, placed.m_Owner);

        // backing away from it, still facing the zombie, so that the zombie's way to the player crosses the mine
        var kills = game.MissionResultData.KilledZombies;
        Script.SetKey(KeyCode.S, true);
        for (var f = 0; f < 300 && Vector3.Distance(ScriptedPlayer.Agent.Position, placed.transform.position) < 7f; f++)
        {
            player.Aim(target!.Position + new Vector3(0f, 1.6f, 0f));
            Step();
        }
        Script.SetKey(KeyCode.S, false);
        Assert.True(StepUntil(() => !placed.gameObject.activeSelf, 900), "the mine never went off");
        Assert.True(StepUntil(() => game.MissionResultData.KilledZombies > kills, 10), "the mine's blast killed no zombie");
        Assert.True(ScriptedPlayer.Agent.IsAlive);
        Assert.Equal(1, game.MissionResultData.FavouriteItem[E_ItemID.Mine]);
    }

    /// <summary>
    /// Walks into the station's trigger, fighting off a zombie that comes close on the way, looks at the station until
    /// its offer opens and buys with E; false when the offer never opened.
    /// </summary>
    private bool BuyAt(ScriptedPlayer player, IngameBuy station)
    {
        var body = ScriptedPlayer.Agent;
        var at = station.transform.position;
        for (var f = 0; f < 600 && body.IsAlive; f++)
        {
            var flat = new Vector2(at.X - body.Position.X, at.Z - body.Position.Z).Length();
            var z = ScriptedPlayer.NearestZombie();
            if (z is not null && Vector3.Distance(z.Position, body.Position) < 7f)
            {
                Script.SetKey(KeyCode.W, false);
                player.FightFrame(z);
                continue;
            }
            player.Release();
            if (flat < 0.8f && GuiHUD.hudIngameBuy!.m_IngameBuyComponent == station) break;
            player.Aim(new Vector3(at.X, flat < 0.8f ? at.Y + 0.5f : body.EyePosition.Y, at.Z));
            Script.SetKey(KeyCode.W, flat >= 0.8f);
            Step();
        }
        Script.SetKey(KeyCode.W, false);
        if (GuiHUD.hudIngameBuy!.m_IngameBuyComponent != station) return false;
        Script.TapKey(KeyCode.E);
        Frames(2);
        return true;
    }

    /// <summary>
    /// The graveyard's power-up station, walked up to and bought from with E before the first wave: the power-up is
    /// held as a gadget and works on the body.
    /// </summary>
    [Fact]
    public void A_power_up_bought_at_an_arena_station_is_held_and_works_on_the_body()
    {
        // a player who has bought a second gun and the health upgrades
        var game = StartWith("graveyard", null, "", new[] { E_WeaponID.Scorpion, E_WeaponID.M4 });
        Run.FrameTime = 1.0 / 20.0;
        var player = new ScriptedPlayer(Step);
        var body = ScriptedPlayer.Agent;
        var me = Rotmarch.Game.Player.Player.Instance!;
        var arena = ArenaDirector.Instance!;
        var stations = arena.m_IngameBuyObjects;
        var powerUps = stations.Single(b => b.m_Type == IngameBuyType.PowerUp);
        var offer = powerUps.m_Powerups[powerUps.m_ActualPowerup];
        var baseRun = body.MaxRunSpeed;
        var money = powerUps.GetPPIMoney();
        var cost = powerUps.GetCost();
        Assert.True(cost > 0 && cost <= money);
        Assert.Null(body.ModifierDamage);

        Assert.True(BuyAt(player, powerUps), "the power-up station's offer did not open");
        Assert.Equal(money - cost, powerUps.GetPPIMoney());
        Assert.Equal(offer, me.ActivePowerup);
        var held = body.GadgetsComponent!.GetGadget(offer);
        Assert.NotNull(held);
        var modifier = held!.Settings!.PowerUpModifier;
        switch (offer)
        {
            case E_ItemID.BoosterDamage:
                Assert.Equal(10f * modifier, body.ModifierDamage!(10f), 3);
                break;
            case E_ItemID.BoosterSpeed:
                Assert.Equal(baseRun * modifier, body.MaxRunSpeed, 3);
                break;
        }

        // bought for a wave's kills: the HUD lists it, and it is not yet expiring
        Assert.Contains(offer, Enumerable.Range(0, 5).Select(i => GuiHUD.Instance!.ItemID(i)));
        Assert.Equal(game.MissionResultData.KilledZombies + arena.ENEMIES_IN_WAVE, me.KillsToDeactivatePowerup);
        Assert.False(me.IsActivePowerupExpiring());
    }

    /// <summary>
    /// A player who holds both boosters finds the big heads on offer at the graveyard's power-up station: bought with E,
    /// it is listed among the gadgets, its key does nothing and reports nothing, and the zombies of the first wave come
    /// with big heads.
    /// </summary>
    [Fact]
    public void The_big_heads_power_up_swells_the_waves_heads_and_its_key_does_nothing()
    {
        StartWith("graveyard", null, "", new[] { E_WeaponID.Scorpion, E_WeaponID.M4 }, (E_ItemID.BoosterDamage, 1), (E_ItemID.BoosterSpeed, 1));
        Run.FrameTime = 1.0 / 20.0;
        var player = new ScriptedPlayer(Step);
        var me = Rotmarch.Game.Player.Player.Instance!;
        var powerUps = ArenaDirector.Instance!.m_IngameBuyObjects.Single(b => b.m_Type == IngameBuyType.PowerUp);
        Assert.Equal(new[] { E_ItemID.BigHeads }, powerUps.m_Powerups);
        Assert.True(BuyAt(player, powerUps), "the power-up station's offer did not open");
        Assert.Equal(E_ItemID.BigHeads, me.ActivePowerup);
        var slot = Enumerable.Range(0, 4).Single(i => GuiHUD.Instance!.ItemID(i) == E_ItemID.BigHeads);
        var held = Gadget(E_ItemID.BigHeads);
        var timer = held.Timer;

        // its gadget key: nothing to use, so nothing happens and nothing is logged
        Script.TapKey(new[] { KeyCode.Alpha0, KeyCode.Alpha9, KeyCode.Alpha8, KeyCode.Alpha7 }[slot]);
        Frames(3);
        Assert.Equal(timer, held.Timer);
        Assert.DoesNotContain(Log, l => l.Contains("Unknown behaviour", StringComparison.Ordinal));

        // the first wave's zombies show their big heads
        AgentHuman? z = null;
        Assert.True(StepUntil(() => (z = ScriptedPlayer.NearestZombie()) is not null, 1200), "no wave came");
        Frames(2);
        var head = z!.GetComponentsInChildren<Transform>(true).First(t => t.name == "Head");
        Assert.Equal(2f, head.localScale.X, 3);
        Assert.Equal(E_ItemID.BigHeads, me.ActivePowerup);
    }

    /// <summary>
    /// The graveyard for a player who owns the speed booster and the big heads already, so that its power-up station
    /// offers the damage booster: the machine player buys it with E before the first wave, takes a zombie's bite
    /// standing, and fights the wave through with it. While it is in effect every hit takes a quarter more off a
    /// zombie while a bite takes off the zombie's own attack, no more; it runs out at the kill it was bought for, and
    /// the body and the HUD are as they were.
    /// </summary>
    [Fact]
    public void A_damage_booster_bought_at_an_arena_station_works_through_a_wave_and_runs_out()
    {
        var game = StartWith("graveyard", null, "", (E_ItemID.BoosterSpeed, 1), (E_ItemID.BigHeads, 1));
        Run.FrameTime = 1.0 / 20.0;
        var player = new ScriptedPlayer(Step);
        var body = ScriptedPlayer.Agent;
        var me = Rotmarch.Game.Player.Player.Instance!;
        var arena = ArenaDirector.Instance!;
        var station = arena.m_IngameBuyObjects.Single(b => b.m_Type == IngameBuyType.PowerUp);
        Assert.Equal(new[] { E_ItemID.BoosterDamage }, station.m_Powerups);
        Assert.Null(body.ModifierDamage);

        for (var f = 0; f < 1200 && me.ActivePowerup == E_ItemID.None; f++) player.ArenaTurn(arena);
        Assert.Equal(E_ItemID.BoosterDamage, me.ActivePowerup);
        Assert.True(game.MissionResultData.SpentMoney > 0);
        var ends = me.KillsToDeactivatePowerup;
        Assert.Equal(game.MissionResultData.KilledZombies + arena.ENEMIES_IN_WAVE, ends);
        var boost = Gadget(E_ItemID.BoosterDamage).Settings!.PowerUpModifier;
        Assert.True(boost > 1f);

        // standing, the view on the first zombie that comes, the trigger untouched: its bite costs its attack
        player.ReleaseAll();
        float before = body.BlackBoard.Health, bite = 0f;
        var bitten = false;
        for (var f = 0; f < 2400 && !bitten; f++)
        {
            if (ScriptedPlayer.NearestZombie() is { } z) player.Aim(z.EyePosition);
            before = body.BlackBoard.Health;
            Step();
            bite = before - body.BlackBoard.Health;
            bitten = bite > 0f;
        }
        Assert.True(bitten, "no zombie bit the player");
        var attacks = EngineObject.FindObjectsOfType<AgentHuman>().Where(a => a != body && a.IsAlive)
            .Select(a => a.BlackBoard.AttackSetup.MeleeAttackDamage).Distinct().ToList();
        Assert.True(attacks.Any(a => MathF.Abs(a - bite) < 0.01f), "a bite took " + bite + "; the zombies' attacks are " + string.Join(", ", attacks));

        // the wave fought with it: what each hit takes off a zombie that lives on is a boosted shot into a head, a
        // body or a limb (two at most in a frame)
        var shot = new[] { 10f * 2.5f, 10f, 10f * 0.8f };
        var boosted = shot.Concat(shot.SelectMany(a => shot.Select(b => a + b))).Select(d => d * boost).ToList();
        var health = new Dictionary<AgentHuman, float>();
        var hits = new List<float>();
        var expiring = false;
        for (var f = 0; f < 8000 && body.IsAlive && me.ActivePowerup != E_ItemID.None; f++)
        {
            health.Clear();
            foreach (var a in EngineObject.FindObjectsOfType<AgentHuman>())
                if (a != body && a.IsAlive) health[a] = a.BlackBoard.Health;
            Assert.Same(me.ActivePowerup == E_ItemID.None ? null : Gadget(E_ItemID.BoosterDamage), body.GadgetsComponent!.GetGadget(E_ItemID.BoosterDamage));
            expiring |= me.IsActivePowerupExpiring();
            player.ArenaTurn(arena);
            foreach (var (a, h) in health)
                if (a.IsAlive && a.BlackBoard.Health < h) hits.Add(h - a.BlackBoard.Health);
        }
        player.ReleaseAll();
        Assert.True(body.IsAlive, "the player died at kill " + game.MissionResultData.KilledZombies);
        Assert.Equal(E_ItemID.None, me.ActivePowerup);
        Assert.Equal(ends, game.MissionResultData.KilledZombies);
        Assert.True(expiring, "the HUD was never told the power-up runs out");
        Assert.True(hits.Count >= 20, "hits " + hits.Count);
        var plain = hits.Where(d => !boosted.Any(b => MathF.Abs(b - d) < 0.05f)).ToList();
        Assert.True(plain.Count == 0, "hits that were not boosted: " + string.Join(", ", plain));

        // run out: no longer held, listed or working
        Assert.Null(body.GadgetsComponent!.GetGadget(E_ItemID.BoosterDamage));
        Assert.Null(body.ModifierDamage);
        Assert.DoesNotContain(E_ItemID.BoosterDamage, Enumerable.Range(0, 5).Select(i => GuiHUD.Instance!.ItemID(i)));
    }

    /// <summary>
    /// The left button emptied with R between clips in the graveyard: the readout blinks from the critical amount down and
    /// stops once reloaded, and the dry weapon gives way by itself to the loaded one, in the hand and on the HUD.
    /// </summary>
    [Fact]
    public void A_weapon_blinks_low_and_gives_way_to_a_loaded_one_when_emptied()
    {
        StartWith("graveyard", null, "", new[] { E_WeaponID.Colt1911, E_WeaponID.M4 });
        Run.FrameTime = 1.0 / 20.0;
        var player = new ScriptedPlayer(Step);
        var weapons = ScriptedPlayer.Agent.WeaponComponent!;
        var selector = GuiHUD.hudWeaponSelector!;
        var first = weapons.GetCurrentWeapon()!;
        Assert.Equal(E_WeaponID.Colt1911, first.WeaponID);
        var critical = (int)first.SettingsData!.CriticalAmmo;
        Assert.InRange(critical, 1, first.MaxAmmoInClip - 1);
        var sky = Camera.main!.transform.position + new Vector3(0f, 30f, 10f);
        for (var f = 0; f < 20; f++)
        {
            player.Aim(sky);
            Step();
        }

        var blinkedAbove = false;
        for (var f = 0; f < 200 && first.ClipAmmo > critical; f++)
        {
            blinkedAbove |= selector.m_WeaponWidget.m_WeaponBlink;
            Script.SetMouseButton(0, f % 2 == 0);
            Step();
        }
        Assert.False(blinkedAbove, "the readout blinked with a full clip");
        Assert.True(StepUntil(() => selector.m_WeaponWidget.m_WeaponBlink, 2), "the readout did not blink at " + first.ClipAmmo);
        Script.SetMouseButton(0, false);
        Frames(2);
        Script.TapKey(KeyCode.R);
        Assert.True(StepUntil(() => first.IsFullyLoaded, 200), "R did not reload");
        Assert.True(StepUntil(() => !selector.m_WeaponWidget.m_WeaponBlink, 3), "the readout still blinks when reloaded");

        // emptied for good, clip after clip with R between them, into the zombies that come
        for (var f = 0; f < 3000 && first.TotalAmmo > 0; f++)
        {
            Assert.True(ScriptedPlayer.Agent.IsAlive, "the player died with " + first.TotalAmmo + " rounds left");
            var z = ScriptedPlayer.NearestZombie();
            player.Aim(z is null ? sky : z.TransformEye?.position ?? z.Position + new Vector3(0f, 1.6f, 0f));
            var dry = first.ClipAmmo == 0;
            // pressed afresh every other frame: a press made while reloading does not hold the trigger
            Script.SetMouseButton(0, !dry && f % 2 == 0);
            if (dry && f % 20 == 0) Script.TapKey(KeyCode.R);
            Step();
        }
        Script.SetMouseButton(0, false);
        Assert.Equal(0, first.TotalAmmo);
        Assert.Same(first, weapons.GetCurrentWeapon());
        Assert.True(StepUntil(() => weapons.CurrentWeapon == E_WeaponID.M4, 100), "the dry weapon stayed in the hand");
        Assert.True(weapons.GetCurrentWeapon()!.ClipAmmo > 0);
        Frames(5);
        Assert.Equal(E_WeaponID.M4, selector.WeaponID(selector.m_GuiSelectedWeaponIndex));
    }

    public static TheoryData<string, E_MissionType?, string> PlayableLevels => new()
    {
        { "underpass", E_MissionType.KillZombies, "GamePlay1" },
        { "ulicka_01", E_MissionType.KillZombies, "GamePlay1_kill" },
        { "mall", E_MissionType.TimeDefense, "GamePlay2_def" },
        { "level_01", E_MissionType.KillZombies, "" },
        { "graveyard", null, "" },
        { "northpole", null, "" },
        { "subway", null, "" },
        { "arena_3", null, "" },
    };

    private static readonly E_ItemID[] s_Devices = { E_ItemID.Mine, E_ItemID.MiniMortar, E_ItemID.Turret, E_ItemID.CutterMechanical, E_ItemID.CutterLaser };

    /// <summary>Each device, used by its slot key (the fifth selected with O and used with P), stands on the level's floor.</summary>
    [Theory]
    [MemberData(nameof(PlayableLevels))]
    public void Every_device_is_set_down_on_the_floor_of_every_level(string level, E_MissionType? type, string subtype)
    {
        StartWith(level, type, subtype, s_Devices.Select(d => (d, 2)).ToArray());
        Run.FrameTime = 1.0 / 30.0;
        var player = new ScriptedPlayer(Step);
        var body = ScriptedPlayer.Agent;
        var hud = GuiHUD.Instance!;
        for (var i = 0; i < s_Devices.Length; i++)
        {
            var id = s_Devices[i];
            Assert.Equal(id, hud.ItemID(i));
            // each one a fifth of a turn further round, so that none is set on another
            var eye = Camera.main!.transform.position;
            var yaw = (i * 72f + 36f) * Mathf.Deg2Rad;
            for (var f = 0; f < 20; f++)
            {
                player.Aim(eye + new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * 10f);
                Step();
            }
            var before = Devices(id).Length;
            var count = Gadget(id).Count;
            if (i < s_SlotKeys.Length) Script.TapKey(s_SlotKeys[i]);
            else
            {
                while (hud.GetSelectedGadget() != i)
                {
                    Script.TapKey(KeyCode.O);
                    Step();
                }
                Script.TapKey(KeyCode.P);
            }
            Frames(2);
            Assert.True(Gadget(id).Count == count - 1, level + ": " + id + " was not set down");
            var placed = Devices(id);
            Assert.Equal(before + 1, placed.Length);
            Assert.Contains(placed, d => d.position.Y < body.Position.Y + 0.5f && Vector3.Distance(d.position, body.Position) < 2.5f);
        }
        var problems = DemoLevelTests.Problems(Log).Where(l => !l.Contains("unknow state Contest", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static Transform[] Devices(E_ItemID id) => id switch
    {
        E_ItemID.Mine => EngineObject.FindObjectsOfType<Mine>().Select(d => d.transform).ToArray(),
        E_ItemID.MiniMortar => EngineObject.FindObjectsOfType<MiniMortar>().Select(d => d.transform).ToArray(),
        E_ItemID.Turret => EngineObject.FindObjectsOfType<Turret>().Select(d => d.transform).ToArray(),
        E_ItemID.CutterMechanical => EngineObject.FindObjectsOfType<CutterMechanical>().Select(d => d.transform).ToArray(),
        E_ItemID.CutterLaser => EngineObject.FindObjectsOfType<CutterLaser>().Select(d => d.transform).ToArray(),
        _ => EngineObject.FindObjectsOfType<ProjectileBait>().Select(d => d.transform).ToArray(),
    };

    /// <summary>
    /// The placed devices that fight by themselves are set down in the underpass's kill mission, the device the only
    /// gadget; waits for a zombie to come within reach. The player, mortal, then stands back with the trigger untouched:
    /// whatever the zombie loses, the device took.
    /// </summary>
    private (Game.Core.Game Game, ScriptedPlayer Player, AgentHuman Zombie) StartDevice(E_ItemID device, float within)
    {
        var game = StartWith("underpass", E_MissionType.KillZombies, "GamePlay1", (device, 1));
        Assert.False(game.PlayerInvincible);
        Run.FrameTime = 1.0 / 30.0;
        var player = new ScriptedPlayer(Step);
        AgentHuman? zombie = null;
        Assert.True(StepUntil(() => (zombie = ScriptedPlayer.NearestZombie()) is { } z && Vector3.Distance(z.Position, ScriptedPlayer.Agent.Position) < within, 1200),
            "no zombie came near");
        return (game, player, zombie!);
    }

    private static int Rounds() => ScriptedPlayer.Agent.WeaponComponent!.Weapons.Values.Sum(w => w.TotalAmmo);

    [Fact]
    public void A_turret_set_down_with_P_turns_onto_a_zombie_fires_and_kills_it()
    {
        var (game, player, zombie) = StartDevice(E_ItemID.Turret, 16f);
        // set down facing 20 degrees off the zombie, within its view, so that it has to turn to it
        var body = ScriptedPlayer.Agent;
        var to = zombie.Position - body.Position;
        var yaw = MathF.Atan2(to.X, to.Z) + 20f * Mathf.Deg2Rad;
        for (var f = 0; f < 20; f++)
        {
            player.Aim(Camera.main!.transform.position + new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * 10f);
            Step();
        }
        Script.TapKey(KeyCode.P);
        Frames(2);
        var turret = Assert.Single(EngineObject.FindObjectsOfType<Turret>());
        Assert.Equal(turret.m_AmmoTotal, turret.m_AmmoClip + turret.m_AmmoRemaining);
        var rounds = Rounds();
        var kills = game.MissionResultData.KilledZombies;
        var turned = 0f;
        for (var f = 0; f < 900 && game.MissionResultData.KilledZombies == kills && body.IsAlive; f++)
        {
            Step();
            turned = MathF.Max(turned, MathF.Abs(turret.m_HMotor.Angle) * Mathf.Rad2Deg);
        }
        Assert.True(body.IsAlive, "the zombie killed the player beside the turret");
        Assert.True(turned > 10f, "the turret turned " + turned + " degrees");
        Assert.True(turret.m_AmmoClip + turret.m_AmmoRemaining < turret.m_AmmoTotal, "the turret fired nothing");
        Assert.True(game.MissionResultData.KilledZombies > kills, "the turret killed nothing");
        Assert.Equal(rounds, Rounds());
        Assert.Equal((float)(turret.m_AmmoClip + turret.m_AmmoRemaining) / turret.m_AmmoTotal, turret.m_LifeBar!.Value, 4);
    }

    /// <summary>
    /// A cutter set down facing the zombie, the player backing away behind it: the laser burns the zombie to death out
    /// of its damage budget; the blades chop a leg off, leave the zombie half its health and spend a chop.
    /// </summary>
    [Theory]
    [InlineData(E_ItemID.CutterLaser)]
    [InlineData(E_ItemID.CutterMechanical)]
    public void A_cutter_set_down_with_P_hurts_the_zombie_that_walks_into_it_out_of_its_budget(E_ItemID id)
    {
        var (game, player, zombie) = StartDevice(id, 12f);
        var body = ScriptedPlayer.Agent;
        for (var f = 0; f < 10; f++)
        {
            player.Aim(zombie.EyePosition);
            Step();
        }
        Script.TapKey(KeyCode.P);
        Frames(2);
        var cutter = Assert.Single(EngineObject.FindObjectsOfType<CutterBase>());
        var rounds = Rounds();
        var kills = game.MissionResultData.KilledZombies;
        // backs away, still facing the zombie, until the cutter stands between them
        Script.SetKey(KeyCode.S, true);
        for (var f = 0; f < 120 && Vector3.Distance(body.Position, cutter.transform.position) < 2f; f++)
        {
            player.Aim(zombie.EyePosition);
            Step();
        }
        Script.SetKey(KeyCode.S, false);

        bool Hurt() => cutter is CutterLaser
            ? game.MissionResultData.KilledZombies > kills
            : EngineObject.FindObjectsOfType<ComponentEnemy>().Any(e => e.GetNumDecapitatedLimbs() > 0);
        for (var f = 0; f < 900 && !Hurt() && body.IsAlive; f++)
        {
            if (ScriptedPlayer.NearestZombie() is { } z) player.Aim(z.EyePosition);
            Step();
        }
        Assert.True(body.IsAlive, "the zombie killed the player behind the cutter");
        Assert.True(Hurt(), id + " did not hurt the zombie that walked into it");
        Assert.Equal(rounds, Rounds());
        switch (cutter)
        {
            case CutterLaser laser:
                Assert.True(laser.m_DamageRemaining < laser.m_DamageTotal);
                Assert.Equal(laser.m_DamageRemaining / laser.m_DamageTotal, laser.m_LifeBar!.Value, 4);
                break;
            case CutterMechanical blades:
                var chopped = EngineObject.FindObjectsOfType<ComponentEnemy>().First(e => e.GetNumDecapitatedLimbs() > 0);
                Assert.True(chopped.IsLimbDecapitated(E_BodyPart.LeftLeg) || chopped.IsLimbDecapitated(E_BodyPart.RightLeg));
                var bb = chopped.Owner!.BlackBoard;
                Assert.InRange(bb.Health, 1f, blades.m_AfterHitHealth * bb.BaseSetup.MaxHealth + 0.01f);
                Assert.True(blades.m_HitsRemaining < blades.m_HitsLimit);
                Assert.Equal((float)blades.m_HitsRemaining / blades.m_HitsLimit, blades.m_LifeBar!.Value, 4);
                break;
        }
    }

    /// <summary>
    /// Each rifle-class gun fired into the graveyard's sky with the left button, R between clips: every shot sounds,
    /// drawn from the gun's whole list of shot sounds; the minigun's list opens with its spin-up and ends with a clip
    /// its shots never draw.
    /// </summary>
    [Theory]
    [InlineData(E_WeaponID.Crossbow, new[] { "pistol_fire2" })]
    [InlineData(E_WeaponID.M4, new[] { "rifle_fire1", "rifle_fire2" })]
    [InlineData(E_WeaponID.AK47, new[] { "rifle_fire1", "rifle_fire2" })]
    [InlineData(E_WeaponID.Winchester, new[] { "rifle_fire1", "rifle_fire2" })]
    [InlineData(E_WeaponID.Minigun, new[] { "minigun_fire1" })]
    public void Every_shot_of_a_rifle_sounds_from_its_list(E_WeaponID id, string[] heard)
    {
        StartWith("graveyard", null, "", new[] { id });
        Run.FrameTime = 1.0 / 30.0;
        var player = new ScriptedPlayer(Step);
        var gun = ScriptedPlayer.Agent.WeaponComponent!.GetCurrentWeapon()!;
        Assert.Equal(id, gun.WeaponID);
        var sky = Camera.main!.transform.position + new Vector3(0f, 30f, 10f);
        for (var f = 0; f < 20; f++)
        {
            player.Aim(sky);
            Step();
        }
        var shots = 0;
        // before the first wave comes
        var wanted = Math.Min(8, gun.TotalAmmo);
        var sounds = new List<string>();
        for (var f = 0; f < 900 && shots < wanted; f++)
        {
            var dry = gun.ClipAmmo == 0;
            // the minigun keeps its trigger held through its spin-up; the others are pressed afresh every other frame
            Script.SetMouseButton(0, !dry && (id == E_WeaponID.Minigun || f % 2 == 0));
            if (dry && f % 20 == 0) Script.TapKey(KeyCode.R);
            var before = gun.TotalAmmo;
            Step();
            if (gun.TotalAmmo >= before) continue;
            shots++;
            Assert.True(gun.Audio!.isPlaying, id + "'s shot " + shots + " made no sound");
            sounds.Add(gun.Audio.clip!.name);
        }
        Script.SetMouseButton(0, false);
        Assert.Equal(wanted, shots);
        Assert.Equal(heard, sounds.Distinct().Order());
    }
}

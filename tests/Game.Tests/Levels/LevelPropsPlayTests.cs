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

/// <summary>What the shipped levels set out for the player: effects, props, kinds and the HUD, played through the desktop controls.</summary>
public class LevelPropsPlayTests : GameCoreTest
{
    public static TheoryData<string> AllLevels => new() { "underpass", "ulicka_01", "mall", "graveyard", "subway", "arena_3", "northpole", "level_01" };

    private void OpenLevel(string level)
    {
        SceneManager.LoadSceneImmediate(level);
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        Step();
    }

    /// <summary>A label on screen (its widget shown) whose text holds the words.</summary>
    private static bool ShowsText(string part) =>
        EngineObject.FindObjectsOfType<GUIBase_Label>().Any(l => l.gameObject.activeInHierarchy && l.GetComponent<GUIBase_Widget>() is { } w && w.IsVisible()
                                                                && l.m_Text.Contains(part, StringComparison.Ordinal));

    /// <summary>Every level comes up with the blood, hit, ground-blood and blast managers, the hit effects pooled.</summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_level_comes_up_with_its_effect_managers(string level)
    {
        OpenLevel(level);
        Assert.NotNull(BloodFXManager.Instance);
        Assert.NotNull(CamExplosionFXMgr.Instance);
        Assert.NotNull(SpriteEffectsManager.Instance);
        var hits = CombatEffectsManager.Instance;
        Assert.NotNull(hits);
        Assert.Equal(10, hits!.HumanHit.Cache.Count + hits.HumanHit.InUse.Count);
        Assert.Equal(10, hits.DefaultHit.Cache.Count + hits.DefaultHit.InUse.Count);
        Assert.NotNull(Camera.main!.GetComponent<ZKExplosionPostFX>());
        Assert.DoesNotContain(Log, l => l.Contains("ExplosionCache: unknown type", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the mall's car park the player shoots the barrel beside the cars, fighting off the zombies of the hold that
    /// come close: the shots raise the barrel's metal from its shell, it bursts into its debris and its blast, taken
    /// from the mission's cache, goes off where it stood and sends its shock wave across the view.
    /// </summary>
    [Fact]
    public void A_barrel_the_player_shoots_in_the_mall_car_park_blows_up()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        StartMission("mall", E_MissionType.TimeDefense, "GamePlay2_def");
        var barrel = EngineObject.FindObjectsOfType<ExplodableObject>().Single(b => b.name == "Barrel0");
        var intact = barrel.m_HideObjects.Single();
        Assert.True(intact.activeInHierarchy);
        var player = new ScriptedPlayer(Step);
        var target = intact.transform.position;
        var blast = false;
        var waves = Camera.main!.GetComponent<ZKExplosionPostFX>()!;
        var waved = false;
        var impacts = new HashSet<string>();
        for (var f = 0; f < 1200 && !blast; f++)
        {
            // the hold brings zombies across the car park at once: one that comes close is fought off first
            if (ScriptedPlayer.NearestZombie() is { } z && Vector3.Distance(z.Position, ScriptedPlayer.Agent.Position) < 6f)
            {
                player.FightFrame(z);
                continue;
            }
            if (Rotmarch.Game.Player.Player.Instance?.GetComponent<Rotmarch.Game.Player.ComponentWeapons>()?.GetCurrentWeapon() is { ClipAmmo: 0 })
            {
                // an empty clip is reloaded first
                player.FightFrame(null);
                continue;
            }
            var off = player.Aim(target);
            ScriptedInput.Current.SetMouseButton(0, off < 2f && f % 2 == 0);
            Step();
            blast = EngineObject.FindObjectsOfType<Explosion>().Any(e => e.gameObject.activeInHierarchy && Vector3.Distance(e.transform.position, target) < 2f);
            waved |= waves.NumActiveEffects() > 0;
            if (!blast)
                foreach (var t in EngineObject.FindObjectsOfType<Transform>())
                    if (t.gameObject.activeInHierarchy && t.name.StartsWith("Impact", StringComparison.Ordinal) && t.parent is null
                        && Vector3.Distance(t.position, target) < 1.2f)
                        impacts.Add(t.name);
        }
        player.Release();
        for (var f = 0; f < 30 && !waved; f++)
        {
            Step();
            waved |= waves.NumActiveEffects() > 0;
        }
        Assert.True(barrel.Exploded, "the barrel took the shots and stood: " + barrel.m_HitPoints + " hit points left, the player " + (ScriptedPlayer.Agent.IsAlive ? "alive" : "dead") + " with " + ScriptedPlayer.Agent.BlackBoard.Health + " health");
        Assert.True(blast, "no blast where the barrel stood");
        Assert.True(waved, "the blast sent no shock wave across the view");
        Assert.True(impacts.Count > 0 && impacts.All(n => n.StartsWith("ImpactMetal", StringComparison.Ordinal)),
            "the shots into the barrel raised " + string.Join(", ", impacts));
        Assert.False(intact.activeInHierarchy);
        Assert.All(barrel.m_ShowObjects, d => Assert.True(d.activeInHierarchy, d.name));
        Assert.DoesNotContain(Log, l => l.StartsWith("Error:", StringComparison.Ordinal) && l.Contains("ExplosionCache", StringComparison.Ordinal));
    }

    /// <summary>The van in the mall's car park: its rear window cracks under the player's shots, then goes.</summary>
    [Fact]
    public void The_van_window_the_player_shoots_cracks_then_goes()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        StartMission("mall", E_MissionType.TimeDefense, "GamePlay2_def");
        var window = EngineObject.FindObjectsOfType<DamageVersions>().Single(v => v.name == "VanRearWindow");
        GameObject Look(string name) => window.transform.Find(name)!.gameObject;
        Assert.True(StepUntil(() => Look("Intact").activeInHierarchy, 60), "the window is not there as the player arrives");
        Assert.False(Look("Cracked").activeInHierarchy);
        var player = new ScriptedPlayer(Step);
        var target = window.transform.position;
        var seen = new List<string>();
        for (var f = 0; f < 900 && window.CurrentVersion < 2; f++)
        {
            var off = player.Aim(target);
            ScriptedInput.Current.SetMouseButton(0, off < 1.5f && f % 2 == 0);
            Step();
            foreach (var look in new[] { "Intact", "Cracked", "Broken" })
                if (Look(look).activeInHierarchy && (seen.Count == 0 || seen[^1] != look)) seen.Add(look);
        }
        player.Release();
        Assert.Equal(new[] { "Intact", "Cracked", "Broken" }, seen);
    }

    /// <summary>
    /// Shoots at a point until <paramref name="done"/> holds, fighting off a zombie that comes close and reloading an
    /// empty clip first; false when it never held.
    /// </summary>
    private bool ShootAt(ScriptedPlayer player, Func<Vector3> target, Func<bool> done, int frames)
    {
        for (var f = 0; f < frames; f++)
        {
            if (done()) return true;
            if (ScriptedPlayer.NearestZombie() is { } z && Vector3.Distance(z.Position, ScriptedPlayer.Agent.Position) < 6f)
            {
                player.FightFrame(z);
                continue;
            }
            if (Rotmarch.Game.Player.Player.Instance?.GetComponent<ComponentWeapons>()?.GetCurrentWeapon() is { ClipAmmo: 0 })
            {
                player.FightFrame(null);
                continue;
            }
            var off = player.Aim(target());
            ScriptedInput.Current.SetMouseButton(0, off < 1.5f && f % 2 == 0);
            Step();
        }
        ScriptedInput.Current.SetMouseButton(0, false);
        return done();
    }

    /// <summary>
    /// The street shop's alarm in the underpass: a shot at the box on the wall switches it on, so the beacon over the
    /// sign lights up; the box goes dark and takes no shots while it re-arms, then a second shot switches the alarm off
    /// again; switched on once more, the beacon itself shot away silences it.
    /// </summary>
    [Fact]
    public void The_street_alarm_box_switches_the_beacon_that_a_shot_silences()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        StartMission("underpass", E_MissionType.KillZombies, "GamePlay1");
        var box = EngineObject.FindObjectsOfType<DamageSwitch>().Single(b => b.name == "AlarmBox");
        var beacon = Mission.Instance!.transform.parent!.GetComponentsInChildren<DamageEvent>(true).Single(b => b.name == "AlarmBeacon");
        var ready = box.transform.Find("Ready")!.gameObject;
        var events = GameBlackboard.Instance!.GameEvents;
        Frames(2);
        Assert.False(beacon.gameObject.activeSelf, "the beacon shows with the alarm off");
        Assert.Equal(DamageSwitch.E_State.Off, box.State);
        Assert.True(ready.activeInHierarchy);
        var player = new ScriptedPlayer(Step);
        var at = box.transform.position;

        Assert.True(ShootAt(player, () => at, () => !box.Collider!.enabled, 900), "the box took the shots and did not switch");
        player.Release();
        // re-arming: dark, deaf to shots, still reading its old state, while the alarm is on
        Assert.False(ready.activeInHierarchy);
        Assert.True(StepUntil(() => events.GetState("ShopAlarm") == GameEvents.E_State.True, 5));
        Assert.True(beacon.gameObject.activeSelf, "the alarm is on and its beacon does not show");
        Assert.Equal(DamageSwitch.E_State.Off, box.State);
        Assert.True(StepUntil(() => box.Collider!.enabled, 200), "the box never re-armed");
        Assert.Equal(DamageSwitch.E_State.On, box.State);
        Assert.True(ready.activeInHierarchy);

        // the second shot switches it off: the beacon goes
        Assert.True(ShootAt(player, () => at, () => events.GetState("ShopAlarm") == GameEvents.E_State.False, 900), "the box did not switch the alarm off");
        Assert.False(beacon.gameObject.activeSelf);
        Assert.True(StepUntil(() => box.Collider!.enabled && box.State == DamageSwitch.E_State.Off, 200));

        // on again, and the beacon shot away: the alarm is off and the box reads on until it is shot again
        Assert.True(ShootAt(player, () => at, () => beacon.gameObject.activeSelf, 900), "the box did not switch the alarm on again");
        var lamp = beacon.transform.position;
        Assert.True(ShootAt(player, () => lamp, () => !beacon.gameObject.activeSelf, 900), "the beacon took the shots and stood");
        Assert.True(StepUntil(() => events.GetState("ShopAlarm") == GameEvents.E_State.False, 5));
        player.Release();
        Assert.DoesNotContain(Log, l => l.Contains("GameEvents dont contact event", StringComparison.Ordinal));
    }

    /// <summary>The old-town lane's crate: the player shoots it, it falls to splinters and no longer stands in the way.</summary>
    [Fact]
    public void A_crate_the_player_shoots_in_the_lane_breaks_and_stops_blocking()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        StartMission("ulicka_01", E_MissionType.KillZombies, "GamePlay1_kill");
        var crate = EngineObject.FindObjectsOfType<HitObject>().Single(c => c.name == "Crate0");
        var box = crate.GetComponent<BoxCollider>()!;
        Assert.True(box.enabled);
        var target = crate.transform.position;
        var player = new ScriptedPlayer(Step);
        for (var f = 0; f < 600 && crate.IsActive; f++)
        {
            var off = player.Aim(target);
            ScriptedInput.Current.SetMouseButton(0, off < 2f && f % 2 == 0);
            Step();
        }
        player.Release();
        Assert.False(crate.IsActive, "the crate took the shots and stood");
        Frames(30);
        Assert.False(box.enabled, "the broken crate still blocks");
        Assert.True(crate.transform.localScale.Y < 0.1f, "the crate did not fall apart");
    }

    /// <summary>The mall's briefcase of money by the shop fronts: the player walks up and looks at it, it pays and says so.</summary>
    [Fact]
    public void A_briefcase_in_the_mall_hall_pays_the_player_who_walks_up_to_it()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        StartMission("mall", E_MissionType.TimeDefense, "GamePlay2_def");
        var game = Game.Core.Game.Instance!;
        var award = EngineObject.FindObjectsOfType<Award_Money>().Single();
        var before = game.PlayerPersistentInfo.roundMoney;
        var player = new ScriptedPlayer(Step);
        // round the counter the defence starts at, through the entrance and along the west shops
        Assert.True(player.WalkTo(new Vector3(-1f, 0f, 3f), 1f, 600));
        Assert.True(player.WalkTo(new Vector3(-8f, 0f, 5f), 1f, 600));
        var at = award.transform.position;
        player.WalkTo(at, 1f, 900);
        for (var f = 0; f < 120 && !award.Collected; f++)
        {
            player.Aim(at);
            Step();
        }
        Assert.True(award.Collected, "the briefcase was not picked up; the player stands at " + ScriptedPlayer.Agent.Position + ", it floats at " + at);
        Assert.True(StepUntil(() => game.PlayerPersistentInfo.roundMoney > before, 30), "the briefcase paid nothing");
        var paid = game.PlayerPersistentInfo.roundMoney - before;
        Assert.InRange(paid, 8 * GameplayData.Instance.MoneyPerZombie(), 12 * GameplayData.Instance.MoneyPerZombie());
        // the message names the money paid
        Assert.True(StepUntil(() => ShowsText("Briefcase of money: " + paid), 30), "no money message");
    }

    /// <summary>The arena's score panel stays hidden in a mission, started from the city or opened on its own.</summary>
    [Fact]
    public void The_arena_score_stays_hidden_in_a_mission()
    {
        StartMission("underpass", E_MissionType.KillZombies, "GamePlay1");
        Frames(5);
        Assert.False(ShowsText("SCORE"), "the arena's score shows in a mission");
        Assert.False(GuiHUD.hudArena!.IsVisible());
    }

    [Fact]
    public void The_arena_score_stays_hidden_in_a_level_opened_on_its_own()
    {
        RebootWithScreen(1280, 720);
        OpenLevel("underpass");
        Frames(5);
        Assert.False(ShowsText("SCORE"), "the arena's score shows in a level opened on its own");
    }

    /// <summary>The arena's panel, title and score come up together with the first wave, after the warm-up.</summary>
    [Fact]
    public void The_arena_score_comes_up_with_the_first_wave()
    {
        OpenLevel("graveyard");
        Assert.False(ShowsText("SCORE"), "the score shows before the first wave");
        Run.FrameTime = 0.1;
        Assert.True(StepUntil(() => ShowsText("SCORE"), 600), "the arena shows no score");
        Assert.True(GuiHUD.hudArena!.m_Arena!.IsVisible());
    }

    /// <summary>Each arena's spawn manager pools the kinds its fourth wave brings, the bosses among them.</summary>
    [Theory]
    [InlineData("graveyard", new[] { E_AgentType.Vomitter1, E_AgentType.Boss1_small })]
    [InlineData("subway", new[] { E_AgentType.Vomitter1, E_AgentType.Swat })]
    [InlineData("arena_3", new[] { E_AgentType.Athlete, E_AgentType.Boss1 })]
    [InlineData("northpole", new[] { E_AgentType.Berserker1, E_AgentType.BossSanta })]
    public void An_arena_pools_its_rarer_kinds(string level, E_AgentType[] kinds)
    {
        OpenLevel(level);
        Assert.DoesNotContain(Log, l => l.Contains("SpawnSettings: no template", StringComparison.Ordinal));
        var manager = SpawnManager.Instance!;
        foreach (var kind in kinds)
            Assert.True(manager.m_EnemyData.Any(d => d.m_Type == kind), level + " pools no " + kind);
    }
    /// <summary>
    /// The street opened on its own: the player walks into the zombies and dies, the level starts again at its
    /// checkpoint, and the sky, the fog and the blood overlay are as the level first showed them.
    /// </summary>
    [Fact]
    public void After_a_death_and_the_checkpoint_restart_the_sky_keeps_its_colour()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        OpenLevel("underpass");
        var sky = Camera.main!.backgroundColor;
        var fog = RenderSettings.fogColor;
        Assert.NotNull(BloodFXManager.Instance);
        Run.FrameTime = 0.05;
        var player = new ScriptedPlayer(Step);
        var agent = ScriptedPlayer.Agent;
        var source = agent.GetComponent<AudioSource>()!;
        var heartbeat = false;
        for (var f = 0; f < 3000 && agent.IsAlive; f++)
        {
            var z = ScriptedPlayer.NearestZombie();
            if (z is not null) player.Aim(z.Position + new Vector3(0f, 1.5f, 0f));
            ScriptedInput.Current.SetKey(KeyCode.W, z is not null && Vector3.Distance(z.Position, agent.Position) > 1.2f);
            Step();
            heartbeat |= agent.IsAlive && source.isPlaying && source.clip?.name == "LowHealthLoop";
        }
        player.Release();
        Assert.False(agent.IsAlive, "no zombie killed the player");
        // on the way down, the player's low health beats in the ears
        Assert.True(heartbeat, "no heartbeat at low health");
        // blood on the screen has the level's decal material to be drawn with
        Assert.NotNull(BloodFXManager.Instance!.m_Material);
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner.IsAlive: true } && !Mission.Instance!.MissionIsEnding, 600),
            "the level did not start again at its checkpoint");
        Frames(60);
        Assert.Equal(sky, Camera.main!.backgroundColor);
        Assert.Equal(fog, RenderSettings.fogColor);
        Assert.Equal(1f, BloodFXManager.Instance!.m_CurrHealth);
    }
}

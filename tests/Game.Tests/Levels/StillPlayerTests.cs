using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// Each shipped level played headless by a player who stands where he starts and does nothing: the zombies it spawns
/// find him over the level's kerbs, steps and trigger volumes, bite him, and the spitting kinds spit at him.
/// </summary>
public class StillPlayerTests : GameCoreTest
{
    private const double FrameTime = 1.0 / 20.0;

    /// <summary>
    /// Level, for a demo level the mission the demo menu plays in it, and where the player goes to stand: the
    /// underpass's road between its kerbs, the mall's counter where its defence starts; elsewhere his start.
    /// </summary>
    public static TheoryData<string, E_MissionType, string, string> Levels => new()
    {
        { "underpass", E_MissionType.KillZombies, "GamePlay1", "road" },
        { "ulicka_01", E_MissionType.KillZombies, "GamePlay1_kill", "" },
        { "mall", E_MissionType.TimeDefense, "GamePlay2_def", "" },
        { "graveyard", E_MissionType.None, "", "" },
        { "subway", E_MissionType.None, "", "" },
        { "arena_3", E_MissionType.None, "", "" },
        { "northpole", E_MissionType.None, "", "" },
    };

    private static Vector3? StandAt(string place) => place switch
    {
        "" => null,
        "road" => new Vector3(0f, 0f, 13.6f),
        _ => EngineObject.FindObjectsOfType<Trigger>(true).Single(t => t.name == place).transform.position,
    };

    private static AgentHuman Player => Rotmarch.Game.Player.Player.Instance!.Owner!;

    private void Open(string level, E_MissionType type, string subtype)
    {
        if (type == E_MissionType.None)
        {
            // an arena opened on its own, as `--scene` does
            SceneManager.LoadSceneImmediate(level);
        }
        else
        {
            StartMission(level, type, subtype);
        }
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        Assert.Equal(level, SceneManager.GetActiveScene().name);
        Run.FrameTime = FrameTime;
    }

    private static IEnumerable<AgentHuman> Zombies() =>
        EngineObject.FindObjectsOfType<AgentHuman>().Where(a => !a.IsPlayer && a.IsAlive && a.gameObject.activeInHierarchy);

    private static bool IsVomit(E_WeaponID weapon) => weapon is E_WeaponID.VomitRed or E_WeaponID.VomitGreen;

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_still_player_is_bitten_and_spat_at_within_a_minute(string level, E_MissionType type, string subtype, string place)
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        Open(level, type, subtype);
        if (StandAt(place) is { } at)
        {
            Assert.True(StepUntil(() => Cursor.lockState == CursorLockMode.Locked, 300));
            Assert.True(new ScriptedPlayer(Step).WalkTo(at, 0.5f, 400), "the player did not get to " + place);
        }
        var start = Player.Position;
        var health = Player.BlackBoard.Health;
        bool bitten = false, spat = false, vomiterCame = false;
        var kinds = new HashSet<E_AgentType>();
        for (var f = 0; f < (int)(60 / FrameTime) && !(bitten && (spat || !vomiterCame)); f++)
        {
            Step();
            foreach (var z in Zombies())
            {
                kinds.Add(z.AgentType);
                if (z.AgentType == E_AgentType.Vomitter1) vomiterCame = true;
            }
            var now = Player.BlackBoard.Health;
            if (now >= health) continue;
            health = now;
            // what hurt him this frame: a spit's blast near him, or a zombie at arm's length swinging at him
            var blast = EngineObject.FindObjectsOfType<Explosion>().Any(e => IsVomit(e.FromWeapon)
                && Vector3.Distance(e.transform.position, Player.Position) < e.m_DamageRadius + 1f);
            if (blast) spat = true;
            else if (Zombies().Any(z => z.AnimComponent?.CurrentAnimState is AnimStateAttackMelee
                         && Vector3.Distance(z.Position, Player.Position) < 3f)) bitten = true;
        }
        Assert.True(Vector3.Distance(start, Player.Position) < 1.5f, "the player did not stand still");
        Assert.True(bitten, level + ": no zombie bit the still player in a minute; kinds that came: " + string.Join(", ", kinds));
        Assert.True(spat || !vomiterCame, level + ": a spitting zombie came but never spat at the still player");
    }

    /// <summary>
    /// The underpass street's sidewalks stand 0.15 above its road, and its zombies come out of a passage off each
    /// sidewalk. With the player still on the road they step down to him; with him still on a sidewalk, looking into
    /// the passage beside him (so none is born there), those of the other side step down onto the road and up to him.
    /// None keeps walking at the edge.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 13.6f, false)]
    [InlineData(8f, 0.15f, 23.75f, true)]
    public void Underpass_zombies_cross_the_kerb_to_a_still_player(float x, float y, float z, bool intoPassage)
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        Open("underpass", E_MissionType.KillZombies, "GamePlay1");
        Assert.True(StepUntil(() => Cursor.lockState == CursorLockMode.Locked, 300));
        var at = new Vector3(x, y, z);
        var player = new ScriptedPlayer(Step);
        Assert.True(player.WalkTo(at, 0.5f, 400), "the player did not get to " + at);
        for (var f = 0; f < 30 && intoPassage; f++)
        {
            player.Aim(new Vector3(14f, 1.6f, z));
            Step();
        }
        var onRoad = MathF.Abs(x) < 5f;
        var atEdge = new Dictionary<AgentHuman, float>();
        var crossed = 0;
        var longest = 0f;
        var wasAcross = new HashSet<AgentHuman>();
        for (var f = 0; f < (int)(45 / FrameTime); f++)
        {
            Step();
            foreach (var zombie in Zombies())
            {
                var p = zombie.Position;
                if (p.Z < -4f || p.Z > 26f) continue;
                var side = MathF.Abs(p.X);
                // across: on the other level of the kerb from the player
                if (onRoad ? side > 5.6f : side < 4.4f) wasAcross.Add(zombie);
                else if (wasAcross.Remove(zombie)) crossed++;
                // walking at the edge: a zombie waiting its turn by the player may stand there
                var edge = side > 4.6f && side < 5.4f && zombie.AnimComponent?.CurrentAnimState is AnimStateGoTo;
                atEdge[zombie] = edge ? atEdge.GetValueOrDefault(zombie) + (float)FrameTime : 0f;
                longest = MathF.Max(longest, atEdge[zombie]);
            }
        }
        Assert.True(crossed > 0, "no zombie crossed the kerb to the player");
        Assert.True(longest < 5f, "a zombie walked on the spot at the kerb's edge for " + longest + " s");
    }

    /// <summary>The arena's own zombies sent away and one of the kind come from the spawn point 12 to 25 m off the player.</summary>
    private static AgentHuman SpawnAlone(E_AgentType kind)
    {
        var spawns = SpawnManager.Instance!;
        ClearArena();
        var point = EngineObject.FindObjectsOfType<SpawnPointEnemy>()
            .Where(p => Vector3.Distance(p.transform.position, Player.Position) is > 12f and < 25f)
            .OrderBy(p => Vector3.Distance(p.transform.position, Player.Position)).First();
        Assert.True(spawns.SpawnEnemy(kind, point), "no " + kind + " in the level's pools");
        return Assert.Single(Zombies());
    }

    private static void ClearArena()
    {
        SpawnManager.Instance!.StopSpawning();
        foreach (var z in Zombies()) z.gameObject.SetActive(false);
    }

    /// <summary>Steps while the player watches the zombie with the mouse, until the condition holds or the time is up.</summary>
    private bool WatchUntil(AgentHuman zombie, Func<bool> condition, float seconds)
    {
        var player = new ScriptedPlayer(Step);
        for (var f = 0; f < (int)(seconds / FrameTime) && zombie.IsAlive; f++)
        {
            if (condition()) return true;
            player.Aim(zombie.Position + Vector3.UnitY * 1.5f);
            Step();
        }
        return condition();
    }

    private static bool Spitting(AgentHuman zombie) => zombie.AnimComponent?.CurrentAnimState is AnimStateAttackVomit;

    private void OpenGraveyard() => OpenArena("graveyard");

    private void OpenArena(string level)
    {
        Open(level, E_MissionType.None, "");
        Assert.True(StepUntil(() => Cursor.lockState == CursorLockMode.Locked && Zombies().Any(), 300));
    }

    /// <summary>
    /// An arena's player starts inside his start trigger's box. A spitter walking up to him spits once in range,
    /// and a berserker rushes from afar, as he watches each come: the box is no wall to their eyes. Each kind comes
    /// in an arena whose waves bring it.
    /// </summary>
    [Theory]
    [InlineData("graveyard", E_AgentType.Vomitter1)]
    [InlineData("northpole", E_AgentType.Berserker1)]
    public void Arena_zombies_see_the_player_inside_his_start_box(string level, E_AgentType kind)
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        OpenArena(level);
        var box = EngineObject.FindObjectsOfType<Trigger>(true).Single(t => t.name == "StartTrigger").GetComponent<BoxCollider>()!;
        Assert.True(box.bounds.Contains(Player.Position + Vector3.UnitY), "the player does not start inside his start box");
        var zombie = SpawnAlone(kind);
        if (kind == E_AgentType.Vomitter1)
            Assert.True(WatchUntil(zombie, () => Spitting(zombie), 30f), "the spitter never spat at the player in his box");
        else
            Assert.True(WatchUntil(zombie, () => zombie.WorldState.GetWSProperty(E_PropKey.Berserk)?.GetBool() == true, 30f),
                "the berserker never rushed the player in his box");
    }

    /// <summary>A spit late in one level holds back the spits of that level only: the next one starts its own clock.</summary>
    [Fact]
    public void A_spit_late_in_a_level_holds_back_no_spit_of_the_next()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        OpenGraveyard();
        ClearArena();
        Frames((int)(60 / FrameTime));
        var first = SpawnAlone(E_AgentType.Vomitter1);
        Assert.True(WatchUntil(first, () => Spitting(first), 30f), "the spitter never spat");
        var lockedUntil = LevelTime.Now + GOAPActionAttackVomit.GlobalLock;

        OpenGraveyard();
        Assert.True(LevelTime.Now < lockedUntil - 30f);
        var second = SpawnAlone(E_AgentType.Vomitter1);
        Assert.True(WatchUntil(second, () => Spitting(second), 30f), "the next level's spitter never spat");
        Assert.True(LevelTime.Now < lockedUntil, "the spit came only after the last level's lock");
    }

    /// <summary>
    /// A zombie built of primitive parts is seen while the player watches it; shot dead, each of its parts burns away
    /// with the dissolve material in its own colour, its shadow gone, before the body goes back to its pool.
    /// </summary>
    [Fact]
    public void A_zombie_shot_dead_is_seen_then_dissolves_part_by_part()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        OpenGraveyard();
        var zombie = SpawnAlone(E_AgentType.ZombieSlow1);
        Assert.True(WatchUntil(zombie, () => zombie.IsVisible, 5f), "the zombie in view is not visible");
        var parts = zombie.LodRenderers;
        Assert.True(parts.Length > 5, "the zombie's parts were not found");
        // its shadow lies on the ground under it and is no part of the body
        var shadow = zombie.Shadow!;
        Assert.True(shadow.activeInHierarchy && shadow.GetComponent<Renderer>() is { enabled: true }, "the zombie casts no shadow");
        Assert.InRange(shadow.transform.position.Y - zombie.Position.Y, 0f, 0.1f);
        Assert.DoesNotContain(shadow.GetComponent<Renderer>(), parts);
        var colours = parts.Select(r => r.sharedMaterial!.color).ToArray();
        Assert.True(colours.Distinct().Count() > 1, "the parts do not keep colours of their own");

        var player = new ScriptedPlayer(Step);
        for (var f = 0; f < (int)(30 / FrameTime) && zombie.IsAlive; f++) player.FightFrame(zombie);
        player.Release();
        Assert.False(zombie.IsAlive, "the player did not shoot the zombie dead");
        Assert.True(StepUntil(() => parts.All(r => r.sharedMaterial?.shader.name == "Rotmarch/Dissolve"), (int)(8 / FrameTime)),
            "the dead zombie never dissolved: " + string.Join(", ", parts.Select(r => r.sharedMaterial?.shader.name).Distinct()));
        for (var i = 0; i < parts.Length; i++) Assert.Equal(colours[i], parts[i].sharedMaterial!.color);
        Assert.False(shadow.activeInHierarchy, "the shadow stayed under the dissolving body");
        Assert.True(StepUntil(() => !zombie.gameObject.activeInHierarchy, (int)(8 / FrameTime)), "the dissolved body did not go back to its pool");
    }

    /// <summary>A zombie's spawn point tells the level script it spawned there.</summary>
    [Fact]
    public void A_spawn_point_tells_the_level_script_of_each_zombie_it_spawns()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        OpenGraveyard();
        var script = EngineObject.FindObjectsOfType<NESController>().Single();
        script.m_EnableLogging = true;
        ClearLog();
        var zombie = SpawnAlone(E_AgentType.ZombieSlow1);
        var point = EngineObject.FindObjectsOfType<SpawnPointEnemy>().OrderBy(p => Vector3.Distance(p.transform.position, zombie.Position)).First();
        Assert.Contains(Log, l => l.Contains("SendGameEvent :: " + point.name + " On Spawn", StringComparison.Ordinal));
    }

    /// <summary>
    /// The arena's zombies come masked in any season. Shot dead, a masked zombie's mask flies off as it falls, up and
    /// away from the body, and the head goes with it; the mask is not left on the corpse until the body dissolves.
    /// </summary>
    [Fact]
    public void A_masked_zombie_shot_dead_loses_its_mask_and_head_as_it_falls()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        OpenGraveyard();
        AgentHuman? zombie = null;
        Assert.True(StepUntil(() => (zombie = Zombies().FirstOrDefault(z => z.Mask is not null && z.Mask)) is not null, (int)(30 / FrameTime)),
            "no masked zombie came");
        SpawnManager.Instance!.StopSpawning();
        foreach (var z in Zombies())
            if (!ReferenceEquals(z, zombie)) z.gameObject.SetActive(false);
        var mask = zombie!.Mask!;
        // shot in the body, so no hit on the mask itself knocks it off first
        var player = new ScriptedPlayer(Step);
        for (var f = 0; f < (int)(30 / FrameTime) && zombie.IsAlive; f++)
        {
            player.Aim(zombie.Position + Vector3.UnitY * 1.1f);
            ScriptedInput.Current.SetMouseButton(0, f % 6 < 3);
            if (f % 6 == 5 && Player.WeaponComponent!.GetCurrentWeapon() is { ClipAmmo: 0 }) ScriptedInput.Current.TapKey(KeyCode.R);
            Step();
        }
        ScriptedInput.Current.SetMouseButton(0, false);
        Assert.False(zombie.IsAlive, "the player did not shoot the zombie dead");
        Step();
        Assert.True(zombie.Mask is null || !zombie.Mask, "the mask stayed on the dead zombie");
        Assert.Null(mask.transform.parent);
        Assert.Equal(LimbManager.Destroyed, zombie.EnemyComponent!.LimbMgr.Head.Modifier);
    }

    /// <summary>
    /// The graveyard opened on its own: the still player is killed, and the level clears its zombies for the restart.
    /// Those deaths are nobody's kills: no count, experience, wave kill or score for the player; the player's injuries
    /// come to his whole health, the killing blow's overkill not counted.
    /// </summary>
    [Fact]
    public void The_zombies_cleared_after_the_players_death_are_nobodys_kills()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        OpenGraveyard();
        var game = Game.Core.Game.Instance!;
        var arena = ArenaDirector.Instance!;
        var info = game.PlayerPersistentInfo;
        var (kills, experience, counted, wave, score) = (info.numKills, info.experience, game.MissionResultData.KilledZombies,
            arena.m_WaveKilledEnemies, arena.GetScore());
        Assert.True(StepUntil(() => !Player.IsAlive, (int)(240 / FrameTime)), "the zombies did not kill the still player");
        // the player lost his health once, never healed: the killing blow's overkill is no health lost
        Assert.InRange(game.MissionResultData.HealthLost, 0.999f, 1.001f);
        Assert.True(StepUntil(() => Zombies().Count() == 0 && Mission.Instance is { MissionIsEnding: false }, (int)(30 / FrameTime)),
            "the level did not clear its zombies");
        Assert.Equal(kills, info.numKills);
        Assert.Equal(experience, info.experience);
        Assert.Equal(counted, game.MissionResultData.KilledZombies);
        Assert.Equal(wave, arena.m_WaveKilledEnemies);
        Assert.Equal(score, arena.GetScore());
    }

    /// <summary>
    /// A zombie that goes for a barricade near it on its way to the player takes one of the barricade's attack points:
    /// it strikes from that point, facing the planks, not from a step short of the object's middle.
    /// </summary>
    [Fact]
    public void A_zombie_strikes_a_barricade_from_its_attack_point()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        OpenGraveyard();
        ClearArena();
        var point = EngineObject.FindObjectsOfType<SpawnPointEnemy>()
            .Where(p => Vector3.Distance(p.transform.position, Player.Position) is > 12f and < 25f)
            .OrderBy(p => Vector3.Distance(p.transform.position, Player.Position)).First();
        // the shipped barricade set down by the way, three metres on from the zombie's spawn point towards the player
        var from = point.transform.position;
        var towards = Vector3.Normalize(new Vector3(Player.Position.X - from.X, 0f, Player.Position.Z - from.Z));
        var barricade = EngineObject.Instantiate(Resources.Load<GameObject>("Objects/Barricade")!).GetComponent<DestructibleObject>()!;
        barricade.transform.position = new Vector3(from.X, 0f, from.Z) + towards * 3f;
        barricade.transform.rotation = QuaternionUtil.LookRotation(-towards, Vector3.UnitY);
        Mission.Instance!.CurrentGameZone!.RegisterImportantObject(barricade);
        Step();
        Assert.True(SpawnManager.Instance!.SpawnEnemy(E_AgentType.ZombieSlow1, point));
        var zombie = Assert.Single(Zombies());
        AnimStateAttackMelee? melee = null;
        Assert.True(StepUntil(() => (melee = zombie.AnimComponent?.CurrentAnimState as AnimStateAttackMelee) is { DestrObj: not null, PositionOK: true },
            (int)(20 / FrameTime)), "the zombie never went for the barricade");
        var at = barricade.GetAttackPoint(zombie);
        Assert.NotNull(at);
        Assert.Equal(at!.position, melee!.FinalPosition);
        Frames(3);
        var flat = new Vector3(zombie.Position.X - at.position.X, 0f, zombie.Position.Z - at.position.Z);
        Assert.True(flat.Length() < 0.5f, "the zombie strikes " + flat.Length() + " m off its attack point");
        var facing = Vector3.Dot(Vector3.Normalize(new Vector3(zombie.Forward.X, 0f, zombie.Forward.Z)), Vector3.Normalize(new Vector3(-at.forward.X, 0f, -at.forward.Z)));
        Assert.True(facing > 0.9f, "the zombie does not face the planks from its point");
    }

    /// <summary>
    /// Bullets that meet a zombie meet flesh: every collider a shot can hit on the shipped zombie and on the player
    /// carries the body's surface, and the player's shots at a zombie raise the body's own hit effect.
    /// </summary>
    [Fact]
    public void Shots_on_a_zombie_raise_the_bodys_blood()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        OpenGraveyard();
        var surfaces = SemanticMaterialManager.Instance!;
        var zombie = SpawnAlone(E_AgentType.ZombieSlow1);
        var shootable = zombie.GetComponentsInChildren<Collider>(true).Where(c => c is CharacterController || c.name is "_Box" or "_Capsule")
            .Concat(Player.GetComponentsInChildren<CharacterController>(true)).ToList();
        Assert.Equal(4, shootable.Count);
        Assert.All(shootable, c => Assert.Equal(E_SemanticMaterialID.Body, surfaces.GetMaterial(c.sharedMaterial)!.m_ID));

        var blood = surfaces.GetMaterial(E_SemanticMaterialID.Body)!.GetProjectileImpactData(0).m_GfxCache!;
        var player = new ScriptedPlayer(Step);
        var drawn = false;
        for (var f = 0; f < (int)(20 / FrameTime) && zombie.IsAlive && !drawn; f++)
        {
            player.FightFrame(zombie);
            drawn = blood.GetUsedNum() > 0;
        }
        player.Release();
        Assert.True(drawn, "no shot on the zombie raised the body's hit effect");
    }
}

using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The machine player wins each demo mission from the city with the default equipment, mortal, through the keys and
/// the mouse only: the demo menu by its key and a click on the mission's button, then the objective as it sees it.
/// </summary>
public class MissionJourneyTests : GameCoreTest
{
    private const double FrameTime = 1.0 / 20.0;

    // every demo level's kill, carry and (the mall's) hold missions
    public static TheoryData<string, string> Missions => new()
    {
        { "PlayLevel1_2Button", "underpass" },
        { "PlayLevel1_1Button", "underpass" },
        { "PlayLevel1_3Button", "ulicka_01" },
        { "PlayLevel2_3Button", "ulicka_01" },
        { "PlayLevel2_1Button", "mall" },
        { "PlayLevel2_2Button", "mall" },
    };

    private ScriptedPlayer Start(string button, string level)
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        return Enter(button, level);
    }

    private ScriptedPlayer Enter(string button, string level)
    {
        var player = new ScriptedPlayer(Step);
        Assert.True(player.StartDemoMission(button), button + " did not bring the player into a level");
        Assert.Equal(level, SceneManager.GetActiveScene().name);
        Run.FrameTime = FrameTime;
        return player;
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void A_demo_mission_is_won_by_the_machine_player(string button, string level)
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        var player = Start(button, level);
        Win(player, button, level);
    }

    private static void Win(ScriptedPlayer player, string button, string level)
    {
        var game = Game.Core.Game.Instance!;
        Assert.False(game.PlayerInvincible);
        player.PlayObjective(20 * 600);
        Assert.False(player.Died, level + " " + button + ": the player died; kills " + game.MissionResultData.KilledZombies);
        Assert.True(Mission.Instance is null || Mission.Instance.MissionIsEnding, level + " " + button + ": the mission did not end in ten minutes");
        Assert.Equal(MissionResult.Type.SUCCESS, game.MissionResultData.Result);
        Assert.True(game.MissionResultData.ShotHits > 0);
    }

    /// <summary>
    /// The underpass carry takes the player back and forth between the street, the underpass and the yard: zombies are
    /// born in the stretch he is in, so none comes from the yard while he carries its loads down the street, and none
    /// is born farther off than the stretch reaches.
    /// </summary>
    [Fact]
    public void The_underpass_carrys_zombies_come_from_the_stretch_the_player_is_in()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var spawns = new List<(float Player, float Zombie, float Distance)>();
        var player = new ScriptedPlayer(() =>
        {
            Step();
            if (SpawnManager.Instance is { } manager && !ReferenceEquals(manager, m_Watched))
            {
                m_Watched = manager;
                manager.OnEnemySpawn += z =>
                {
                    if (Player.Player.Instance?.Owner is { } body)
                        spawns.Add((body.Position.Z, z.Position.Z, System.Numerics.Vector3.Distance(body.Position, z.Position)));
                };
            }
        });
        Assert.True(player.StartDemoMission("PlayLevel1_1Button"));
        Assert.Equal("underpass", SceneManager.GetActiveScene().name);
        Run.FrameTime = FrameTime;
        player.PlayObjective(20 * 600);
        Assert.Equal(MissionResult.Type.SUCCESS, Game.Core.Game.Instance!.MissionResultData.Result);

        // the street ends at z 26, the yard begins at 50
        Assert.Contains(spawns, s => s.Zombie > 50f);
        Assert.DoesNotContain(spawns, s => s.Player < 26f && s.Zombie > 50f);
        Assert.All(spawns, s => Assert.True(s.Distance < 40f, "a zombie was born " + s.Distance + " m off, the player at z " + s.Player));
    }

    private SpawnManager? m_Watched;

    /// <summary>
    /// The mall's hold played by a player who has bought a mine and a turret: the machine player sets both down with
    /// their slot keys as the first zombies come, they stand on the floor by it, and the hold is won.
    /// </summary>
    [Fact]
    public void The_mall_hold_is_won_with_the_devices_the_machine_player_sets_down()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var equip = Game.Core.Game.Instance!.PlayerPersistentInfo.EquipList.Items;
        equip.Clear();
        equip.Add(new PPIItemData { ID = E_ItemID.Mine, Count = 1, EquipSlotIdx = 0 });
        equip.Add(new PPIItemData { ID = E_ItemID.Turret, Count = 1, EquipSlotIdx = 1 });
        var player = Enter("PlayLevel2_1Button", "mall");
        var gadgets = ScriptedPlayer.Agent.GadgetsComponent!;
        Assert.Equal(1, gadgets.GetGadget(E_ItemID.Mine)!.Count);
        Assert.Equal(1, gadgets.GetGadget(E_ItemID.Turret)!.Count);

        // the first minute of the hold: both are set down near the player, on the floor
        player.PlayObjective(20 * 60);
        Assert.False(player.Died);
        Assert.Equal(0, gadgets.GetGadget(E_ItemID.Mine)!.Count);
        Assert.Equal(0, gadgets.GetGadget(E_ItemID.Turret)!.Count);
        var turret = Assert.Single(EngineObject.FindObjectsOfType<Turret>());
        Assert.InRange(turret.transform.position.Y, -0.5f, 0.5f);
        Assert.Equal(1, Game.Core.Game.Instance!.MissionResultData.FavouriteItem[E_ItemID.Turret]);

        Win(player, "PlayLevel2_1Button", "mall");
    }
}

/// <summary>
/// Each arena opened on its own, as `--scene` does, with a new player's equipment (the Scorpion and a bandage): the
/// machine player, mortal, lives through its first two waves through the keys and the mouse only, buying at the
/// stations with the money it starts with and earns.
/// </summary>
public class ArenaJourneyTests : GameCoreTest
{
    [Theory]
    [MemberData(nameof(ArenaPlaythroughTests.Arenas), MemberType = typeof(ArenaPlaythroughTests))]
    public void The_machine_player_lives_through_the_first_two_waves(string level)
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        SceneManager.LoadSceneImmediate(level);
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        // the frame step of the play bench: at a coarser one the machine player aims and steps too late to live on every seed
        Run.FrameTime = 1.0 / 20.0;
        var game = Game.Core.Game.Instance!;
        Assert.False(game.PlayerInvincible);
        var arena = ArenaDirector.Instance!;
        var player = new ScriptedPlayer(Step);
        var agent = ScriptedPlayer.Agent;
        Assert.Equal(new[] { E_WeaponID.Scorpion }, agent.WeaponComponent!.Weapons.Keys);
        bool Done() => arena.m_Wave >= 2 && arena.m_States.actualState == ArenaDirector.State.PauseBetweenWaves;
        for (var f = 0; f < 12000 && agent.IsAlive && !Done(); f++) player.ArenaTurn(arena);
        player.ReleaseAll();
        var r = game.MissionResultData;
        Assert.True(agent.IsAlive, level + ": the player died in wave " + arena.m_Wave + " after " + r.MissionTime + " s, shots " + r.ShotsFired + " hits " + r.ShotHits + " kills " + r.KilledZombies);
        Assert.True(Done(), level + ": wave " + arena.m_Wave + " state " + arena.m_States.actualState);
        Assert.True(r.KilledZombies >= 2 * arena.ENEMIES_IN_WAVE, level + ": kills " + r.KilledZombies);
        Assert.True(r.SpentMoney > 0, level + ": nothing was bought at a station");
    }
}

using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// Demo missions played headless from the city through the demo menu with keyboard and mouse, to the result, the way
/// back to the city and the player's data read again by a new run of the program.
/// </summary>
public class PlaythroughTests : GameCoreTest
{
    private const double FrameTime = 1.0 / 20.0;

    private sealed record Saved(int Money, int Missions, int Successes, string[] Weapons);

    private static Saved Snapshot()
    {
        var ppi = Game.Core.Game.Instance!.PlayerPersistentInfo;
        var p = ppi.PlayerData.Params;
        return new Saved(ppi.money, p.MissionCount, p.MissionSuccess,
            ppi.EquipList.Weapons.Select(w => w.ID + "/" + w.UpgradeLevel).Order().ToArray());
    }

    /// <summary>Boots into the city, opens the demo menu with its key and clicks the mission's button.</summary>
    private (Game.Core.Game Game, Saved Before) StartFromDemoMenu(string button, string level)
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var before = Snapshot();
        ScriptedInput.Current.TapKey(KeyCode.M);
        Assert.True(StepUntil(() => ZKGuiManager.Instance?.GetPivot("MenuPivot") is { } p && p.IsVisible(), 200));
        var widget = ZKGuiManager.Instance!.GetPivot("MenuPivot")!.GetLayout("Play_Layout")!.GetWidget(button)!;
        var rect = widget.GetRectInScreenCoords();
        ScriptedInput.Current.SetMousePosition(rect.center.X, Screen.height - rect.center.Y);
        Step();
        ScriptedInput.Current.TapMouseButton(0);
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        Assert.Equal(level, SceneManager.GetActiveScene().name);
        UntilPlaying();
        Run.FrameTime = FrameTime;
        return (Game.Core.Game.Instance!, before);
    }

    private static void AssertThePlayerWalks(ScriptedPlayer player, System.Numerics.Vector3 to)
    {
        var from = ScriptedPlayer.Agent.Position;
        player.WalkTo(to, 0.6f, 80);
        Assert.True(System.Numerics.Vector3.Distance(from, ScriptedPlayer.Agent.Position) >= 0.5f,
            "the player's body does not walk on its move desire");
    }

    /// <summary>A zombie knocked down or crawling is only hit by looking down at it.</summary>
    private static void AssertTheViewLooksDown(ScriptedPlayer player)
    {
        var down = player.ProbeLookDown();
        Assert.True(down >= 15f, "the view looked down only " + down + " degrees");
    }

    /// <summary>Back in the city after the result, then a new run of the program reads what was saved.</summary>
    private Saved ReturnToCityAndReadBack() => ReturnToCityAndReadBack(out _);

    /// <summary>
    /// The same, with what the mission earned: the most it showed before the level was left, since money bags picked
    /// up in the last moments are credited a little after the end.
    /// </summary>
    private Saved ReturnToCityAndReadBack(out int earned)
    {
        var ppi = Game.Core.Game.Instance!.PlayerPersistentInfo;
        var level = SceneManager.GetActiveScene().name;
        var most = ppi.roundMoney;
        Assert.True(StepUntil(() =>
        {
            if (SceneManager.GetActiveScene().name == level) most = Math.Max(most, ppi.roundMoney);
            return SceneManager.GetActiveScene().name == "City";
        }, 1200));
        earned = most;
        // booked where the player sees it: over the map, and not taken for a site's result by the city
        Assert.True(StepUntil(() => CityManager.Instance is { guiInitialized: true }, 600));
        Frames(5);
        Assert.Matches("^Demo mission (won|lost|left): ", DemoMenuLink.Notice);
        Assert.DoesNotContain(Log, l => l.Contains("nothing is booked", StringComparison.Ordinal));
        RebootWithScreen(1280, 720);
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        return Snapshot();
    }

    /// <summary>
    /// A demo mission from the demo menu: neither the arena's panel nor its title and score show on the HUD, as the
    /// mission starts, while it plays, and when the HUD comes back after the pause menu (showing a layout again shows
    /// what its widgets show on a layout's showing).
    /// </summary>
    [Fact]
    public void A_demo_missions_hud_shows_no_arena_title_or_score()
    {
        StartFromDemoMenu("PlayLevel1_2Button", "underpass");
        var hud = GuiHUD.Instance!;
        var arena = GuiHUD.hudArena!.m_Arena!;
        var parts = new[] { arena, arena.GetComponentsInChildren<GUIBase_Widget>(true).Single(w => w.name == "ArenaTitle"),
                            arena.GetComponentsInChildren<GUIBase_Widget>(true).Single(w => w.name == "Score") };
        Assert.Equal("SCORE", parts[1].GetComponent<GUIBase_Label>()!.m_Text);
        void AssertHidden(string when)
        {
            Assert.False(hud.IsHidden, when + ": the HUD is hidden");
            foreach (var w in parts) Assert.False(w.IsVisible(), when + ": " + w.name + " shows");
        }
        AssertHidden("at the start");
        Frames(40);
        AssertHidden("in play");
        ScriptedInput.Current.TapKey(KeyCode.Escape);
        Frames(3);
        Assert.True(hud.IsHidden);
        ScriptedInput.Current.TapKey(KeyCode.Escape);
        Frames(3);
        AssertHidden("after the pause menu");
    }

    [Fact]
    public void Underpass_kill_mission_is_won_and_its_money_is_kept()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        var (game, before) = StartFromDemoMenu("PlayLevel1_2Button", "underpass");
        var objective = Mission.Instance!.transform.parent!.GetComponentsInChildren<GameFlowObjective>()
            .Single(o => o.gameObject.activeInHierarchy);
        // the start trigger lies over the start: the objective counts from the first frame
        Assert.Equal(12, objective.KilledZombiesLimit);

        var player = new ScriptedPlayer(Step);
        AssertThePlayerWalks(player, new System.Numerics.Vector3(0f, 0f, 6f));
        AssertTheViewLooksDown(player);

        player.PlayObjective(20 * 600);
        Assert.False(player.Died, "the player died; kills " + game.MissionResultData.KilledZombies);
        player.Release();
        Assert.True(Mission.Instance is null || Mission.Instance.MissionIsEnding, "the mission did not end; kills " + game.MissionResultData.KilledZombies);
        Assert.True(SpawnManager.Instance is null || SpawnManager.Instance.m_CounterSpawned >= 12);
        Assert.True(game.MissionResultData.KilledZombies >= 12);
        Assert.Equal(-1, objective.KilledZombiesLimit);
        Assert.Equal(MissionResult.Type.SUCCESS, game.MissionResultData.Result);

        var after = ReturnToCityAndReadBack(out var earned);
        Assert.True(earned > 0, "the kills earned no money");
        Assert.Equal(before.Money + earned, after.Money);
        Assert.Equal(before.Missions + 1, after.Missions);
        Assert.Equal(before.Successes + 1, after.Successes);
        Assert.Equal(before.Weapons, after.Weapons);
    }

    public static TheoryData<string, string> CarryMissions => new()
    {
        { "PlayLevel1_1Button", "underpass" },
        { "PlayLevel2_3Button", "ulicka_01" },
        { "PlayLevel2_2Button", "mall" },
    };

    [Theory]
    [MemberData(nameof(CarryMissions))]
    public void Carry_mission_is_won_by_walking_each_load_home(string button, string level)
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        var (game, before) = StartFromDemoMenu(button, level);
        var objective = Mission.Instance!.transform.parent!.GetComponentsInChildren<GameFlowObjective>()
            .Single(o => o.gameObject.activeInHierarchy);
        Assert.Equal(0, objective.CarryDLObjectsCounter);
        Assert.Equal(3, objective.CarryDLObjectsLimit);
        Assert.Equal(3, objective.m_CarryDLObjects.Count);
        Assert.False(game.PlayerInvincible);
        var player = new ScriptedPlayer(Step);
        var route = ScriptedPlayer.Route();
        // every zombie is born where it stands 1.5 m from the player and from every other living zombie
        var crowded = new List<string>();
        var births = 0;
        void Born(Rotmarch.Game.Agents.AgentHuman z)
        {
            births++;
            var me = ScriptedPlayer.Agent;
            if (System.Numerics.Vector3.Distance(z.Position, me.Position) < 1.5f) crowded.Add(z.name + " at " + z.Position + " by the player");
            foreach (var other in Mission.Instance!.CurrentGameZone!.m_Enemies)
                if (other != z && other.IsAlive && System.Numerics.Vector3.Distance(z.Position, other.Position) < 1.5f)
                    crowded.Add(z.name + " at " + z.Position + " by " + other.name + " at " + other.Position);
        }
        var spawner = SpawnManager.Instance!;
        spawner.OnEnemySpawn += Born;
        AssertThePlayerWalks(player, route[0] + new System.Numerics.Vector3(0f, 0f, 2f));
        AssertTheViewLooksDown(player);

        // mortal, fighting off what comes while it fetches each load and brings it to its target
        player.PlayObjective(20 * 600);
        spawner.OnEnemySpawn -= Born;
        Assert.False(player.Died, level + ": the player died; loads home " + objective.CarryDLObjectsCounter);
        Assert.True(births >= 6, level + ": " + births + " births");
        Assert.True(crowded.Count == 0, level + ": born too close:\n" + string.Join("\n", crowded));
        // every zombie of the fight walked where its planner sent it: none was carried off the navigation mesh by a
        // neighbour's bones to stand still there with each later walk refused
        Assert.Equal(0, LogCount("SetTargetLocation Failed"));
        Assert.Equal(0, LogCount("NavMeshAgent: SetDestination"));
        foreach (var z in EngineObject.FindObjectsOfType<Rotmarch.Game.Agents.AgentHuman>())
            if (!z.IsPlayer && z.IsAlive && z.NavMeshAgent is { enabled: true } agent)
                Assert.True(agent.isOnNavMesh, level + ": " + z.name + " stands off the navigation mesh at " + z.Position);
        // the third load put down ends the count
        Assert.Equal(-1, objective.CarryDLObjectsCounter);
        Assert.True(StepUntil(() => Mission.Instance is null || Mission.Instance.MissionIsEnding, 100));
        Assert.Equal(MissionResult.Type.SUCCESS, game.MissionResultData.Result);

        var after = ReturnToCityAndReadBack(out var earned);
        Assert.Equal(before.Money + earned, after.Money);
        Assert.Equal(before.Missions + 1, after.Missions);
        Assert.Equal(before.Successes + 1, after.Successes);
    }

    [Fact]
    public void Underpass_player_killed_fails_the_mission_and_loses_nothing()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        var (game, before) = StartFromDemoMenu("PlayLevel1_2Button", "underpass");
        var player = new ScriptedPlayer(Step);
        // down the street, into the zombies, without firing
        AssertThePlayerWalks(player, new System.Numerics.Vector3(0f, 0f, 14f));
        var agent = ScriptedPlayer.Agent;
        var health = agent.BlackBoard.Health;
        for (var f = 0; f < 2400 && agent.IsAlive; f++)
        {
            var z = ScriptedPlayer.NearestZombie();
            if (z is not null) player.Aim(z.Position + new System.Numerics.Vector3(0f, 1.5f, 0f));
            Step();
            Assert.False(f == 1200 && agent.BlackBoard.Health >= health, "no zombie attacked the player in a minute");
        }
        Assert.False(agent.IsAlive);
        Assert.True(StepUntil(() => Mission.Instance is null || Mission.Instance.MissionIsEnding, 200),
            "the player's death did not end the mission");
        Assert.Equal(MissionResult.Type.FAIL, game.MissionResultData.Result);

        var after = ReturnToCityAndReadBack();
        Assert.True(after.Money >= before.Money);
        Assert.Equal(before.Missions + 1, after.Missions);
        Assert.Equal(before.Successes, after.Successes);
        Assert.Equal(before.Weapons, after.Weapons);
    }

    /// <summary>
    /// The mall's hold played mortal from the demo menu: the hall's spawn zone is on from the start, and a zombie born
    /// at its corner point in the storeroom walks out through the store's door into the hall, whether or not the
    /// player has been into the hall yet.
    /// </summary>
    [Fact]
    public void In_the_mall_hold_the_zombies_born_in_the_storeroom_come_out_into_the_hall()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        Rotmarch.Engine.Random.InitState(52);
        var (game, _) = StartFromDemoMenu("PlayLevel2_1Button", "mall");
        Assert.False(game.PlayerInvincible);
        var player = new ScriptedPlayer(Step);
        // the storeroom lies beyond the hall's north wall (z 40..41)
        static bool InStore(Rotmarch.Game.Agents.AgentHuman z) => z.Position.Z > 41f;
        var born = new Dictionary<Rotmarch.Game.Agents.AgentHuman, float>();
        var trapped = new List<string>();
        var store = 0;
        void Born(Rotmarch.Game.Agents.AgentHuman z)
        {
            if (!InStore(z)) return;
            born[z] = Time.timeSinceLevelLoad;
            store++;
        }
        var spawner = SpawnManager.Instance!;
        spawner.OnEnemySpawn += Born;
        for (var round = 0; round < 20 * 90 / 20 && !player.Died && Mission.Instance is { MissionIsEnding: false }; round++)
        {
            player.PlayObjective(20);
            foreach (var (z, at) in born.ToList())
            {
                if (!z.IsAlive || !InStore(z)) born.Remove(z);
                else if (Time.timeSinceLevelLoad - at > 15f)
                {
                    trapped.Add(z.name + " at " + z.Position + " since " + at + " s");
                    born.Remove(z);
                }
            }
        }
        spawner.OnEnemySpawn -= Born;
        player.Release();
        Assert.True(store > 0, "no zombie was born in the storeroom");
        Assert.True(trapped.Count == 0, "shut in the storeroom:\n" + string.Join("\n", trapped));
    }
}

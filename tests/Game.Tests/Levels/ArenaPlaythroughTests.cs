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
/// The arenas opened on their own, as `--scene` does; the graveyard played headless for three waves by the machine
/// player, mortal, through the keys and the mouse.
/// </summary>
public class ArenaPlaythroughTests : GameCoreTest
{
    public static TheoryData<string> Arenas => new() { "graveyard", "northpole", "subway", "arena_3" };

    /// <summary>
    /// Each arena opened on its own: it plays as an arena with three or four rows of settings (one per wave of a cycle) and its buy stations, and every
    /// zombie spawn point stands on the walkable ground with a whole path to the player's start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arenas))]
    public void An_arena_loads_clean_and_its_zombies_can_reach_the_player(string level)
    {
        SceneManager.LoadSceneImmediate(level);
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        var problems = DemoLevelTests.Problems(Log).Where(l => !l.Contains("unknow state Contest", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(GameplayType.Arena, Game.Core.Game.Instance!.GameplayType);
        var arena = ArenaDirector.Instance!;
        Assert.True(arena.enabled);
        Assert.InRange(arena.m_SpawnSettings!.SpawnSettingsCount(), 3, 4);
        Assert.Contains(arena.m_IngameBuyObjects, b => b.m_Type == IngameBuyType.RestoreHealth);
        Assert.Contains(arena.m_IngameBuyObjects, b => b.m_Type == IngameBuyType.RefillAmmo);
        Frames(5);
        var zones = EngineObject.FindObjectsOfType<SpawnZone>(true);
        Assert.True(zones.Length >= 3 && zones.All(z => z.gameObject.activeInHierarchy), "the start did not open every spawn zone");

        var start = Mission.Instance!.CurrentGameZone!.PlayerSpawn!.transform.position;
        Assert.True(NavMesh.SamplePosition(start, out var onMesh, 0.3f, NavMesh.AllAreas), "start off the mesh");
        var path = new NavMeshPath();
        foreach (var point in EngineObject.FindObjectsOfType<SpawnPointEnemy>(true))
        {
            var at = point.transform.position;
            Assert.True(NavMesh.SamplePosition(at, out var hit, 0.4f, NavMesh.AllAreas), point.transform.parent!.name + "/" + point.name + " off the mesh at " + at);
            Assert.True(NavMesh.CalculatePath(hit.position, onMesh.position, NavMesh.AllAreas, path) && path.status == NavMeshPathStatus.PathComplete,
                point.transform.parent!.name + "/" + point.name + ": " + path.status);
        }
        // every station stands where the player can walk up to it
        foreach (var b in arena.m_IngameBuyObjects)
            Assert.True(NavMesh.SamplePosition(b.transform.position, out _, 1.2f, NavMesh.AllAreas), b.name);
        var lights = EngineObject.FindObjectsOfType<Light>();
        Assert.Contains(lights, l => l.type == LightType.Directional);
        Assert.True(lights.Count(l => l.type == LightType.Point) >= 8);
    }

    private static string Objective => GuiHUD.hudMessages?.m_Objective?.m_Text ?? "";
    private static string Second => GuiHUD.hudMessages?.m_Objective2?.m_Text ?? "";

    [Fact]
    public void Graveyard_plays_three_waves_of_twenty_five_kills_with_score_countdown_and_rewards()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        SceneManager.LoadSceneImmediate("graveyard");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        var problems = DemoLevelTests.Problems(Log).Where(l => !l.Contains("unknow state Contest", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        var game = Game.Core.Game.Instance!;
        Assert.Equal(GameplayType.Arena, game.GameplayType);
        var arena = ArenaDirector.Instance!;
        Assert.True(arena.enabled);
        Assert.Equal(4, arena.m_SpawnSettings!.SpawnSettingsCount());
        Assert.Equal(4, arena.m_IngameBuyObjects.Length);
        Assert.True(GuiHUD.hudArena!.IsVisible());
        Assert.False(game.PlayerInvincible);
        Run.FrameTime = 1.0 / 20.0;
        // the objective line of every frame, from the warm-up on
        var texts = new List<string>();
        var player = new ScriptedPlayer(() =>
        {
            Step();
            if (texts.Count == 0 || texts[^1] != Objective) texts.Add(Objective);
        });

        // walked up to the health station by the chapel door and looking at it: its offer opens, and closes once the
        // player walks back to the start
        var health = arena.m_IngameBuyObjects.Single(b => b.m_Type == IngameBuyType.RestoreHealth);
        Assert.True(player.ShowOffer(health, 600), "the station's offer did not open");
        Step();
        var dialog = GuiHUD.hudIngameBuy!;
        Assert.True(dialog.m_Dialog!.IsVisible() && dialog.m_Parent!.IsVisible() && dialog.m_Cost!.Widget!.IsVisible(), "the offer is not on screen");
        Assert.True(player.WalkByGround(Mission.Instance!.CurrentGameZone!.PlayerSpawn!.transform.position, 0.5f, 600));
        Assert.True(StepUntil(() => GuiHUD.hudIngameBuy!.m_IngameBuyComponent is null, 60));

        // three waves fought by the machine player, mortal, through the keys and the mouse
        var agent = ScriptedPlayer.Agent;
        var rewards = new List<string>();
        var expectedRewards = new List<string>();
        var killsAtWaveEnd = new List<int>();
        var lastState = arena.m_States.actualState;
        var ticketsBefore = game.PlayerPersistentInfo.PlayerData.Params.Tickets;
        var rank = game.PlayerPersistentInfo.rank;
        for (var f = 0; f < 24000 && agent.IsAlive && arena.m_Wave <= 3 && !(arena.m_Wave == 3 && lastState == ArenaDirector.State.PauseBetweenWaves); f++)
        {
            player.ArenaTurn(arena);
            var state = arena.m_States.actualState;
            if (state != lastState && state == ArenaDirector.State.WaveFinished) killsAtWaveEnd.Add(arena.m_WaveKilledEnemies);
            if (state != lastState && lastState == ArenaDirector.State.WaveFinishedDelay)
            {
                // the waves inside the cycle (one per row of settings) pay the ordinary bags (6); the wave that ends
                // the cycle, four times as many
                var m = GameplayData.Instance.MoneyPerZombie();
                rewards.Add(Second);
                expectedRewards.Add(arena.m_Wave < arena.m_SpawnSettings!.SpawnSettingsCount() ? ArenaDirector.FormatText(ArenaDirector.TEXT_REWARD, 6 * m)
                    : ArenaDirector.FormatText(ArenaDirector.TEXT_REWARD_FOURFOLD, 24 * m));
            }
            lastState = state;
        }
        player.ReleaseAll();
        Assert.True(agent.IsAlive, "the player died in wave " + arena.m_Wave + " at kill " + game.MissionResultData.KilledZombies);
        Assert.True(game.MissionResultData.HeadShots > 0);

        Assert.Equal(3, arena.m_Wave);
        Assert.Equal(new[] { 25, 25, 25 }, killsAtWaveEnd);
        Assert.Equal(75, game.MissionResultData.KilledZombies);
        Assert.Equal(3, game.MissionResultData.ArenaWaves);
        // the score counts kills, heads and waves, each by the factor of its cycle, rounded up for the result
        Assert.True(arena.m_Score > 75 * 5 + 3 * 100, "score " + arena.m_Score);
        Assert.Equal(arena.GetScore(), game.MissionResultData.ArenaScore);
        Assert.Equal(arena.GetScore(), GuiHUD.hudArena!.m_ScoreVal);

        string T(int id, int arg) => ArenaDirector.FormatText(id, arg);
        Assert.Contains(T(ArenaDirector.TEXT_WARMUP, rank), texts);
        foreach (var w in new[] { 1, 2, 3 })
        {
            Assert.Contains(T(ArenaDirector.TEXT_WAVE_START, w), texts);
            Assert.Contains(T(ArenaDirector.TEXT_WAVE_FINISHED, w), texts);
        }
        // each pause counts down from 15 each second to 0, then the next wave starts; the run stops as the third begins
        var countdown = Enumerable.Range(0, 16).Reverse().Select(s => T(ArenaDirector.TEXT_NEXT_WAVE, s)).ToList();
        var shown = texts.Where(t => countdown.Contains(t)).ToList();
        Assert.Equal(countdown.Concat(countdown).Append(countdown[0]), shown);
        Assert.Equal(expectedRewards, rewards);
        Assert.Equal(ticketsBefore, game.PlayerPersistentInfo.PlayerData.Params.Tickets);
    }
}

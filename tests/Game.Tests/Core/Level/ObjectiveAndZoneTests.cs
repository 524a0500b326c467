/*
 * Checks mission objectives and the zones that hold enemies and checkpoints. Objective tests
 * change the kill count, the clock or the spawn manager's deaths, step frames and then read the
 * HUD counter and the recorded events. Zone tests switch zones directly and look at the saved
 * PlayerPrefs keys and at which objects stay active.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Hud;
using Xunit;

namespace Rotmarch.Game.Tests.Core.Level;

public class ObjectiveTests : LevelTest
{
    /// <summary>
    /// Both events go to the same recorder method with different text, so Recorder.Calls shows
    /// which were raised and in what order. It has to run before Activate, or early events would be
    /// missed.
    /// </summary>
    private GameFlowObjective Objective(GameFlowObjective.ObjectiveType kind, out Recorder r)
    {
        var o = Child<GameFlowObjective>("Objective");
        o.m_Objective = kind;
        r = Child<Recorder>("R");
        Wire(o, "Success", Action(r, "Text", 0f, "Success"));
        Wire(o, "CloseToSuccess", Action(r, "Text", 0f, "Close"));
        return o;
    }

    [Fact]
    public void Kill_objective_counts_kills_after_activation_only()
    {
        var game = Game.Core.Game.Instance!;
        // These five kills come before activation and must not count. Nine kills later mean 9 - 5
        // = 4 done and 6 of 10 left; 15 mean all 10 are done.
        game.MissionResultData.KilledZombies = 5;
        var o = Objective(GameFlowObjective.ObjectiveType.KillAllZombies, out _);
        o.m_KilledZombies = 10;
        o.Activate();
        Assert.Equal(10, Counter);
        game.MissionResultData.KilledZombies = 9;
        Host.Run(15);
        Assert.Equal(6, Counter);
        Assert.Equal(new[] { "R.Text(Close)" }, Recorder.Calls);
        game.MissionResultData.KilledZombies = 15;
        Host.Run(30);
        Assert.Equal(0, Counter);
        Assert.Equal(new[] { "R.Text(Close)", "R.Text(Success)" }, Recorder.Calls);
    }

    /// <summary>
    /// The first of the 60 ticks falls at 3 s, so the last one falls at 3 + 59 = 62 s.
    /// </summary>
    [Fact]
    public void Timer_objective_ticks_each_second_from_3_s_and_succeeds_at_62_s()
    {
        SpawnManager.CreateInstance(new SpawnManager.InitData());
        SpawnManager.Instance!.m_CounterAlive = 5;
        var o = Objective(GameFlowObjective.ObjectiveType.Timer, out _);
        o.m_TimerSeconds = 60;
        Host.Frame();
        var start = Time.time;
        o.Activate();
        var closeAt = -1f;
        var successAt = -1f;
        Host.RunUntil(() =>
        {
            // Taken only once, when the close event is first seen, as the seconds then left on the
            // timer.
            if (closeAt < 0 && Recorder.Calls.Contains("R.Text(Close)")) closeAt = o.TimerLimit - o.Timer;
            if (Recorder.Calls.Contains("R.Text(Success)")) successAt = Time.time - start;
            // Gives up after 70 s, which leaves successAt at -1 and fails the range check.
            return successAt >= 0 || Time.time - start > 70;
        });
        Assert.Equal(13f, closeAt);
        Assert.InRange(successAt, 62f, 62.1f);
        Assert.Equal("0:00", CounterText);
    }

    [Fact]
    public void Reactivated_boss_objective_counts_each_death_once()
    {
        SpawnManager.CreateInstance(new SpawnManager.InitData());
        var manager = SpawnManager.Instance!;
        var o = Objective(GameFlowObjective.ObjectiveType.KillBoss, out _);
        o.m_KilledBosses = 2;
        o.Activate();
        // Activating again must not add a second death handler, or one death would count twice.
        o.Activate();
        Assert.Equal(1, manager.DeadHandlerCount);
        var boss = new GameObject("Boss");
        var agent = boss.AddComponent<AgentHuman>();
        boss.AddComponent<ComponentEnemy>().AgentType = E_AgentType.Boss1;
        var zombie = new GameObject("Zombie").AddComponent<AgentHuman>();
        Host.Run(20);
        // Drops earlier calls, so the checks below see only what the deaths cause.
        Recorder.Calls.Clear();
        // The zombie has no boss type and leaves the count alone; the boss after it lowers the
        // count from 2 to 1.
        manager.EnemyDied(zombie);
        manager.EnemyDied(agent);
        Host.Run(20);
        Assert.Equal(1, Counter);
        Assert.DoesNotContain("R.Text(Success)", Recorder.Calls);
        // Reporting the same agent again counts as a second death, which completes the objective
        // and removes its handler.
        manager.EnemyDied(agent);
        Host.Run(20);
        Assert.Contains("R.Text(Success)", Recorder.Calls);
        Assert.Equal(0, manager.DeadHandlerCount);
        o.Activate();
        // Cancelling also removes the handler, without any success.
        o.Cancel();
        Assert.Equal(0, manager.DeadHandlerCount);
    }
}

public class ZoneTests : LevelTest
{
    public ZoneTests() : base("Lights") { }

    [Fact]
    public void Entering_a_zone_saves_the_checkpoint_and_locks_the_previous_zone()
    {
        var zones = new List<GameZone>();
        var triggers = new List<Trigger>();
        for (var i = 0; i < 3; i++)
        {
            var zone = Child<GameZone>("Zone" + i);
            triggers.Add(Child<Trigger>("Trigger" + i, zone.gameObject));
            zones.Add(zone);
        }
        // Children register when the zone is created; these were added later.
        for (var i = 0; i < 3; i++) zones[i].RegisterControllableObject(triggers[i]);
        Mission.GameZones.AddRange(zones);
        StartMission();
        Host.Run(2);
        Assert.Same(zones[0], Mission.CurrentGameZone);
        Blackboard.GameEvents.Update("Lights", GameEvents.E_State.True);
        // Enabling zone 1 makes it current, writes the checkpoint with its index and switches off
        // the trigger of zone 0.
        zones[1].Enable();
        Assert.Same(zones[1], Mission.CurrentGameZone);
        Assert.Equal(1, PlayerPrefs.GetInt(Game.Core.Game.CheckpointPrefix + "SaveExist"));
        Assert.Equal(1, PlayerPrefs.GetInt(Game.Core.Game.CheckpointPrefix + "GameZone"));
        Assert.Equal(1, PlayerPrefs.GetInt(Game.Core.Game.CheckpointPrefix + "GB1"));
        Assert.False(triggers[0].gameObject.activeSelf);
        Assert.False(triggers[1].gameObject.activeSelf); // triggers are not switched on by their zone
        Assert.Equal(GameZone.E_State.E_IN_PROGRESS, zones[1].State);
        // Clearing must remove the saved state keys along with the flag that a save exists.
        Game.Core.Game.Instance!.Save_Clear();
        Assert.False(PlayerPrefs.HasKey(Game.Core.Game.CheckpointPrefix + "GB1"));
        Assert.False(PlayerPrefs.HasKey(Game.Core.Game.CheckpointPrefix + "SaveExist"));
    }

    [Fact]
    public void Nearest_enemy_queries_skip_the_dead()
    {
        var zone = Child<GameZone>("Zone");
        var near = new GameObject("Near").AddComponent<AgentHuman>();
        near.transform.position = new System.Numerics.Vector3(3, 0, 0);
        near.BlackBoard.Health = 10;
        zone.AddEnemy(near);
        Assert.Equal(3f, zone.GetDistanceToNearestEnemy(System.Numerics.Vector3.Zero, null), 4);
        // The range is exclusive: an enemy at exactly 3 is not within 3.
        Assert.False(zone.IsEnemyInRange(System.Numerics.Vector3.Zero, 3f));
        near.BlackBoard.Health = 0;
        // The dead enemy is still in the zone but skipped, and float.MaxValue is the result when
        // no living one is left.
        Assert.Equal(float.MaxValue, zone.GetDistanceToNearestEnemy(System.Numerics.Vector3.Zero, null));
    }
}

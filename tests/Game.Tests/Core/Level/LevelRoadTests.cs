/*
 * Plays a small mission frame by frame by moving objects and letting the engine's own steps raise
 * the triggers. The long test builds two zones, a trigger, an objective and an end node, wires
 * them into a chain and only then starts the mission, so all of it exists at the start. Progress
 * is read back from the mission, the blackboard and PlayerPrefs. The second test checks which tags
 * a lone trigger accepts.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;
using Xunit;

namespace Rotmarch.Game.Tests.Core.Level;

/// <summary>One mission's script played headless: a scripted player walks through a trigger and the next zone.</summary>
public class LevelRoadTests : LevelTest
{
    public LevelRoadTests() : base("Lights") { }

    /// <summary>
    /// Puts the collider on the component's own object, so the zone or trigger beside it gets the
    /// contacts. The size is the full edge: 2 at x = 8 spans 7 to 9.
    /// </summary>
    private static BoxCollider Box(Component c, Vector3 at, float size)
    {
        c.transform.position = at;
        var box = c.gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(size, size, size);
        box.isTrigger = true;
        return box;
    }

    [Fact]
    public void Trigger_objective_checkpoint_and_end_of_mission()
    {
        var cityLoaded = false;
        SceneManager.RegisterScene("City", () => cityLoaded = true);
        var game = Game.Core.Game.Instance!;
        game.StandaloneMission = false;
        var support = Child<GameFlowSupport>("Gameplay");
        support.MissionType = E_MissionType.KillZombies;
        var zone0 = Child<GameZone>("Zone0");
        Box(zone0, new Vector3(0, 0, 0), 4);
        var zone1 = Child<GameZone>("Zone1");
        Box(zone1, new Vector3(20, 0, 0), 4);
        // The order of adding matters: zone1 gets index 1, the number later read from the
        // checkpoint.
        Mission.GameZones.Add(zone0);
        Mission.GameZones.Add(zone1);
        var trigger = Child<Trigger>("StartTrigger", support.gameObject);
        Box(trigger, new Vector3(8, 0, 0), 2);
        trigger.m_Data[0].m_MaxTriggerCount = 1;
        var objective = Child<GameFlowObjective>("Objective", support.gameObject);
        objective.m_Objective = GameFlowObjective.ObjectiveType.KillAllZombies;
        objective.m_KilledZombies = 2;
        var end = Child<GameFlowNode>("End", support.gameObject);
        // The chain runs from entering the trigger to the objective, from its success to the end
        // node 0.5 s later, and from there to the end of the mission.
        Wire(trigger, "On Enter", Action(objective, "Activate"));
        Wire(objective, "Success", Action(end, "Activate", 0.5f));
        Wire(end, "OnActivate", Action(support, "EndMissionSuccess"));

        var playerGo = new GameObject("Player") { tag = "Player" };
        playerGo.transform.position = new Vector3(0, 0, 0);
        playerGo.AddComponent<CharacterController>();
        Player.Player.Instance = playerGo.AddComponent<ComponentPlayer>();
        StartMission();
        Host.Run(3);
        Assert.Same(zone0, Mission.CurrentGameZone);

        // Walk to the trigger: the objective starts counting.
        for (var x = 0f; x <= 8f; x += 0.2f)
        {
            // Steps of 0.2 keep the player inside the 2-wide box for several frames. Rounding in
            // the sum may skip x = 8 itself, but 7.8 is already inside.
            playerGo.transform.position = new Vector3(x, 0, 0);
            Host.Frame();
        }
        Host.Run(3);
        Assert.Equal(2, objective.KilledZombiesLimit);
        Assert.Equal(1, trigger.m_Data[0].m_TriggerCount);
        Assert.Equal(1, trigger.m_InsideCounter);

        // On to the next zone: the checkpoint names it.
        for (var x = 8f; x <= 20f; x += 0.2f)
        {
            playerGo.transform.position = new Vector3(x, 0, 0);
            Host.Frame();
        }
        // The walk left the trigger at about x = 9 and entered zone1, which spans 18 to 22.
        Assert.Equal(0, trigger.m_InsideCounter);
        Assert.Same(zone1, Mission.CurrentGameZone);
        Assert.Equal(1, PlayerPrefs.GetInt(Game.Core.Game.CheckpointPrefix + "GameZone"));

        // The checkpoint reload in the middle keeps the zone and the saved event states.
        Blackboard.GameEvents.Update("Lights", GameEvents.E_State.True);
        // Enabling the zone again saves Lights as True. The change to False afterwards is not
        // saved, so a True after the restart can only come from the checkpoint.
        zone1.Enable();
        Blackboard.GameEvents.Update("Lights", GameEvents.E_State.False);
        var before = Player.Player.Instance;
        Mission.RestartCheckpoint();
        var start = Time.time;
        // The restart puts a new player in place, so a different instance marks its end; 20 s of
        // game time bounds the wait.
        Host.RunUntil(() => (Player.Player.Instance is not null && !ReferenceEquals(Player.Player.Instance, before)) || Time.time > start + 20f);
        Assert.Same(zone1, Mission.CurrentGameZone);
        Assert.Equal(GameEvents.E_State.True, Blackboard.GameEvents.GetState("Lights"));

        // Two kills meet the objective's count and set off the rest of the chain, up to the City
        // load.
        game.MissionResultData.KilledZombies = 2;
        Host.RunUntil(() => cityLoaded || Time.time > 40f);
        Assert.Equal(MissionResult.Type.SUCCESS, game.MissionResultData.Result);
        Assert.True(cityLoaded);
        // Ending the mission with success removes its checkpoint.
        Assert.False(PlayerPrefs.HasKey(Game.Core.Game.CheckpointPrefix + "SaveExist"));
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Enemy", false)]
    public void Trigger_tags_filter_bodies(string tag, bool fires)
    {
        var trigger = Child<Trigger>("T");
        Box(trigger, new Vector3(5, 0, 0), 2);
        var r = Child<Recorder>("R");
        // Exit is wired rather than enter, so a call proves that the body went in and came out of
        // the box from 4 to 6.
        Wire(trigger, "On Exit", Action(r, "Pong"));
        var body = new GameObject("Body") { tag = tag };
        body.AddComponent<CharacterController>();
        Host.Run(2);
        for (var x = 0f; x <= 10f; x += 0.25f)
        {
            body.transform.position = new Vector3(x, 0, 0);
            Host.Frame();
        }
        Host.Run(2);
        Assert.Equal(fires ? 1 : 0, Recorder.Calls.Count);
        // With no tags listed a trigger accepts any body, so this holds for the Enemy row too.
        trigger.m_InstigatorTags.Clear();
        Assert.True(trigger.IsValidInstigator(body));
    }
}

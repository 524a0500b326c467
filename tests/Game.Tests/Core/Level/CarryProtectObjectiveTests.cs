/*
 * Checks the carry and protect objectives of a level through what the player would notice: the HUD
 * counter, radar, health bars, warning sound, tutorial panels and the mission result. Each test
 * builds an objective under a Gameplay object, adds crates or destructibles beside it, and runs a
 * few frames so the objective can collect them before Activate. Success and CloseToSuccess are
 * wired to a Recorder, whose static Calls list shows which events fired and in what order. After
 * that the tests change health or deliver crates and step more frames, since the results arrive on
 * later updates.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;
using Xunit;

using Rotmarch.Game.Tests.Damage;

namespace Rotmarch.Game.Tests.Core.Level;

public class CarryObjectiveTests : LevelTest
{
    private readonly GameObject m_Gameplay;

    /// <summary>
    /// Objectives and crates are parented under this object, so it has to exist before a test
    /// creates either of them.
    /// </summary>
    public CarryObjectiveTests() => m_Gameplay = Child<GameFlowSupport>("Gameplay").gameObject;

    /// <summary>
    /// Both outcome events go to one recorder with different texts, so a single list proves their
    /// order as well as their number.
    /// </summary>
    private GameFlowObjective Objective(out Recorder r)
    {
        var o = Child<GameFlowObjective>("Objective", m_Gameplay);
        o.m_Objective = GameFlowObjective.ObjectiveType.CarryObject;
        r = Child<Recorder>("R");
        Wire(o, "Success", Action(r, "Text", 0f, "Success"));
        Wire(o, "CloseToSuccess", Action(r, "Text", 0f, "Close"));
        return o;
    }

    /// <summary>A carried object at <paramref name="x"/>: a source volume with its box, a target volume with its mark and box.</summary>
    private CarryCVObject Crate(string name, int instances, float x)
    {
        var go = new GameObject(name);
        go.transform.SetParent(m_Gameplay.transform, false);
        go.transform.position = new Vector3(x, 0, 0);
        // Source and target are 10 units apart with boxes 2 units wide, so standing in one never
        // touches the other. The x offset keeps the crates apart in the same way.
        Place(go, "Source", new Vector3(x, 0, 10), "Box");
        Place(go, "Target", new Vector3(x, 0, 20), "Target", "Box");
        go.SetActive(false); // designer values are in place before it wakes
        var c = go.AddComponent<CarryCVObject>();
        c.Instances = instances;
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// Builds a trigger volume centred on the given point, so a player moved to its position is
    /// inside it. The children are bare objects known only by their names, which therefore have to
    /// match what the carried object looks for.
    /// </summary>
    private static void Place(GameObject parent, string name, Vector3 at, params string[] children)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2, 2, 2);
        go.AddComponent<CarryCVObjectTrigger>();
        foreach (var c in children) new GameObject(c).transform.SetParent(go.transform, false);
    }

    /// <summary>
    /// The first delivery is made by moving the player through the real triggers, the other two by
    /// calling PickUp and PutDown directly. Which crate is offered first is left open, so the
    /// checks depend on the deliveries the first one has left.
    /// </summary>
    [Fact]
    public void Carry_counts_deliveries_of_every_object_and_succeeds_after_the_last()
    {
        var o = Objective(out _);
        o.m_ObjectiveText = 3000600;
        var a = Crate("A", 1, 0);
        var b = Crate("B", 2, 40);
        // The objective collects its crates during these frames and puts them away until it is
        // activated. The limit is the sum of the instances, 1 + 2 = 3, not the number of crates.
        Host.Run(2);
        Assert.Equal(3, o.CarryDLObjectsLimit);
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);

        o.Activate();
        var hud = GuiHUD.Instance!;
        Assert.Equal(3, Counter);
        Assert.NotEqual("", ObjectiveText);
        var first = o.CurrentCarryObject()!;
        Assert.True(first.IsActive);
        Assert.True(first.m_PickUp_Box!.activeSelf);
        Assert.Contains(first.m_PickUp_Box, RadarObjects);

        // The player walks into the first source volume: the box is carried to its target.
        var player = new GameObject("Player") { tag = "Player" };
        // The triggers need a collider on the player and the Player tag; the current player is set
        // as well before the body is moved into the volume.
        player.AddComponent<CharacterController>();
        Player.Player.Instance = player.AddComponent<ComponentPlayer>();
        player.transform.position = first.m_PickUpTrigger!.transform.position;
        Host.Run(3);
        Assert.Equal(CarryCVObject.State.PICKED, first.m_State);
        Assert.True(Indicators.m_CarryObjectShow);
        Assert.DoesNotContain(first.m_PickUp_Box, RadarObjects);
        Assert.Contains(first.m_PutDown_Target!, RadarObjects);
        player.transform.position = first.m_PutDownTrigger!.transform.position;
        Host.Run(3);
        // An object with a delivery left is offered again at once; the other stays delivered until the next pick-up.
        Assert.Equal(first.m_Instances > 0 ? CarryCVObject.State.FINISHED_INIT : CarryCVObject.State.FINISHED, first.m_State);
        Assert.False(Indicators.m_CarryObjectShow);
        Assert.Equal(2, Counter);
        // One delivery out of three raises neither event.
        Assert.Empty(Recorder.Calls);

        // The counter shows what is left: 3 - 2 = 1 after the second delivery and 3 - 3 = 0 after
        // the third. Both events have to wait for the last one.
        for (var delivery = 2; delivery <= 3; delivery++)
        {
            var c = o.CurrentCarryObject()!;
            c.PickUp();
            if (c != first) Assert.False(first.IsActive); // the one delivered before is put away at the next pick-up
            c.PutDown();
            Host.Run(2);
            Assert.Equal(3 - delivery, Counter);
            if (delivery < 3) Assert.Empty(Recorder.Calls);
        }
        Assert.Equal(new[] { "R.Text(Close)", "R.Text(Success)" }, Recorder.Calls);
        Assert.Equal(0, a.UsableInstances());
        Assert.Equal(0, b.UsableInstances());
    }

    /// <summary>
    /// Cancelling between pick-up and put-down is the awkward case: the crate can still be put
    /// down, but that must not count for an objective that is no longer running.
    /// </summary>
    [Fact]
    public void Cancelled_carry_ignores_a_late_delivery()
    {
        var o = Objective(out _);
        Crate("A", 2, 0);
        Host.Run(2);
        o.Activate();
        var c = o.CurrentCarryObject()!;
        c.PickUp();
        o.Cancel();
        c.PutDown();
        Host.Run(2);
        // The objective's own counter is -1 while it is cancelled, whereas the HUD counter keeps
        // its last value of 2.
        Assert.Equal(-1, o.CarryDLObjectsCounter);
        Assert.Equal(2, Counter);
        Assert.Empty(Recorder.Calls);

        // Activated again it starts over from the deliveries still offered.
        o.Activate();
        Assert.Equal(0, o.CarryDLObjectsCounter);
        Assert.True(c.IsActive);
        Assert.Equal(CarryCVObject.State.FINISHED_INIT, c.m_State);
    }

    /// <summary>
    /// With nothing to carry the limit is met on activation, so a level without crates cannot get
    /// stuck here. Both events still fire in the usual order.
    /// </summary>
    [Fact]
    public void Carry_without_objects_succeeds_at_once()
    {
        var o = Objective(out _);
        Host.Run(2);
        o.Activate();
        Host.Run(2);
        Assert.Equal(new[] { "R.Text(Close)", "R.Text(Success)" }, Recorder.Calls);
        Assert.Null(o.CurrentCarryObject());
    }
}

public class ProtectObjectiveTests : LevelTest
{
    private readonly GameObject m_Gameplay;

    public ProtectObjectiveTests() => m_Gameplay = Child<GameFlowSupport>("Gameplay").gameObject;

    /// <summary>
    /// The object stays inactive until the type and the warning sound are set, because its
    /// AudioSource is prepared when it wakes. The clip has 1000 samples at 1000 Hz, so it lasts one
    /// second.
    /// </summary>
    private GameFlowObjective Objective(out Recorder r)
    {
        var go = new GameObject("Objective");
        go.SetActive(false);
        go.transform.SetParent(m_Gameplay.transform, false);
        var o = go.AddComponent<GameFlowObjective>();
        o.m_Objective = GameFlowObjective.ObjectiveType.ProtectObjects;
        o.m_WarningSound = AudioClip.Create("warning", 1000, 1, 1000, false);
        go.SetActive(true);
        r = Child<Recorder>("R");
        Wire(o, "Success", Action(r, "Text", 0f, "Success"));
        Wire(o, "CloseToSuccess", Action(r, "Text", 0f, "Close"));
        return o;
    }

    /// <summary>
    /// Without a parent it goes under Gameplay, where the objective collects it. Passing another
    /// parent lets a test hide it behind an inactive one.
    /// </summary>
    private DestructibleObject Generator(string name, bool important = true, GameObject? parent = null)
    {
        return Destructibles.Make(name, parent ?? m_Gameplay, important, new[] { 60f, 40f });
    }

    private bool WarningPlays(GameFlowObjective o) => o.GetComponent<AudioSource>()!.isPlaying;

    /// <summary>
    /// Only two of the four objects are collected: the barrel is not important and the hidden one
    /// has an inactive parent. The door starts at half health to show that collecting resets it.
    /// </summary>
    [Fact]
    public void Protect_collects_important_objects_and_warns_while_one_is_badly_hurt()
    {
        var o = Objective(out _);
        var audio = o.GetComponent<AudioSource>()!;
        Assert.True(audio.loop);
        Assert.Equal(0.33f, audio.volume, 3);
        var gen = Generator("Generator");
        var door = Generator("Door");
        door.HealthCoef = 0.5f;
        Generator("Barrel", important: false);
        var off = new GameObject("Off");
        off.transform.SetParent(m_Gameplay.transform, false);
        Generator("Hidden", parent: off);
        off.SetActive(false);
        Host.Run(2);
        Assert.Equal(2, o.m_DestructibleObjects.Count);
        Assert.Equal(1f, door.HealthCoef); // taken off and on again: full health

        o.Activate();
        var hud = GuiHUD.Instance!;
        Assert.Contains(gen.gameObject, RadarObjects);
        Assert.NotNull(BarOf(door.gameObject));
        // The objective looks at health in passes several frames apart, so the tests step 13 to 15
        // frames to be sure that one has happened.
        Host.Run(15);
        Assert.False(WarningPlays(o));
        Assert.Equal(1f, Game.Core.Game.Instance!.MissionResultData.AverageProtectObjectsHP);

        gen.HealthCoef = 0.4f;
        Host.Run(13);
        Assert.True(WarningPlays(o));
        Assert.Contains(gen.gameObject, GuiHUD.hudRadar!.HighlightedObjects());
        Assert.Equal("40%", BarOf(gen.gameObject)!.m_Text!.GetText());
        // The mean of both objects: (0.4 + 1.0) / 2 = 0.7.
        Assert.Equal(0.7f, Game.Core.Game.Instance.MissionResultData.AverageProtectObjectsHP, 4);
        // The next pass sees no change: the warning stops although the object is still low.
        Host.Run(13);
        // The warning follows a drop since the previous pass, not a low level, so a health that
        // stays at 0.4 falls silent.
        Assert.False(WarningPlays(o));
        Assert.False(Mission.MissionIsEnding);
    }

    [Fact]
    public void Losing_a_protected_object_ends_the_mission_as_destroyed_once()
    {
        var o = Objective(out _);
        var gen = Generator("Generator");
        var door = Generator("Door");
        var pickups = new GameObject("Pickups").AddComponent<PickupManager>();
        // One request short of the maximum, so the next drop request produces a money bag.
        pickups.m_MoneyDropRequests = pickups.m_MoneyRequestsMax - 1;
        Assert.True(pickups.DropPickup(E_DropEvent.OnDeath, E_PickupID.Money, new Vector3(0f, 50f, 0f)));
        var bag = pickups.m_Pickups[0];
        Host.Run(2);
        o.Activate();
        Host.Run(15);
        // Both objects are lost before the same pass, which must still end the mission a single
        // time and bring the average down to 0.
        gen.HealthCoef = 0f;
        door.HealthCoef = 0f;
        Host.Run(13);
        Assert.True(Mission.MissionIsEnding);
        // the bag still lying was collected for the player, not wasted
        Assert.NotEqual(Pickup.E_Status.Active, bag.m_Status);
        Assert.Equal(0, Game.Core.Game.Instance!.MissionResultData.WastedMoneyBags);
        Assert.Equal(MissionResult.Type.FAIL, Game.Core.Game.Instance!.MissionResultData.Result);
        Assert.False(WarningPlays(o));
        Assert.Empty(Recorder.Calls);
        Assert.Equal(0f, Game.Core.Game.Instance.MissionResultData.AverageProtectObjectsHP);
    }

    /// <summary>
    /// The mission is already ending as a success when the object is destroyed. The later loss must
    /// not turn that result into a failure.
    /// </summary>
    [Fact]
    public void An_object_lost_while_the_mission_ends_keeps_its_result()
    {
        var o = Objective(out _);
        var gen = Generator("Generator");
        Host.Run(2);
        o.Activate();
        Host.Run(15);
        Mission.EndOfMission(Mission.E_MissionResult.Success, null);
        gen.HealthCoef = 0f;
        Host.Run(13);
        Assert.Equal(MissionResult.Type.SUCCESS, Game.Core.Game.Instance!.MissionResultData.Result);
    }

    /// <summary>
    /// A forced success has to clean up like a real one: radar mark and health bar go, and the
    /// watching ends. Destroying the object afterwards and waiting 30 frames, longer than two
    /// passes, shows that nobody reacts any more.
    /// </summary>
    [Fact]
    public void Forced_success_takes_the_objects_off_the_display_and_stops_watching()
    {
        var o = Objective(out _);
        var gen = Generator("Generator");
        Host.Run(2);
        o.Activate();
        var hud = GuiHUD.Instance!;
        Assert.Equal(5, GuiHUD.hudTutorial!.Shown);
        o.ForceSuccess();
        Host.Run(2);
        Assert.Equal(new[] { "R.Text(Close)", "R.Text(Success)" }, Recorder.Calls);
        Assert.DoesNotContain(gen.gameObject, RadarObjects);
        Assert.Null(BarOf(gen.gameObject));
        gen.HealthCoef = 0f;
        Host.Run(30);
        Assert.False(Mission.MissionIsEnding);
    }

    /// <summary>
    /// Times count from activation: panel 5 shows at once and is gone by 10 s, panel 6 is up by 20
    /// s and gone by 30 s. The checks come 0.1 s after each change, and -1 means that no panel is
    /// shown.
    /// </summary>
    [Fact]
    public void Protect_tutorial_runs_its_two_panels_once()
    {
        var o = Objective(out _);
        Generator("Generator");
        Host.Run(2);
        var info = Game.Core.Game.Instance!.PlayerPersistentInfo;
        Assert.False(info.ProtectObjectsTutorial);
        var hud = GuiHUD.Instance!;
        var t0 = Time.time;
        o.Activate();
        Assert.Equal(5, GuiHUD.hudTutorial!.Shown);
        Host.RunUntil(() => Time.time >= t0 + 10.1f);
        Assert.Equal(-1, GuiHUD.hudTutorial!.Shown);
        Host.RunUntil(() => Time.time >= t0 + 20.1f);
        Assert.Equal(6, GuiHUD.hudTutorial!.Shown);
        Host.RunUntil(() => Time.time >= t0 + 30.1f);
        Assert.Equal(-1, GuiHUD.hudTutorial!.Shown);
        Assert.True(info.ProtectObjectsTutorial);
        // The flag in the persistent player info is set by now, so a further activation brings up
        // no panel.
        o.Activate();
        Assert.Equal(-1, GuiHUD.hudTutorial!.Shown);
    }
}

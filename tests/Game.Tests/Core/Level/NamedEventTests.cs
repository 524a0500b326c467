/*
 * Covers the path from a raised event to the action it calls, and the components that feed it. A
 * sender raises a named event, the controller looks up the wiring for that object and queues the
 * actions, and these run on later frames and leave text in Recorder.Calls. Tests therefore wire
 * first, send, step the Host and then read the calls. The later classes check links to blackboard
 * events and hits passed on by hit zones.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Xunit;

namespace Rotmarch.Game.Tests.Core.Level;

public class NamedEventTests : LevelTest
{
    [Fact]
    public void Actions_run_in_order_after_their_delays_and_count_while_waiting()
    {
        var sender = Child<Sender>("S");
        var a = Child<Recorder>("A");
        var b = Child<Recorder>("B");
        Wire(sender, "On Enter", Action(a, "Ping"), Action(b, "Ping", 1f), Action(a, "Pong", 0f, disabled: true));
        Host.Frame();
        Controller.SendGameEvent(sender, "On Enter");
        // Sending only queues the actions. Two are counted as waiting because the disabled third
        // is left out.
        Assert.Empty(Recorder.Calls);
        Assert.Equal(2, Controller.m_ActiveEvents);
        Host.Frame();
        Assert.Single(Recorder.Calls);
        // Only the start is compared, since a Ping entry carries more text after the name.
        Assert.StartsWith("A.Ping", Recorder.Calls[0]);
        Assert.Equal(1, Controller.m_ActiveEvents);
        // Enough frames to pass the 1 s delay of the second action.
        Host.Run(61);
        Assert.Equal(2, Recorder.Calls.Count);
        Assert.StartsWith("B.Ping", Recorder.Calls[1]);
        Assert.Equal(0, Controller.m_ActiveEvents);
    }

    [Fact]
    public void Calls_reach_disabled_components_and_inactive_objects()
    {
        var sender = Child<Sender>("S");
        var a = Child<Recorder>("A");
        var b = Child<Recorder>("B");
        // Neither a disabled component nor an inactive object stops the call, so wiring can be
        // used to wake such objects.
        a.enabled = false;
        b.gameObject.SetActive(false);
        Wire(sender, "Go", Action(a, "Ping"), Action(b, "Pong"));
        Controller.SendGameEvent(sender, "Go");
        Host.Run(2);
        Assert.Equal(2, Recorder.Calls.Count);
        Assert.Equal("B.Pong", Recorder.Calls[1]);
    }

    /// <summary>
    /// Each row gives the action, the stored argument and the text the recorder should write, one
    /// row for each simple kind.
    /// </summary>
    public static IEnumerable<object[]> Arguments => new[]
    {
        new object[] { "Text", "hello", "A.Text(hello)" },
        new object[] { "Number", 7, "A.Number(7)" },
        new object[] { "Flag", true, "A.Flag(True)" },
        new object[] { "Amount", 1.5f, "A.Amount(1.5)" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void Stored_arguments_of_each_kind_are_passed(string action, object arg, string expected)
    {
        var sender = Child<Sender>("S");
        var a = Child<Recorder>("A");
        Wire(sender, "Go", Action(a, action, 0f, arg));
        Controller.SendGameEvent(sender, "Go");
        Host.Run(2);
        Assert.Equal(new[] { expected }, Recorder.Calls);
    }

    [Fact]
    public void Engine_object_argument_and_kinds()
    {
        var sender = Child<Sender>("S");
        var a = Child<Recorder>("A");
        Wire(sender, "Go", Action(a, "Thing", 0f, a.gameObject));
        Controller.SendGameEvent(sender, "Go");
        Host.Run(2);
        Assert.Equal(new[] { "A.Thing(A)" }, Recorder.Calls);
        // An enum cannot be stored as an argument, Transform counts as an engine object, and a
        // null type means that there is no parameter.
        Assert.Equal(NESActionParamInfo.E_Type.Unsupported, NESActionParamInfo.Convert(typeof(Mission.E_MissionResult)));
        Assert.Equal(NESActionParamInfo.E_Type.EngineObject, NESActionParamInfo.Convert(typeof(Transform)));
        Assert.Equal(NESActionParamInfo.E_Type.None, NESActionParamInfo.Convert((Type?)null));
    }

    [Fact]
    public void Names_match_exactly_and_only_the_first_object_entry_counts()
    {
        var sender = Child<Sender>("S");
        var a = Child<Recorder>("A");
        Wire(sender, "On Enter", Action(a, "Ping"));
        // A second entry for the same object. The lookup stops at the first one, so Later is never
        // found here.
        Controller.m_GameLogicInteractions.Add(new NESObjectInfo
        {
            m_InObject = sender.gameObject,
            m_Events = { new NESEventInfo { m_InComponent = sender, m_Event = "Later", m_Actions = { Action(a, "Pong") } } },
        });
        // Differs from the wired name only in case and must not match.
        Controller.SendGameEvent(sender, "on enter");
        Controller.SendGameEvent(sender, "Later");
        Host.Run(2);
        Assert.Empty(Recorder.Calls);
    }

    /// <summary>
    /// The limit is checked before the new run is added: 200 waiting still lets the event through,
    /// 201 drops it with a log line.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(201, false)]
    public void Waiting_runs_above_the_limit_drop_the_event(int waiting, bool runs)
    {
        var sender = Child<Sender>("S");
        var a = Child<Recorder>("A");
        Wire(sender, "Go", Action(a, "Pong"));
        Controller.m_ActiveEvents = waiting;
        Controller.SendGameEvent(sender, "Go");
        // Subtracts the made-up runs instead of setting zero, so the count of a run just queued
        // survives: 200 + 1 - 200 = 1.
        Controller.m_ActiveEvents -= waiting;
        Host.Run(2);
        Assert.Equal(runs, Recorder.Calls.Count == 1);
        Assert.Equal(runs ? 0 : 1, LogCount("Too many active events, event ignored !!!"));
    }

    [Fact]
    public void A_missing_or_failing_action_is_logged_and_the_others_run()
    {
        var sender = Child<Sender>("S");
        var a = Child<Recorder>("A");
        // Nothing has no matching method and Throws fails while running. They log different
        // messages, and neither keeps Pong from being called.
        Wire(sender, "Go", Action(a, "Nothing"), Action(a, "Throws"), Action(a, "Pong"));
        Controller.SendGameEvent(sender, "Go");
        Host.Run(2);
        Assert.Equal(new[] { "A.Pong" }, Recorder.Calls);
        Assert.Equal(1, LogCount("Can't invoke action :: "));
        Assert.Equal(1, LogCount("Invoke action problem :: "));
    }

    [Fact]
    public void And_gate_raises_whenever_all_flags_reach_their_targets()
    {
        var gate = Child<NESLogicAnd>("Gate");
        gate.m_Properties.Add(new NESLogicAnd.Property { m_Name = "a", m_TargetValue = true });
        gate.m_Properties.Add(new NESLogicAnd.Property { m_Name = "b", m_TargetValue = false });
        // This property has no name. Its target of false is met from the start, so it does not
        // hold the gate back, and it is left out of the names listed at the end.
        gate.m_Properties.Add(new NESLogicAnd.Property());
        gate.m_Properties[2].m_TargetValue = false;
        // After the reset the values are false, so b already meets its target and only a is
        // missing.
        gate.ResetProperties();
        var r = Child<Recorder>("R");
        Wire(gate, "OnSatisfied", Action(r, "Pong"));
        gate.SetValue("a");
        Host.Run(2);
        Assert.Single(Recorder.Calls);
        // Moves b away from its target, and the unknown name matches no property, so the gate
        // stays silent.
        gate.SetValue("b");
        gate.SetValue("nobody");
        Host.Run(2);
        Assert.Single(Recorder.Calls);
        // Puts b back to false, which satisfies the gate a second time: it is not limited to one
        // raise.
        gate.ClearValue("b");
        Host.Run(2);
        Assert.Equal(2, Recorder.Calls.Count);
        Assert.Equal(new[] { "a", "b" }, gate.GetAvailibleNames());
    }
}

public class GameEventLinkTests : LevelTest
{
    /// <summary>
    /// The tests below set and read these names, so the level's blackboard has to know them.
    /// </summary>
    public GameEventLinkTests() : base("DoorOpen", "PowerOn") { }

    [Fact]
    public void Event_target_activates_only_while_both_states_hold()
    {
        var target = new EventTarget();
        target.OnGameEvents.Add(new OnGameEvent("DoorOpen", GameEvents.E_State.True));
        target.OnGameEvents.Add(new OnGameEvent("PowerOn", GameEvents.E_State.True));
        var calls = new List<string>();
        target.OnActivate = () => calls.Add("on");
        target.OnDeactivate = () => calls.Add("off");
        target.Initialize();
        var ev = Blackboard.GameEvents;
        ev.Update("DoorOpen", GameEvents.E_State.True);
        ev.Update("PowerOn", GameEvents.E_State.True);
        ev.Update("PowerOn", GameEvents.E_State.True);
        ev.Update("DoorOpen", GameEvents.E_State.False);
        // The first off comes before PowerOn is set. Setting PowerOn twice gives on twice, so
        // repeating a state is reported again, and closing the door gives the last off.
        Assert.Equal(new[] { "off", "on", "on", "off" }, calls);
        target.Reset();
        // PowerOn is still True, so this would activate the target if Reset had not cut it off
        // from the events.
        ev.Update("DoorOpen", GameEvents.E_State.True);
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void Event_sender_sets_states_through_the_mission_on_a_later_frame()
    {
        var sender = new EventSender();
        sender.GameEvents.Add(new GameEvent("DoorOpen", GameEvents.E_State.True, 0f));
        sender.GameEvents.Add(new GameEvent("PowerOn", GameEvents.E_State.True, 0.5f));
        Host.Frame();
        sender.Send();
        // Send changes nothing by itself; even a delay of 0 takes effect on the next frame.
        Assert.Equal(GameEvents.E_State.False, Blackboard.GameEvents.GetState("DoorOpen"));
        Host.Frame();
        Assert.Equal(GameEvents.E_State.True, Blackboard.GameEvents.GetState("DoorOpen"));
        Assert.Equal(GameEvents.E_State.False, Blackboard.GameEvents.GetState("PowerOn"));
        // 40 frames are more than the 0.5 s delay of PowerOn.
        Host.Run(40);
        Assert.Equal(GameEvents.E_State.True, Blackboard.GameEvents.GetState("PowerOn"));
    }
}

public class TriggerShotTests : LevelTest
{
    [Fact]
    public void Hit_zones_reach_the_shot_trigger_as_their_owner()
    {
        var trigger = Child<TriggerShot>("Target");
        var r = Child<Recorder>("R");
        // Without a delay between triggers, hits on neighbouring frames all count.
        trigger.m_Data[0].m_ReTriggerDelay = 0f;
        Wire(trigger, "On Hit", Action(r, "Pong"));
        // The calls go through the interface, the way a hit zone addresses its owner. Ranged,
        // projectile and melee hits must all end in the same On Hit event.
        Rotmarch.Game.Damage.IHitZoneOwner owner = trigger;
        var zone = trigger.gameObject.AddComponent<Rotmarch.Game.Damage.HitZone>();
        owner.OnHitZoneRangeDamage(zone, null, 10f, System.Numerics.Vector3.Zero, Rotmarch.Game.Player.E_WeaponID.None, Rotmarch.Game.Player.E_WeaponType.Unknown);
        Host.Frame();
        owner.OnHitZoneProjectileHit(zone, new GameObject("Shot").AddComponent<Rotmarch.Game.Player.ProjectileBullet>());
        Host.Frame();
        owner.OnHitZoneMeleeDamage(zone, new Rotmarch.Game.Damage.MeleeDamageData());
        Host.Run(2);
        Assert.Equal(new[] { "R.Pong", "R.Pong", "R.Pong" }, Recorder.Calls);
    }
}

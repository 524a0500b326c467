/*
 * Tests level objects that react to game events, contact or direct calls: damage box, padlock,
 * event relay, repair spot, camera and actor cutscenes, and the console. A test sets up the
 * object, runs a few frames so it can start and subscribe, then triggers it with Set or a direct
 * call. Timed behaviour is checked by running to moments just before and just after the expected
 * change, counted from a stored start time. The named events live on the shared Blackboard, and
 * the cutscenes also share one LevelCutscene slot.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;
using Xunit;

using Rotmarch.Game.Tests.Damage;

namespace Rotmarch.Game.Tests.Core.Level;

/// <summary>Damage box, padlock, event relay, repair spot, the two event cutscenes and the console.</summary>
public class EventLevelObjectTests : LevelObjectTest
{
    /// <summary>
    /// The tests can set and read only events that exist on the Blackboard, so a new test with
    /// another event name has to add it here.
    /// </summary>
    public EventLevelObjectTests() : base("Power", "Gate", "Alarm", "Cut", "Done") { }

    /// <summary>
    /// The box is 2 units wide around the origin, where the player stands, so it touches him from
    /// the start and reaches 1 unit to each side. Without conditions it is armed at once.
    /// </summary>
    private ObjectDamage DamageBox(params OnGameEvent[] conditions)
    {
        var box = Child<ObjectDamage>("Acid");
        box.Size = new Vector3(2, 2, 2);
        box.OnGameEvents.AddRange(conditions);
        return box;
    }

    /// <summary>
    /// The first contact costs 10 health immediately, and the next hit waits for the delay of about
    /// one second. The delay belongs to the box and not to the contact, so leaving and coming back
    /// does not restart it.
    /// </summary>
    [Fact]
    public void Damage_box_without_conditions_hurts_from_the_start_once_per_delay()
    {
        DamageBox();
        Host.Run(2);
        Assert.Equal(90f, PlayerAgent.BlackBoard.Health);
        var t0 = Time.time;
        RunTo(t0, 0.9f);
        Assert.Equal(90f, PlayerAgent.BlackBoard.Health);
        // Stepping out and back within the second does not hurt again early.
        PlayerAgent.transform.position = new Vector3(5, 0, 0);
        Host.Run(2);
        PlayerAgent.transform.position = Vector3.Zero;
        Host.Run(1);
        Assert.Equal(90f, PlayerAgent.BlackBoard.Health);
        RunTo(t0, 1.1f);
        Assert.Equal(80f, PlayerAgent.BlackBoard.Health);
    }

    /// <summary>
    /// Arming needs the event, but Enable and Disable also work on their own. Health goes from 100
    /// to 90 on the event, stays there while disabled, and drops to 80 after Enable.
    /// </summary>
    [Fact]
    public void Damage_box_with_conditions_arms_on_its_event_and_disable_disarms_it()
    {
        var box = DamageBox(new OnGameEvent("Power", GameEvents.E_State.True));
        Host.Run(5);
        Assert.False(box.IsEnabled());
        Assert.Equal(100f, PlayerAgent.BlackBoard.Health);
        Set("Power", true);
        Host.Run(2);
        Assert.Equal(90f, PlayerAgent.BlackBoard.Health);
        box.Disable();
        Host.Run(3);
        Assert.Equal(90f, PlayerAgent.BlackBoard.Health);
        box.Enable(); // the timer was cleared: the next contact hurts at once
        Host.Run(1);
        Assert.Equal(80f, PlayerAgent.BlackBoard.Health);
        // 1.2 is just outside the half width of 1, so the armed box no longer reaches the player.
        PlayerAgent.transform.position = new Vector3(1.2f, 0, 0);
        Host.Run(70);
        Assert.Equal(80f, PlayerAgent.BlackBoard.Health);
    }

    /// <summary>
    /// The scale stretches only x: the half width becomes 1 * 3 = 3, so the box ends at 10 + 3 =
    /// 13. On y it still ends at 1, which is why 1.1 is outside.
    /// </summary>
    [Fact]
    public void Damage_box_tests_the_point_in_its_scaled_local_space()
    {
        var box = DamageBox();
        box.transform.position = new Vector3(10, 0, 0);
        box.transform.localScale = new Vector3(3, 1, 1);
        Host.Run(1);
        Assert.True(box.PointInsideObject(new Vector3(12.9f, 0, 0)));
        Assert.False(box.PointInsideObject(new Vector3(13.1f, 0, 0)));
        Assert.False(box.PointInsideObject(new Vector3(10, 1.1f, 0)));
    }

    /// <summary>
    /// Unlocking has two separate ends. The bars let go between 0.75 and 0.85 s, after the 0.5 s
    /// clip, and the lock itself disappears between 1.25 and 1.35 s, after the 1 s sound. Hiding it
    /// earlier would cut the sound off, as its source sits on the same object.
    /// </summary>
    [Fact]
    public void Padlock_unlock_drops_the_collision_after_the_animation_and_hides_after_the_sound()
    {
        var go = new GameObject("Lock");
        go.AddComponent<Animation>();
        go.AddComponent<AudioSource>();
        var collision = new GameObject("Bars");
        var padlock = go.AddComponent<PadLock>();
        padlock.Collision = collision;
        padlock.AnimOFF = Clip("open", 0.5f);
        padlock.SoundOff = Sound("click", 1f);
        // Reset leaves the lock open: both the lock and its bars are hidden until Lock is called.
        padlock.Reset();
        Assert.False(go.activeSelf);
        Assert.False(collision.activeSelf);

        padlock.Lock();
        Assert.Equal(PadLock.E_State.E_ON, padlock.State);
        Assert.True(go.activeSelf);
        Assert.True(collision.activeSelf);
        padlock.Lock(); // same state: nothing

        var t0 = Time.time;
        padlock.Unlock();
        RunTo(t0, 0.75f);
        Assert.True(collision.activeSelf);
        RunTo(t0, 0.85f);
        Assert.False(collision.activeSelf);
        RunTo(t0, 1.25f);
        Assert.True(go.activeSelf);
        RunTo(t0, 1.35f);
        Assert.False(go.activeSelf);
    }

    /// <summary>
    /// Setting an event to the state it already has still notifies its watchers, so the relay has
    /// to leave such events out. Gate changes and is sent; Alarm is already False and its handler
    /// must stay at 0 calls.
    /// </summary>
    [Fact]
    public void Relay_sends_only_the_events_not_yet_in_their_state_and_one_without_conditions_runs_at_start()
    {
        var relay = Child<SendEventOnEvents>("Relay");
        relay.OnGameEvents.Add(new OnGameEvent("Power", GameEvents.E_State.True));
        relay.GameEvents.Add(new GameEvent("Gate", GameEvents.E_State.True, 0f));
        relay.GameEvents.Add(new GameEvent("Alarm", GameEvents.E_State.False, 0f));
        var alarmUpdates = 0;
        Blackboard.GameEvents.AddEventChangeHandler("Alarm", (_, _) => alarmUpdates++);
        Host.Run(3);
        Assert.Equal(GameEvents.E_State.False, Blackboard.GameEvents.GetState("Gate"));

        Set("Power", true);
        Host.Run(2);
        Assert.Equal(GameEvents.E_State.True, Blackboard.GameEvents.GetState("Gate"));
        Assert.Equal(0, alarmUpdates);

        // With no conditions to wait for, the relay sends by itself once it starts, without any
        // Set.
        var always = Child<SendEventOnEvents>("Always");
        always.GameEvents.Add(new GameEvent("Done", GameEvents.E_State.True, 0f));
        Host.Run(3);
        Assert.Equal(GameEvents.E_State.True, Blackboard.GameEvents.GetState("Done"));
    }

    /// <summary>
    /// Repair runs on a timer while the player is inside, and can also be called directly, which
    /// the later steps do to check single cases without waiting.
    /// </summary>
    [Fact]
    public void Repair_spot_mends_with_the_player_alone_and_stops_while_a_living_zombie_is_inside()
    {
        var target = Destructibles.Make("Generator", null, false, new[] { 100f });
        var spot = new GameObject("RepairSpot");
        // Parented before the component is added, because the spot takes the destructible it mends
        // from its parents when it wakes.
        spot.transform.SetParent(target.transform, false);
        var repair = spot.AddComponent<RepairDestructibleObject>();
        target.HealthCoef = 0.5f;
        Assert.Same(target, repair.m_Destructible);
        // The repairing mark is shown on the health bar, so the object needs a bar before it can
        // be checked.
        GuiHUD.Instance!.RegisterObjectHP(target.gameObject);

        // Repairs come after 1 s and then every 0.5 s: three by 2.1 s.
        var t0 = Time.time;
        while (Time.time < t0 + 2.1f)
        {
            // Contact is reported anew for every frame and before every direct call; the test does
            // not count on the flag staying set.
            repair.PlayerInside = true;
            Host.Frame();
        }
        Assert.Equal(0.5f + 3 * RepairDestructibleObject.REPAIR_VALUE_PER_CALL, target.HealthCoef, 4);
        Assert.True(BarOf(target.gameObject)!.repairing);
        Assert.True(Indicators.m_RepairIndicatorShow);

        repair.PlayerInside = true;
        repair.EnemyInside = true;
        var before = target.HealthCoef;
        // A zombie inside not only stops the mending but also takes down the repair marks on the
        // bar and the HUD, even though the player is still there.
        repair.Repair();
        Assert.Equal(before, target.HealthCoef);
        Assert.False(BarOf(target.gameObject)!.repairing);
        Assert.False(Indicators.m_RepairIndicatorShow);

        // One repair from 0.99 stops at exactly 1 instead of going past it. The following call
        // finds nothing to mend and switches the marks off.
        target.HealthCoef = 0.99f;
        repair.PlayerInside = true;
        repair.Repair();
        Assert.Equal(1f, target.HealthCoef);
        repair.PlayerInside = true;
        repair.Repair();
        Assert.False(BarOf(target.gameObject)!.repairing);
        Assert.False(Indicators.m_RepairIndicatorShow);
    }

    [Fact]
    public void Camera_cutscene_cuts_and_gives_back_camera_and_control_and_ignores_a_trigger_while_running()
    {
        var cut = Child<PlayCameraAnimOnEvent>("Flyover");
        cut.CutsceneCamera = CutsceneCamera();
        cut.CameraAnim = Clip("flight", 1f);
        // The two fades differ on purpose of the timing checks: the cut to the cutscene camera
        // comes after half the fade-in, 0.1 s, and the cut back after half the fade-out, 0.3 s.
        cut.FadeOutTime = 0.6f;
        cut.FadeInTime = 0.2f;
        cut.OnGameEvents.Add(new OnGameEvent("Cut", GameEvents.E_State.True));
        var leave = new GameObject("Leave");
        leave.transform.position = new Vector3(4, 0, 2);
        cut.LeaveTransform = leave.transform;
        Host.Run(2);
        Assert.False(cut.CutsceneCamera.activeSelf);

        var t0 = Time.time;
        Set("Cut", true);
        // Control is taken within the event call itself, before the screen is black, so the player
        // cannot act during the fade.
        Assert.True(PlayerAgent.BlackBoard.DontUpdate);
        Assert.True(PlayerComponent.MoveStopped);
        RunTo(t0, 0.15f);
        Assert.False(MainCamera.activeSelf);
        Assert.True(cut.CutsceneCamera.activeSelf);
        Assert.True(GuiHUD.Instance!.PlayingCutscene);

        // A second update of the watched event while the flight runs starts nothing.
        Set("Cut", true);
        Assert.Equal(1, cut.Runs);

        // 0.1 black + 0.1 in + 1 s flight + 0.3 black, then the cut back.
        RunTo(t0, 1.45f);
        // The steps add up to 1.5 s, so the camera is still the cutscene's at 1.45 s and the
        // game's again at 1.55 s.
        Assert.True(cut.CutsceneCamera.activeSelf);
        RunTo(t0, 1.55f);
        Assert.True(MainCamera.activeSelf);
        Assert.False(cut.CutsceneCamera.activeSelf);
        Assert.False(PlayerAgent.BlackBoard.DontUpdate);
        Assert.False(PlayerComponent.MoveStopped);
        Assert.False(GuiHUD.Instance!.PlayingCutscene);
        Assert.Equal(leave.transform.position, PlayerAgent.transform.position);
        Assert.False(LevelCutscene.IsRunning);

        // Once it is over, the next qualifying update plays it again.
        Set("Cut", true);
        Assert.Equal(2, cut.Runs);
    }

    /// <summary>
    /// The actor plays its clip during the flight and stands at its end transform once the view is
    /// back. Done is still False at 0.2 s, so whatever waits for it does not start while the
    /// cutscene is under way.
    /// </summary>
    [Fact]
    public void Actor_cutscene_places_and_animates_its_actors_and_sends_its_events_at_the_end()
    {
        var cut = Child<PlayCutsceneOnEvent>("Arrival");
        cut.CutsceneCamera = CutsceneCamera();
        cut.CameraAnim = Clip("flight", 0.5f);
        cut.OnGameEvents.Add(new OnGameEvent("Cut", GameEvents.E_State.True));
        var actor = new GameObject("Truck");
        var actorAnim = actor.AddComponent<Animation>();
        var start = new GameObject("TruckStart");
        start.transform.position = new Vector3(0, 0, 10);
        var end = new GameObject("TruckEnd");
        end.transform.position = new Vector3(0, 0, 30);
        cut.Actors.Add(new PlayCutsceneOnEvent.Actor(null, actor, Clip("drive", 0.5f), start.transform, end.transform));
        cut.sendEvents.GameEvents.Add(new GameEvent("Done", GameEvents.E_State.True, 0f));
        Host.Run(2);

        var t0 = Time.time;
        Set("Cut", true);
        RunTo(t0, 0.2f);
        Assert.True(actorAnim.IsPlaying("drive"));
        Assert.Equal(GameEvents.E_State.False, Blackboard.GameEvents.GetState("Done"));
        RunTo(t0, 1.2f);
        Assert.Equal(end.transform.position, actor.transform.position);
        Assert.True(MainCamera.activeSelf);
        Assert.Equal(GameEvents.E_State.True, Blackboard.GameEvents.GetState("Done"));
    }

    /// <summary>
    /// The console uses a screen from the GUI scene, so the scene is loaded first and the test
    /// waits for its layout. Opening puts the game into the in-game menu state and pauses the
    /// audio, and closing has to undo both.
    /// </summary>
    [Fact]
    public void Console_opens_its_screen_pausing_the_game_and_closing_it_raises_Done()
    {
        SceneManager.LoadScene("Gui_16_9", LoadSceneMode.Additive);
        // The limit of 5 s keeps a layout that never appears from hanging the test.
        Host.RunUntil(() => ZKGuiManager.Instance?.GetLayout("Computer_Layout") is not null || Time.time > 5f);
        var console = Child<Game.Core.Console>("Terminal");
        console.m_Caption = 3120010;
        console.m_Message = 3120011;
        var recorder = Child<Recorder>("Door");
        Wire(console, "Done", Action(recorder, "Ping"));
        var game = Game.Core.Game.Instance!;
        game.GameState = E_GameState.Game;

        console.Init();
        Host.Run(2);
        Assert.True(console.IsOpen);
        Assert.Equal(0, LogCount("Error"));
        Assert.True(console.m_ScreenLayout!.m_IsVisible);
        Assert.Equal(E_GameState.IngameMenu, game.GameState);
        Assert.True(AudioListener.pause);
        Assert.Equal("Security terminal", console.m_ScreenLayout.GetWidget("Caption")!.GetComponent<GUIBase_Label>()!.GetText());

        var close = console.m_ButtonClose!;
        Host.Run(20);
        ScreenClicks.Click(close, Host.Frame);
        Host.Run(3);
        Assert.False(console.IsOpen);
        Assert.False(console.m_ScreenLayout.m_IsVisible);
        Assert.Equal(E_GameState.Game, game.GameState);
        Assert.False(AudioListener.pause);
        // The console has to let go of the close button, or a later click on that screen would
        // still reach it.
        Assert.Null(close.m_ReleaseDelegate2);
        Assert.Single(Recorder.Calls, c => c.StartsWith("Door.Ping", StringComparison.Ordinal));
    }

    /// <summary>
    /// A missing screen must not pause the game, since there would be no close button to resume it.
    /// </summary>
    [Fact]
    public void Console_without_its_screen_logs_and_leaves_the_game_running()
    {
        var console = Child<Game.Core.Console>("Terminal");
        var game = Game.Core.Game.Instance!;
        game.GameState = E_GameState.Game;
        // Find skips inactive objects, so switching the pivot off is enough to make it missing for
        // Init.
        GameObject.Find("Computer")!.SetActive(false);
        console.Init();
        Assert.Equal(1, LogCount("Console::Init() ... Screen-pivot 'Computer' not found!"));
        Assert.Equal(E_GameState.Game, game.GameState);
        Assert.False(console.IsOpen);
    }
}

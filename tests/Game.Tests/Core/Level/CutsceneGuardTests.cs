using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;
using Xunit;

namespace Rotmarch.Game.Tests.Core.Level;

/// <summary>The cutscene use point and the level's one-cutscene-at-a-time slot it shares with the event cutscenes.</summary>
public class CutsceneGuardTests : LevelObjectTest
{
    public CutsceneGuardTests() : base("Seen", "Cut") { }

    private InteractionObjectCutscene UsePoint(string name, float flight = 1f)
    {
        var go = new GameObject(name);
        go.SetActive(false); // designer values are in place before it wakes
        go.transform.SetParent(Root.transform, false);
        var use = go.AddComponent<InteractionObjectCutscene>();
        use.CutsceneCamera = CutsceneCamera(name + "Cam");
        use.CameraAnim = Clip(name + "Flight", flight);
        use.FadeInTime = 0.2f;
        use.FadeOutTime = 0.2f;
        use.UserAnimationClip = new AnimationClip { name = "UseTerminal" };
        use.GameEvents.Add(new GameEvent("Seen", GameEvents.E_State.True, 0f));
        go.SetActive(true);
        return use;
    }

    /// <summary>
    /// The parts of a use cutscene no shipped use point has: the player put at its start when the camera cuts and at
    /// its end when the view comes back, and its game events sent.
    /// </summary>
    [Fact]
    public void Use_cutscene_puts_the_player_at_its_start_and_end_and_sends_its_events()
    {
        var use = UsePoint("Terminal");
        var start = new GameObject("Start");
        start.transform.position = new Vector3(1, 0, 1);
        var end = new GameObject("End");
        end.transform.position = new Vector3(3, 0, 3);
        use.StartCutsceneTransform = start.transform;
        use.EndCutsceneTransform = end.transform;
        Host.Run(2);
        Assert.Equal(1.4f, use.UseTime, 4);

        var t0 = Time.time;
        use.DoInteraction();
        RunTo(t0, 0.15f);
        Assert.True(use.CutsceneCamera!.activeSelf);
        Assert.Equal(start.transform.position, PlayerAgent.transform.position);
        Assert.Equal(GameEvents.E_State.True, Blackboard.GameEvents.GetState("Seen"));
        RunTo(t0, 1.35f);
        Assert.True(use.IsInteractionFinished);
        Assert.Equal(end.transform.position, PlayerAgent.transform.position);
    }

    /// <summary>
    /// The slot's guard against a second use point, which the player never meets: the use under way holds the use key
    /// until its cutscene is over, and no shipped level has two cutscene use points; so the uses are the objects' own calls.
    /// </summary>
    [Fact]
    public void A_use_while_another_cutscene_runs_is_ignored_and_ends_at_once()
    {
        var first = UsePoint("First");
        var second = UsePoint("Second");
        second.GameEvents[0].Name = "Cut";
        Host.Run(2);
        var t0 = Time.time;
        first.DoInteraction();
        RunTo(t0, 0.5f);
        ClearLog();

        second.DoInteraction();
        Assert.True(second.IsInteractionFinished); // the user's use state is not left waiting
        Assert.True(second.InteractionObjectUsable);
        Assert.Equal(0, second.Runs);
        Assert.Equal(1, LogCount("LevelCutscene: Second ignored, a cutscene is running"));
        Host.Run(2);
        Assert.False(second.CutsceneCamera!.activeSelf);
        Assert.Equal(GameEvents.E_State.False, Blackboard.GameEvents.GetState("Cut"));

        // The first run hands back the real main camera, not a cutscene camera.
        RunTo(t0, 1.5f);
        Assert.True(MainCamera.activeSelf);
        Assert.False(first.CutsceneCamera!.activeSelf);
        Assert.False(PlayerComponent.MoveStopped);

        // Once it is over the second one plays.
        second.DoInteraction();
        Assert.Equal(1, second.Runs);
        Assert.False(second.InteractionObjectUsable);
    }

    /// <summary>The slot shared with an event cutscene, which no shipped level holds; the uses are the object's own calls.</summary>
    [Fact]
    public void Use_cutscene_and_event_cutscene_never_overlap()
    {
        var use = UsePoint("Terminal");
        var flyover = Child<PlayCameraAnimOnEvent>("Flyover");
        flyover.CutsceneCamera = CutsceneCamera("FlyoverCam");
        flyover.CameraAnim = Clip("flyover", 1f);
        flyover.OnGameEvents.Add(new OnGameEvent("Cut", GameEvents.E_State.True));
        Host.Run(2);

        // An event cutscene holds the slot: the use is ignored.
        var t0 = Time.time;
        Set("Cut", true);
        Assert.Equal(1, flyover.Runs);
        use.DoInteraction();
        Assert.Equal(0, use.Runs);
        Assert.True(use.IsInteractionFinished);
        RunTo(t0, 1.5f);
        Assert.True(MainCamera.activeSelf);
        Assert.False(LevelCutscene.IsRunning);

        // A use cutscene holds the slot: the event cutscene is ignored.
        var t1 = Time.time;
        use.DoInteraction();
        Assert.Equal(1, use.Runs);
        RunTo(t1, 0.5f);
        Set("Cut", true);
        Assert.Equal(1, flyover.Runs);
        Assert.False(flyover.CutsceneCamera!.activeSelf);
        RunTo(t1, 1.5f);
        Assert.True(MainCamera.activeSelf);
        Assert.False(use.CutsceneCamera!.activeSelf);
        Assert.False(PlayerAgent.BlackBoard.DontUpdate);
    }
}

/// <summary>The underpass's security monitor, used as the player uses it, stepped at 20 frames a second.</summary>
public class SecurityMonitorUseTests : GameCoreTest
{
    /// <summary>
    /// E at the monitor: half the fade-in in black, then the monitor's camera with the HUD hidden and the player held
    /// still for the camera's flight, then half the fade-out in black and the game's camera, HUD and control back; the
    /// monitor is then out of use and E, pressed during the flight or after it, plays nothing.
    /// </summary>
    [Fact]
    public void Use_cutscene_cuts_to_its_camera_and_gives_camera_and_control_back()
    {
        Rotmarch.Engine.Random.InitState(52);
        StartMission("underpass", E_MissionType.CarryResources, "GamePlay1");
        UntilPlaying();
        Run.FrameTime = 1.0 / 20.0;
        var player = new Rotmarch.Game.Player.ScriptedPlayer(Step);
        var body = Rotmarch.Game.Player.ScriptedPlayer.Agent;
        var me = Rotmarch.Game.Player.Player.Instance!;
        var monitor = EngineObject.FindObjectsOfType<InteractionObjectCutscene>().Single(o => o.name == "SecurityMonitor");
        var camera = monitor.CutsceneCamera!;
        var gameCamera = Camera.main!.gameObject;
        var flight = monitor.CameraAnim!.length;
        Assert.Equal(flight + monitor.FadeInTime + monitor.FadeOutTime, monitor.UseTime, 4);
        Assert.False(camera.activeSelf);

        Assert.True(player.WalkUpToUse(monitor), "the security monitor was not offered");
        Assert.Equal("Press E to use", GuiHUD.hudMessages!.m_ConsoleRows[0]!.m_Text);
        ScriptedInput.Current.TapKey(KeyCode.E);
        Assert.True(StepUntil(() => monitor.Runs == 1, 40), "E did not play the monitor's cutscene");
        // the frame the cutscene started in
        var t0 = Time.time;
        Assert.False(monitor.InteractionObjectUsable);
        Assert.False(monitor.IsInteractionFinished);
        Assert.True(me.MoveStopped);
        Assert.True(body.BlackBoard.DontUpdate);
        Assert.True(LevelCutscene.IsRunning);

        var back = monitor.FadeInTime + flight + monitor.FadeOutTime / 2f;
        var wrong = new List<string>();
        var pressed = false;
        while (Time.time - t0 < back - 0.01f)
        {
            var t = Time.time - t0;
            var cut = t >= monitor.FadeInTime / 2f + 0.01f;
            if (cut && (!camera.activeSelf || gameCamera.activeSelf || !GuiHUD.Instance!.IsHidden)) wrong.Add("not on the monitor's camera at " + t);
            if (t < monitor.FadeInTime / 2f - 0.01f && (camera.activeSelf || !gameCamera.activeSelf)) wrong.Add("cut early at " + t);
            if (monitor.IsInteractionFinished || !me.MoveStopped || !body.BlackBoard.DontUpdate) wrong.Add("control back at " + t);
            // mid-flight the use key is pressed: the use under way holds it, so nothing is used
            if (!pressed && t >= back / 2f)
            {
                ScriptedInput.Current.TapKey(KeyCode.E);
                pressed = true;
            }
            Step();
        }
        Assert.Empty(wrong);
        Assert.True(pressed);
        Assert.Equal(1, monitor.Runs);
        Assert.Equal(0, LogCount("ignored, a cutscene is running"));
        Assert.True(StepUntil(() => monitor.IsInteractionFinished, 3), "the view did not come back");
        Assert.True(gameCamera.activeSelf);
        Assert.Same(gameCamera, Camera.main!.gameObject);
        Assert.False(camera.activeSelf);
        Assert.False(me.MoveStopped);
        Assert.False(body.BlackBoard.DontUpdate);
        Assert.False(GuiHUD.Instance!.IsHidden);
        Assert.False(LevelCutscene.IsRunning);

        Assert.True(StepUntil(() => !body.BlackBoard.BusyAction, 40), "the use did not end");
        ScriptedInput.Current.TapKey(KeyCode.E);
        Frames(20);
        Assert.Equal(1, monitor.Runs);
        Assert.False(camera.activeSelf);
    }
}

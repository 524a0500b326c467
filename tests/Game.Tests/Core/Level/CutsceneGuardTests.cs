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

    [Fact]
    public void Use_cutscene_cuts_to_its_camera_and_gives_camera_and_control_back()
    {
        var use = UsePoint("Terminal");
        var start = new GameObject("Start");
        start.transform.position = new Vector3(1, 0, 1);
        var end = new GameObject("End");
        end.transform.position = new Vector3(3, 0, 3);
        use.StartCutsceneTransform = start.transform;
        use.EndCutsceneTransform = end.transform;
        Host.Run(2);
        Assert.False(use.CutsceneCamera!.activeSelf);
        Assert.Equal(1.4f, use.UseTime, 4);

        var t0 = Time.time;
        use.DoInteraction();
        Assert.False(use.InteractionObjectUsable);
        Assert.False(use.IsInteractionFinished);
        Assert.True(PlayerComponent.MoveStopped);
        Assert.True(PlayerAgent.BlackBoard.DontUpdate);
        RunTo(t0, 0.15f);
        Assert.False(MainCamera.activeSelf);
        Assert.True(use.CutsceneCamera.activeSelf);
        Assert.True(GuiHUD.Instance!.IsHidden);
        Assert.Equal(start.transform.position, PlayerAgent.transform.position);
        Assert.Equal(GameEvents.E_State.True, Blackboard.GameEvents.GetState("Seen"));

        // 0.1 black + 0.1 in + 1 s flight + 0.1 black, then the cut back.
        RunTo(t0, 1.25f);
        Assert.True(use.CutsceneCamera.activeSelf);
        Assert.False(use.IsInteractionFinished);
        RunTo(t0, 1.35f);
        Assert.True(use.IsInteractionFinished);
        Assert.True(MainCamera.activeSelf);
        Assert.False(use.CutsceneCamera.activeSelf);
        Assert.False(PlayerComponent.MoveStopped);
        Assert.False(PlayerAgent.BlackBoard.DontUpdate);
        Assert.False(GuiHUD.Instance.IsHidden);
        Assert.Equal(end.transform.position, PlayerAgent.transform.position);
        Assert.False(LevelCutscene.IsRunning);
    }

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

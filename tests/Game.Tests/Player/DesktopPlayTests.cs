/*
 * Plays the real test level through scripted keyboard, mouse and touch input. Each test boots the
 * game, waits for the City scene, loads level_01 and waits until the player has its agent and the
 * HUD is up. From there it changes the script and calls Step so that the game reads the change,
 * then checks the agent's desires, its body, the weapon or the game state. StepUntil gives the
 * slower changes a bounded number of steps, so a stuck game fails the test instead of hanging it.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.PlayerTests;

/// <summary>The shipped test level played with keyboard and mouse, as on the desktop.</summary>
public class DesktopPlayTests : GameCoreTest
{
    private static ScriptedInput Script => ScriptedInput.Current;

    /// <summary>
    /// Takes two steps, one with the key down and one with it up. The release lets a following
    /// Press count as a new key press, and the state checked afterwards has already survived the
    /// release step.
    /// </summary>
    private void Press(KeyCode key)
    {
        Script.SetKey(key, true);
        Step();
        Script.SetKey(key, false);
        Step();
    }

    [Fact]
    public void The_held_right_button_aims_again_once_a_reload_has_ended()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        Game.Core.Game.Instance!.LoadLevel("level_01");
        // Waits for the cursor lock and the end of the fade as well, so that the mouse buttons
        // below reach a running game.
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null } && GuiHUD.Instance is { IsHidden: false }
            && Cursor.lockState == CursorLockMode.Locked && ZKGuiManager.Instance is { FadeState: ZKGuiManager.E_Fading.None }, 900));
        var player = Rotmarch.Game.Player.Player.Instance!;
        var agent = player.Owner!;
        var weapon = agent.WeaponComponent!.GetCurrentWeapon()!;
        // a shot, so the clip has room for a reload
        Script.SetMouseButton(0, true);
        Step();
        Script.SetMouseButton(0, false);
        Assert.True(StepUntil(() => !weapon.IsFullyLoaded && !weapon.IsBusy(), 120));

        Script.SetMouseButton(1, true);
        Assert.True(StepUntil(() => agent.BlackBoard.Desires.WeaponIronSight, 10), "the right button did not aim");
        Press(KeyCode.R);
        Assert.True(StepUntil(() => !agent.BlackBoard.Desires.WeaponIronSight, 30), "the reload did not lower the sight");
        // The shot left the clip short, so IsFullyLoaded cannot be true before the reload has
        // filled it. This wait therefore ends with the reload and not ahead of it.
        Assert.True(StepUntil(() => weapon.IsFullyLoaded && !weapon.IsBusy(), 600), "the reload never ended");
        // the button was held all along: the sight is up again as soon as the weapon is ready
        Assert.True(StepUntil(() => agent.BlackBoard.Desires.WeaponIronSight, 3), "the held button did not aim again after the reload");
        // Letting go lowers the sight within one step, so it was the held button that kept it up.
        Script.SetMouseButton(1, false);
        Step();
        Assert.False(agent.BlackBoard.Desires.WeaponIronSight);
    }

    [Fact]
    public void ThePlayerWalksLooksFiresAndPausesAndTheCursorFollows()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var game = Game.Core.Game.Instance!;
        game.LoadLevel("level_01");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null } && GuiHUD.Instance is { IsHidden: false }, 900));
        var player = Rotmarch.Game.Player.Player.Instance!;
        var agent = player.Owner!;
        Assert.NotNull(player.Controls.PCControls);
        Assert.NotNull(player.Controls.GamepadControls);
        Assert.True(StepUntil(() => Cursor.lockState == CursorLockMode.Locked, 10));

        Script.SetKey(KeyCode.W, true);
        Step();
        var forward = agent.transform.forward;
        // W must ask for movement along the agent's forward direction with its height removed, so
        // the height is dropped here before comparing.
        Assert.True(Vector3.Distance(new Vector3(forward.X, 0f, forward.Z), agent.BlackBoard.Desires.MoveDirection) < 1e-3f);
        Script.SetKey(KeyCode.W, false);

        // The desired rotation may still be all zeros, which is no valid rotation. The agent's own
        // rotation is the starting angle in that case.
        var yaw0 = QuaternionUtil.ToEuler(agent.BlackBoard.Desires.Rotation.LengthSquared() > 0f ? agent.BlackBoard.Desires.Rotation : agent.transform.rotation).Y;
        var p = Input.mousePosition;
        Script.SetMousePosition(p.X + 50f, p.Y);
        Step();
        var turned = Mathf.DeltaAngle(yaw0, QuaternionUtil.ToEuler(agent.BlackBoard.Desires.Rotation).Y);
        // A move of 50 pixels counts as 5 units of mouse input, a tenth per pixel. DeltaAngle
        // keeps the difference right when the yaw wraps past a full turn.
        Assert.True(MathF.Abs(turned - 5f * PlayerControlsPC.MouseCameraControl.DegreesPerUnit(0.5f)) < 0.01f, "turned " + turned);

        Script.SetMouseButton(0, true);
        Step();
        // Fire follows the button: one step after the press it is set, and one step after the
        // release it is cleared.
        Assert.True(player.Controls.Fire);
        Script.SetMouseButton(0, false);
        Step();
        Assert.False(player.Controls.Fire);

        // not while the screen still fades in
        Assert.True(StepUntil(() => ZKGuiManager.Instance is { FadeState: ZKGuiManager.E_Fading.None }, 300));
        Press(KeyCode.Escape);
        Assert.Equal(E_GameState.IngameMenu, game.GameState);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.True(Cursor.visible);

        Step();
        Assert.Equal(E_GameState.IngameMenu, game.GameState);   // the press that paused does not resume
        Press(KeyCode.Escape);
        Assert.Equal(E_GameState.Game, game.GameState);
        // The lock is checked one step after the game has resumed, whereas the state itself
        // changes during the press.
        Step();
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);

        // without the keyboard device the back key waits a quarter second after the last touch
        player.Controls.PCControls = null;
        Script.SetTouch(5, 900f, 300f);
        Step();
        Script.LiftTouch(5);
        Step();
        // Read one step after the finger was lifted; both waits below count from here.
        var lifted = TimeManager.Instance!.timeSinceLevelLoad;
        // At 0.2 seconds the press falls inside the quarter second and is ignored; at 0.3 it lies
        // past it and pauses. The 0.0001 absorbs rounding, so the wait does not run a step too
        // long and push the press towards the limit.
        Assert.True(StepUntil(() => TimeManager.Instance!.timeSinceLevelLoad >= lifted + 0.2f - 1e-4f, 60));
        Press(KeyCode.Escape);
        Assert.Equal(E_GameState.Game, game.GameState);
        Assert.True(StepUntil(() => TimeManager.Instance!.timeSinceLevelLoad >= lifted + 0.3f, 60));
        Press(KeyCode.Escape);
        Assert.Equal(E_GameState.IngameMenu, game.GameState);
    }
}

/// <summary>A fight in the shipped test level: moving and shooting a real weapon, then dying.</summary>
public class DesktopFightTests : GameCoreTest
{
    private static ScriptedInput Script => ScriptedInput.Current;

    [Fact]
    public void W_walks_the_mouse_turns_the_body_the_left_button_shoots_and_the_players_death_fails_the_mission()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var game = Game.Core.Game.Instance!;
        game.LoadLevel("level_01");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null } && GuiHUD.Instance is { IsHidden: false }, 900));
        var player = Rotmarch.Game.Player.Player.Instance!;
        var agent = player.Owner!;
        var weapon = agent.WeaponComponent!.GetCurrentWeapon()!;
        Assert.True(StepUntil(() => Cursor.lockState == CursorLockMode.Locked, 10));

        var start = agent.Position;
        Script.SetKey(KeyCode.W, true);
        Step();
        // One step with W held already marks the player as away from its target position.
        Assert.False(agent.WorldState.GetWSProperty(Rotmarch.Game.Agents.E_PropKey.AtTargetPos)!.GetBool());
        // what the player's move goal asks for once it sees the player off its target position
        agent.BlackBoard.ActionAdd(Rotmarch.Game.Agents.AgentActionFactory.Create(Rotmarch.Game.Agents.AgentActionFactory.E_Type.Move)!);
        for (var i = 0; i < 30; i++) Step();
        Script.SetKey(KeyCode.W, false);
        var walked = agent.Position - start;
        var ahead = agent.transform.forward;
        // The dot product with the flat forward direction measures the distance covered straight
        // ahead, so sideways drift does not count towards the 0.3.
        Assert.True(Vector3.Dot(new Vector3(walked.X, 0f, walked.Z), new Vector3(ahead.X, 0f, ahead.Z)) > 0.3f, "walked " + walked);
        Assert.InRange(agent.Position.Y, -0.1f, 0.1f);   // on the ground (the controller stands 0.08 above its feet)

        var yaw0 = QuaternionUtil.ToEuler(agent.transform.rotation).Y;
        var p = Input.mousePosition;
        Script.SetMousePosition(p.X + 200f, p.Y);
        // Reads the transform and not the desired rotation, so the body gets several steps to
        // follow the view.
        for (var i = 0; i < 5; i++) Step();
        Assert.True(Mathf.DeltaAngle(yaw0, QuaternionUtil.ToEuler(agent.transform.rotation).Y) > 5f, "the body turns with the view");

        // Taken before the trigger is pulled, as the reference for the shot. The wait for an idle
        // weapon comes first, because a busy one could not fire within the 60 steps.
        var rounds = weapon.ClipAmmo;
        Assert.True(rounds > 0);
        Assert.True(StepUntil(() => !weapon.IsBusy(), 120));
        Script.SetMouseButton(0, true);
        Assert.True(StepUntil(() => weapon.ClipAmmo < rounds, 60), "a real round leaves the clip");
        Script.SetMouseButton(0, false);
        Step();

        // Damage far above what the player can survive, with no attacker given. No Step follows,
        // so the death state, the failed result and the ending mission must all be set within this
        // call.
        agent.TakeDamage(null, 10000f, null, Vector3.Zero, E_WeaponID.None, E_WeaponType.Melee, Rotmarch.Game.Agents.E_BodyPart.Body, false);
        Assert.IsType<Rotmarch.Game.Agents.AnimStateDeath>(agent.AnimComponent!.CurrentAnimState);
        Assert.Equal(MissionResult.Type.FAIL, game.MissionResultData.Result);
        Assert.True(Mission.Instance!.MissionIsEnding);
        Assert.True(player.MoveStopped);
        Assert.True(game.MissionResultData.HealthLost > 0f);
    }
}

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

    private void Press(KeyCode key)
    {
        Script.SetKey(key, true);
        Step();
        Script.SetKey(key, false);
        Step();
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
        Assert.True(Vector3.Distance(new Vector3(forward.X, 0f, forward.Z), agent.BlackBoard.Desires.MoveDirection) < 1e-3f);
        Script.SetKey(KeyCode.W, false);

        var yaw0 = QuaternionUtil.ToEuler(agent.BlackBoard.Desires.Rotation.LengthSquared() > 0f ? agent.BlackBoard.Desires.Rotation : agent.transform.rotation).Y;
        var p = Input.mousePosition;
        Script.SetMousePosition(p.X + 50f, p.Y);
        Step();
        var turned = Mathf.DeltaAngle(yaw0, QuaternionUtil.ToEuler(agent.BlackBoard.Desires.Rotation).Y);
        Assert.True(MathF.Abs(turned - 5f * PlayerControlsPC.MouseCameraControl.DegreesPerUnit(0.5f)) < 0.01f, "turned " + turned);

        Script.SetMouseButton(0, true);
        Step();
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

        GuiHUD.Instance!.SwitchBackFromIngameMenu();
        Step();
        Step();
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);

        // without the keyboard device the back key waits a quarter second after the last touch
        player.Controls.PCControls = null;
        Script.SetTouch(5, 900f, 300f);
        Step();
        Script.LiftTouch(5);
        Step();
        var lifted = TimeManager.Instance!.timeSinceLevelLoad;
        Assert.True(StepUntil(() => TimeManager.Instance!.timeSinceLevelLoad >= lifted + 0.2f - 1e-4f, 60));
        Press(KeyCode.Escape);
        Assert.Equal(E_GameState.Game, game.GameState);
        Assert.True(StepUntil(() => TimeManager.Instance!.timeSinceLevelLoad >= lifted + 0.3f, 60));
        Press(KeyCode.Escape);
        Assert.Equal(E_GameState.IngameMenu, game.GameState);
    }
}

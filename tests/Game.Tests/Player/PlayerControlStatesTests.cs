/*
 * Checks how input becomes movement and view, and when it is held back. The first two tests feed a
 * ViewState by hand and compare the resulting angles. The others run whole frames with scripted
 * keys and touches, and read the controls and the cursor after the game state changes or StopMove
 * is called.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.PlayerTests;

public class PlayerControlStatesTests : PlayerControlsTest
{
    [Theory]
    // one sample is itself; equal samples stay; weights 1..n favour the newest; a sixth sample drops the oldest
    [InlineData(new[] { 2f }, 2f)]
    [InlineData(new[] { 3f, 3f, 3f, 3f, 3f }, 3f)]
    [InlineData(new[] { 1f, 2f }, 5f / 3f)]
    [InlineData(new[] { 6f, 0f, 0f, 0f, 0f, 0f }, 0f)]
    [InlineData(new[] { 6f, 0f, 0f, 0f, 0f }, 6f / 15f)]
    public void SmoothedLookIsTheLinearlyWeightedMeanOfTheLastFiveSamples(float[] samples, float expected)
    {
        var view = new PlayerControlStates.ViewState();
        // Pitch gets -2 times the yaw sample, so mixed-up axes or a shared sum would show in the
        // results.
        foreach (var s in samples) view.SetNewRotation(s, -2f * s, true);
        Near(expected, view.YawAdd);
        Near(-2f * expected, view.PitchAdd);
        Assert.True(view.Values.Count <= PlayerControlStates.ViewState.MaxSmooth);
        view.ZeroInput(true);
        Assert.Empty(view.Values);
    }

    [Theory]
    [InlineData(false, 4f)]
    [InlineData(true, -4f)]
    public void InvertYTurnsPitchButNeverYaw(bool invert, float pitch)
    {
        GuiOptions.invertYAxis = invert;
        var view = new PlayerControlStates.ViewState { SensitivityModifier = 2f };
        view.SetNewRotation(1.5f, 2f, false);
        Near(3f, view.YawAdd);
        Near(pitch, view.PitchAdd);
    }

    [Fact]
    public void OutsidePlayNothingMovesOrLooksAndTheCursorIsFree()
    {
        var game = MakeGame();
        Frames(2);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);

        // The key, stick and finger are applied after the menu opens. W stays held, so movement
        // returns in the first frame after play resumes, without a new key press.
        game.GameState = E_GameState.IngameMenu;
        Script.SetKey(KeyCode.W, true).SetJoystickAxis(1, 2, 1f);
        TouchAt(3, 200f, 200f);
        Frames(2);
        Assert.Equal(Vector3.Zero, Controls.Move.Direction);
        Assert.Equal(0f, Controls.View.YawAdd);
        Assert.False(Controls.Use);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.True(Cursor.visible);
        Assert.True(Input.simulateTouchWithMouse);

        Script.LiftTouch(3);
        game.GameState = E_GameState.Game;
        Frames(1);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.NotEqual(Vector3.Zero, Controls.Move.Direction);
    }

    [Fact]
    public void DisableInputDropsFireAndMoveAtOnceAndReleasesTheJoysticks()
    {
        TouchAt(1, 200f, 200f);
        // The first touch only takes hold of the joystick; moving the same finger 60 pixels right
        // deflects it, so there is movement to drop.
        TouchAt(1, 260f, 200f);
        Controls.Fire = true;
        Assert.NotEqual(-1, Controls.TouchControls!.m_MoveJoystick.FingerID);

        // No frame runs before the checks that follow, so fire, movement and the held finger must
        // be released within the call itself.
        PlayerComponent.StopMove(true);
        Assert.False(Controls.Fire);
        Assert.Equal(Vector3.Zero, Controls.Move.Direction);
        Assert.Equal(-1, Controls.TouchControls.m_MoveJoystick.FingerID);
        Assert.False(Controls.Move.Enabled);
        Assert.False(Controls.ActionsEnabled);
        // a stopped player gives the pointer back
        Frames(1);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);

        PlayerComponent.StopMove(false);
        Assert.True(Controls.Move.Enabled && Controls.ActionsEnabled);
    }
}

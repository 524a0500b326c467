/*
 * Drives the player controls with scripted keyboard, mouse and gamepad input and reads what they
 * ask of the agent. A test sets the state of a key, button or axis on Script, runs a frame with
 * Frames so that the controls see it, and then looks at Controls, at the agent's desires or at its
 * world state. Keys stay down until they are released, so a second press needs a frame with the
 * key up in between. The first three frames of most tests let play start, which is when the cursor
 * is locked and the mouse begins to turn the view.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.PlayerTests;

public class KeyboardMouseAndPadTests : PlayerControlsTest
{
    private float Yaw => QuaternionUtil.ToEuler(Agent.BlackBoard.Desires.Rotation).Y;

    /// <summary>
    /// Euler angles come back from 0 to 360, so looking up 60 degrees reads as 300. Subtracting 360
    /// from the upper half gives -60, with negative values meaning up.
    /// </summary>
    private float Pitch
    {
        get
        {
            var x = QuaternionUtil.ToEuler(Agent.BlackBoard.Desires.Rotation).X;
            return x >= 180f ? x - 360f : x;
        }
    }

    /// <summary>
    /// Moves relative to the current position and runs the one frame in which the difference counts
    /// as mouse movement.
    /// </summary>
    private void MouseBy(float dx, float dy)
    {
        var p = Input.mousePosition;
        Script.SetMousePosition(p.X + dx, p.Y + dy);
        Frames(1);
    }

    [Fact]
    public void WMovesForwardAndTheMouseTurnsOncePlayStarts()
    {
        // The pointer gets its place before the cursor is locked, so that the later moves start
        // from a known position.
        Script.SetMousePosition(640f, 360f);
        Frames(3);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.False(Cursor.visible);
        Assert.False(Input.simulateTouchWithMouse);

        Script.SetKey(KeyCode.W, true);
        Frames(1);
        Near(new Vector3(0f, 0f, 1f), Agent.BlackBoard.Desires.MoveDirection);
        Near(1f, Agent.BlackBoard.Desires.MoveSpeedModifier);
        // Asking for movement also marks the agent as not being at its target.
        Assert.False(Agent.WorldState.GetWSProperty(E_PropKey.AtTargetPos)!.GetBool());
        Script.SetKey(KeyCode.D, true);
        Frames(1);
        Near(Vector3.Normalize(new Vector3(1f, 0f, 1f)), Controls.Move.Direction);
        Script.SetKey(KeyCode.W, false).SetKey(KeyCode.D, false);
        Frames(1);
        Assert.Equal(Vector3.Zero, Agent.BlackBoard.Desires.MoveDirection);

        // 100 pixels right: ten axis units at the default sensitivity's degrees per unit
        var perUnit = PlayerControlsPC.MouseCameraControl.DegreesPerUnit(0.5f);
        MouseBy(100f, 0f);
        // At the middle setting a unit is 1.1314 degrees, so ten units turn the view by about
        // 11.3.
        Near(10f * perUnit, Controls.View.YawAdd);
        Near(10f * perUnit, Yaw, 0.01f);
        // YawAdd holds the turn of a single frame: a mouse at rest brings it back to 0 while the
        // view keeps its yaw.
        MouseBy(0f, 0f);
        Assert.Equal(0f, Controls.View.YawAdd);

        // mouse up looks up; pitch stops 60 degrees up
        MouseBy(0f, 50f);
        Assert.True(Pitch < 0f);
        // Far more than is needed to reach the limit, and done twice, so that pushing on against
        // the stop is covered too.
        MouseBy(0f, 5000f);
        MouseBy(0f, 5000f);
        Near(-60f, Pitch, 0.01f);
        Near(0f, QuaternionUtil.ToEuler(Agent.BlackBoard.Desires.Rotation).Z, 0.01f);

        GuiOptions.invertYAxis = true;
        MouseBy(0f, 50f);
        // With the axis inverted the same upward move asks for a positive pitch, which is down.
        Assert.True(Controls.View.PitchAdd > 0f);
    }

    /// <summary>
    /// The curve is 0.4 * 8^s: 0.4 at the left end, 0.4 * 2.828 = 1.1314 in the middle and 3.2 at
    /// the right end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f)]
    [InlineData(0.5f, 1.1314f)]
    [InlineData(1f, 3.2f)]
    public void MouseDegreesGrowEightfoldOverTheSlider(float s, float degreesPerUnit) =>
        Near(degreesPerUnit, PlayerControlsPC.MouseCameraControl.DegreesPerUnit(s));

    [Fact]
    public void ReturnFreesTheCursorAndTheMouseIsTheTouchFingerAgain()
    {
        Frames(3);
        Script.SetKey(KeyCode.Return, true);
        Frames(1);
        // Return toggles the cursor on a new press, so it is let go here before it can lock the
        // cursor again below.
        Script.SetKey(KeyCode.Return, false);
        Frames(1);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.True(Input.simulateTouchWithMouse);

        // with a free cursor the left button presses the screen, not the trigger
        GiveWeapon(E_WeaponID.M4, 30, 90);
        Script.SetMousePosition(200f, 200f).SetMouseButton(0, true);
        Frames(1);
        Assert.False(Controls.Fire);
        // The simulated touch is finger 0, and the point (200, 200) lies where the move joystick
        // takes hold of it.
        Assert.Equal(0, Controls.TouchControls!.m_MoveJoystick.FingerID);
        Script.SetMouseButton(0, false);
        Frames(1);

        Script.SetKey(KeyCode.Return, true);
        Frames(1);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
    }

    [Fact]
    public void ButtonsFireAimReloadAndUse()
    {
        GiveWeapon(E_WeaponID.M4, 30, 90);
        Frames(3);

        Script.SetMouseButton(0, true);
        Frames(1);
        Assert.True(Controls.Fire);
        Assert.Equal(29, Weapons.GetCurrentWeapon()!.ClipAmmo);   // the trigger fired a shot
        Script.SetMouseButton(0, false);
        Frames(1);
        Assert.False(Controls.Fire);
        Assert.False(Agent.BlackBoard.Desires.WeaponTriggerOn);

        // the right button aims while held, and only then
        Script.SetMouseButton(1, true);
        Frames(1);
        Assert.True(Agent.BlackBoard.Desires.WeaponIronSight);
        // Holding the button for further frames must not toggle the aim off again.
        Frames(5);
        Assert.True(Agent.BlackBoard.Desires.WeaponIronSight);
        Script.SetMouseButton(1, false);
        Frames(1);
        Assert.False(Agent.BlackBoard.Desires.WeaponIronSight);

        // Set to true first, so that the false after R can only come from the key.
        Agent.WorldState.SetWSProperty(E_PropKey.WeaponLoaded, true);
        Script.SetKey(KeyCode.R, true);
        Frames(1);
        Assert.False(Agent.WorldState.GetWSProperty(E_PropKey.WeaponLoaded)!.GetBool());

        var used = 0;
        // Adds a counter beside any handlers already there; one press has to call it once.
        Controls.UseDelegate += () => used++;
        Script.SetKey(KeyCode.E, true);
        Frames(1);
        Assert.Equal(1, used);
    }

    [Fact]
    public void NumberKeysAndTheWheelSwitchToWeaponsWithAmmunition()
    {
        new GameObject("Hud").AddComponent<GuiHUD>();
        GiveWeapon(E_WeaponID.M4, 30, 90);
        GiveWeapon(E_WeaponID.Uzi, 0, 0);
        GiveWeapon(E_WeaponID.Colt1911, 7, 0);
        // An empty clip does not rule a weapon out: the 60 rounds in reserve are enough for the
        // AK47 to be chosen. The Uzi has neither and is passed over.
        GiveWeapon(E_WeaponID.AK47, 0, 60);
        var asked = new List<E_WeaponID>();
        Controls.ChangeWeaponDelegate += asked.Add;
        Frames(3);

        // One frame down and one frame up, so that each call counts as a separate press.
        void Press(KeyCode key)
        {
            Script.SetKey(key, true);
            Frames(1);
            Script.SetKey(key, false);
            Frames(1);
        }

        Press(KeyCode.Alpha2); // the empty Uzi: nothing
        Press(KeyCode.Alpha3);
        Script.Scroll(-1f);
        Frames(1);
        Script.Scroll(1f);
        Frames(1);
        Press(KeyCode.Alpha1); // the current weapon: nothing
        Assert.Equal(new[] { E_WeaponID.Colt1911, E_WeaponID.AK47, E_WeaponID.Colt1911 }, asked);
        Assert.Equal(E_WeaponID.Colt1911, Agent.BlackBoard.Desires.Weapon);
        Assert.True(Agent.WorldState.GetWSProperty(E_PropKey.WeaponChange)!.GetBool());
    }

    /// <summary>
    /// Pushing forward is negative on the stick's second axis. A full diagonal has length 1.414 and
    /// its force is held at 1, while 0.0005 is too small to count as a push. With a sensitivity s
    /// of 0.5 the look stick turns 2 * 0.5 = 1 degree a frame.
    /// </summary>
    [Theory]
    // stick x, stick forward → force and local direction; the look stick's full push turns 2 s degrees a frame
    [InlineData(0.5f, 0f, 0.5f, 1f, 0f)]
    [InlineData(0f, -0.5f, 0.5f, 0f, 1f)]
    [InlineData(1f, -1f, 1f, 0.7071f, 0.7071f)]
    [InlineData(0.0005f, 0f, 0f, 0f, 0f)]
    public void PadSticksMoveAndLook(float x, float y, float force, float dx, float dz)
    {
        new GameObject("Hud").AddComponent<GuiHUD>();
        Frames(3);
        Script.SetJoystickAxis(1, 0, x).SetJoystickAxis(1, 1, y).SetJoystickAxis(1, 2, 1f);
        Frames(1);
        Near(force, Controls.Move.Force);
        Near(new Vector3(dx, 0f, dz), Controls.Move.Direction);
        Near(1f, Controls.View.YawAdd);
    }

    [Fact]
    public void PadShouldersCycleWeaponsAndPreviousWinsATie()
    {
        new GameObject("Hud").AddComponent<GuiHUD>();
        GiveWeapon(E_WeaponID.M4, 30, 90);
        var asked = new List<E_WeaponID>();
        Controls.ChangeWeaponDelegate += asked.Add;
        Frames(3);

        // the only weapon: cycling stays put
        Script.SetJoystickButton(1, 5, true);
        Frames(1);
        Script.SetJoystickButton(1, 5, false);
        Frames(1);
        Assert.Empty(asked);

        GiveWeapon(E_WeaponID.Uzi, 10, 0);
        GiveWeapon(E_WeaponID.AK47, 5, 0);
        // Both shoulders go down in the same frame, and only a single change may be asked for.
        Script.SetJoystickButton(1, 4, true).SetJoystickButton(1, 5, true);
        Frames(1);
        Assert.Equal(new[] { E_WeaponID.Uzi }, asked);
    }

    /// <summary>
    /// The offset is divided by the full reach, not by the part beyond the dead zone: 31 / 100 =
    /// 0.31, and 0.31² * (3 - 0.62) = 0.2287. The output therefore starts at about 0.22 just
    /// outside the dead zone instead of growing from 0. The sign is kept and anything past 100
    /// counts as 1.
    /// </summary>
    [Theory]
    // keypad phone's left pad: dead zone 30, reach 100, eased by smoothstep, tiny results dropped
    [InlineData(20f, 0f)]
    [InlineData(50f, 0.5f)]
    [InlineData(100f, 1f)]
    [InlineData(150f, 1f)]
    [InlineData(-50f, -0.5f)]
    [InlineData(31f, 0.2287f)]
    public void KeypadPadStickEasesPastItsDeadZone(float offset, float expected)
    {
        var joy = PlayerControlsXperia.ComputeJoyVector(new Vector2(offset, 0f), 30f, 100f, 1f);
        Near(expected, joy.X, 1e-3f);
        Assert.Equal(0f, joy.Y);
    }
}

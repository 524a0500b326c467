/*
 * Drives the touch controls with simulated fingers and checks what reaches the player: movement,
 * view turning and firing. TouchAt puts a finger down or moves it, Lift ends it and Frames lets
 * time pass; the results are read from Controls and from the agent's Desires. Touch positions are
 * pixels from the bottom left of a 1280 × 720 screen. Options are static and take effect through
 * OnControlSchemeChange, so tests set them first and then call it.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.PlayerTests;

public class TouchControlsTests : PlayerControlsTest
{
    private PlayerControlsTouch Touch => Controls.TouchControls!;

    /// <summary>
    /// Areas are fractions of the screen, the other lengths are pixels. The stick radius is 0.07 *
    /// 1280 = 89.6, the dead zone 0.02 * 1280 = 25.6, and the look area starts at 0.5 * 1280 = 640
    /// and ends at 0.82 * 720 = 590.4.
    /// </summary>
    [Fact]
    public void TouchConstantsAreThoseOfTheLayout()
    {
        // screen 1280 × 720
        var table = new (string Name, float Actual, float Expected)[]
        {
            ("left area x", PlayerControlsTouch.leftArea.x, 0f),
            ("left area width", PlayerControlsTouch.leftArea.width, 0.5f),
            ("left area height", PlayerControlsTouch.leftArea.height, 0.82f),
            ("right area x", PlayerControlsTouch.rightArea.x, 0.5f),
            ("right area height", PlayerControlsTouch.rightArea.height, 0.82f),
            ("joystick radius", TouchMoveControl.Radius, 89.6f),
            ("fixed dead zone", JoystickFixed.DeadZone, 25.6f),
            ("non-linear aim", ViewControl_RM2.NON_LINEAR_AIM, 0.6f),
            ("easing at 0", ViewControl_RM2.EasyIn(0f), 0f),
            ("easing at 0.5", ViewControl_RM2.EasyIn(0.5f), 0.425f),
            ("easing at 1", ViewControl_RM2.EasyIn(1f), 1f),
            ("smoother samples", ViewDeltasSmoother.MAX_SAMPLES_COUNT, 15f),
            ("smoother window", ViewDeltasSmoother.INTERPOLATION_TIME, 0.1f),
            ("look area left", ((ViewControl_RM2)Touch.m_ViewJoystick).Left, 640f),
            ("look area top", ((ViewControl_RM2)Touch.m_ViewJoystick).Top, 590.4f),
        };
        // The message names the row, as one loop checks them all and the first failure ends it.
        foreach (var (name, actual, expected) in table) Assert.True(MathF.Abs(actual - expected) < 1e-3f, $"{name}: {actual} != {expected}");
    }

    [Theory]
    // with a pixel density: inches × k (k = 1.3 s + 0.5) eased, × 220, limited to ±180 / ±40; pitch inches × 0.8
    [InlineData(100f, 0.1f, 0f, 0.5f, 13.4106f, 0f)]
    [InlineData(100f, 0f, 0.1f, 0.5f, 0f, 10.2277f)]
    [InlineData(100f, -0.3f, 0f, 0.5f, -56.3622f, 0f)]
    [InlineData(100f, 1f, 1f, 0.5f, 180f, 40f)]
    [InlineData(100f, 0.1f, 0f, 1f, 23.6238f, 0f)]
    // without one: linear in screen quarters, no limits
    [InlineData(0f, 100f, 0f, 0.5f, 49.21875f, 0f)]
    [InlineData(0f, 2000f, 0f, 0.5f, 984.375f, 0f)]
    public void LookResponseFollowsDensityAndSensitivity(float dpi, float dx, float dy, float s, float yaw, float pitch)
    {
        // Rows with a density give the drag in inches and are turned into pixels here; the others
        // are pixels already. The easing fits x * (1 - 0.6 * (1 - x)²): 0.1 inch * 1.15 = 0.115,
        // eased to 0.06096, times 220 is 13.41. Without a density, 100 pixels give 630 * 100 /
        // 1280 = 49.21875.
        var d = dpi > 0f ? new Vector2(dx * dpi, dy * dpi) : new Vector2(dx, dy);
        var (y, p) = ViewControl_RM2.LookFromDelta(d, dpi, 1280f, 720f, s);
        Near(yaw, y);
        Near(pitch, p);
    }

    [Fact]
    public void FloatingStickMovesThePlayerAndCapsAtItsRadius()
    {
        // The stick floats: its centre is where the finger first lands, so the later touches are
        // offsets from (200, 200).
        TouchAt(1, 200f, 200f);
        Assert.Equal(1, Touch.m_MoveJoystick.FingerID);

        TouchAt(1, 200f + 0.5f * R, 200f);
        Near(0.5f, Controls.Move.Force);
        Near(new Vector3(1f, 0f, 0f), Controls.Move.Direction);
        Near(new Vector3(1f, 0f, 0f), Agent.BlackBoard.Desires.MoveDirection);
        Near(0.5f, Agent.BlackBoard.Desires.MoveSpeedModifier);

        // Three radii up are cut back to one, so the force is 1 and not 3. Up on the screen means
        // forward, +Z, while the player is not turned.
        TouchAt(1, 200f, 200f + 3f * R);
        Near(R, Touch.m_MoveJoystick.Dir.Length());
        Near(1f, Controls.Move.Force);
        Near(new Vector3(0f, 0f, 1f), Agent.BlackBoard.Desires.MoveDirection);

        // the stick is turned by the player's heading
        Agent.transform.rotation = QuaternionUtil.Euler(0f, 90f, 0f);
        // One pixel more makes this a real move of the finger. With the player turned by 90
        // degrees, the same upward push now leads to +X.
        TouchAt(1, 200f, 200f + 3f * R + 1f);
        Near(new Vector3(1f, 0f, 0f), Controls.Move.Direction);

        // sliding across the middle of the screen lets go of the stick
        TouchAt(1, 700f, 300f);
        Assert.Equal(-1, Touch.m_MoveJoystick.FingerID);
        Assert.Equal(Vector3.Zero, Controls.Move.Direction);
        Assert.Equal(Vector3.Zero, Agent.BlackBoard.Desires.MoveDirection);
    }

    [Fact]
    public void TopOfTheScreenStartsNeitherStickNorLookAndAFreeFingerMaySlideIntoTheStick()
    {
        // A height of 700 is above the 590.4 where both areas end. Finger 1 stays down and is
        // free, so sliding into the left area later is enough to take the stick.
        TouchAt(1, 200f, 700f);
        TouchAt(2, 1000f, 700f);
        Assert.Equal(-1, Touch.m_MoveJoystick.FingerID);
        Assert.Equal(-1, Touch.m_ViewJoystick.FingerID);

        TouchAt(1, 200f, 300f);
        Assert.Equal(1, Touch.m_MoveJoystick.FingerID);
    }

    [Theory]
    // centre at (300, 220): 1.2 R starts at (1.2 R - D) / (R - D) = 1.28, the next frame caps at 1; inside D nothing
    [InlineData(1.2f, 1.28f, 1f)]
    [InlineData(0.5f, 0.3f, 0.3f)]
    [InlineData(0.2f, 0f, 0f)]
    public void FixedStickForceRampsFromItsDeadZone(float radii, float first, float next)
    {
        // The scheme and the stick's place are read when the scheme change is announced, so both
        // are set before it. OrigPos counts from the top, which makes the centre 720 - 500 = 220
        // from the bottom.
        GuiOptions.m_ControlScheme = GuiOptions.E_ControlScheme.Scheme2;
        GuiOptions.MoveStick.OrigPos = new Vector2(300f, 500f);
        Touch.OnControlSchemeChange();
        Assert.Equal(new Vector2(300f, 220f), Touch.m_MoveJoystick.Center);

        // In pixels with R = 89.6 and D = 25.6: half a radius is 44.8, so (44.8 - 25.6) / 64 =
        // 0.3, while 0.2 radii are 17.92, inside the dead zone, and give 0.
        TouchAt(1, 300f + radii * R, 220f);
        Near(first, Touch.m_MoveJoystick.Force);
        Frames(1);
        Near(next, Touch.m_MoveJoystick.Force);
        Near(next, Controls.Move.Force);
    }

    [Fact]
    public void LeftHandedAimingSwapsTheHalves()
    {
        GuiOptions.leftHandAiming = true;
        Touch.OnControlSchemeChange();
        // With the halves swapped, the finger on the right takes the stick and the one on the left
        // takes the look control.
        TouchAt(1, 1000f, 200f);
        TouchAt(2, 300f, 200f);
        Assert.Equal(1, Touch.m_MoveJoystick.FingerID);
        Assert.Equal(2, Touch.m_ViewJoystick.FingerID);
    }

    [Fact]
    public void AMostlySidewaysDragTurnsOnlyAndAStillFingerStopsTurning()
    {
        TouchAt(2, 900f, 300f);
        // The drag is 30 across and 5 up, six to one, so the pitch is dropped to exactly zero and
        // not just made small.
        TouchAt(2, 930f, 305f);
        Assert.True(Controls.View.YawAdd > 0f);
        Assert.Equal(0f, Controls.View.PitchAdd);
        var rotation = Agent.BlackBoard.Desires.Rotation;
        Assert.True(QuaternionUtil.ToEuler(rotation).Y > 0f);

        // finger up looks up (negative pitch)
        TouchAt(2, 930f, 345f);
        Assert.True(Controls.View.PitchAdd < 0f);

        // Ten frames are longer than the smoother's window of 0.1 s, so the old movements have run
        // out and a finger at rest adds no more turning.
        Frames(10);
        Assert.Equal(0f, Controls.View.YawAdd);
        Assert.Equal(0f, Controls.View.PitchAdd);
    }

    [Fact]
    public void ATouchOnTheFireButtonFiresUntilItIsLifted()
    {
        GiveWeapon(E_WeaponID.M4, 30, 90);
        var at = ShippedFireButton();

        // The finger goes down on the button's real place in the HUD, so the whole way from layout
        // to shot is tested. The frame after it lets the trigger act, which takes the clip from 30
        // to 29.
        TouchAt(4, at.X, at.Y);
        Frames(1);
        Assert.True(Controls.Fire);
        Assert.Equal(29, Weapons.GetCurrentWeapon()!.ClipAmmo);   // the trigger fired a shot

        Lift(4);
        Frames(1);
        Assert.False(Controls.Fire);
        Assert.False(Agent.BlackBoard.Desires.WeaponTriggerOn);
    }

    [Fact]
    public void FireWithAnEmptyClipHoldsTheButtonButNotTheTrigger()
    {
        GiveWeapon(E_WeaponID.M4, 0, 90);
        var at = ShippedFireButton();
        TouchAt(4, at.X, at.Y);
        // The control reports that the button is held, while the agent's trigger depends on there
        // being a round in the clip; the 90 in reserve do not count.
        Assert.True(Controls.Fire);
        Assert.False(Agent.BlackBoard.Desires.WeaponTriggerOn);
        Lift(4);
    }

    private sealed class Receiver : InputInterface
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Writes the event down as text at once, because the event object is recycled after the
        /// touch ends and could not be checked later.
        /// </summary>
        public void ReceiveInput(TouchEvent e) => Seen.Add(e.CurrentPhase + " " + e.CountOfPositions + " " + e.GetEndPos().X);
    }

    [Fact]
    public void TheTrackerFollowsTheFirstFingerAndPoolsItsRecord()
    {
        var tracker = new GameObject("Input").AddComponent<InputComponent>();
        var receiver = new Receiver();
        tracker.AddReceiver(receiver);
        TouchAt(1, 100f, 100f);
        TouchAt(1, 120f, 100f);
        // Kept from before the lift to show what happens to it: the lift adds a third position,
        // still at 120, and then the record goes back to the pool with its Id set to -1. A
        // receiver must therefore not hold on to an event after Ended.
        var e = tracker.TouchEvents[0];
        Lift(1);
        Assert.Equal(new[] { "Began 1 100", "Moved 2 120", "Ended 3 120" }, receiver.Seen);
        Assert.Empty(tracker.TouchEvents);
        Assert.Equal(-1, e.Id);
        Assert.Contains(e, TouchEvent.UnusedEvents);
    }

    /// <summary>
    /// The level GUI scene's HUD over the player, its touch buttons brought out by a finger; returns the fire button's
    /// middle in touch pixels (from the bottom left).
    /// </summary>
    private Vector2 ShippedFireButton()
    {
        // The device is chosen before the scene loads, so the HUD finds it there. Two frames then
        // pass before GuiHUD.Instance is used.
        GuiDevice.Current = GuiDevice.EngineDevice;
        SceneManager.LoadScene(Rotmarch.Game.Core.Mission.GUI_16_9, LoadSceneMode.Additive);
        Frames(2);
        var hud = Rotmarch.Game.Hud.GuiHUD.Instance!;
        hud.Init(null);
        hud.Show();
        Frames(1);
        // A tap brings the touch buttons out. At a height of 700 it lies above the stick and look
        // areas, and it is lifted again so that finger 9 plays no part in the test.
        TouchAt(9, 640f, 700f);
        Lift(9);
        Frames(1);
        var fire = Rotmarch.Game.Hud.GuiHUD.hudActions!.m_AttackButton!.Widget!;
        Assert.True(fire.IsVisible(), "the finger did not bring out the fire button");
        var p = fire.transform.position;
        // GUI positions count down from the top and touches count up from the bottom, so Y is
        // flipped.
        return new Vector2(p.X, Screen.height - p.Y);
    }

    public override void Dispose()
    {
        // The device is static, so it is cleared here to keep one test's choice from reaching the
        // next.
        GuiDevice.Current = null!;
        base.Dispose();
    }
}

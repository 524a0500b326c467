/*
 * Turns touches on the two keypad pads and hardware key presses into player control state. Update
 * runs once a frame and does nothing while the controls are disabled or the HUD is missing or
 * hidden; otherwise it handles movement, look and keys in that order. Movement reads the left pad
 * afresh and remembers no finger, while look follows one finger through ViewJoystick from its
 * landing to its release. Results go into States or through its delegates, and weapon and gadget
 * changes are passed to WeaponCycling.
 */
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Player;

/// <summary>
/// The slide-out keypad phone: two touch pads on the keypad's secondary surface (left moves, right looks) and its
/// hardware keys. The pads reach the game through <see cref="SecondaryTouches"/>, which the phone's input bridge fills.
/// </summary>
public class PlayerControlsXperia
{
    /// <summary>
    /// The drag in progress on the right pad. LookBegin claims it for one finger, LookUpdate feeds
    /// it, and UpdateLook frees it when that finger ends.
    /// </summary>
    public sealed class ViewJoypad
    {
        public int FingerID = -1;
        public Vector2 Center;
        public Vector2 LastTouchPosition;
        public bool FirstDelta;
        public readonly List<Vector2> DeltaPositions = new(5);
        /// <summary>
        /// Length of the moving average in drag frames; a larger value turns more smoothly but lags
        /// further behind the finger.
        /// </summary>
        public int FilterPositions = 5;

        public bool On => FingerID != -1;
    }

    /// <summary>
    /// The centres mirror each other on a surface 966 wide: 966 - 180 = 786.
    /// </summary>
    public static readonly Vector2 LeftPadCenter = new(180f, 180f);
    public static readonly Vector2 RightPadCenter = new(786f, 180f);
    /// <summary>
    /// Squared radius of 200 pixels, compared with a squared distance so that no root is taken.
    /// </summary>
    public const float PadRadiusSq = 40000f;

    /// <summary>Touches of the keypad's touch surface this frame, in pad pixels; empty without the phone's bridge.</summary>
    public static readonly List<Touch> SecondaryTouches = new(4);

    /// <summary>Width in pad pixels of the keypad's touch surface.</summary>
    public static float SecondarySurfaceWidth = 966f;

    /// <summary>
    /// The index in this array is the gadget slot, so JoystickButton1 fires slot 0 and
    /// JoystickButton0 slot 1.
    /// </summary>
    private static readonly KeyCode[] s_GadgetKeys = { KeyCode.JoystickButton1, KeyCode.JoystickButton0, KeyCode.JoystickButton3, KeyCode.JoystickButton2 };

    public bool Enabled = true;
    public readonly PlayerControlStates States;
    public readonly ViewJoypad ViewJoystick = new();

    public PlayerControlsXperia(PlayerControlStates states) => States = states;

    private static bool IsXperia => Game.Core.Game.Instance is { IsXperiaPlay: true };

    /// <summary>The options' look sensitivity; the right pad scales its drag by it.</summary>
    public static float ViewSensitivity => Menus.GuiOptions.sensitivity;

    public void Update()
    {
        var hud = GuiHUD.Instance;
        if (!Enabled || hud is null || hud.IsHidden) return;
        if (States.Move.Enabled && IsXperia) UpdateMove();
        if (States.View.Enabled && IsXperia) UpdateLook();
        if (States.ActionsEnabled && IsXperia) UpdateKeys(hud);
        // Stands outside the IsXperia checks, so the down arrow acts on other devices too.
        if (Input.GetKeyDown(KeyCode.DownArrow)) hud.SimulateIngameAction();
    }

    private static bool OnPad(Vector2 p, bool left)
    {
        // At the default width the half line is 483, while the left circle ends at 380 and the
        // right one starts at 586, so the side test only cuts a circle when the width is set
        // differently.
        var center = left ? LeftPadCenter : RightPadCenter;
        var half = SecondarySurfaceWidth * 0.5f;
        return Vector2.DistanceSquared(p, center) < PadRadiusSq && (left ? p.X < half : p.X > half);
    }

    /// <summary>The stick of a pad: left pad dead zone 30, reach 100, y turned to point forward.</summary>
    public static Vector2 GetTouchStickJoystick(bool leftPad)
    {
        var joy = Vector2.Zero;
        // The loop does not stop at a match, so with two touches on one pad the later one in the
        // list decides.
        for (var i = 0; i < SecondaryTouches.Count; i++)
        {
            var p = SecondaryTouches[i].position;
            if (!OnPad(p, leftPad)) continue;
            if (leftPad)
            {
                joy = ComputeJoyVector(p - LeftPadCenter, 30f, 100f, 1f);
                joy.Y = -joy.Y;
            }
            else joy = ComputeJoyVector(p - RightPadCenter, 10f, 100f, 1.5f);
        }
        return joy;
    }

    /// <summary>
    /// The axes are shaped separately, so a full diagonal can be longer than 1; UpdateMove caps the
    /// length itself.
    /// </summary>
    public static Vector2 ComputeJoyVector(Vector2 v, float deadZone, float padRadius, float limit) =>
        new(JoyAxis(v.X, deadZone, padRadius, limit), JoyAxis(v.Y, deadZone, padRadius, limit));

    private static float JoyAxis(float v, float deadZone, float padRadius, float limit)
    {
        // The dead zone is cut off, not subtracted: with 30 and 100, a drag of 29 gives 0 and one
        // of 30 gives the eased 0.3.
        if (v > -deadZone && v < deadZone) return 0f;
        var r = EaseJoyValue(Mathf.Clamp(v / padRadius, -limit, limit));
        return MathF.Abs(r) < 0.01f ? 0f : r;
    }

    /// <summary>
    /// Eases both directions alike by mirroring negative values. Values beyond 1 pass unchanged,
    /// which the right pad's limit of 1.5 makes possible: a 130 pixel drag stays 1.3.
    /// </summary>
    public static float EaseJoyValue(float v) => v switch
    {
        >= 0f and <= 1f => Mathfx.Hermite(0f, 1f, v),
        >= -1f and < 0f => -Mathfx.Hermite(0f, 1f, -v),
        _ => v,
    };

    private void UpdateMove()
    {
        var joy = GetTouchStickJoystick(true);
        var force = MathF.Min(joy.Length(), 1f);
        // A resting stick leaves States.Move untouched, and the return keeps Normalize from
        // dividing a zero vector by its length.
        if (force <= 0.001f) return;
        States.Move.Direction = States.TurnByPlayerYaw(Vector3.Normalize(new Vector3(joy.X, 0f, joy.Y)));
        States.Move.Force = force;
    }

    private void UpdateLook()
    {
        for (var i = 0; i < SecondaryTouches.Count; i++)
        {
            var t = SecondaryTouches[i];
            switch (t.phase)
            {
                case TouchPhase.Began: LookBegin(t); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary: LookUpdate(t); break;
                // Ended and cancelled touches land here; only the finger that owns the drag may
                // release it.
                default: if (t.fingerId == ViewJoystick.FingerID) ViewJoystick.FingerID = -1; break;
            }
        }
    }

    private void LookBegin(Touch t)
    {
        var pad = ViewJoystick;
        // A second finger cannot take over a running drag, and a touch that lands off the pad
        // never starts one.
        if (!States.View.Enabled || pad.On || !OnPad(t.position, false)) return;
        pad.FingerID = t.fingerId;
        pad.Center = t.position;
        pad.LastTouchPosition = t.position;
        pad.FirstDelta = true;
        pad.DeltaPositions.Clear();
        States.View.YawAdd = 0f;
        States.View.PitchAdd = 0f;
    }

    private void LookUpdate(Touch t)
    {
        var pad = ViewJoystick;
        if (t.fingerId != pad.FingerID || !States.View.Enabled) return;
        var raw = t.position - pad.LastTouchPosition;
        // the pad reports the landing jump in the first drag frame
        if (pad.FirstDelta) raw *= 0.25f;
        // The oldest delta leaves before the new one enters, so the list never outgrows the window
        // and holds at least one entry when the mean is divided.
        if (pad.DeltaPositions.Count >= pad.FilterPositions) pad.DeltaPositions.RemoveAt(0);
        pad.DeltaPositions.Add(raw);
        var mean = Vector2.Zero;
        for (var i = 0; i < pad.DeltaPositions.Count; i++) mean += pad.DeltaPositions[i];
        mean /= pad.DeltaPositions.Count;
        // Updated before the early return, so tiny movements are dropped instead of adding up.
        pad.LastTouchPosition = t.position;
        // A still finger turns nothing, yet its zero delta stays in the window and damps the next
        // movement.
        if (raw.Length() <= 0.01f) return;
        pad.FirstDelta = false;
        var s = ViewSensitivity;
        // A first drag of 40 pixels counts as 10; if 20 follow, the mean is 15 and the yaw 15 *
        // 0.225 = 3.375 times the sensitivity.
        States.View.SetNewRotation(mean.X * 0.225f * s, mean.Y * 0.15f * s, false);
    }

    private void UpdateKeys(GuiHUD hud)
    {
        // Read before FireDown runs, so a release in this frame is judged by the mode the frame
        // began with.
        var useMode = States.InUseMode;
        var fireDown = Input.GetKeyDown(KeyCode.RightShift);
        if (fireDown) PlayerControlsGamepad.FireDown(States);
        if (Input.GetKeyUp(KeyCode.RightShift) && !fireDown && !useMode) States.FireUpDelegate?.Invoke();
        if (Input.GetKeyDown(KeyCode.UpArrow)) States.ReloadDelegate?.Invoke();
        if (Input.GetKeyDown(KeyCode.Return) && PlayerControlsGamepad.MenuMayOpen(hud) && Menus.GuiIngameMenu.Instance is not null)
            hud.SwitchToIngameMenu();
        var prev = Input.GetKeyDown(KeyCode.LeftArrow);
        if (prev) ChangeWeaponPrev();
        // When both arrows go down in one frame, the previous weapon wins and only one step is
        // made.
        if (Input.GetKeyDown(KeyCode.RightArrow) && !prev) ChangeWeaponNext();
        if (Input.GetKeyDown(KeyCode.LeftShift)) States.IronSightDelegate?.Invoke();
        for (var i = 0; i < s_GadgetKeys.Length; i++)
        {
            if (!Input.GetKeyDown(s_GadgetKeys[i])) continue;
            UseGadget(i);
            // One gadget at most per frame, the lowest slot first.
            break;
        }
    }

    public void UseGadget(int slot)
    {
        Debug.Log("UseGadget: " + slot);
        WeaponCycling.UseGadget(States, slot);
    }

    public void ChangeWeaponPrev() => WeaponCycling.Step(States, -1);

    public void ChangeWeaponNext() => WeaponCycling.Step(States, 1);

    public void ChangeWeapon(E_WeaponID id) => WeaponCycling.ChangeWeapon(States, id);

    public bool CanChangeToWeapon(E_WeaponID id) => WeaponCycling.CanChangeToWeapon(States, id);
}

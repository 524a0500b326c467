/*
 * Turns finger touches into move and look input for the shared control states. Once a frame Update
 * reads the touches and routes them by phase to the move control or the look control, whichever
 * holds that finger id; then it copies the result of a control whose Updated flag is set into Move
 * or View. A control with FingerID -1 is free. Start, or another call that reaches
 * OnControlSchemeChange, has to come first, because the initial controls cover no area.
 * ViewControl_RM2 smooths its own deltas through ViewDeltasSmoother, while ViewControl_RM1 asks
 * the control states to do it through NeedSmoothing.
 */
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Player;

/// <summary>
/// Fingers on the screen: the lower move half drives a virtual joystick (floating or fixed), the lower look half a
/// drag look control; left-handed aiming swaps the halves. HUD buttons call the control delegates themselves.
/// </summary>
public class PlayerControlsTouch
{
    /// <summary>Lower 82 % of the left and right halves, in screen fractions from the bottom left.</summary>
    public static Rect leftArea = new(0f, 0f, 0.5f, 0.82f);
    public static Rect rightArea = new(0.5f, 0f, 0.5f, 0.82f);

    public const float useRayTestDistance = 10f;

    public Transform? m_Temp;
    /// <summary>
    /// Zero-sized areas contain no point, so neither of these first controls can take a finger
    /// before OnControlSchemeChange replaces them.
    /// </summary>
    public TouchViewControl m_ViewJoystick = new ViewControl_RM2(0f, 0f, 0f, 0f);
    public TouchMoveControl m_MoveJoystick = new JoystickFloating(new Rect(0f, 0f, 0f, 0f));
    public readonly PlayerControlStates m_States;

    public PlayerControlsTouch(PlayerControlStates states) => m_States = states;

    /// <summary>Level time of the last frame any finger touched the screen.</summary>
    public float LastTouchControlTime { get; private set; } = -15f;

    public void Start()
    {
        m_Temp = new GameObject("_TouchControlsTemp").transform;
        // Below zero on purpose of the comparison: at level time 0 the last touch already counts
        // as 15 s old.
        LastTouchControlTime = -15f;
        OnControlSchemeChange();
    }

    /// <summary>
    /// Frees both controls directly instead of through OnTouchEnd, so the HUD is not called. A
    /// finger still down can take the move control again in TouchUpdate, but the look control is
    /// only taken by a new touch.
    /// </summary>
    public void Reset()
    {
        m_MoveJoystick.FingerID = -1;
        m_MoveJoystick.Dir = Vector2.Zero;
        m_MoveJoystick.Force = 0f;
        m_ViewJoystick.Yaw = 0f;
        m_ViewJoystick.Pitch = 0f;
        m_ViewJoystick.FingerID = -1;
    }

    public void CreateDefaultJoystics() => OnControlSchemeChange();

    /// <summary>Rebuilds both controls from the options; a finger held on a replaced control is forgotten.</summary>
    public void OnControlSchemeChange()
    {
        var (moveArea, lookArea) = Areas();
        float w = Screen.width, h = Screen.height;
        // A scheme without a case here keeps the present move control; the look control is rebuilt
        // either way.
        switch (GuiOptions.m_ControlScheme)
        {
            case GuiOptions.E_ControlScheme.Scheme2:
            {
                var pos = GuiOptions.MoveStick.Positon;
                // The option counts Y from the top of the screen, touches count from the bottom:
                // on a height of 1080 a stored 880 becomes 200.
                var center = new Vector2(pos.X, h - pos.Y);
                m_MoveJoystick = new JoystickFixed(center);
                GuiHUD.Instance?.JoystickBaseShow(center);
                break;
            }
            case GuiOptions.E_ControlScheme.Scheme1:
                m_MoveJoystick = new JoystickFloating(new Rect(moveArea.x * w, moveArea.y * h, moveArea.width * w, moveArea.height * h));
                break;
        }
        var left = lookArea.x * w;
        var bottom = lookArea.y * h;
        // Y grows upwards, so top is the larger value. At 1920x1080 the right area gives left 960,
        // right 1920, top 885.6, bottom 0.
        m_ViewJoystick = new ViewControl_RM2(left, left + lookArea.width * w, bottom + lookArea.height * h, bottom);
    }

    private static (Rect Move, Rect Look) Areas() => GuiOptions.leftHandAiming ? (rightArea, leftArea) : (leftArea, rightArea);

    /// <summary>The move area in pixels.</summary>
    private static bool InMoveArea(Vector2 p)
    {
        // Bounds the drag of a held move finger for both joystick kinds. A fixed stick is taken
        // only near its centre, but then keeps its finger as far as the edge of this area.
        var a = Areas().Move;
        float w = Screen.width, h = Screen.height;
        float x0 = a.x * w, y0 = a.y * h;
        return p.X >= x0 && p.X < x0 + a.width * w && p.Y >= y0 && p.Y < y0 + a.height * h;
    }

    /// <summary>
    /// With joysticksOnly the HUD is not asked; otherwise a finger held by a HUD button counts as
    /// in use too.
    /// </summary>
    public bool FingerIdInUse(Touch touch, bool joysticksOnly)
    {
        if (touch.fingerId == m_MoveJoystick.FingerID || touch.fingerId == m_ViewJoystick.FingerID) return true;
        return !joysticksOnly && GuiHUD.Instance is { } hud && hud.FingerIdInUse(touch.fingerId);
    }

    public void Update()
    {
        // Cleared before the touches are read, so a result is passed on only in a frame that
        // produced it. Without touches Move and View are not written here.
        m_MoveJoystick.Updated = false;
        m_ViewJoystick.Updated = false;
        var count = Input.touchCount;
        if (count == 0) return;
        LastTouchControlTime = PlayerControlStates.LevelNow;

        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            switch (touch.phase)
            {
                case TouchPhase.Began: TouchBegin(touch); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary: TouchUpdate(touch); break;
                // Ended and Canceled both release the finger.
                default: TouchEnd(touch); break;
            }
        }

        if (m_MoveJoystick.Updated)
        {
            // Screen up becomes forward (z). Dir is in pixels for the floating stick and a
            // fraction for the fixed one, so only its direction is used: (30, 40) becomes (0.6, 0,
            // 0.8). Strength travels in Force, and the length test avoids dividing by zero at the
            // centre.
            var dir = new Vector3(m_MoveJoystick.Dir.X, 0f, m_MoveJoystick.Dir.Y);
            var len = dir.Length();
            dir = len < 0.00001f ? Vector3.Zero : dir / len;
            m_States.Move.Direction = m_States.TurnByPlayerYaw(dir);
            m_States.Move.Force = m_MoveJoystick.Force;
        }
        if (m_ViewJoystick.Updated) m_States.View.SetNewRotation(m_ViewJoystick.Yaw, m_ViewJoystick.Pitch, m_ViewJoystick.NeedSmoothing);
    }

    private void TouchBegin(Touch touch)
    {
        // A beginning touch cannot already be held, so the old holder is released first. The code
        // then goes on, and the same finger can take a control at once.
        if (FingerIdInUse(touch, false))
        {
            // a finger id left over from a touch that never ended
            if (m_MoveJoystick.FingerID == touch.fingerId) m_MoveJoystick.OnTouchEnd(touch);
            else if (m_ViewJoystick.FingerID == touch.fingerId) m_ViewJoystick.OnTouchEnd(touch);
            // The phase is converted by number, so both enums must keep the same order of values.
            if (GuiHUD.Instance is { } hud && hud.FingerIdInUse(touch.fingerId)) hud.ReleaseFinger(new GuiTouch(touch.fingerId, touch.position, (GuiTouchPhase)(int)touch.phase));
        }
        // Move is tried before look, and a control that already has a finger refuses a second one.
        if (m_States.Move.Enabled && m_MoveJoystick.FingerID == -1 && m_MoveJoystick.IsInside(touch))
        {
            m_MoveJoystick.OnTouchBegin(touch);
            return;
        }
        if (m_States.View.Enabled && m_ViewJoystick.FingerID == -1 && m_ViewJoystick.IsInside(touch))
        {
            m_ViewJoystick.OnTouchBegin(touch);
            m_States.View.ZeroInput(m_ViewJoystick.NeedSmoothing);
        }
    }

    private void TouchUpdate(Touch touch)
    {
        m_States.TouchUpdateDelegate?.Invoke(touch.position, touch.deltaPosition);
        if (m_States.Move.Enabled)
        {
            if (touch.fingerId == m_MoveJoystick.FingerID)
            {
                // Leaving the move area ends the hold as lifting the finger would; sliding back in
                // takes the stick anew below.
                if (InMoveArea(touch.position)) m_MoveJoystick.OnTouchUpdate(touch);
                else m_MoveJoystick.OnTouchEnd(touch);
                return;
            }
            // A finger that was already down can take the free stick by sliding onto it, with no
            // Began phase. Fingers on HUD buttons or on the look control are left out.
            if (m_MoveJoystick.FingerID == -1 && m_MoveJoystick.IsInside(touch) && !FingerIdInUse(touch, false))
                m_MoveJoystick.OnTouchBegin(touch);
        }
        if (!m_States.View.Enabled || touch.fingerId != m_ViewJoystick.FingerID)
        {
            m_ViewJoystick.OnNoTouch();
            return;
        }
        // Once outside the look area the finger loses the control and must be lifted and set down
        // again to look.
        if (m_ViewJoystick.IsInside(touch)) m_ViewJoystick.OnTouchUpdate(touch);
        else m_ViewJoystick.OnTouchEnd(touch);
    }

    private void TouchEnd(Touch touch)
    {
        if (m_MoveJoystick.FingerID == touch.fingerId) m_MoveJoystick.OnTouchEnd(touch);
        else if (m_ViewJoystick.FingerID == touch.fingerId) m_ViewJoystick.OnTouchEnd(touch);
    }
}

/// <summary>Base of the move joysticks.</summary>
public abstract class TouchMoveControl
{
    public int FingerID = -1;
    /// <summary>
    /// Offset from Center, y up. JoystickFloating stores pixels, at most Radius long; JoystickFixed
    /// stores a fraction of the radius. Only the direction is comparable between them.
    /// </summary>
    public Vector2 Dir;
    public float Force;
    public bool Updated;

    public Vector2 Center { get; protected set; }

    /// <summary>0.07 screen widths.</summary>
    public static float Radius => 0.07f * Screen.width;

    public abstract void OnTouchBegin(Touch touch);
    public abstract void OnTouchUpdate(Touch touch);
    public abstract void OnTouchEnd(Touch touch);
    public abstract bool IsInside(Touch touch);
}

/// <summary>Placed where the finger lands; no dead zone.</summary>
public class JoystickFloating : TouchMoveControl
{
    public Rect TouchArea;

    public JoystickFloating(Rect touchArea) => TouchArea = touchArea;

    public override bool IsInside(Touch touch)
    {
        var p = touch.position;
        return p.X >= TouchArea.x && p.X < TouchArea.x + TouchArea.width && p.Y >= TouchArea.y && p.Y < TouchArea.y + TouchArea.height;
    }

    public override void OnTouchBegin(Touch touch)
    {
        FingerID = touch.fingerId;
        // The landing point is the centre, so the stick starts at zero whatever the place. Updated
        // is still set, which writes Force 0 to Move in this frame.
        Center = touch.position;
        Dir = Vector2.Zero;
        Force = 0f;
        Updated = true;
        if (GuiHUD.Instance is { } hud)
        {
            hud.JoystickBaseShow(touch.position);
            hud.JoystickDown(touch.position);
        }
    }

    public override void OnTouchUpdate(Touch touch)
    {
        if (touch.fingerId != FingerID)
        {
            Debug.LogError("inconsistent finger id in joystick update");
            return;
        }
        var offset = touch.position - Center;
        var len = offset.Length();
        var r = Radius;
        // The centre stays put and the offset is cut to the radius. At a width of 1920 the radius
        // is 134.4: a finger 67.2 px away gives Force 0.5, one 268.8 px away gives Force 1 and a
        // Dir 134.4 long.
        Dir = len > r ? offset * (r / len) : offset;
        Force = Mathf.Clamp01(len / r);
        Updated = true;
        GuiHUD.Instance?.JoystickUpdate(Center + Dir);
    }

    public override void OnTouchEnd(Touch touch)
    {
        if (touch.fingerId != FingerID)
        {
            Debug.LogError("Inconsistent finger id");
            return;
        }
        FingerID = -1;
        Dir = Vector2.Zero;
        Force = 0f;
        // Withdraws a result set earlier in the same frame, so a released stick does not move the
        // player.
        Updated = false;
        if (GuiHUD.Instance is { } hud)
        {
            hud.JoystickUp();
            hud.JoystickBaseHide();
        }
    }
}

/// <summary>At the position the player chose; a dead zone of 0.02 screen widths, reach 1.5 radii.</summary>
public class JoystickFixed : TouchMoveControl
{
    public JoystickFixed(Vector2 center) => Center = center;

    public static float DeadZone => 0.02f * Screen.width;

    /// <summary>
    /// At a width of 1920 this accepts touches closer than 201.6 px, beyond the visible reach of
    /// 134.4 px.
    /// </summary>
    public override bool IsInside(Touch touch) => Vector2.Distance(touch.position, Center) < 1.5f * Radius;

    public override void OnTouchBegin(Touch touch)
    {
        var offset = touch.position - Center;
        var d = offset.Length();
        float r = Radius, dz = DeadZone;
        if (d > 1.5f * r) return;
        FingerID = touch.fingerId;
        Updated = true;
        // not limited here: a touch beyond the rim starts above 1 and is brought to 1 by the next update
        if (d > dz)
        {
            // Measured from the edge of the dead zone so that force grows from 0 without a jump.
            // At a width of 1920 the zone is 38.4 px and the radius 134.4: 86.4 px gives 0.5, and
            // a touch near the 201.6 px limit starts at about 1.7.
            Force = (d - dz) / (r - dz);
            Dir = offset / d * Force;
        }
        else
        {
            Force = 0f;
            Dir = Vector2.Zero;
        }
        GuiHUD.Instance?.JoystickDown(Center + Dir * r);
    }

    public override void OnTouchUpdate(Touch touch)
    {
        if (touch.fingerId != FingerID) return;
        var offset = touch.position - Center;
        var d = offset.Length();
        float r = Radius, dz = DeadZone;
        if (d > r)
        {
            Force = 1f;
            Dir = offset / d;
        }
        else if (d > dz)
        {
            Force = (d - dz) / (r - dz);
            Dir = offset / d * Force;
        }
        else
        {
            Force = 0f;
            Dir = Vector2.Zero;
        }
        Updated = true;
        // Dir is a fraction, so it is scaled back to pixels. The handle trails the finger inside
        // the rim: at 86.4 px of 134.4 it is drawn 67.2 px out.
        GuiHUD.Instance?.JoystickUpdate(Center + Dir * r);
    }

    public override void OnTouchEnd(Touch touch)
    {
        if (touch.fingerId != FingerID) return;
        FingerID = -1;
        Dir = Vector2.Zero;
        Force = 0f;
        Updated = false;
        // Only the handle is released; the base stays shown, since this stick has a fixed place.
        GuiHUD.Instance?.JoystickUp();
    }
}

/// <summary>Base of the look controls.</summary>
public abstract class TouchViewControl
{
    public int FingerID = -1;
    public float Yaw;
    public float Pitch;
    public bool NeedSmoothing;
    public bool Updated;

    public abstract void OnTouchBegin(Touch touch);
    public abstract void OnTouchUpdate(Touch touch);
    public abstract void OnTouchEnd(Touch touch);
    public abstract bool IsInside(Touch touch);

    public virtual void OnNoTouch() { }

    /// <summary>
    /// Points on the edges are outside, so an area of zero size holds none.
    /// </summary>
    protected static bool StrictlyInside(Vector2 p, float left, float right, float top, float bottom) =>
        p.X > left && p.X < right && p.Y > bottom && p.Y < top;
}

/// <summary>Drag look with a non-linear response, axis snapping and time-weighted smoothing of the finger's deltas.</summary>
public class ViewControl_RM2 : TouchViewControl
{
    public const float NON_LINEAR_AIM = 0.6f;
    public const float MaxYaw = 180f;
    public const float MaxPitch = 40f;
    /// <summary>
    /// Degrees at the full end of the eased curve. MaxYaw and MaxPitch cut it to 180 and 40, so
    /// pitch reaches its limit much earlier than yaw.
    /// </summary>
    public const float Scale = 220f;

    public float Left, Right, Top, Bottom;
    public Vector2 LastTouchPosition;
    public readonly ViewDeltasSmoother Smoother = new();
    public bool SnapToAxes = true;

    public ViewControl_RM2(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
        NeedSmoothing = false;
    }

    public override bool IsInside(Touch touch) => StrictlyInside(touch.position, Left, Right, Top, Bottom);

    public override void OnTouchBegin(Touch touch)
    {
        FingerID = touch.fingerId;
        LastTouchPosition = touch.position;
    }

    public override void OnTouchUpdate(Touch touch)
    {
        // Zero deltas are recorded as well: a finger that stops must thin out its earlier motion.
        Smoother.AddDelta(touch.position - LastTouchPosition);
        var d = Smoother.GetSmoothedDelta();
        LastTouchPosition = touch.position;
        // Updated stays false, so the old Yaw and Pitch are not sent again.
        if (d.LengthSquared() < 1e-10f) return;
        var (yaw, pitch) = LookFromDelta(d, Screen.dpi, Screen.width, Screen.height, GuiOptions.sensitivity);
        Yaw = yaw;
        // An upward drag gives a negative pitch.
        Pitch = -pitch;
        Updated = true;
        if (SnapToAxes) StickToAxis(false);
    }

    /// <summary>Yaw and the unturned pitch in degrees from a smoothed finger delta in pixels.</summary>
    public static (float Yaw, float Pitch) LookFromDelta(Vector2 d, float dpi, float width, float height, float s)
    {
        // With a known dpi the drag is measured in inches, so the same finger travel turns equally
        // on different screens. At sensitivity 0.5 k is 1.15: 80 px at 400 dpi is 0.2 inches,
        // eased from 0.23 to about 0.148, a yaw of about 32.6 degrees.
        if (dpi != 0f)
        {
            var k = 1.3f * s + 0.5f;
            var yaw = Eased(d.X / dpi, k);
            var pitch = Eased(d.Y / dpi * 0.8f, k);
            return (Mathf.Clamp(yaw, -MaxYaw, MaxYaw), Mathf.Clamp(pitch, -MaxPitch, MaxPitch));
        }
        // Without a dpi the drag is measured in quarters of the screen, linear and without limits.
        // At sensitivity 0.5 s2 is 3.5, so 480 px on a width of 1920 yields 157.5 degrees.
        var s2 = (0.5f * s + 0.1f) * 10f;
        return (d.X * 45f / (width * 0.25f) * s2, d.Y * 30f / (height * 0.25f) * s2);
    }

    private static float Eased(float inches, float k)
    {
        // The curve works on the size alone and the sign is put back after it. It is full at 1 / k
        // inches, about 0.87 at sensitivity 0.5; a longer delta adds nothing.
        var c = MathF.Min(MathF.Abs(inches) * k, 1f);
        return EasyIn(c) * Scale * MathF.Sign(inches);
    }

    public static float EasyIn(float t)
    {
        // m is the share of the straight line against the square, rising from 0.4 at t = 0 to 1 at
        // t = 1. Small drags are damped while the ends stay 0 and 1: t = 0.5 gives m = 0.7 and a
        // result of 0.425.
        var m = t + (1f - t) * (1f - NON_LINEAR_AIM);
        return t * m + t * t * (1f - m);
    }

    public void StickToAxis(bool polarizedJoystick)
    {
        var f = polarizedJoystick ? 0.15f : 0.5f;
        // Drops the lesser axis when it is under the fraction f of the greater, so a nearly
        // straight drag turns straight. With 0.5, yaw 10 and pitch 4 becomes pure yaw, but pitch 6
        // is kept.
        if (MathF.Abs(Pitch) < f * MathF.Abs(Yaw)) Pitch = 0f;
        else if (MathF.Abs(Yaw) < f * MathF.Abs(Pitch)) Yaw = 0f;
    }

    public override void OnTouchEnd(Touch touch)
    {
        Yaw = 0f;
        Pitch = 0f;
        FingerID = -1;
    }

    public override void OnNoTouch()
    {
        Yaw = 0f;
        Pitch = 0f;
        // Adds still time to the record, so earlier motion fades by age instead of vanishing at
        // once.
        Smoother.NoTouch();
    }

    public void SetCenter(Vector2 position) => LastTouchPosition = position;
}

/// <summary>The linear drag look (smoothed by the control states instead).</summary>
public class ViewControl_RM1 : TouchViewControl
{
    public float Left, Right, Top, Bottom;
    public Vector2 LastTouchPosition;

    public ViewControl_RM1(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
        // Passed on to SetNewRotation, since this control hands over raw deltas.
        NeedSmoothing = true;
    }

    public override bool IsInside(Touch touch) => StrictlyInside(touch.position, Left, Right, Top, Bottom);

    public override void OnTouchBegin(Touch touch)
    {
        FingerID = touch.fingerId;
        LastTouchPosition = touch.position;
    }

    public override void OnTouchUpdate(Touch touch)
    {
        var d = touch.position - LastTouchPosition;
        // LastTouchPosition is not moved here, so tiny steps add up until they count.
        if (d.LengthSquared() < 1e-10f) return;
        LastTouchPosition = touch.position;
        var s = GuiOptions.sensitivity;
        // A drag over a quarter of the width turns 45 degrees times the sensitivity: 480 px of
        // 1920 at 0.5 gives 22.5.
        Yaw = d.X * 45f / (Screen.width * 0.25f) * s;
        Pitch = -d.Y * 30f / (Screen.height * 0.25f) * s;
        Updated = true;
    }

    public override void OnTouchEnd(Touch touch)
    {
        Yaw = 0f;
        Pitch = 0f;
        FingerID = -1;
    }

    public void SetCenter(Vector2 position) => LastTouchPosition = position;
}

/// <summary>Weights the last 0.1 s of finger deltas by how recent they are; still frames collapse into one record.</summary>
public class ViewDeltasSmoother
{
    public const int MAX_SAMPLES_COUNT = 15;
    public const float INTERPOLATION_TIME = 0.1f;
    public const float BASE_WEIGHT = 0.1f;
    public const float INV_BASE_WEIGHT = 10f;

    public sealed class TouchInfo
    {
        public Vector2 m_Delta;
        public float m_DeltaTime;
    }

    /// <summary>
    /// Ordered from oldest to newest; GetSmoothedDelta reads it from the end.
    /// </summary>
    public readonly List<TouchInfo> m_Infos = new(MAX_SAMPLES_COUNT);

    public void AddDelta(Vector2 delta) => AddDelta(delta, Time.deltaTime);

    public void AddDelta(Vector2 delta, float dt)
    {
        var n = m_Infos.Count;
        // A pause fills one slot with growing time, so a run of still frames does not push the
        // motion before it out of the list.
        if (n > 0 && delta.LengthSquared() <= float.Epsilon && m_Infos[n - 1].m_Delta.LengthSquared() <= float.Epsilon)
        {
            m_Infos[n - 1].m_DeltaTime += dt;
            return;
        }
        TouchInfo info;
        if (n >= MAX_SAMPLES_COUNT)
        {
            // The oldest record is taken out and reused as the newest, which saves an allocation
            // once the list is full.
            info = m_Infos[0];
            m_Infos.RemoveAt(0);
        }
        else info = new TouchInfo();
        info.m_Delta = delta;
        info.m_DeltaTime = dt;
        m_Infos.Add(info);
    }

    public void NoTouch() => AddDelta(Vector2.Zero);

    public Vector2 GetSmoothedDelta()
    {
        var sum = Vector2.Zero;
        var total = 0f;
        var remaining = INTERPOLATION_TIME;
        var elapsed = 0f;
        for (var i = m_Infos.Count - 1; i >= 0; i--)
        {
            var info = m_Infos[i];
            // Weight is the frame's duration times the part of the window still left, so newer and
            // longer frames count more. With two frames of 0.05 s, the newest 10 px and the older
            // 4 px, the weights are 0.005 and 0.0025 and the result is 8 px.
            var weight = remaining * info.m_DeltaTime;
            sum += info.m_Delta * weight;
            total += weight;
            elapsed += info.m_DeltaTime;
            if (elapsed >= INTERPOLATION_TIME) break;
            remaining -= info.m_DeltaTime;
            if (remaining < 0.001f) break;
        }
        // An average, not a sum, so the result stays a per-frame delta. An empty list or records
        // without duration give zero instead of a division by zero.
        return total <= float.Epsilon ? Vector2.Zero : sum / total;
    }
}

/*
 * Turns raw touches or mouse input into movement, taps, holds and a decaying fling speed along one
 * axis. Update is meant to run once per frame and picks one path: touches first, then the mouse,
 * and coasting when neither is active. While dragging, speed samples collect in lastValues;
 * OnDragEnd either reports a tap or blends the samples into m_Velocity, which UpdateVelocity then
 * slows down. The owner reads ScrollDelta after Update and clears a tap with ClearTapEvent,
 * because it stays set until then.
 */
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Shop;

/// <summary>
/// One finger (or the mouse) followed along one axis inside a screen rectangle: this frame's movement, a fling speed
/// from the recent speeds on release, a coast under friction that grows after the release, taps and holds.
/// </summary>
public sealed class GuiDragInput
{
    public const float maxTapDuration = 0.5f;
    public const float maxTapMoveDistance = 50f;
    public const float minPopupHoldDuration = 0.75f;
    public const float maxPopupMoveDistance = 50f;
    /// <summary>
    /// Length in seconds of one friction step, which keeps braking independent of the frame rate.
    /// </summary>
    public const float inertiaFixedUpdate = 0.1f;
    public const float minFriction = 0.05f;
    public const float maxFriction = 0.25f;
    public const float frictionDuration = 1.2f;
    public const float frictionPerSec = 900f;
    public const int maxSmooth = 10;

    // The clock and frame time the strip runs on; tests put their own in place.
    internal static Func<float> s_Now = static () => Time.time;
    internal static Func<float> s_FrameTime = static () => Time.deltaTime;

    public bool isHorizontal;
    public float m_Velocity;
    public float timeTouchPhaseEnded;
    public float touchBeginTime;
    public float touchBeginPos;
    public float m_LastUpdateTime;
    public bool notMovedSinceTouch;
    public int m_FingerId = -1;
    public Vector3 lastMouseDragPos;
    public float lastDragPos;
    public readonly List<float> lastValues = new(maxSmooth);
    public Rect m_ActiveArea;

    public bool tapEvent { get; set; }
    public float tapEventPos { get; set; }
    public bool isHolding { get; set; }
    public float holdingPos { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public bool IsDragging { get; set; }

    /// <summary>
    /// Speed below which a coast no longer counts as momentum; GuiScroller also uses it as the
    /// slowest snapping speed.
    /// </summary>
    public float MinSpeed => 300f;
    public float MoveSpeed => MathF.Abs(m_Velocity);

    private static float Now => s_Now();

    public void SetActiveArea(Rect rect) => m_ActiveArea = rect;

    public void ClearTapEvent()
    {
        tapEvent = false;
        tapEventPos = 0f;
    }

    public bool HasMomentum() => MathF.Abs(m_Velocity) > MinSpeed;

    /// <summary>
    /// The near edges belong to the area and the far edges do not: with x 100 and width 50, 100 to
    /// just under 150 is inside.
    /// </summary>
    private bool InArea(Vector2 p) =>
        m_ActiveArea.x <= p.X && p.X < m_ActiveArea.x + m_ActiveArea.width && m_ActiveArea.y <= p.Y && p.Y < m_ActiveArea.y + m_ActiveArea.height;

    /// <summary>
    /// Vertical positions are negated and OnAxis does not turn them back, so a raw Y going from 100
    /// to 130 gives a ScrollDelta.Y of -30. MouseStep flips its difference the same way.
    /// </summary>
    private float Axis(Vector2 p) => isHorizontal ? p.X : -p.Y;

    private Vector2 OnAxis(float v) => isHorizontal ? new Vector2(v, 0f) : new Vector2(0f, v);

    public void Update()
    {
        // Reset first, so that a frame which ends early or has no movement reports no scroll.
        ScrollDelta = Vector2.Zero;
        var dev = GuiDevice.Current;
        if (dev.TouchCount > 0)
        {
            TouchStep(dev);
            return;
        }
        var held = dev is IGuiPointerHeld h && h.MouseButtonHeld(0);
        if (held || dev.MouseButtonDown(0) || dev.MouseButtonUp(0))
        {
            MouseStep(dev);
            return;
        }
        UpdateVelocity();
    }

    private void TouchStep(IGuiDevice dev)
    {
        var found = false;
        var touch = default(GuiTouch);
        for (var i = 0; i < dev.TouchCount; i++)
        {
            var t = dev.GetTouch(i);
            // While no finger is followed, just a touch that begins inside the area is adopted.
            // From then on other fingers are ignored until the followed one ends or is cancelled.
            if (m_FingerId == -1)
            {
                if (t.phase != GuiTouchPhase.Began || !InArea(t.position)) continue;
                m_FingerId = t.fingerId;
            }
            else if (t.fingerId != m_FingerId)
            {
                continue;
            }
            touch = t;
            found = true;
            break;
        }
        if (!found) return;
        var pos = Axis(touch.position);
        // The old position must be saved before it is overwritten, as the movement below is the
        // difference between the two.
        var previous = lastDragPos;
        lastDragPos = pos;
        var dt = s_FrameTime();
        switch (touch.phase)
        {
            case GuiTouchPhase.Began:
                OnDragBegin(pos);
                break;
            case GuiTouchPhase.Moved:
                OnDragMove(pos - previous, dt);
                break;
            case GuiTouchPhase.Stationary:
                OnTouchUpdate(pos);
                break;
            case GuiTouchPhase.Ended:
                OnDragEnd(pos - previous, dt, pos);
                m_FingerId = -1;
                break;
            case GuiTouchPhase.Canceled:
                OnDragCancel();
                m_FingerId = -1;
                break;
        }
    }

    private void MouseStep(IGuiDevice dev)
    {
        var mouse = dev.MousePosition;
        var pos = Axis(mouse);
        var m3 = new Vector3(mouse.X, mouse.Y, 0f);
        var diff = isHorizontal ? mouse.X - lastMouseDragPos.X : -(mouse.Y - lastMouseDragPos.Y);
        var dt = s_FrameTime();
        if (dev.MouseButtonDown(0))
        {
            // A press outside the area does not begin a drag.
            if (!InArea(mouse)) return;
            lastMouseDragPos = m3;
            OnDragBegin(pos);
        }
        else if (dev.MouseButtonUp(0))
        {
            OnDragEnd(diff, dt, pos);
            lastMouseDragPos = m3;
        }
        else
        {
            // A mouse that moved no more than 0.001 counts as resting, and resting frames are the
            // ones that can start a hold.
            if (MathF.Abs(diff) > 0.001f)
            {
                ScrollDelta = OnAxis(diff);
                // Frames shorter than 0.0001 s give no speed sample, which avoids dividing by zero
                // or producing huge speeds.
                if (dt >= 0.0001f) AddInertia(diff / dt);
            }
            else
            {
                OnTouchUpdate(pos);
            }
            lastMouseDragPos = m3;
        }
    }

    public void OnDragBegin(float startPos)
    {
        // Putting a finger down stops a running coast at once. It also means a tap or a cancelled
        // drag leaves no speed behind.
        m_Velocity = 0f;
        touchBeginPos = startPos;
        touchBeginTime = Now;
        lastDragPos = startPos;
        notMovedSinceTouch = true;
        IsDragging = true;
    }

    public void OnDragMove(float deltaPos, float deltaTime)
    {
        ScrollDelta = OnAxis(deltaPos);
        if (deltaTime >= 0.0001f) AddInertia(deltaPos / deltaTime);
    }

    public void OnDragEnd(float deltaPos, float deltaTime, float curPos)
    {
        var now = Now;
        timeTouchPhaseEnded = now;
        if (deltaTime >= 0.0001f) AddInertia(deltaPos / deltaTime);
        // Both limits must hold for a tap: released after 0.3 s and 20 units it is a tap, after
        // 0.3 s and 80 units a fling. As a hold needs more than 0.75 s, one touch cannot be both.
        if (now < touchBeginTime + maxTapDuration && MathF.Abs(curPos - touchBeginPos) < maxTapMoveDistance)
        {
            tapEvent = true;
            tapEventPos = curPos;
        }
        else
        {
            m_Velocity = GetInertia();
        }
        // The samples and the touch start are discarded last, because the tap test and GetInertia
        // above still need them.
        lastValues.Clear();
        CleanTouch();
    }

    public void OnDragCancel() => CleanTouch();

    public void CleanTouch()
    {
        IsDragging = false;
        isHolding = false;
        notMovedSinceTouch = false;
        touchBeginTime = 0f;
        touchBeginPos = 0f;
        holdingPos = 0f;
        lastDragPos = 0f;
    }

    public void OnTouchUpdate(float curPos)
    {
        // Once a resting check finds the pointer 50 or more units from its start, this stays false
        // for the rest of the touch, so moving back does not allow a hold.
        if (notMovedSinceTouch) notMovedSinceTouch = MathF.Abs(touchBeginPos - curPos) < maxPopupMoveDistance;
        if (IsDragging && Now > touchBeginTime + minPopupHoldDuration && notMovedSinceTouch)
        {
            isHolding = true;
            holdingPos = curPos;
        }
    }

    public void AddInertia(float speed)
    {
        // The oldest sample goes first, so the list keeps the latest ten in time order, which the
        // weighting in GetInertia relies on.
        if (lastValues.Count >= maxSmooth) lastValues.RemoveAt(0);
        lastValues.Add(speed);
    }

    /// <summary>Recent speeds weighted towards the newest; an empty history has no speed (not 0/0).</summary>
    public float GetInertia()
    {
        // Sample i has weight i/n and the sum is divided by n, so the result lies below the plain
        // average: ten samples of 1000 give 4500 / 10 = 450. A single sample has weight 0 and
        // yields no fling.
        var n = lastValues.Count;
        if (n == 0) return 0f;
        var sum = 0f;
        for (var i = 0; i < n; i++) sum += lastValues[i] * i / n;
        return sum / n;
    }

    /// <summary>
    /// Grows linearly from 0.05 at release to 0.25 after 1.2 s and then stays there; 0.6 s after
    /// release it is 0.15.
    /// </summary>
    public float GetFriction() => minFriction + (maxFriction - minFriction) * Math.Clamp((Now - timeTouchPhaseEnded) / frictionDuration, 0f, 1f);

    public void UpdateFrictionProportional() => m_Velocity -= m_Velocity * GetFriction();

    public void UpdateFrictionConstant(float inDeltaTime)
    {
        // Takes a fixed amount off, 90 for 0.1 s, and stops at zero so that braking cannot reverse
        // the direction.
        if (m_Velocity == 0f) return;
        var step = frictionPerSec * inDeltaTime;
        m_Velocity = m_Velocity > 0f ? MathF.Max(0f, m_Velocity - step) : MathF.Min(0f, m_Velocity + step);
    }

    public void UpdateVelocity()
    {
        var now = Now;
        var elapsed = now - m_LastUpdateTime;
        // Friction is applied in whole 0.1 s steps. After 0.25 s two steps run, and the remaining
        // 0.05 s is carried over by setting m_LastUpdateTime back by that much.
        while (elapsed > inertiaFixedUpdate)
        {
            elapsed -= inertiaFixedUpdate;
            UpdateFrictionProportional();
        }
        m_LastUpdateTime = now - elapsed;
        // Movement uses the frame time, not the friction step, so the strip glides evenly between
        // two friction steps.
        ScrollDelta = OnAxis(m_Velocity * s_FrameTime());
    }
}

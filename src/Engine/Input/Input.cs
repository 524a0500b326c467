/*
 * Turns one raw device snapshot per frame into key states, edges, touches and smoothed axes, which
 * game code reads through the static Input class. SampleInput does the work in a fixed order: it
 * fills m_Now, saves the previous key table, builds the new one, then derives mouse movement,
 * touches and axes. Input forwards to InputSystem.s_Current; without a current system, key, mouse
 * and axis queries answer zero or false, while GetTouch throws. Axes sit in a dictionary for
 * look-ups by name and in a list for the frame's walk, and both must hold the same objects.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

/// <summary>How a named axis reads its devices.</summary>
public enum AxisSource { Keys = 0, MouseX = 1, MouseY = 2, MouseScroll = 3, Joystick = 4 }

/// <summary>A named axis or virtual button; keys by name ("a", "left"), joystick axes 0-based, joystick 0 = any.</summary>
public sealed class InputAxis
{
    public string Name = "";
    /// <summary>
    /// The four key names are resolved to codes by InputSystem.Define; changing them afterwards has
    /// no effect until the axis is defined again.
    /// </summary>
    public string Positive = "";
    public string Negative = "";
    public string AltPositive = "";
    public string AltNegative = "";
    public AxisSource Source;
    public int JoystickAxis;
    public int Joystick;
    /// <summary>
    /// For Keys this is how fast the value moves towards 1 or -1, in units per second; for mouse
    /// and scroll it multiplies the movement. Joystick axes do not use it.
    /// </summary>
    public float Sensitivity = 3f;
    /// <summary>
    /// Keys axes only: units per second at which the value falls back to 0 when neither direction,
    /// or both, are held. At 3, a full 1 takes a third of a second.
    /// </summary>
    public float Gravity = 3f;
    /// <summary>
    /// Joystick axes only: a smaller deflection reads as 0, and larger ones pass through without
    /// rescaling.
    /// </summary>
    public float Dead = 0.001f;
    /// <summary>
    /// Keys axes only: on a change of direction the value restarts from 0 instead of sliding back
    /// through it.
    /// </summary>
    public bool Snap = true;
    public bool Invert;

    internal KeyCode m_Pos, m_Neg, m_AltPos, m_AltNeg;
    /// <summary>
    /// Smoothed for Keys axes; for the other sources an update leaves it equal to m_Raw.
    /// </summary>
    internal float m_Value;
    internal float m_Raw;
    // last frame's raw value, for a button's edges
    internal float m_PrevRaw;
}

/// <summary>
/// Keys, mouse, touches, axes and gamepads, sampled once at the start of the frame and constant through it.
/// The mouse also reports as finger 0 with the usual phases (never Canceled).
/// </summary>
public static class Input
{
    private static InputSystem? Sys => InputSystem.s_Current;

    public static Vector3 mousePosition => Sys is { } s ? new Vector3(s.m_Now.MousePosition, 0f) : Vector3.Zero;
    public static Vector2 mouseScrollDelta => Sys?.m_Now.MouseScroll ?? Vector2.Zero;
    public static bool mousePresent => Sys?.m_Now.MousePresent ?? false;
    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; } = true;
    /// <summary>The left button as finger 0 when the platform reports no real touches.</summary>
    public static bool simulateTouchWithMouse { get; set; } = true;
    public static int touchCount => Sys?.m_TouchCount ?? 0;
    /// <summary>True while this frame's touches are the mouse's stand-in finger rather than fingers on a screen.</summary>
    public static bool touchesFromMouse => Sys?.m_TouchesFromMouse ?? false;
    public static string inputString => Sys?.m_Now.Text ?? "";
    public static bool anyKey => Sys?.m_AnyHeld ?? false;
    public static bool anyKeyDown => Sys?.m_AnyDown ?? false;

    public static Touch[] touches
    {
        // With a system present each read builds a new array, so a caller may keep or change it
        // without touching the system's buffer. A loop over touchCount and GetTouch avoids the
        // allocation.
        get
        {
            var s = Sys;
            if (s is null) return Array.Empty<Touch>();
            var r = new Touch[s.m_TouchCount];
            Array.Copy(s.m_Touches, r, r.Length);
            return r;
        }
    }

    public static Touch GetTouch(int index)
    {
        var s = Sys;
        // The buffer can be longer than the count and keeps old entries past it, so the count is
        // the limit. The unsigned cast turns a negative index into a huge one, which the same test
        // rejects.
        if (s is null || (uint)index >= (uint)s.m_TouchCount) throw new ArgumentOutOfRangeException(nameof(index), "Input: no touch " + index);
        return s.m_Touches[index];
    }

    public static bool GetKey(KeyCode key) => Sys?.Held((int)key) ?? false;
    public static bool GetKeyDown(KeyCode key) => Sys?.Down((int)key) ?? false;
    public static bool GetKeyUp(KeyCode key) => Sys?.Up((int)key) ?? false;
    public static bool GetKey(string name) => GetKey(Parse(name));
    public static bool GetKeyDown(string name) => GetKeyDown(Parse(name));
    public static bool GetKeyUp(string name) => GetKeyUp(Parse(name));

    /// <summary>
    /// Without the range test button 7 would read code 323 + 7 = 330, which is JoystickButton0.
    /// </summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && GetKeyUp(KeyCode.Mouse0 + button);

    public static float GetAxis(string name) => Sys?.Axis(name)?.m_Value ?? 0f;
    public static float GetAxisRaw(string name) => Sys?.Axis(name)?.m_Raw ?? 0f;
    /// <summary>
    /// Reads the unsmoothed value, so a button answers in the frame it is pressed; a negative value
    /// counts as held too.
    /// </summary>
    public static bool GetButton(string name) => (Sys?.Axis(name)?.m_Raw ?? 0f) != 0f;
    public static bool GetButtonDown(string name) => Sys?.ButtonEdge(name, true) ?? false;
    public static bool GetButtonUp(string name) => Sys?.ButtonEdge(name, false) ?? false;

    /// <summary>Connected joysticks in slot order; an empty name means present but unnamed.</summary>
    // the game asks once a second whether a pad came or went: with none there, the shared empty list spares a copy
    public static string[] GetJoystickNames() => Sys?.m_Now.JoystickNames is { Length: > 0 } names ? (string[])names.Clone() : Array.Empty<string>();

    /// <summary>Adds or replaces a named axis.</summary>
    public static void DefineAxis(InputAxis axis) => Sys?.Define(axis);

    public static void ResetInputAxes() => Sys?.ResetAxes();

    private static KeyCode Parse(string name)
    {
        if (KeyNames.TryParse(name, out var k)) return k;
        // A misspelt name is logged once, not every frame, and then reads as None, which is never
        // held.
        if (InputSystem.s_Current?.WarnOnce(name) == true) Debug.LogError("Input: unknown key name '" + name + "'");
        return KeyCode.None;
    }
}

/// <summary>Samples the backend (or the script) at the start of each frame and derives edges and touch phases.</summary>
internal sealed class InputSystem : EngineSystem
{
    internal static InputSystem? s_Current;

    internal readonly InputSnapshot m_Now = new();
    /// <summary>
    /// Both tables are indexed by KeyCode number; an edge is a difference between last frame's
    /// table and this one's.
    /// </summary>
    private readonly bool[] m_Prev = new bool[KeyNames.COUNT];
    private readonly bool[] m_Held = new bool[KeyNames.COUNT];
    internal Touch[] m_Touches = new Touch[8];
    internal int m_TouchCount;
    internal bool m_TouchesFromMouse;
    private readonly List<Touch> m_Active = new(8);
    private readonly Dictionary<string, InputAxis> m_Axes = new(StringComparer.Ordinal);
    // the same axes as a list: the frame walks it without hashing a name
    private readonly List<InputAxis> m_AxisList = new();
    private readonly HashSet<string> m_Warned = new(StringComparer.Ordinal);
    private Vector2 m_LastMouse;
    private Vector2 m_MouseDelta;
    private bool m_First = true;
    private int m_EdgeFrame;
    internal bool m_AnyHeld;
    internal bool m_AnyDown;
    // every axis read 0 and was 0 at its last update: with nothing held, the mouse still and the sticks centred
    // the next update would only write the same zeros again (most frames of a desktop game)
    private bool m_AxesAtRest;

    public InputSystem() => s_Current = this;

    public override int Order => -100;

    public override void Boot(EngineOptions options)
    {
        s_Current = this;
        ScriptedInput.Current = new ScriptedInput().SetScreenSize(options.Width, options.Height);
        // Reset also drops the sizeChanged handlers, so a subscriber has to attach after Boot.
        Screen.Reset(options.Width, options.Height);
        Cursor.Reset();
        Input.simulateTouchWithMouse = true;
        // Starts from an empty set, so axes defined before Boot are lost.
        DefaultAxes();
    }

    public override void Shutdown()
    {
        // A newer system may have taken over s_Current already; only the current one may clear it.
        if (s_Current == this) s_Current = null;
    }

    internal bool WarnOnce(string name) => m_Warned.Add(name);

    public override void SampleInput()
    {
        // A backend that is no input source leaves the scripted input in charge.
        IInputSource source = EngineLoop.Backend as IInputSource ?? ScriptedInput.Current;
        // Text and scroll belong to one frame. They are cleared first so that a source with
        // nothing to report does not leave last frame's values in the snapshot.
        m_Now.Text = "";
        m_Now.MouseScroll = Vector2.Zero;
        source.Sample(m_Now);
        // A size change raises sizeChanged right here, before the key tables move on: a handler
        // sees the new mouse position but still last frame's keys. Zero sizes are ignored and keep
        // the old one.
        if (m_Now.ScreenWidth > 0 && m_Now.ScreenHeight > 0) Screen.SetSize(m_Now.ScreenWidth, m_Now.ScreenHeight);
        if (m_Now.Dpi > 0f) Screen.dpi = m_Now.Dpi;

        // Must come before the new states overwrite m_Held, or no edge would ever show.
        Array.Copy(m_Held, m_Prev, m_Held.Length);
        Array.Copy(m_Now.Keys, m_Held, m_Held.Length);
        // The three main mouse buttons share the key table, so key look-ups, edges and anyKey
        // cover them without extra code.
        for (var b = 0; b < 3; b++) m_Held[(int)KeyCode.Mouse0 + b] = m_Now.MouseButtons[b];
        // joystick n button k also reads as "any joystick" button k
        if (m_Held.AsSpan((int)KeyCode.Joystick1Button0, 4 * 20).Contains(true))
        {
            for (var j = 0; j < 4; j++)
            {
                for (var k = 0; k < 20; k++)
                {
                    // With j = 1 and k = 3 the code is 350 + 20 + 3 = 373, Joystick2Button3, which
                    // also sets 333, JoystickButton3.
                    if (m_Held[(int)KeyCode.Joystick1Button0 + j * 20 + k]) m_Held[(int)KeyCode.JoystickButton0 + k] = true;
                }
            }
        }
        // the key table is walked every frame with nothing held most of the time: whole vectors at once
        var held = MemoryMarshal.AsBytes(m_Held.AsSpan(1));
        // The span starts at index 1, so None never counts as a held key.
        m_AnyHeld = held.IndexOfAnyExcept((byte)0) >= 0;
        // True as well when a second key goes down while another is still held.
        m_AnyDown = m_AnyHeld && AnyNewlyHeld(held, MemoryMarshal.AsBytes(m_Prev.AsSpan(1)));

        // The first sample has no earlier position; without this the pointer's distance from the
        // origin would read as a jump.
        m_MouseDelta = m_First ? Vector2.Zero : m_Now.MousePosition - m_LastMouse;
        m_LastMouse = m_Now.MousePosition;
        m_First = false;
        UpdateTouches();
        // Comes last because it reads the key table, m_AnyHeld and the mouse movement set above.
        UpdateAxes(Time.unscaledDeltaTime);
        m_EdgeFrame = Time.frameCount;
    }

    private static bool AnyNewlyHeld(ReadOnlySpan<byte> held, ReadOnlySpan<byte> prev)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (; i + Vector<byte>.Count <= held.Length; i += Vector<byte>.Count)
            {
                // A bool is one byte, 1 when true. AndNot keeps bits set in h and clear in p: 1
                // with 1 gives 0, 1 with 0 gives 1, so any remaining bit is a new press.
                var h = new Vector<byte>(held.Slice(i));
                var p = new Vector<byte>(prev.Slice(i));
                if (!Vector.AndNot(h, p).Equals(Vector<byte>.Zero)) return true;
            }
        }
        // Handles what does not fill a vector: of 429 bytes, 32-byte vectors cover 416 and this
        // loop the last 13.
        for (; i < held.Length; i++) if (held[i] != 0 && prev[i] == 0) return true;
        return false;
    }

    internal bool Held(int k) => (uint)k < (uint)m_Held.Length && k != 0 && m_Held[k];
    /// <summary>
    /// Held has already checked the range, and both tables have the same length, so m_Prev needs no
    /// check of its own.
    /// </summary>
    internal bool Down(int k) => Held(k) && !m_Prev[k];
    internal bool Up(int k) => (uint)k < (uint)m_Held.Length && k != 0 && !m_Held[k] && m_Prev[k];

    // ---- touches -----------------------------------------------------------------------------------------

    private void UpdateTouches()
    {
        var frameDt = Time.unscaledDeltaTime;
        // drop the fingers reported as ended last frame
        for (var i = m_Active.Count - 1; i >= 0; i--) if (m_Active[i].phase == TouchPhase.Ended) m_Active.RemoveAt(i);

        var raw = m_Now.Touches;
        var useMouse = raw.Count == 0 && Input.simulateTouchWithMouse;
        m_TouchesFromMouse = useMouse;
        var mouseDown = useMouse && m_Now.MouseButtons[0];

        // fingers still held or lifted
        for (var i = 0; i < m_Active.Count; i++)
        {
            var t = m_Active[i];
            var found = false;
            var pos = t.position;
            var dt = frameDt;
            // The mouse finger lives on while the left button is down, a real one while its id is
            // still in the snapshot. Real touches appearing thus end the mouse's finger, unless
            // one of them has id 0.
            if (useMouse ? t.fingerId == 0 && mouseDown : TryFind(raw, t.fingerId, out pos, out dt))
            {
                if (useMouse) pos = m_Now.MousePosition;
                found = true;
            }
            if (found)
            {
                t.deltaPosition = pos - t.position;
                t.phase = t.deltaPosition != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
                t.position = pos;
                t.rawPosition = pos;
                // A source that gives no time for the touch gets the frame's time instead.
                t.deltaTime = dt > 0f ? dt : frameDt;
            }
            else
            {
                // lifted (or lost with the focus): reported once as Ended, never Canceled
                t.deltaPosition = Vector2.Zero;
                t.phase = TouchPhase.Ended;
                t.deltaTime = frameDt;
            }
            m_Active[i] = t;
        }

        // new fingers
        if (useMouse)
        {
            // Added after the loop above, so a new finger stays Began for its first frame and
            // turns Moved or Stationary in the next.
            if (mouseDown && !HasActive(0)) m_Active.Add(NewTouch(0, m_Now.MousePosition, frameDt));
        }
        else
        {
            // An id listed twice adds one finger, since the first is already active when the
            // second is checked.
            foreach (var r in raw) if (!HasActive(r.Id)) m_Active.Add(NewTouch(r.Id, r.Position, r.DeltaTime > 0f ? r.DeltaTime : frameDt));
        }

        m_TouchCount = m_Active.Count;
        // Grows with room to spare, 9 fingers giving 18 slots, and never shrinks.
        if (m_Touches.Length < m_TouchCount) m_Touches = new Touch[m_TouchCount * 2];
        for (var i = 0; i < m_TouchCount; i++) m_Touches[i] = m_Active[i];
    }

    private static Touch NewTouch(int id, Vector2 pos, float dt) => new()
    {
        fingerId = id, position = pos, rawPosition = pos, phase = TouchPhase.Began, deltaTime = dt, tapCount = 1, pressure = 1f,
    };

    private bool HasActive(int id)
    {
        foreach (var t in m_Active) if (t.fingerId == id && t.phase != TouchPhase.Ended) return true;
        return false;
    }

    private static bool TryFind(List<RawTouch> raw, int id, out Vector2 pos, out float dt)
    {
        foreach (var r in raw)
        {
            if (r.Id != id) continue;
            pos = r.Position;
            dt = r.DeltaTime;
            return true;
        }
        pos = default;
        dt = 0f;
        return false;
    }

    // ---- axes --------------------------------------------------------------------------------------------

    internal InputAxis? Axis(string name)
    {
        if (m_Axes.TryGetValue(name, out var a)) return a;
        // The prefix keeps axis warnings apart from key names in the shared set, so the same word
        // can be reported once for each.
        if (m_Warned.Add("axis:" + name)) Debug.LogError("Input: axis '" + name + "' is not set up");
        return null;
    }

    internal bool ButtonEdge(string name, bool down)
    {
        var a = Axis(name);
        if (a is null) return false;
        var prev = a.m_PrevRaw;
        // Compares raw values, so smoothing does not delay an edge. Going from 1 straight to -1 is
        // neither down nor up.
        return down ? a.m_Raw != 0f && prev == 0f : a.m_Raw == 0f && prev != 0f;
    }

    internal void Define(InputAxis a)
    {
        a.m_Pos = Key(a.Positive);
        a.m_Neg = Key(a.Negative);
        a.m_AltPos = Key(a.AltPositive);
        a.m_AltNeg = Key(a.AltNegative);
        if (m_Axes.TryGetValue(a.Name, out var old))
        {
            // a redefined axis keeps its last frame's value, so a held button does not read as newly pressed
            a.m_PrevRaw = old.m_PrevRaw;
            m_AxisList[m_AxisList.IndexOf(old)] = a;
        }
        else m_AxisList.Add(a);
        m_Axes[a.Name] = a;
        // Otherwise the next update could be skipped and the new axis would not be evaluated.
        m_AxesAtRest = false;
    }

    internal void ResetAxes()
    {
        foreach (var a in m_Axes.Values) { a.m_Value = 0f; a.m_Raw = 0f; }
    }

    /// <summary>
    /// An empty or unknown name gives None, which Held rejects, so that binding simply never fires;
    /// unlike Input.Parse, nothing is logged.
    /// </summary>
    private static KeyCode Key(string name) => string.IsNullOrEmpty(name) ? KeyCode.None : KeyNames.TryParse(name, out var k) ? k : KeyCode.None;

    private void UpdateAxes(float dt)
    {
        // The stick test looks at unfiltered values, so even a drift inside the dead zone keeps
        // the updates running.
        if (m_AxesAtRest && !m_AnyHeld && m_MouseDelta == Vector2.Zero && m_Now.MouseScroll == Vector2.Zero
            && m_Now.JoystickAxes.AsSpan().IndexOfAnyExcept(0f) < 0) return;
        var axes = m_AxisList;
        var rest = true;
        for (var i = 0; i < axes.Count; i++)
        {
            var a = axes[i];
            a.m_PrevRaw = a.m_Raw;
            float raw;
            switch (a.Source)
            {
                // The movement is already per frame, so it is not multiplied by dt. A move of 20
                // units at sensitivity 1 gives 2.
                case AxisSource.MouseX: raw = m_MouseDelta.X * 0.1f * a.Sensitivity; break;
                case AxisSource.MouseY: raw = m_MouseDelta.Y * 0.1f * a.Sensitivity; break;
                case AxisSource.MouseScroll: raw = m_Now.MouseScroll.Y * a.Sensitivity; break;
                case AxisSource.Joystick: raw = JoystickValue(a); break;
                default:
                    var p = Held((int)a.m_Pos) || Held((int)a.m_AltPos);
                    var n = Held((int)a.m_Neg) || Held((int)a.m_AltNeg);
                    // Opposite keys cancel out: 1 - 1 = 0, and the value then falls back by
                    // Gravity.
                    raw = (p ? 1f : 0f) - (n ? 1f : 0f);
                    break;
            }
            if (a.Invert) raw = -raw;
            a.m_Raw = raw;
            var v = raw;
            if (a.Source == AxisSource.Keys)
            {
                v = a.m_Value;
                if (raw == 0f) v = MoveTowards(v, 0f, a.Gravity * dt);
                else
                {
                    // With v = 0.6, raw = -1, sensitivity 3 and dt = 1/60, the value goes to 0 and
                    // then to -0.05; without Snap it would only drop to 0.55.
                    if (a.Snap && MathF.Sign(v) != MathF.Sign(raw)) v = 0f;
                    v = MoveTowards(v, raw, a.Sensitivity * dt);
                }
            }
            a.m_Value = v;
            // The previous raw value must be 0 too: stopping in the frame of a release would
            // freeze m_PrevRaw at 1, and GetButtonUp would stay true.
            rest &= raw == 0f && a.m_PrevRaw == 0f && v == 0f;
        }
        m_AxesAtRest = rest;
    }

    private float JoystickValue(InputAxis a)
    {
        float v = 0f;
        var ax = Math.Clamp(a.JoystickAxis, 0, 7);
        // Each joystick owns eight consecutive values: joystick 2, axis 3 is (2 - 1) * 8 + 3 = 11.
        // Numbers out of range are clamped, so joystick 6 reads the fourth.
        if (a.Joystick > 0) v = m_Now.JoystickAxes[(Math.Clamp(a.Joystick, 1, 4) - 1) * 8 + ax];
        else for (var j = 0; j < 4; j++) if (MathF.Abs(m_Now.JoystickAxes[j * 8 + ax]) > MathF.Abs(v)) v = m_Now.JoystickAxes[j * 8 + ax];
        return MathF.Abs(v) < a.Dead ? 0f : v;
    }

    /// <summary>
    /// Lands exactly on the target once it is within one step, so a value cannot swing around it
    /// and does reach the 0 that the rest test needs.
    /// </summary>
    private static float MoveTowards(float v, float target, float step) =>
        MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;

    private void DefaultAxes()
    {
        m_Axes.Clear();
        m_AxisList.Clear();
        Define(new InputAxis { Name = "Horizontal", Positive = "d", Negative = "a", AltPositive = "right", AltNegative = "left" });
        Define(new InputAxis { Name = "Vertical", Positive = "w", Negative = "s", AltPositive = "up", AltNegative = "down" });
        Define(new InputAxis { Name = "HorizontalMovePC", Positive = "d", Negative = "a", AltPositive = "right", AltNegative = "left" });
        Define(new InputAxis { Name = "VerticalMovePC", Positive = "w", Negative = "s", AltPositive = "up", AltNegative = "down" });
        Define(new InputAxis { Name = "Mouse X", Source = AxisSource.MouseX, Sensitivity = 1f });
        Define(new InputAxis { Name = "Mouse Y", Source = AxisSource.MouseY, Sensitivity = 1f });
        Define(new InputAxis { Name = "MouseX", Source = AxisSource.MouseX, Sensitivity = 1f });
        Define(new InputAxis { Name = "MouseY", Source = AxisSource.MouseY, Sensitivity = 1f });
        Define(new InputAxis { Name = "Mouse ScrollWheel", Source = AxisSource.MouseScroll, Sensitivity = 0.1f });
        // The joystick axes leave Joystick at 0, so whichever of the four pads is pushed furthest
        // drives them.
        Define(new InputAxis { Name = "HorizontalMove", Source = AxisSource.Joystick, JoystickAxis = 0 });
        Define(new InputAxis { Name = "VerticalMove", Source = AxisSource.Joystick, JoystickAxis = 1, Invert = true });
        Define(new InputAxis { Name = "HorizontalView", Source = AxisSource.Joystick, JoystickAxis = 2 });
        Define(new InputAxis { Name = "VerticalView", Source = AxisSource.Joystick, JoystickAxis = 3, Invert = true });
        Define(new InputAxis { Name = "Fire1", Positive = "mouse 0", AltPositive = "left ctrl" });
        Define(new InputAxis { Name = "Fire2", Positive = "mouse 1", AltPositive = "left alt" });
        Define(new InputAxis { Name = "Jump", Positive = "space" });
        // "enter" is the keypad's key and "return" the main one, so both are bound.
        Define(new InputAxis { Name = "Submit", Positive = "return", AltPositive = "enter" });
        Define(new InputAxis { Name = "Cancel", Positive = "escape" });
    }
}

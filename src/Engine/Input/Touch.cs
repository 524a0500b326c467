using System.Numerics;

namespace Rotmarch.Engine;

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One finger in this frame; positions in pixels from the bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 rawPosition;
    public Vector2 deltaPosition;
    /// <summary>Seconds since this finger last reported.</summary>
    public float deltaTime;
    public int tapCount;
    public TouchPhase phase;
    public float pressure;
}

/// <summary>A finger as a source reports it: down at a position (the input system derives the phases).</summary>
public struct RawTouch
{
    public int Id;
    public Vector2 Position;
    /// <summary>The touch's own time since its last report; 0 means one frame.</summary>
    public float DeltaTime;
}

/// <summary>The held state a source reports each frame; edges are derived from consecutive snapshots.</summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition;
    public Vector2 MouseScroll;
    public bool MousePresent = true;
    public readonly bool[] MouseButtons = new bool[3];
    public readonly bool[] Keys = new bool[KeyNames.COUNT];
    public readonly List<RawTouch> Touches = new(4);
    public string[] JoystickNames = Array.Empty<string>();
    /// <summary>Axes of joysticks 1 to 4, eight each.</summary>
    public readonly float[] JoystickAxes = new float[4 * 8];
    public string Text = "";
    public int ScreenWidth;
    public int ScreenHeight;
    public float Dpi;

    internal void CopyTo(InputSnapshot o)
    {
        o.MousePosition = MousePosition;
        o.MouseScroll = MouseScroll;
        o.MousePresent = MousePresent;
        Array.Copy(MouseButtons, o.MouseButtons, MouseButtons.Length);
        Array.Copy(Keys, o.Keys, Keys.Length);
        o.Touches.Clear();
        o.Touches.AddRange(Touches);
        o.JoystickNames = JoystickNames;
        Array.Copy(JoystickAxes, o.JoystickAxes, JoystickAxes.Length);
        o.Text = Text;
        o.ScreenWidth = ScreenWidth;
        o.ScreenHeight = ScreenHeight;
        o.Dpi = Dpi;
    }
}

/// <summary>A backend's input: it fills the snapshot with what is held now.</summary>
internal interface IInputSource
{
    void Sample(InputSnapshot into);
}

/// <summary>
/// Input for the headless host: tests set what is held; each engine frame samples it once. Text and scroll
/// are consumed by the frame that samples them.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputSnapshot m_State = new();

    /// <summary>The script the headless host samples (fresh at every boot).</summary>
    public static ScriptedInput Current { get; internal set; } = new();

    public ScriptedInput() => m_State.MousePresent = true;

    public ScriptedInput SetMousePosition(float x, float y) { m_State.MousePosition = new Vector2(x, y); return this; }

    public ScriptedInput SetMouseButton(int button, bool held) { m_State.MouseButtons[button] = held; return this; }

    public ScriptedInput SetKey(KeyCode key, bool held) { m_State.Keys[(int)key] = held; return this; }

    private readonly PressQueue m_ButtonTaps = new(3);
    private readonly PressQueue m_KeyTaps = new(KeyNames.COUNT);

    /// <summary>A press and release of a mouse button before the next frame samples, as a quick click gives.</summary>
    public ScriptedInput TapMouseButton(int button)
    {
        m_ButtonTaps.Press(button);
        m_ButtonTaps.Release(button);
        return this;
    }

    /// <summary>A press and release of a key before the next frame samples.</summary>
    public ScriptedInput TapKey(KeyCode key)
    {
        m_KeyTaps.Press((int)key);
        m_KeyTaps.Release((int)key);
        return this;
    }

    public ScriptedInput Scroll(float dy) { m_State.MouseScroll = new Vector2(0f, dy); return this; }

    public ScriptedInput Type(string text) { m_State.Text += text; return this; }

    /// <summary>Puts a finger down (or moves it); <paramref name="deltaTime"/> is its own time since it last reported.</summary>
    public ScriptedInput SetTouch(int id, float x, float y, float deltaTime = 0f)
    {
        for (var i = 0; i < m_State.Touches.Count; i++)
        {
            if (m_State.Touches[i].Id != id) continue;
            m_State.Touches[i] = new RawTouch { Id = id, Position = new Vector2(x, y), DeltaTime = deltaTime };
            return this;
        }
        m_State.Touches.Add(new RawTouch { Id = id, Position = new Vector2(x, y), DeltaTime = deltaTime });
        return this;
    }

    public ScriptedInput LiftTouch(int id)
    {
        for (var i = m_State.Touches.Count - 1; i >= 0; i--) if (m_State.Touches[i].Id == id) m_State.Touches.RemoveAt(i);
        return this;
    }

    public ScriptedInput SetJoystickNames(params string[] names) { m_State.JoystickNames = names; return this; }

    public ScriptedInput SetJoystickAxis(int joystick, int axis, float value) { m_State.JoystickAxes[(joystick - 1) * 8 + axis] = value; return this; }

    public ScriptedInput SetJoystickButton(int joystick, int button, bool held)
    {
        m_State.Keys[(int)KeyCode.Joystick1Button0 + (joystick - 1) * 20 + button] = held;
        return this;
    }

    public ScriptedInput SetScreenSize(int width, int height) { m_State.ScreenWidth = width; m_State.ScreenHeight = height; return this; }

    void IInputSource.Sample(InputSnapshot into)
    {
        m_State.CopyTo(into);
        m_ButtonTaps.Sample(into.MouseButtons);
        m_KeyTaps.Sample(into.Keys);
        m_State.Text = "";
        m_State.MouseScroll = Vector2.Zero;
    }
}

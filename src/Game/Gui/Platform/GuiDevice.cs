namespace Rotmarch.Game.Gui;

/// <summary>Phase of one finger in the frame it is read.</summary>
public enum GuiTouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One finger on the screen; position in pixels from the bottom-left corner.</summary>
public struct GuiTouch
{
    public int fingerId;
    public Vector2 position;
    public GuiTouchPhase phase;

    public GuiTouch(int fingerId, Vector2 position, GuiTouchPhase phase)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.phase = phase;
    }
}

/// <summary>Screen and pointer input as the GUI reads them, frozen for the frame by whoever feeds it.</summary>
public interface IGuiDevice
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    int TouchCount { get; }
    GuiTouch GetTouch(int index);
    bool MouseButtonDown(int button);
    bool MouseButtonUp(int button);
    Vector2 MousePosition { get; }
}

/// <summary>The device the GUI reads: the engine's screen and input unless a host or test sets another.</summary>
public static class GuiDevice
{
    /// <summary>The engine's screen, touches and mouse.</summary>
    public static readonly IGuiDevice EngineDevice = new EngineGuiDevice();

    private static IGuiDevice s_Current = EngineDevice;

    /// <summary>Setting null goes back to the engine's device.</summary>
    public static IGuiDevice Current
    {
        get => s_Current;
        set => s_Current = value ?? EngineDevice;
    }

    public static int ScreenWidth => s_Current.ScreenWidth;
    public static int ScreenHeight => s_Current.ScreenHeight;
}

/// <summary>
/// The engine's <see cref="Screen"/> and <see cref="Input"/> as the GUI reads them. The engine already reports the
/// mouse as finger 0 when nothing touches, and a lost touch as ended, so the GUI sees one pointer either way.
/// </summary>
public sealed class EngineGuiDevice : IGuiDevice, IGuiPointerHeld
{
    public int ScreenWidth => Screen.width;
    public int ScreenHeight => Screen.height;
    public int TouchCount => Input.touchCount;

    public GuiTouch GetTouch(int index)
    {
        var t = Input.GetTouch(index);
        return new GuiTouch(t.fingerId, t.position, (GuiTouchPhase)(int)t.phase);
    }

    // a locked cursor is held by mouse look and points at nothing: its clicks are no GUI touches
    public bool MouseButtonDown(int button) => Cursor.lockState != CursorLockMode.Locked && Input.GetMouseButtonDown(button);
    public bool MouseButtonUp(int button) => Cursor.lockState != CursorLockMode.Locked && Input.GetMouseButtonUp(button);
    public bool MouseButtonHeld(int button) => Cursor.lockState != CursorLockMode.Locked && Input.GetMouseButton(button);

    public Vector2 MousePosition
    {
        get
        {
            var p = Input.mousePosition;
            return new Vector2(p.X, p.Y);
        }
    }
}

/// <summary>A device driven by code: tests and the headless host set the screen size, touches and mouse edges per frame.</summary>
public sealed class ScriptedGuiDevice : IGuiDevice
{
    private readonly List<GuiTouch> m_Touches = new(8);
    private bool m_MouseDown;
    private bool m_MouseUp;

    public ScriptedGuiDevice(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public Vector2 MousePosition { get; set; }
    public int TouchCount => m_Touches.Count;

    public GuiTouch GetTouch(int index) => m_Touches[index];
    public bool MouseButtonDown(int button) => button == 0 && m_MouseDown;
    public bool MouseButtonUp(int button) => button == 0 && m_MouseUp;

    public void ClearTouches() => m_Touches.Clear();

    /// <summary>Replaces the finger's entry, or adds it.</summary>
    public void SetTouch(int fingerId, Vector2 position, GuiTouchPhase phase)
    {
        for (var i = 0; i < m_Touches.Count; i++)
        {
            if (m_Touches[i].fingerId != fingerId) continue;
            m_Touches[i] = new GuiTouch(fingerId, position, phase);
            return;
        }
        m_Touches.Add(new GuiTouch(fingerId, position, phase));
    }

    public void RemoveTouch(int fingerId)
    {
        for (var i = m_Touches.Count - 1; i >= 0; i--)
            if (m_Touches[i].fingerId == fingerId) m_Touches.RemoveAt(i);
    }

    /// <summary>Sets this frame's mouse edges; both clear when the next frame's edges are set.</summary>
    public void SetMouse(Vector2 position, bool down, bool up)
    {
        MousePosition = position;
        m_MouseDown = down;
        m_MouseUp = up;
    }
}

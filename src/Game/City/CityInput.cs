namespace Rotmarch.Game.City;

/// <summary>Turns the primary pointer on the city map into drags (camera pans) and taps (a ray into the scene).</summary>
public class CityInput : Behaviour
{
    public delegate void DragEvent(Vector3 dragVect, bool finished);
    public delegate void TouchEvent(Collider collider);

    /// <summary>The squared move that makes a touch a drag is the screen's area over this.</summary>
    public const float DRAG_THRESHOLD_DIVISOR = 1700f;

    public Vector3 MouseDragPos;
    public bool m_Touching;
    public bool m_IsDragging;
    public bool m_DraggingEnabled = true;
    public bool m_Disabled;

    private readonly List<DragEvent> m_DragEvents = new();
    private readonly List<TouchEvent> m_TouchEvents = new();

    /// <summary>Tells whether a screen point lies on a HUD button: a press there belongs to the GUI, not to the map.</summary>
    public Func<Vector3, bool>? m_PointerOnGui;

    public void RegisterDragEvent(DragEvent listener) => m_DragEvents.Add(listener);

    public void RegisterTouchEvent(TouchEvent listener) => m_TouchEvents.Add(listener);

    public void Enable(bool scrolling)
    {
        m_Disabled = false;
        m_DraggingEnabled = scrolling;
    }

    public void Disable()
    {
        m_Disabled = true;
        m_Touching = false;
        m_IsDragging = false;
    }

    public bool IsDisabled() => m_Disabled;

    private void Start()
    {
        m_Touching = false;
        m_IsDragging = false;
    }

    private void Update()
    {
        // a prompt over the GUI takes the pointer: a touch begun under it ends without a tap
        if (Rotmarch.Game.Gui.GuiOverlay.Holds)
        {
            m_Touching = false;
            m_IsDragging = false;
            return;
        }
        PointerStep(Input.mousePosition, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));
    }

    /// <summary>One frame of the pointer: where it is and whether its button went down or up in this frame.</summary>
    public void PointerStep(Vector3 pointer, bool down, bool up)
    {
        if (m_Disabled) return;
        if (m_Touching)
        {
            var step = MouseDragPos - pointer;
            step.Z = 0f;
            if (!m_IsDragging && step.LengthSquared() > (float)Screen.width * Screen.height / DRAG_THRESHOLD_DIVISOR) m_IsDragging = true;
            if (m_IsDragging && m_DraggingEnabled)
            {
                for (var i = 0; i < m_DragEvents.Count; i++) m_DragEvents[i](step, up);
                MouseDragPos = pointer;
            }
        }
        if (down)
        {
            if (m_Touching) return;
            if (m_PointerOnGui is not null && m_PointerOnGui(pointer)) return;
            m_Touching = true;
            MouseDragPos = pointer;
        }
        else if (up)
        {
            if (m_Touching && !m_IsDragging) Tap(pointer);
            m_Touching = false;
            m_IsDragging = false;
        }
    }

    private void Tap(Vector3 pointer)
    {
        var cam = Camera.main;
        if (cam is null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit)) return;
        var collider = hit.collider;
        if (collider is null) return;
        for (var i = 0; i < m_TouchEvents.Count; i++) m_TouchEvents[i](collider);
    }
}

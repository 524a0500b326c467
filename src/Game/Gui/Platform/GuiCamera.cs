namespace Rotmarch.Game.Gui;

/// <summary>How a camera clears before drawing.</summary>
public enum GuiCameraClear { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// The orthographic GUI camera's settings, on its own object. They go straight on to the engine camera it puts there,
/// which draws the GUI layer over whatever the scene's cameras drew.
/// </summary>
public sealed class GuiCamera : Behaviour
{
    private Camera? m_Camera;
    private GuiCameraClear m_ClearFlags = GuiCameraClear.Depth;
    private float m_Near = 0.3f;
    private float m_Far = 200f;
    private float m_Depth;
    private Rect m_Rect = new(0f, 0f, 1f, 1f);
    private bool m_Orthographic = true;
    private float m_OrthographicSize = 360f;
    private int m_CullingMask = -1;

    public GuiCameraClear clearFlags { get => m_ClearFlags; set { m_ClearFlags = value; Apply(); } }
    public float nearClipPlane { get => m_Near; set { m_Near = value; Apply(); } }
    public float farClipPlane { get => m_Far; set { m_Far = value; Apply(); } }
    public float depth { get => m_Depth; set { m_Depth = value; Apply(); } }
    public Rect rect { get => m_Rect; set { m_Rect = value; Apply(); } }
    public bool orthographic { get => m_Orthographic; set { m_Orthographic = value; Apply(); } }
    public float orthographicSize { get => m_OrthographicSize; set { m_OrthographicSize = value; Apply(); } }
    public int cullingMask { get => m_CullingMask; set { m_CullingMask = value; Apply(); } }

    /// <summary>The engine camera on this object.</summary>
    public Camera? engineCamera => m_Camera;

    private void Awake()
    {
        m_Camera = GetComponent<Camera>() ?? gameObject.AddComponent<Camera>();
        Apply();
    }

    private void OnEnable()
    {
        if (m_Camera) m_Camera!.enabled = true;
    }

    private void OnDisable()
    {
        if (m_Camera) m_Camera!.enabled = false;
    }

    private void Apply()
    {
        var c = m_Camera;
        if (c is null || !c) return;
        c.clearFlags = (CameraClearFlags)(int)m_ClearFlags;
        c.nearClipPlane = m_Near;
        c.farClipPlane = m_Far;
        c.depth = m_Depth;
        c.rect = m_Rect;
        c.orthographic = m_Orthographic;
        c.orthographicSize = m_OrthographicSize;
        c.cullingMask = m_CullingMask;
    }
}

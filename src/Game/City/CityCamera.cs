namespace Rotmarch.Game.City;

/// <summary>
/// Moves the main camera over the city map: a smooth approach to a requested position kept inside the map, drags that
/// pan it with an easing fling when the finger lifts, and requests to centre on a site or bring it into view.
/// </summary>
public class CityCamera : Behaviour
{
    public delegate void CameraMoveEvent(Vector3 camPos);

    public const float CAMERA_HEIGHT = 5.7f;
    public const float MIN_X = -4.4f, MAX_X = 6.1f;
    public const float MIN_Z = -5.5f, MAX_Z = 1.2f;
    public const float DRAG_PLANE_DEPTH = 5f;
    public const float CENTER_DEPTH = 9.3f;
    public const float USER_SPEED = 40f, PROGRAM_SPEED = 13f;

    /// <summary>Field of view the mouse wheel zooms between, in degrees.</summary>
    public const float MIN_FOV = 28f, MAX_FOV = 58f, WHEEL_FOV_STEP = 3f;

    /// <summary>Screen heights per second the arrow keys pan.</summary>
    public const float KEY_PAN_SPEED = 0.9f;

    public Vector3 requestedPos;
    public bool userMovement;
    public Vector3 finishingMove;
    public bool finishingMoveActive;
    public float finishingTimeActual;
    public float finishingTimeMax = 1f;
    public Vector3 lastDragMove;

    private CameraMoveEvent? m_MoveEvent;
    private Camera? m_Camera;
    private CityInput? m_Input;

    /// <summary>One segment of the screen plane, from (x1, y1) to (x2, y2).</summary>
    public struct Line
    {
        public float x1, y1, x2, y2;

        public Line(float x1, float y1, float x2, float y2)
        {
            this.x1 = x1;
            this.y1 = y1;
            this.x2 = x2;
            this.y2 = y2;
        }

        /// <summary>Moves the start towards the end (away from it when negative), split between the axes by the x share.</summary>
        public void Shorten(float byPixels)
        {
            var dx = x1 - x2;
            var dy = y1 - y2;
            var m = MathF.Abs(dx) + MathF.Abs(dy);
            if (m == 0f) return;
            var share = MathF.Abs(dx) / m;
            x1 -= MathF.Sign(dx) * byPixels * share;
            y1 -= MathF.Sign(dy) * byPixels * (1f - share);
        }
    }

    public void RegisterMoveEvent(CameraMoveEvent? listener) => m_MoveEvent = listener;

    private Camera? MainCamera
    {
        get
        {
            if (m_Camera is null || !m_Camera || !m_Camera.isActiveAndEnabled) m_Camera = Camera.main;
            return m_Camera;
        }
    }

    public Vector3 position => MainCamera?.transform.position ?? Vector3.Zero;

    public Vector3 WorldToScreenPoint(Vector3 point) => MainCamera?.WorldToScreenPoint(point) ?? Vector3.Zero;

    public Vector3 ScreenToWorldPoint(Vector3 point) => MainCamera?.ScreenToWorldPoint(point) ?? Vector3.Zero;

    private void Start()
    {
        requestedPos = position;
        m_Input = gameObject.GetComponent("CityInput") as CityInput;
        m_Input?.RegisterDragEvent(DragEvent);
    }

    /// <summary>The desktop window's shape the map is laid out for, and the share of it (around the centre) a site must reach.</summary>
    public const float LAYOUT_ASPECT = 16f / 9f, REACH_SHARE = 0.8f;

    /// <summary>
    /// True when some camera position inside the clamp shows the point within the inner share of a screen of that
    /// aspect, for a camera pitched down by <paramref name="pitchDegrees"/> with the vertical field of view given.
    /// </summary>
    public static bool CanBringOnScreen(Vector3 point, float pitchDegrees, float fieldOfView, float aspect = LAYOUT_ASPECT)
    {
        var pitch = pitchDegrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(pitch);
        // the camera that puts the point nearest the centre: straight over it sideways, at the centring distance behind it
        var cx = Math.Clamp(point.X, MIN_X, MAX_X);
        var cz = Math.Clamp(point.Z - (CAMERA_HEIGHT - point.Y) * cos / sin, MIN_Z, MAX_Z);
        var v = new Vector3(point.X - cx, point.Y - CAMERA_HEIGHT, point.Z - cz);
        var depth = -v.Y * sin + v.Z * cos;
        if (depth <= 0f) return false;
        var up = v.Y * cos + v.Z * sin;
        var half = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f) * REACH_SHARE;
        return MathF.Abs(up / depth) <= half && MathF.Abs(v.X / depth) <= half * aspect;
    }

    /// <summary>The content check: every site slot of the city can be brought on screen, or its sites could never be tapped.</summary>
    private void OnValidate() => CheckSlotsReachable();

    private void CheckSlotsReachable()
    {
        var camera = transform.Find("CityCamera");
        var lens = camera is null ? null : camera.GetComponent<Camera>();
        if (camera is null || lens is null)
        {
            Debug.LogError("CityCamera: the city object has no child 'CityCamera' with a camera, so the sites' reach cannot be checked");
            return;
        }
        var pitch = camera.eulerAngles.X;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.GetComponent<CitySiteSlot>() is null) continue;
            if (!CanBringOnScreen(child.position, pitch, lens.fieldOfView))
                Debug.LogError("CityCamera: the site slot '" + child.name + "' at " + child.position + " lies beyond what the camera's clamp can bring on screen");
        }
    }

    private static Vector3 Clamped(float x, float z) => new(Math.Clamp(x, MIN_X, MAX_X), CAMERA_HEIGHT, Math.Clamp(z, MIN_Z, MAX_Z));

    public static void ClampCameraPos(ref Vector3 pos)
    {
        pos.X = Math.Clamp(pos.X, MIN_X, MAX_X);
        pos.Z = Math.Clamp(pos.Z, MIN_Z, MAX_Z);
    }

    public void RequestCameraWorldMove(Vector3 newPos) => requestedPos = Clamped(newPos.X, newPos.Z);

    /// <summary>A move by a screen vector, carried onto the plane five units in front of the camera.</summary>
    public void RequestCameraMoveScreen(Vector3 delta)
    {
        var cap = Screen.height / 1.5f;
        var len = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (len > cap)
        {
            delta.X *= cap / len;
            delta.Y *= cap / len;
        }
        var w0 = ScreenToWorldPoint(new Vector3(0f, 0f, DRAG_PLANE_DEPTH));
        var w1 = ScreenToWorldPoint(new Vector3(delta.X, delta.Y, DRAG_PLANE_DEPTH));
        requestedPos = Clamped(requestedPos.X + w1.X - w0.X, requestedPos.Z + w1.Z - w0.Z);
    }

    /// <summary>The ground point under the screen's centre, as deep as the map lies from the camera.</summary>
    private Vector3 CentrePoint() => ScreenToWorldPoint(new Vector3(Screen.width / 2, Screen.height / 2, CENTER_DEPTH));

    public void CenterCameraOn(Vector3 pos)
    {
        finishingMoveActive = false;
        userMovement = false;
        var c = CentrePoint();
        var cam = position;
        requestedPos = Clamped(pos.X + cam.X - c.X, pos.Z + cam.Z - c.Z);
    }

    /// <summary>Moves just far enough that the site lies within 2 units across and 2·h/w units deep of the centre point.</summary>
    public void MoveCameraCloserTo(Vector3 pos)
    {
        finishingMoveActive = false;
        var c = CentrePoint();
        var d = pos - c;
        var dist = d.Length();
        var depth = 2f * Screen.height / Screen.width;
        var travel = MathF.Abs(d.X) > 2f ? dist - 2f : MathF.Abs(d.Z) > depth ? dist - depth : 0f;
        var dir = dist > 0.00001f ? d / dist : Vector3.Zero;
        userMovement = false;
        var cam = position;
        requestedPos = Clamped(cam.X + travel * dir.X, cam.Z + travel * dir.Z);
    }

    /// <summary>The drag listener: a step in screen pixels, against the finger's movement.</summary>
    public void DragEvent(Vector3 dragVect, bool finished)
    {
        userMovement = true;
        dragVect.Y *= 2 * (Screen.height > 0 ? Screen.width / Screen.height : 1);
        var a = dragVect.Length() / Screen.height;
        if (a > 0f)
        {
            finishingMove = 100f * dragVect;
            finishingTimeActual = 0f;
            finishingTimeMax = MathF.Min(a, 1f) + 0.3f;
        }
        if (!finished)
        {
            finishingMoveActive = false;
            lastDragMove = (4f * dragVect + lastDragMove) * 0.5f;
            RequestCameraMoveScreen(lastDragMove);
            return;
        }
        var cap = 6f * Screen.height;
        var len = finishingMove.Length();
        if (len > cap) finishingMove *= cap / len;
        finishingTimeActual = 0f;
        RequestCameraMoveScreen(2f * dragVect);
        finishingMoveActive = true;
        lastDragMove = Vector3.Zero;
    }

    private void Update()
    {
        var dt = Time.deltaTime;
        DesktopControls(dt);
        FlingStep(dt);
        SmoothCameraMove(dt);
    }

    public void FlingStep(float dt)
    {
        if (finishingMove.LengthSquared() <= 0.01f) return;
        finishingTimeActual += dt;
        if (finishingTimeActual >= finishingTimeMax)
        {
            finishingTimeActual = finishingTimeMax;
            finishingMoveActive = false;
        }
        else if (finishingMoveActive)
        {
            RequestCameraMoveScreen(dt * finishingMove * (finishingTimeMax - finishingTimeActual));
        }
    }

    public void SmoothCameraMove(float deltaTime)
    {
        var cam = MainCamera;
        if (cam is null) return;
        var t = cam.transform;
        var pos = t.position;
        if (pos == requestedPos) return;
        var d = requestedPos - pos;
        var step = deltaTime * (userMovement ? USER_SPEED : PROGRAM_SPEED);
        if (finishingMoveActive) step *= MathF.Cos(finishingTimeActual / finishingTimeMax * MathF.PI * 0.5f);
        var len = d.Length();
        pos = len > step && step > 0.01f ? pos + d / len * step : requestedPos;
        ClampCameraPos(ref pos);
        t.position = pos;
        m_MoveEvent?.Invoke(pos);
    }

    /// <summary>The arrow keys pan while the map may be scrolled (the hand's drag, which the chapters lock), and the wheel zooms while the map takes input.</summary>
    private void DesktopControls(float dt)
    {
        if (m_Input is null || m_Input.IsDisabled()) return;
        var x = (Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);
        var y = (Input.GetKey(KeyCode.UpArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.DownArrow) ? 1f : 0f);
        if ((x != 0f || y != 0f) && m_Input.m_DraggingEnabled)
        {
            finishingMoveActive = false;
            userMovement = true;
            var speed = KEY_PAN_SPEED * Screen.height * dt;
            RequestCameraMoveScreen(new Vector3(x * speed, y * speed * 2f * (Screen.height > 0 ? Screen.width / Screen.height : 1), 0f));
        }
        var wheel = Input.mouseScrollDelta.Y;
        var cam = MainCamera;
        if (wheel != 0f && cam is not null)
        {
            cam.fieldOfView = Math.Clamp(cam.fieldOfView - wheel * WHEEL_FOV_STEP, MIN_FOV, MAX_FOV);
            m_MoveEvent?.Invoke(cam.transform.position);
        }
    }

    /// <summary>Where two segments cross, when they do (ends included).</summary>
    public static bool DoLinesIntersect(Line l1, Line l2, out Vector3 ptIntersection)
    {
        ptIntersection = Vector3.Zero;
        var d = (l2.y2 - l2.y1) * (l1.x2 - l1.x1) - (l2.x2 - l2.x1) * (l1.y2 - l1.y1);
        if (d == 0f) return false;
        var ub = ((l1.x2 - l1.x1) * (l1.y1 - l2.y1) - (l1.x1 - l2.x1) * (l1.y2 - l1.y1)) / d;
        var ua = ((l2.x2 - l2.x1) * (l1.y1 - l2.y1) - (l2.y2 - l2.y1) * (l1.x1 - l2.x1)) / d;
        if (ua < 0f || ua > 1f || ub < 0f || ub > 1f) return false;
        ptIntersection = new Vector3(l1.x1 + ua * (l1.x2 - l1.x1), l1.y1 + ua * (l1.y2 - l1.y1), 0f);
        return true;
    }

    /// <summary>The first of the four edges, in the given order, that the segment crosses.</summary>
    public static bool DoLineAndRectangleIntersect(Line l1, Line rect1, Line rect2, Line rect3, Line rect4, out Vector3 ptIntersection) =>
        DoLinesIntersect(l1, rect1, out ptIntersection) || DoLinesIntersect(l1, rect2, out ptIntersection)
        || DoLinesIntersect(l1, rect3, out ptIntersection) || DoLinesIntersect(l1, rect4, out ptIntersection);
}

/*
 * Turns an object's pose and lens settings into view and projection matrices, and converts points
 * between world, viewport (0..1) and screen pixel space. Going forward, a point passes through
 * worldToCameraMatrix, projectionMatrix, a divide by clip W and pixelRect; going back, Unproject
 * inverts the projection and cameraToWorldMatrix does the rest. The matrices are computed on each
 * read, so a moved transform or resized target shows at once, unless an override is set, which
 * holds until its Reset method clears it. RenderSystem does the drawing and keeps the list of
 * cameras.
 */
using System.Numerics;

namespace Rotmarch.Engine;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    /// <summary>
    /// Same value as SolidColor, so the two compare equal and a switch cannot list both as cases.
    /// </summary>
    Color = 2,
    Depth = 3,
    Nothing = 4,
}

[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
}

/// <summary>
/// A view of the world. Camera space looks along −z (visible points have negative depth); screen points are
/// pixels from the bottom left, z the distance in world units along the view direction.
/// </summary>
public sealed class Camera : Behaviour
{
    private float m_Fov = 60f;
    private float m_Near = 0.3f;
    private float m_Far = 1000f;
    private bool m_Ortho;
    /// <summary>
    /// Half the visible height in world units: 5 shows camera-space y from -5 to 5.
    /// </summary>
    private float m_OrthoSize = 5f;
    /// <summary>
    /// Null lets aspect follow pixelRect; a set value stays even when the target changes shape.
    /// </summary>
    private float? m_Aspect;
    private Rect m_Rect = new(0f, 0f, 1f, 1f);
    /// <summary>
    /// While set, the field of view, clip planes, orthographic settings and aspect have no effect
    /// on projectionMatrix.
    /// </summary>
    private Matrix4x4? m_CustomProjection;
    /// <summary>
    /// While set, moving or turning the transform has no effect on worldToCameraMatrix.
    /// </summary>
    private Matrix4x4? m_CustomView;

    public float fieldOfView { get => m_Fov; set => m_Fov = value; }
    public float nearClipPlane { get => m_Near; set => m_Near = value; }
    public float farClipPlane { get => m_Far; set => m_Far = value; }
    public bool orthographic { get => m_Ortho; set => m_Ortho = value; }
    public float orthographicSize { get => m_OrthoSize; set => m_OrthoSize = value; }
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);
    public RenderTexture? targetTexture { get; set; }
    public DepthTextureMode depthTextureMode { get; set; }
    public bool useOcclusionCulling { get; set; } = true;
    public bool allowHDR { get; set; }

    /// <summary>Viewport as fractions of the target (0..1).</summary>
    public Rect rect { get => m_Rect; set => m_Rect = value; }

    /// <summary>Viewport in pixels of the target.</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            return new Rect(m_Rect.x * w, m_Rect.y * h, m_Rect.width * w, m_Rect.height * h);
        }
        set
        {
            // Kept as fractions of the present target size, so the viewport scales with it: 960
            // pixels on a 1920 wide target is stored as 0.5 and reads back as 640 once the target
            // is 1280 wide.
            var (w, h) = TargetSize();
            m_Rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    /// <summary>
    /// MathF.Round takes halves to the even number, so a width of 2.5 gives 2.
    /// </summary>
    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    public float aspect
    {
        get
        {
            if (m_Aspect is float a) return a;
            var r = pixelRect;
            // An empty viewport gives 1, which keeps the projection from dividing by a zero height
            // or a zero aspect.
            return r.height > 0f ? r.width / r.height : 1f;
        }
        set => m_Aspect = value;
    }

    public void ResetAspect() => m_Aspect = null;

    /// <summary>The first enabled camera tagged "MainCamera" on an active object.</summary>
    public static Camera? main => RenderSystem.FindMain();

    /// <summary>The camera being drawn, inside render callbacks.</summary>
    public static Camera? current { get; internal set; }

    public static Camera[] allCameras => RenderSystem.AllCameras();

    public static int allCamerasCount => RenderSystem.CameraCount;

    /// <summary>World to camera space (right-handed, looking along −z).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            if (m_CustomView is Matrix4x4 v) return v;
            var t = transform;
            // Only rotation and position go in, so the object's scale does not stretch the view.
            // With row vectors the left factor applies first: rotate, then move.
            var pose = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(pose, out var inv);
            // The object looks along its own +z; flipping z puts a point 10 units ahead at -10, as
            // the projections expect.
            return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
        set => m_CustomView = value;
    }

    public void ResetWorldToCameraMatrix() => m_CustomView = null;

    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            Matrix4x4.Invert(worldToCameraMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to clip space (row vectors, clip depth −1..1).</summary>
    public Matrix4x4 projectionMatrix
    {
        get => m_CustomProjection ?? (m_Ortho ? Orthographic(m_OrthoSize, aspect, m_Near, m_Far) : Perspective(m_Fov, aspect, m_Near, m_Far));
        set => m_CustomProjection = value;
    }

    public void ResetProjectionMatrix() => m_CustomProjection = null;

    /// <summary>Perspective projection for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // Scale that puts the top edge of the view at clip y = W: 60 degrees gives 1 / tan(30°),
        // about 1.732.
        var f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        // The -1 in the last column makes clip W the distance ahead (-z). After the divide, z =
        // -near lands on -1 and z = -far on 1.
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>
    /// The last column leaves W at 1, so size does not shrink with distance; z = -near still maps
    /// to -1 and z = -far to 1.
    /// </summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far) => new(
        1f / (size * aspect), 0f, 0f, 0f,
        0f, 1f / size, 0f, 0f,
        0f, 0f, -2f / (far - near), 0f,
        0f, 0f, -(far + near) / (far - near), 1f);

    /// <summary>
    /// View comes first because points are row vectors multiplied from the left; swapping the
    /// factors would project before the view is applied.
    /// </summary>
    internal Matrix4x4 ViewProjection => worldToCameraMatrix * projectionMatrix;

    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var view = Vector3.Transform(p, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), projectionMatrix);
        // Avoids dividing by zero for a point level with the camera, where perspective W is 0.
        // Behind a perspective camera W is negative, which mirrors x and y, so check that the
        // returned z is positive before using them.
        var w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var v = WorldToViewportPoint(p);
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var (a, b) = Unproject(v.X * 2f - 1f, v.Y * 2f - 1f);
        // camera-space points at the near and far planes; pick the one at depth v.z
        var t = MathF.Abs(b.Z - a.Z) > 1e-12f ? (-v.Z - a.Z) / (b.Z - a.Z) : 0f;
        // The factor is not clamped, so depths outside near..far extrapolate along the same line.
        // With near 0.3 and far 1000, depth 10 gives (-10 + 0.3) / (-1000 + 0.3), about 0.0097.
        var cam = a + (b - a) * t;
        return Vector3.Transform(cam, cameraToWorldMatrix);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var r = pixelRect;
        // An empty viewport yields 0 on that axis instead of a division by zero; z passes through
        // as the distance.
        return new Vector3(r.width > 0 ? (p.X - r.x) / r.width : 0f, r.height > 0 ? (p.Y - r.y) / r.height : 0f, p.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 p) => ViewportToWorldPoint(ScreenToViewportPoint(p));

    public Ray ViewportPointToRay(Vector3 v)
    {
        var (a, b) = Unproject(v.X * 2f - 1f, v.Y * 2f - 1f);
        var c2w = cameraToWorldMatrix;
        var wa = Vector3.Transform(a, c2w);
        var wb = Vector3.Transform(b, c2w);
        // The ray starts on the near plane, not at the camera's position, and points towards the
        // far plane.
        return new Ray(wa, wb - wa);
    }

    public Ray ScreenPointToRay(Vector3 p) => ViewportPointToRay(ScreenToViewportPoint(p));

    /// <summary>Draws this camera now (also when disabled), e.g. into its target texture.</summary>
    public void Render() => RenderSystem.RenderCameraNow(this);

    public void RenderWithShader(Shader shader, string replacementTag) => Render();

    public void SetReplacementShader(Shader shader, string replacementTag) { }

    public void ResetReplacementShader() { }

    /// <summary>Camera-space points at the near and far planes under a normalised device position.</summary>
    private (Vector3 Near, Vector3 Far) Unproject(float nx, float ny)
    {
        Matrix4x4.Invert(projectionMatrix, out var inv);
        var a = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        // Inverting a perspective projection leaves W different from 1, so the divide is needed to
        // get real camera-space positions.
        return (new Vector3(a.X, a.Y, a.Z) / a.W, new Vector3(b.X, b.Y, b.Z) / b.W);
    }

    private (float W, float H) TargetSize()
    {
        if (targetTexture is not null) return (targetTexture.width, targetTexture.height);
        // A screen reporting size 0 counts as 1 pixel, so the pixelRect setter can divide by it.
        return (Math.Max(1, Screen.width), Math.Max(1, Screen.height));
    }

    internal override void OnEngineLiveChanged(bool live)
    {
        if (live) RenderSystem.AddCamera(this);
        else RenderSystem.RemoveCamera(this);
    }

    /// <summary>
    /// Removes the camera on destruction without relying on OnEngineLiveChanged(false) having run
    /// first.
    /// </summary>
    internal override void OnEngineDestroyed() => RenderSystem.RemoveCamera(this);
}

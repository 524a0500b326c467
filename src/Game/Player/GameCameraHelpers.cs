namespace Rotmarch.Game.Player;

/// <summary>Hands shaders of first-person geometry the ratio of the world and first-person fields of view.</summary>
public static class FPVShaderUtils
{
    public const string ProjParams = "_ProjParams";
    private const float ReversedDepthW = 0.8f;

    public static float Z = 0.1f;
    public static float W;

    /// <summary>Set by the renderer that draws with a reversed depth buffer.</summary>
    public static void SetReversedDepth(bool reversed) => W = reversed ? ReversedDepthW : 0f;

    /// <summary>Both fields of view in degrees.</summary>
    public static void SetFPVProjectionParams(float mainCamFOVRad, float FPVCamFOVRad)
    {
        var k = MathF.Tan(mainCamFOVRad * 0.5f * Mathf.Deg2Rad) / MathF.Tan(FPVCamFOVRad * 0.5f * Mathf.Deg2Rad);
        Shader.SetGlobalVector(ProjParams, new Vector4(k, k, Z, W));
    }
}

/// <summary>Draws its camera into a smaller texture that an auxiliary camera scales up to the screen (slow devices).</summary>
public class CameraUpscaling : Behaviour
{
    public bool m_EnableUpscaling;
    public int m_ReduceScreenSizeByPercent = 10;
    public int m_MinRTSize = 64;

    [NonSerialized] public RenderTexture? m_RenderTex;
    [NonSerialized] public GameObject? m_GameObj;
    [NonSerialized] public UpscalingAuxCam? m_AuxCam;

    private void Awake()
    {
        var cam = GetComponent<Camera>();
        if (cam is null || !m_EnableUpscaling || m_ReduceScreenSizeByPercent <= 0) return;

        m_GameObj = new GameObject("UpscalingAuxGO");
        var aux = m_GameObj.AddComponent<Camera>();
        m_AuxCam = m_GameObj.AddComponent<UpscalingAuxCam>();
        aux.clearFlags = CameraClearFlags.Nothing;
        aux.cullingMask = 0;
        aux.depthTextureMode = DepthTextureMode.None;
        aux.nearClipPlane = 0.1f;
        aux.farClipPlane = 100f;
        aux.name = "UpscalingAUXCam";
        m_GameObj.transform.position = new Vector3(9999f, 9999f, 9999f);

        var (w, h) = RenderSize(Screen.width, Screen.height, m_ReduceScreenSizeByPercent, m_MinRTSize);
        m_RenderTex = new RenderTexture(w, h, 16, RenderTextureFormat.RGB565) { name = "DownscaledRT" };
        if (m_RenderTex.Create()) m_AuxCam.m_RenderTex = m_RenderTex;
        cam.targetTexture = m_RenderTex;
    }

    private void OnDestroy()
    {
        if (m_GameObj is not null && m_GameObj) Destroy(m_GameObj);
        m_RenderTex?.Release();
    }

    /// <summary>The screen reduced by the percentage, each side truncated and at least the minimum.</summary>
    public static (int Width, int Height) RenderSize(int screenWidth, int screenHeight, int percent, int minSize) =>
        (Math.Max(screenWidth * (100 - percent) / 100, minSize), Math.Max(screenHeight * (100 - percent) / 100, minSize));
}

/// <summary>The auxiliary camera's last step: the downscaled picture, scaled up to the output.</summary>
public class UpscalingAuxCam : Behaviour
{
    [NonSerialized] public RenderTexture? m_RenderTex;

    private void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (m_RenderTex is not null) Graphics.Blit(m_RenderTex, destination);
    }
}

/// <summary>Turns the audio listener with the camera; where it stands is up to its own object.</summary>
[ExecutionOrder(110)]
public class AudioListenerBehaviour : Behaviour
{
    [NonSerialized] public Transform? CameraTransform;
    [NonSerialized] public Transform? Transform;

    private void Start()
    {
        Transform = transform;
        CameraTransform = Camera.main?.transform;
    }

    private void LateUpdate()
    {
        if (CameraTransform is not null && CameraTransform && Transform is not null) Transform.rotation = CameraTransform.rotation;
    }
}

/// <summary>The height a camera target keeps above it, easing towards the value of its situation.</summary>
public class CameraTargetAttributes : Behaviour
{
    public enum E_HeightType
    {
        E_CALM = 0,
        E_ENEMIES_ARE_FAR = 1,
        E_ENEMIES_ARE_NEAR = 2,
    }

    public float[] HeightOffset = { 11f, 9f, 7f };
    public E_HeightType HeightType = E_HeightType.E_CALM;
    public float DistanceModifier = 1f;
    public float VelocityLookAhead = 0.15f;
    public Vector2 MaxLookAhead = new(3f, 3f);
    public float HieghtSpeed = 1f;

    [NonSerialized] public float CurrentHeightOffset;

    private void Start() => CurrentHeightOffset = HeightOffset.Length > 0 ? HeightOffset[0] : 0f;

    public void ReSpawn(Transform? t)
    {
        HeightType = E_HeightType.E_CALM;
        CurrentHeightOffset = HeightOffset.Length > 0 ? HeightOffset[0] : 0f;
    }

    private void Update()
    {
        var i = (int)HeightType;
        if ((uint)i >= (uint)HeightOffset.Length) return;
        var target = HeightOffset[i];
        var step = HieghtSpeed * Time.deltaTime;
        CurrentHeightOffset = CurrentHeightOffset < target ? MathF.Min(CurrentHeightOffset + step, target) : MathF.Max(CurrentHeightOffset - step, target);
    }
}

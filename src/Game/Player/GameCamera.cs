using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Player;

/// <summary>
/// The level's camera rig: a world camera that draws the level and an inactive first-person camera that only carries
/// the field of view of hands and weapon. Late in each frame it takes the pose of the agent's camera behaviour; it
/// eases its field of view and near plane towards the requested values on real time (iron-sight zoom).
/// </summary>
[ExecutionOrder(100)]
public class GameCamera : Behaviour
{
    public const float DEFAULT_FOV = 65f;
    public const float DEFAULT_NEAR = 0.1f;
    private const float NearSpeedRatio = 0.05f;
    private const float AnimFade = 0.5f;

    public static GameCamera? Instance { get; set; }

    public Camera? CameraWorld;
    public Camera? CameraFPV;

    [NonSerialized] public CameraBehaviour? CameraBehaviour;
    [NonSerialized] public float ChangeSpeed;
    [NonSerialized] public float DesiredFOV = DEFAULT_FOV;
    [NonSerialized] public float DesiredNear = DEFAULT_NEAR;

    [NonSerialized] private Animation? m_Animation;

    public Animation? Animation => m_Animation;

    public Transform Transform => transform;

    public Vector3 CameraForward => transform.forward;

    public float CurrentFOV => CameraWorld is not null ? CameraWorld.fieldOfView : DEFAULT_FOV;

    public float DefaultFOV => DEFAULT_FOV;

    public float CurrentNear => CameraWorld is not null ? CameraWorld.nearClipPlane : DEFAULT_NEAR;

    private void Awake()
    {
        Instance = this;
        m_Animation = GetComponent<Animation>();
        CameraWorld ??= GetComponent<Camera>();
        if (CameraWorld is not null)
        {
            CameraWorld.fieldOfView = DEFAULT_FOV;
            CameraWorld.nearClipPlane = DEFAULT_NEAR;
            // the GUI's batches lie on the UI layer in screen pixels about the origin: seen by the world camera they
            // stand hundreds of metres tall behind the level, and show (HUD text, the fade's white) wherever the sky is
            var ui = LayerMask.NameToLayer("UI");
            if (ui >= 0) CameraWorld.cullingMask &= ~(1 << ui);
        }
        DesiredFOV = DEFAULT_FOV;
        DesiredNear = DEFAULT_NEAR;
        if (CameraFPV is not null) CameraFPV.gameObject.SetActive(false);
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The unscaled frame time, 0 while paused or with time stopped.</summary>
    internal static float RealDeltaTime =>
        TimeManager.Instance is { } tm ? tm.GetRealDeltaTime() : Time.timeScale <= 0f ? 0f : Time.unscaledDeltaTime;

    private void Update()
    {
        var cam = CameraWorld;
        if (cam is null) return;
        var dt = RealDeltaTime;
        cam.fieldOfView = Toward(cam.fieldOfView, DesiredFOV, ChangeSpeed * dt);
        cam.nearClipPlane = Toward(cam.nearClipPlane, DesiredNear, ChangeSpeed * NearSpeedRatio * dt);
    }

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(value + step, target) : value > target ? MathF.Max(value - step, target) : value;

    private void LateUpdate()
    {
        if (Time.deltaTime <= 0f) return;
        if (CameraBehaviour is not null && CameraBehaviour && CameraBehaviour.GetCameraWorldTransform() is { } pose)
        {
            var t = transform;
            t.position = pose.position;
            t.rotation = pose.rotation;
        }
        FPVShaderUtils.SetFPVProjectionParams(CurrentFOV, CameraFPV is not null ? CameraFPV.fieldOfView : CurrentFOV);
    }

    /// <summary>Follows the agent's camera behaviour, or nothing for no agent.</summary>
    public void SetAgent(AgentHuman? agent) =>
        CameraBehaviour = agent is not null && agent ? agent.GetComponent<CameraBehaviourHuman>() : null;

    public void SetFov(float fov, float speed, float near)
    {
        DesiredFOV = fov;
        DesiredNear = near;
        ChangeSpeed = speed;
    }

    public void SetDefaultFov(float speed)
    {
        ChangeSpeed = speed;
        DesiredFOV = DEFAULT_FOV;
        DesiredNear = DEFAULT_NEAR;
    }

    public void Reset()
    {
        if (CameraWorld is not null) CameraWorld.fieldOfView = DEFAULT_FOV;
        DesiredFOV = DEFAULT_FOV;
    }

    public void PlayCameraAnim(string name)
    {
        var anim = Animation;
        if (anim is null || anim[name] is not { } state) return;
        state.blendMode = AnimationBlendMode.Blend;
        anim.CrossFade(name, AnimFade);
    }

    public void Activate(Vector3 position, Vector3 lookAt)
    {
        var t = transform;
        t.position = position;
        t.LookAt(lookAt);
    }
}

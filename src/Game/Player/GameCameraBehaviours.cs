/*
 * Supplies the pose that GameCamera copies onto its rig late in each frame. CameraBehaviourHuman
 * builds a first-person and a third-person state in Awake and passes each pose request to the
 * current one. Activate makes the first-person state current and resets the rig's field of view.
 * The states can own helper objects in the scene, so OnDestroy deactivates them all, selected or
 * not. A null pose is an allowed answer and leaves the rig where it stands.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>Where the camera rig takes its pose from: a component on an agent.</summary>
public abstract class CameraBehaviour : Behaviour
{
    public abstract Transform? GetCameraWorldTransform();

    public abstract Transform? GetCameraFPVTransform();

    public abstract void Activate(Transform? spawn);
}

/// <summary>The player's camera behaviour: always the first-person state, chosen again at every activation.</summary>
public class CameraBehaviourHuman : CameraBehaviour
{
    public enum E_State
    {
        ThirdPerson = 0,
        FPV = 1,
    }

    [NonSerialized] public AgentHuman? Owner;
    [NonSerialized] public CameraState? State;
    [NonSerialized] public readonly Dictionary<E_State, CameraState> States = new();

    /// <summary>
    /// Without an AgentHuman on the same object States stays empty and State null, so Activate does
    /// nothing and both pose getters return null.
    /// </summary>
    private void Awake()
    {
        Owner = GetComponent<AgentHuman>();
        if (Owner is null) return;
        States[E_State.ThirdPerson] = new CameraState3RD(Owner);
        States[E_State.FPV] = new CameraStateFPV(Owner);
        State = States[E_State.FPV];
        Owner.BlackBoard.ActionHandler += HandleAction;
    }

    private void OnDestroy()
    {
        // The blackboard would otherwise go on calling this component after its end.
        if (Owner is not null) Owner.BlackBoard.ActionHandler -= HandleAction;
        foreach (var s in States.Values) s.Deactivate();
    }

    private void HandleAction(AgentAction action)
    {
    }

    /// <summary>Sent by name with the spawn point when the mission places the player.</summary>
    public override void Activate(Transform? spawn)
    {
        if (!States.TryGetValue(E_State.FPV, out var fpv)) return;
        State = fpv;
        fpv.Activate(spawn);
    }

    public override Transform? GetCameraWorldTransform() => State?.GetCameraWorldTransform();

    public override Transform? GetCameraFPVTransform() => State?.GetCameraFPVTransform();
}

/// <summary>One way of placing the camera for an agent.</summary>
public abstract class CameraState
{
    public readonly AgentHuman Owner;

    protected CameraState(AgentHuman owner) => Owner = owner;

    public abstract Transform? GetCameraWorldTransform();

    public abstract Transform? GetCameraFPVTransform();

    /// <summary>
    /// The reset sets the default field of view at once, without easing, so a zoom does not carry
    /// over into the new activation.
    /// </summary>
    public virtual void Activate(Transform? t) => GameCamera.Instance?.Reset();

    public virtual void Deactivate()
    {
    }
}

/// <summary>The camera sits in the agent's eye.</summary>
public class CameraStateFPV : CameraState
{
    private const float LagRate = 28f;

    /// <summary>
    /// Has no parent, so the eye's turn does not drag it along and it can lag. It lives from the
    /// constructor to Deactivate.
    /// </summary>
    public readonly Transform Transform;

    public CameraStateFPV(AgentHuman owner) : base(owner) => Transform = new GameObject("FpvCameraDummy").transform;

    /// <summary>
    /// Snaps the copy to the eye so that the lag starts from zero; the pose comes from the eye, not
    /// from the passed transform.
    /// </summary>
    public override void Activate(Transform? t)
    {
        base.Activate(t);
        if (Owner.TransformEye is not { } eye || !Transform) return;
        Transform.position = eye.position;
        Transform.rotation = eye.rotation;
    }

    public override void Deactivate()
    {
        if (Transform) EngineObject.Destroy(Transform.gameObject);
    }

    public override Transform? GetCameraWorldTransform() => Owner.TransformEye;

    /// <summary>A copy of the eye whose turn lags behind.</summary>
    public override Transform? GetCameraFPVTransform()
    {
        if (Owner.TransformEye is not { } eye || !Transform) return null;
        Transform.position = eye.position;
        // Closes a share of the remaining angle: at 60 frames a second 28 / 60 = 0.47, so 10
        // degrees behind becomes about 5.3. Each call moves it on, so a second call in one frame
        // shortens the lag.
        Transform.rotation = QuaternionUtil.Slerp(Transform.rotation, eye.rotation, Time.deltaTime * LagRate);
        return Transform;
    }
}

/// <summary>A camera behind the agent, pitched with its desired rotation (no behaviour selects it).</summary>
public class CameraState3RD : CameraState
{
    public Transform? DefaultPos;
    public Transform? DefaultLookat;
    public GameObject? Offset;
    public Transform? OffsetTransform;

    public CameraState3RD(AgentHuman owner) : base(owner)
    {
    }

    /// <summary>
    /// Looks up both anchors on the agent by name; if either is missing, the world pose stays null.
    /// </summary>
    public override void Activate(Transform? t)
    {
        base.Activate(t);
        DefaultPos = Owner.transform.FindChildByName("CameraTargetPos");
        DefaultLookat = Owner.transform.FindChildByName("CameraTargetDir");
        if (DefaultPos is null || DefaultLookat is null) return;
        if (Offset is null || !Offset)
        {
            Offset = new GameObject("CameraOffset");
            OffsetTransform = Offset.transform;
        }
        OffsetTransform!.position = DefaultPos.position;
        OffsetTransform.LookAt(DefaultLookat.position);
    }

    public override void Deactivate()
    {
        if (Offset is not null && Offset) EngineObject.Destroy(Offset);
    }

    public override Transform? GetCameraWorldTransform()
    {
        if (DefaultPos is null || DefaultLookat is null || OffsetTransform is null || !OffsetTransform) return null;
        // Starts again from the anchors on each call, otherwise the pitch would add up from frame
        // to frame.
        OffsetTransform.position = DefaultPos.position;
        OffsetTransform.LookAt(DefaultLookat.position);
        var pitch = QuaternionUtil.Wrap360(QuaternionUtil.ToEuler(Owner.BlackBoard.Desires.Rotation).X);
        // An orbit about the look-at point: the distance to it is kept and the camera still faces
        // it.
        OffsetTransform.RotateAround(DefaultLookat.position, DefaultLookat.right, pitch);
        return OffsetTransform;
    }

    public override Transform? GetCameraFPVTransform() => throw new NotImplementedException("CameraState3RD has no first-person transform");
}

/*
 * Turns the body towards the yaw in the blackboard's desires and queues a rotate action when
 * enough turning has built up. Start finds the owner; Update then adds up the yaw error, announces
 * it at a limit set by the agent's state, and turns the body unless the nav agent does so. One
 * rotate action is tracked at a time, and no error is added up while it runs. The desired rotation
 * is also written here, when the nav agent steers a non-player.
 */
using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>Turns the body towards the desired yaw, copies the aim and announces larger zombie turns.</summary>
public class ComponentBody : Behaviour
{
    public AgentActionRotate? ActionRotate;
    public AgentHuman? Owner;
    public Transform? RightHand;
    public Transform? LeftHand;
    public float RotationDiff;
    public bool SmoothRotation = true;
    private int m_RotateLease;

    private void Start()
    {
        Owner = GetComponent<AgentHuman>();
        RotationDiff = 0f;
    }

    public void EnableSmoothRotation(bool enable) => SmoothRotation = enable;

    /// <summary>
    /// Owner must be set. The first matching state wins, so an action point during a contest gives
    /// 5, not 1; a missing property falls through to 20.
    /// </summary>
    public float GetRotationDiffLimit()
    {
        if (Owner!.BlackBoard.ActionPointOn) return 5f;
        if (Owner.WorldState.GetWSProperty(E_PropKey.Contest)?.GetBool() == true) return 1f;
        if (Owner.WorldState.GetWSProperty(E_PropKey.BodyPose)?.GetBodyPose() is { } pose && pose != E_BodyPose.Stand) return 60f;
        return 20f;
    }

    public float GetRotationSpeed(float angle)
    {
        if (Owner!.BlackBoard.ActionPointOn) return 3f;
        if (Owner.WorldState.GetWSProperty(E_PropKey.Contest)?.GetBool() == true) return 7f;
        if (Owner.WorldState.GetWSProperty(E_PropKey.BodyPose)?.GetBodyPose() is { } pose && pose != E_BodyPose.Stand) return 10f;
        // These are blend rates, not degrees per second: an angle of 45 gives 5, 90 gives 7 and
        // 150 gives 8.
        return angle < 60f ? 5f : angle < 120f ? 7f : 8f;
    }

    /// <summary>Yaw difference wrapped into -180..180.</summary>
    public static float WrapDiff(float diff)
    {
        // Only one full turn is taken off or added, so the input must lie within -540..540. Yaws
        // 350 and 10 differ by 340, which becomes -20.
        if (diff > 180f) diff -= 360f;
        else if (diff < -180f) diff += 360f;
        return diff;
    }

    private void Update()
    {
        // a turn that ended goes back to the pool and may already be another body's (this body may have died or been
        // paused before it saw the end): held on, it would look like this body's turn still going
        if (ActionRotate is not null && ActionRotate.Lease != m_RotateLease)
        {
            ActionRotate = null;
            RotationDiff = 0f;
        }
        AgentHuman? owner = Owner;
        if (owner is null || !owner.IsAlive || Time.timeScale == 0f) return;
        BlackBoard bb = owner.BlackBoard;
        NavMeshAgent? nav = owner.NavMeshAgent;
        bool navTurns = nav is not null && nav.enabled && nav.updateRotation;
        Quaternion current = transform.rotation;

        float diff = AgentMath.Yaw(current) - AgentMath.Yaw(bb.Desires.Rotation);
        if (diff > -0.001f && diff < 0.001f) diff = 0f;

        if (diff != 0f && ActionRotate is null)
        {
            diff = WrapDiff(diff);
            // The error is summed frame by frame: a steady 8 degrees against a limit of 20 goes 8,
            // 16, 24 and announces on the third frame.
            RotationDiff += MathF.Abs(diff);
            if (RotationDiff >= GetRotationDiffLimit())
            {
                if (!owner.IsPlayer && !bb.ActionPointOn)
                {
                    var rotate = (AgentActionRotate)AgentActionFactory.Create(AgentActionFactory.E_Type.Rotate)!;
                    ActionRotate = rotate;
                    m_RotateLease = rotate.Lease;
                    rotate.Angle = RotationDiff;
                    // When the nav agent turns the body, the desired yaw holds the previous
                    // frame's yaw, so diff is the turn already made; otherwise it is the turn
                    // still to make, with the opposite sign.
                    rotate.Rotation = navTurns
                        ? diff < 0f ? E_RotationType.Left : E_RotationType.Right
                        : diff > 0f ? E_RotationType.Left : E_RotationType.Right;
                    bb.ActionAdd(rotate);
                }
                RotationDiff = 0f;
            }
        }

        if (!owner.IsPlayer && navTurns && !bb.ActionPointOn)
        {
            bb.Desires.Rotation = current;
        }
        else if (diff != 0f && Time.deltaTime > float.Epsilon)
        {
            Quaternion target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, AgentMath.Yaw(bb.Desires.Rotation) * (MathF.PI / 180f));
            // At rate 5 and a 0.02 s frame the body covers 0.1 of the remaining turn; the clamp
            // keeps a long frame from overshooting.
            transform.rotation = SmoothRotation
                ? Quaternion.Slerp(current, target, Math.Clamp(GetRotationSpeed(MathF.Abs(diff)) * Time.deltaTime, 0f, 1f))
                : target;
        }

        UpdateAiming();

        if (ActionRotate is not null && !ActionRotate.IsActive())
        {
            ActionRotate = null;
            RotationDiff = 0f;
        }
    }

    /// <summary>The aim follows the desired fire direction.</summary>
    public void UpdateAiming()
    {
        if (Owner is not null) Owner.BlackBoard.FireDir = Owner.BlackBoard.Desires.FireDirection;
    }

    private void LateUpdate()
    {
        if (RightHand is not null && !SmoothRotation && Owner is not null) RightHand.rotation = Owner.BlackBoard.Desires.Rotation;
    }
}

using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

/// <summary>Runs the agent's animation state machine and hands it the blackboard's actions.</summary>
public class AnimComponent : Behaviour
{
    public E_AnimFSMTypes TypeOfFSM = E_AnimFSMTypes.Player;
    public AnimFSM? FSM;
    public AgentHuman? Owner;
    public Animation? Animation;
    public Transform? ContactPlatfrom;
    public Vector3 ContactPoint;

    private static readonly Vector3 s_Up = new(0f, 0.1f, 0f);

    public AnimState? CurrentAnimState => FSM?.CurrentAnimState;

    private void Awake()
    {
        Owner = GetComponent<AgentHuman>();
        Animation = GetComponent<Animation>();
        FSM = Create(TypeOfFSM);
        FSM?.Initialize();
        enabled = false;
    }

    private void Start()
    {
        if (Owner is not null) Owner.BlackBoard.ActionHandler += HandleAction;
    }

    private AnimFSM? Create(E_AnimFSMTypes type)
    {
        if (Owner is null || Animation is null) return null;
        switch (type)
        {
            case E_AnimFSMTypes.Player: return new AnimFSMPlayer(Animation, Owner);
            case E_AnimFSMTypes.ZombieNormal: return new AnimFSMZombieNormal(Animation, Owner);
            case E_AnimFSMTypes.ZombieVomit: return new AnimFSMZombieVomit(Animation, Owner);
            case E_AnimFSMTypes.ZombieBoss1: return new AnimFSMZombieBoss1(Animation, Owner);
            case E_AnimFSMTypes.ZombieBossSanta: return new AnimFSMZombieBossSanta(Animation, Owner);
            default:
                Debug.LogError(name + " unkown type of FSM");
                return null;
        }
    }

    public void SetFSM(E_AnimFSMTypes fsmType)
    {
        if ((uint)fsmType > (uint)E_AnimFSMTypes.ZombieBossSanta)
        {
            Debug.LogError(name + " unkown type of FSM");
            return;
        }
        bool same = FSM is not null && TypeOfFSM == fsmType;
        if (FSM is not null) Deactivate();
        TypeOfFSM = fsmType;
        // the same machine for a pooled body's next life, its states made as new, rather than a new one
        if (same) FSM!.Renew();
        else FSM = Create(fsmType);
        if (FSM is null) return;
        FSM.Reset();
        FSM.Initialize();
        FSM.Activate();
    }

    public void Activate(Transform? spawn)
    {
        enabled = true;
        if (Owner is not null && Owner.debugAnims) Debug.Log(name + " activated");
        FSM?.Activate();
    }

    public void Deactivate()
    {
        if (Animation is not null)
        {
            Animation.Stop();
            Animation.Rewind();
        }
        FSM?.Reset();
        enabled = false;
        ContactPlatfrom = null;
        if (Owner is not null && Owner.debugAnims) Debug.Log(name + "deactivated");
    }

    public void HandleAction(AgentAction action)
    {
        if (!enabled || action.IsFailed() || FSM is null) return;
        if (Owner is not null && Owner.debugAnims) Debug.Log(LevelTime.Now + " " + name + " handle action " + action);
        if (!FSM.DoAction(action)) action.SetFailed();
    }

    public void OnTeleport()
    {
        Animation?.Stop();
        FSM?.Reset();
        FSM?.Activate();
    }

    public void HandleAnimationEvent(int animEvent) => FSM?.CurrentAnimState?.HandleAnimationEvent(animEvent);

    private void Update()
    {
        if (Time.timeScale == 0f || FSM is null || Owner is null) return;
        CharacterController? cc = Owner.CharacterController;
        if (ContactPlatfrom is not null)
        {
            Vector3 shift = ContactPlatfrom.position - ContactPoint;
            ContactPlatfrom = null;
            if (cc is not null && cc.enabled) cc.Move(shift);
            else transform.position += shift;
        }
        else if (cc is not null && cc.enabled)
        {
            // The nudge keeps the controller's contact and grounded state fresh. Where the navigation agent places
            // the body it stays where the agent put it: at a kerb the nudge's overlap recovery would push the capsule
            // back off the step, the agent would take that as a move of its own, and the zombie would never get on.
            // Such a body is nudged in place, so neither its pose nor its bones' hit zones are moved and put back.
            NavMeshAgent? nav = Owner.NavMeshAgent;
            if (nav is not null && nav.enabled && nav.updatePosition && nav.isOnNavMesh && !nav.isOnOffMeshLink)
                cc.MoveUpAndBack(s_Up.Y);
            else
            {
                cc.Move(s_Up);
                cc.Move(-s_Up);
            }
        }
        FSM.UpdateAnimStates();
    }

    private void OnControllerColliderHit(ControllerColliderHit hit)
    {
        Rigidbody? body = hit.rigidbody;
        if (body is null || !body.isKinematic || hit.gameObject.GetComponent<Projectile>() is not null) return;
        // a neighbour's bones are kinematic too (its hit zones): the swing of a forearm or a calf brushed in a crowd
        // would shove the body half a metre aside in a long frame
        if (hit.gameObject.GetComponentInParent<CharacterController>() is not null) return;
        ContactPlatfrom = hit.transform;
        ContactPoint = hit.transform.position;
    }
}

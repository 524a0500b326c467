using System.Collections;
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

/// <summary>Every kind's death: a clip with a corpse slide, a ragdoll thrown by the hit, or the slowed alien death. Never ends by itself.</summary>
public class AnimStateDeath : AnimState
{
    public const float MaxRagdollImpulse = 2000f;

    public AgentActionDeath? Action;
    /// <summary>Kept across activations: the collision routine leaves the navigation agent enabled.</summary>
    public bool DontDisableNavMesh;
    private E_WeaponType m_WeaponType;

    public AnimStateDeath(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        Action = null;
        DontDisableNavMesh = false;
        m_WeaponType = default;
    }

    public override void OnActivate(AgentAction? action)
    {
        base.OnActivate(action);
        if (!BlackBoard.KeepMotion)
        {
            BlackBoard.MotionType = E_MotionType.None;
            BlackBoard.MoveDir = Vector3.Zero;
            BlackBoard.Speed = 0f;
        }
        DontDisableNavMesh = true;
    }

    public override void OnDeactivate()
    {
        Action = null;
        base.OnDeactivate();
    }

    public override void Reset()
    {
        Action?.SetSuccess();
        Action = null;
        base.Reset();
    }

    public override bool HandleNewAction(AgentAction action)
    {
        if (action is not AgentActionDeath) return false;
        action.SetFailed();
        return true;
    }

    protected override void Initialize(AgentAction? action)
    {
        Action = action as AgentActionDeath;
        m_WeaponType = Action?.WeaponType ?? E_WeaponType.Unknown;
        CompleteOffMeshLink();
        BlackBoard.ContestBalance = -1f;
        switch (Owner.AgentType)
        {
            case E_AgentType.BossSanta:
                TimeManager.Instance?.SetTimeScale(0.25f, 0.2f, 0.5f, 3f, false);
                break;
            case E_AgentType.Boss1:
                TimeManager.Instance?.SetTimeScale(0.14f, 0.2f, 0.5f, 10f, false);
                break;
        }
        if (Action?.FromWeapon == E_WeaponID.AlienGun)
        {
            InitializeAlienDeath();
            return;
        }
        if (IsRagdollDeath(HasRagdoll, m_WeaponType, BlackBoard.MotionType, Action?.BodyDisintegrated ?? false,
                Owner.WorldState.GetWSProperty(E_PropKey.BodyPose)?.GetBodyPose() ?? E_BodyPose.Stand))
            InitializeRagdoll();
        else InitializeAnimation();
    }

    /// <summary>A ragdoll root with bodies to throw: a root without them would freeze the corpse in its last pose.</summary>
    private bool HasRagdoll => Owner.RagdollRoot is not null && Owner.RigidBodies.Length > 0 && Owner.RigidBodyForce is not null;

    /// <summary>A shotgun, a blast or a death at an action point throws a standing, whole body as a ragdoll.</summary>
    public static bool IsRagdollDeath(bool hasRagdoll, E_WeaponType weaponType, E_MotionType motion, bool disintegrated, E_BodyPose pose) =>
        hasRagdoll && (weaponType is E_WeaponType.Shotgun or E_WeaponType.Explosion || motion == E_MotionType.ActionPoint)
        && !disintegrated && pose == E_BodyPose.Stand;

    public void CompleteOffMeshLink()
    {
        if (Owner.NavMeshAgent is not { enabled: true } nav || !nav.isOnOffMeshLink) return;
        var link = nav.currentOffMeshLinkData;
        if (MathF.Abs(link.endPos.Y - link.startPos.Y) > 0.2f) DontDisableNavMesh = true;
        nav.CompleteOffMeshLink();
    }

    public void InitializeAnimation()
    {
        string clip = AnimSet?.GetDeathAnim(Action?.BodyPart ?? E_BodyPart.Body) ?? "";
        float length = Animation[clip]?.length ?? 0f;
        Owner.Dissolve(m_WeaponType == E_WeaponType.ReviveKit ? 0f : length);
        CrossFade(clip, 0.2f, PlayMode.StopAll);
        var impulse = Action?.Impuls ?? Vector3.Zero;
        if (!BlackBoard.DontDeathAnimMove && Owner.NavMeshAgent is { enabled: true } nav && !BlackBoard.ActionPointOn)
        {
            nav.speed = impulse.Length() / 0.2f;
            nav.acceleration = 100f;
            nav.updatePosition = true;
            nav.autoRepath = false;
            nav.Resume();
            nav.SetDestination(Owner.Position + impulse);
        }
        BlackBoard.MotionType = E_MotionType.Death;
        Owner.StartCoroutine(_DisableCollisions(Action?.BodyDisintegrated == true ? 0f : length));
    }

    public void InitializeRagdoll()
    {
        Animation.Stop();
        Owner.Dissolve(m_WeaponType == E_WeaponType.ReviveKit ? 0f : 2.5f);
        if (Owner.NavMeshAgent is { } nav)
        {
            if (nav.enabled) nav.Stop();
            nav.enabled = false;
        }
        Owner.ToggleCollisions(false, true);
        Owner.EnableRagdoll(true);
        var impulse = Action?.Impuls ?? Vector3.Zero;
        float lift = m_WeaponType == E_WeaponType.Explosion ? 2000f : impulse.Length() * 0.5f;
        if (Owner.RigidBodyForce is { } body) ApplyImpulseOnRagdoll(body, new Vector3(impulse.X, impulse.Y + lift, impulse.Z));
        BlackBoard.MotionType = E_MotionType.Death;
    }

    public void InitializeAlienDeath()
    {
        if (Owner.NavMeshAgent is { } nav) nav.enabled = false;
        Owner.StartCoroutine(_SlowDownAnimation());
        Owner.Dissolve(0f);
        Owner.ToggleCollisions(false, false);
        BlackBoard.MotionType = E_MotionType.Death;
    }

    /// <summary>The impulse as a force, at most <see cref="MaxRagdollImpulse"/> long, a little off the body's centre so it tumbles.</summary>
    public static Vector3 ClampImpulse(Vector3 impulse)
    {
        float len = impulse.Length();
        return len > MaxRagdollImpulse ? impulse * (MaxRagdollImpulse / len) : impulse;
    }

    public static void ApplyImpulseOnRagdoll(Rigidbody body, Vector3 impulse)
    {
        var collider = body.GetComponent<Collider>();
        var centre = collider is not null ? collider.bounds.center : body.position;
        body.AddForceAtPosition(ClampImpulse(impulse), centre + Random.onUnitSphere * 0.3f);
    }

    /// <summary>The collision routine: the body's own run, set up for this death (its first step runs as it starts).</summary>
    private IEnumerator _DisableCollisions(float delay)
    {
        var run = Owner.DeathCollisions ??= new CollisionsRun(Owner);
        run.Delay = delay;
        run.KeepNavMesh = DontDisableNavMesh;
        return run;
    }

    /// <summary>
    /// A falling body stops blocking at once and stops taking hits when its clip has played. The state is made anew
    /// with each life of a pooled body, the body is not: the run and its wait are kept with the body.
    /// </summary>
    internal sealed class CollisionsRun(AgentHuman owner) : SteppedRoutine
    {
        public float Delay;
        public bool KeepNavMesh;
        private WaitForSeconds? m_Wait = new(0f);

        public override bool MoveNext()
        {
            switch (m_Step)
            {
                case 0:
                    m_Step = 1;
                    if (!KeepNavMesh && owner.NavMeshAgent is { } nav) nav.enabled = false;
                    owner.ToggleCollisions(false, true);
                    m_Current = WaitForSeconds.Reuse(ref m_Wait, Delay);
                    return true;
                case 1:
                    m_Step = 2;
                    m_Current = null;
                    owner.ToggleCollisions(false, false);
                    return false;
                default:
                    return false;
            }
        }
    }

    private IEnumerator _SlowDownAnimation()
    {
        float speed = 1f;
        do
        {
            speed -= Time.deltaTime * 2.5f;
            foreach (AnimationState state in Animation)
                if (state.enabled) state.speed = speed;
            yield return null;
        } while (speed > 0.1f);
    }
}

/*
 * Runs a melee attack as a small state machine stepped by Update. OnActivate picks the target,
 * Initialize works out where to stand and which way to face, and Update then takes State from
 * approach to clip to finish. Approach signals through PositionOK, and PlayAnim restarts AnimTime,
 * the clock that both the blow and the release are measured on. Release only marks the state
 * finished, while OnDeactivate restores the blackboard and settles the action. AttackStates
 * answers actions that arrive in mid-attack, for the vomit states as well.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

/// <summary>A close blow at the dangerous enemy or at a destructible object: short approach, clip, one hit at a quarter of it.</summary>
public class AnimStateAttackMelee : AnimState
{
    /// <summary>
    /// E_ATTACKING means the clip has started and the blow is still due; E_FINISH means the one
    /// attempt is spent and the clip is playing out.
    /// </summary>
    public enum E_State
    {
        E_PREPARING_FOR_ATTACK = 0,
        E_ATTACKING = 1,
        E_FINISH = 2,
    }

    public const float MoveTime = 0.2f;

    public AgentActionAttackMelee? Action;
    public DestructibleObject? DestrObj;
    public Transform? Target;
    public Vector3 StartPosition, FinalPosition, DestrObjDir;
    public float CurrentMoveTime;
    public bool PositionOK;
    public E_State State;
    /// <summary>
    /// Scaled seconds since PlayAnim, which sets it back to zero, so time added during the approach
    /// does not count.
    /// </summary>
    public float AnimTime;
    public string AnimName = "";

    public AnimStateAttackMelee(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        Action = null;
        DestrObj = null;
        Target = null;
        StartPosition = FinalPosition = DestrObjDir = Vector3.Zero;
        CurrentMoveTime = 0f;
        PositionOK = false;
        State = E_State.E_PREPARING_FOR_ATTACK;
        AnimTime = 0f;
        AnimName = "";
    }

    public override void OnActivate(AgentAction? action)
    {
        // Initialize branches on DestrObj, so it must be set before the base call. An important
        // object takes precedence over the enemy as target.
        DestrObj = BlackBoard.ImportantObject as DestructibleObject;
        Target = DestrObj is not null ? DestrObj.transform : BlackBoard.DangerousEnemy?.transform;
        base.OnActivate(action);
        if (Target is null)
        {
            Release();
            return;
        }
        HoldStillForAction(E_MotionType.Attack);
    }

    public override void OnDeactivate()
    {
        BlackBoard.ReactOnHits = true;
        BlackBoard.BusyAction = false;
        // The old motion type has to be saved before the next line overwrites it.
        BlackBoard.PrevMotionType = BlackBoard.MotionType;
        BlackBoard.MotionType = E_MotionType.None;
        Forget();
        base.OnDeactivate();
    }

    public override void Reset()
    {
        Forget();
        CurrentMoveTime = 0f;
        base.Reset();
    }

    private void Forget()
    {
        // Dropping the action right after reporting it keeps a later OnDeactivate or Reset from
        // reporting it twice. It counts as a success even if the blow missed.
        Action?.SetSuccess();
        Action = null;
        DestrObj = null;
        Target = null;
    }

    public override void Release()
    {
        Transform.parent = null;
        SetFinished(true);
    }

    public override bool HandleNewAction(AgentAction action) => AttackStates.HandleNewAction(this, action, Action is not null);

    protected override void Initialize(AgentAction? action)
    {
        BlackBoard.MotionType = E_MotionType.Attack;
        Action = action as AgentActionAttackMelee;
        StartPosition = Owner.Position;
        if (DestrObj is null) FinalPosition = Owner.Position;
        else if (DestrObj.GetAttackPoint(Owner) is { } point)
        {
            // the object's own place for this zombie, facing the object
            FinalPosition = point.position;
            DestrObjDir = -point.forward;
        }
        else
        {
            // Without an attack point the attacker stops one unit short of the object's centre:
            // from (0,0,0) towards an object at (0,0,5) the goal is (0,0,4).
            DestrObjDir = DestrObj.transform.position - Owner.Position;
            FinalPosition = DestrObj.transform.position - AgentMath.NormalizedOrZero(DestrObjDir);
        }
        // an object that brings its own blows lends their clips to the attacker's clip player
        if (DestrObj is not null)
            foreach (var clip in DestrObj.m_AttackAnims)
                if (clip is not null && Animation.GetClip(clip.name) is null) Animation.AddClip(clip, clip.name);
        CurrentMoveTime = 0f;
        PositionOK = false;
        State = E_State.E_PREPARING_FOR_ATTACK;
    }

    public override void Update()
    {
        var enemy = BlackBoard.DangerousEnemy;
        // A dangerous enemy is required even when the blow is meant for an object; once there is
        // none, the state ends.
        if (!Owner || enemy is null)
        {
            Release();
            return;
        }
        // The direction to an object stays as Initialize fixed it, while an enemy is followed anew
        // in each update.
        var facing = DestrObj is not null ? DestrObjDir : (Target is not null ? Target.position - Owner.Position : Owner.Forward);
        facing.Y = 0f;
        // A zero vector gives no direction to look in, so an attacker standing on its target keeps
        // the rotation it last wanted.
        if (facing.LengthSquared() > 1e-8f) BlackBoard.Desires.Rotation = QuaternionUtil.LookRotation(facing, Vector3.UnitY);
        float dt = Time.deltaTime;
        AnimTime += dt;
        if (State == E_State.E_PREPARING_FOR_ATTACK)
        {
            if (PositionOK)
            {
                State = E_State.E_ATTACKING;
                PlayAnim();
            }
            else Approach(dt);
        }
        float length = ClipLength();
        // With a clip of 2 seconds the blow falls just after 0.5 and the release just after 1.5. A
        // missing clip has length 0, so both happen in the first update after PlayAnim in which
        // time has moved on.
        if (State == E_State.E_ATTACKING && AnimTime > length * 0.25f)
        {
            Strike(enemy);
            State = E_State.E_FINISH;
        }
        if (State == E_State.E_FINISH && AnimTime > length * 0.75f) Release();
    }

    private void Approach(float dt)
    {
        // Less than 0.1 units to go counts as arrived. Against an enemy both points are the
        // owner's position, so the first call completes the approach and the clip starts in the
        // next update.
        if (Vector3.DistanceSquared(StartPosition, FinalPosition) < 0.01f) CurrentMoveTime = MoveTime;
        CurrentMoveTime += dt;
        if (CurrentMoveTime >= MoveTime)
        {
            CurrentMoveTime = MoveTime;
            PositionOK = true;
        }
        float t = MathF.Min(CurrentMoveTime / MoveTime, 1f);
        var point = Mathfx.Sinerp(StartPosition, FinalPosition, t);
        // Arrival is judged by elapsed time, not by position: without an enabled agent nothing
        // moves here, yet the attack still follows.
        if (Owner.NavMeshAgent is { enabled: true } nav)
        {
            nav.speed = 1.5f;
            nav.Resume();
            nav.SetDestination(point);
        }
        // At 60 updates a second the eleventh call reaches 0.183 s, t = 0.92, and ends the
        // approach slightly before MoveTime.
        if (t > 0.9f) PositionOK = true;
    }

    private void Strike(AgentHuman enemy)
    {
        if (DestrObj is not null)
        {
            DestrObj.TakeDamage(Owner, BlackBoard.AttackSetup.ObjectAttackDamage);
            return;
        }
        bool ahead = Owner.WorldState.GetWSProperty(E_PropKey.EnemyAheadOfMe)?.GetBool() == true;
        // Range and facing are tested only at the moment of the blow, and a missing property
        // counts as not ahead. Update goes on to E_FINISH either way, so a miss is not retried.
        if (BlackBoard.DistanceToTarget > BlackBoard.WeaponRange || !ahead) return;
        enemy.TakeDamage(Owner, BlackBoard.AttackSetup.MeleeAttackDamage, null, Action?.AttackDir ?? Vector3.Zero, E_WeaponID.None,
            E_WeaponType.Melee, E_BodyPart.Body, false);
    }

    private float ClipLength() => AnimName.Length > 0 && Animation[AnimName] is { } s ? s.length : 0f;

    public void PlayAnim()
    {
        if (Owner.debugAnims) Trace("PlayAnim() " + LevelTime.Now);
        AnimName = AnimSet?.GetWeaponAnim(Action?.WeaponAction ?? E_WeaponAction.MeleeLeft) ?? "";
        CrossFade(AnimName, 0.25f / K, PlayMode.StopSameLayer);
        AnimTime = 0f;
    }
}

/// <summary>What every attack state takes in place.</summary>
internal static class AttackStates
{
    public static bool HandleNewAction(AnimState state, AgentAction action, bool holdsAction)
    {
        switch (action)
        {
            case AgentActionUse:
                // The use action is failed only while an attack action is held, but it is reported
                // as unhandled in both cases.
                if (holdsAction) action.SetFailed();
                return false;
            case AgentActionInjury injury:
                // Clips are stopped only for the first injury, so that a further one does not cut
                // off an injury already playing. State and its timing are left alone, so the
                // attack carries on underneath.
                if (!state.PlayingInjury()) state.Animation.Stop();
                state.InjuryOverlay(injury);
                return true;
        }
        return false;
    }
}

/*
 * Drives a ranged attack: a brief step forward, a clip, and one projectile released when distance
 * and facing allow. Update moves from the approach to the attack once PositionOK is set, then
 * compares real time with timeOfAttack to decide when to throw and when to release. The base class
 * owns this flow and leaves the clip, the extra components and the throw itself to virtual
 * methods. The present-throwing subclass overrides those, and its choice of hand must be made
 * before the clip starts, because clip and launch point both depend on it. Both kinds of throw end
 * in Throw, which fills in the settings and spawns the projectile.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

/// <summary>A spat projectile at the dangerous enemy, once per activation, while it stands within vomit range ahead.</summary>
public class AnimStateAttackVomit : AnimState
{
    /// <summary>
    /// There is no finishing step here: E_ATTACKING lasts until release, and damageCaused tells
    /// whether the throw has been made.
    /// </summary>
    public enum E_State
    {
        E_PREPARING_FOR_ATTACK = 0,
        E_ATTACKING = 1,
    }

    public const float MoveTime = 0.2f;

    public AgentActionAttackVomit? Action;
    public ComponentEnemy? EnemyComponent;
    public Vector3 StartPosition, FinalPosition;
    public float CurrentMoveTime;
    public bool PositionOK;
    public E_State State;
    /// <summary>
    /// Taken from RealNow as the clip starts, so it may only be compared with RealNow, not with
    /// scaled level time.
    /// </summary>
    public float timeOfAttack;
    /// <summary>
    /// Set when the projectile is thrown, not when it hits; it limits an activation to one throw.
    /// </summary>
    public bool damageCaused;
    public float PlayAnimTime;

    public AnimStateAttackVomit(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        Action = null;
        EnemyComponent = null;
        StartPosition = FinalPosition = Vector3.Zero;
        CurrentMoveTime = 0f;
        PositionOK = false;
        State = E_State.E_PREPARING_FOR_ATTACK;
        timeOfAttack = 0f;
        damageCaused = false;
        PlayAnimTime = 0f;
    }

    public override void OnActivate(AgentAction? action)
    {
        base.OnActivate(action);
        HoldStillForAction(E_MotionType.Vomit);
        timeOfAttack = 0f;
        damageCaused = false;
    }

    public override void OnDeactivate()
    {
        BlackBoard.ReactOnHits = true;
        BlackBoard.BusyAction = false;
        BlackBoard.PrevMotionType = BlackBoard.MotionType;
        BlackBoard.MotionType = E_MotionType.None;
        Action?.SetSuccess();
        Action = null;
        base.OnDeactivate();
    }

    public override void Reset()
    {
        Action?.SetSuccess();
        Action = null;
        CurrentMoveTime = 0f;
        base.Reset();
    }

    public override void Release()
    {
        Transform.parent = null;
        SetFinished(true);
    }

    public override bool HandleNewAction(AgentAction action) => AttackStates.HandleNewAction(this, action, Action is not null);

    protected override void Initialize(AgentAction? action)
    {
        Action = action as AgentActionAttackVomit;
        BlackBoard.MotionType = E_MotionType.Vomit;
        // A missing enemy component is a setup error and stops the activation with an exception.
        EnemyComponent = Owner.GetComponent<ComponentEnemy>() ?? throw new InvalidOperationException("ComponentEnemy not found!");
        InitializeParts();
        StartPosition = Owner.Position;
        // The step goes one unit towards the visible target, however far away it is: from x = 0
        // with a target at x = 6 the goal is x = 1. With no visible target the owner stays where
        // it is.
        FinalPosition = BlackBoard.VisibleTarget is { } target
            ? Owner.Position + AgentMath.NormalizedOrZero(target.Position - Owner.Position)
            : Owner.Position;
        CurrentMoveTime = 0f;
        PositionOK = false;
        State = E_State.E_PREPARING_FOR_ATTACK;
    }

    /// <summary>Components a kind of thrower needs besides the enemy component.</summary>
    protected virtual void InitializeParts()
    {
    }

    /// <summary>Real seconds since start-up: the spit keeps its timing in slow motion.</summary>
    protected static float RealNow => Time.realtimeSinceStartup;

    public override void Update()
    {
        var enemy = BlackBoard.DangerousEnemy;
        // The enemy's death ends the attack at any stage, so nothing is thrown at a corpse.
        if (enemy is null || !enemy.IsAlive)
        {
            Release();
            return;
        }
        var look = AgentMath.Flat(enemy.Position - Owner.Position);
        if (look.LengthSquared() > 1e-8f) BlackBoard.Desires.Rotation = QuaternionUtil.LookRotation(look, Vector3.UnitY);
        if (State == E_State.E_PREPARING_FOR_ATTACK)
        {
            if (PositionOK)
            {
                State = E_State.E_ATTACKING;
                PlayAnim();
                // The clock starts in the same update as the clip; the approach before it ran on
                // scaled time.
                timeOfAttack = RealNow;
            }
            else Approach(Time.deltaTime);
            return;
        }
        float since = RealNow - timeOfAttack;
        // The conditions are tested again in every update after 0.4 s until one throw succeeds.
        // With a clip of 1.5 s the chance lasts until about 1.6 s, and an enemy that stays out of
        // range or to the side is never thrown at.
        if (since > 0.4f && !damageCaused)
        {
            float d = BlackBoard.DistanceToTarget;
            bool ahead = Owner.WorldState.GetWSProperty(E_PropKey.EnemyAheadOfMe)?.GetBool() == true;
            if (d >= BlackBoard.VomitRangeMin && d <= BlackBoard.VomitRangeMax && ahead)
            {
                damageCaused = true;
                ThrowVomit(ProjectileFor(Owner.AgentType));
            }
        }
        // Checked after the throw, so a projectile can still leave in the last update.
        if (since > PlayAnimTime) Release();
    }

    public static E_ProjectileType ProjectileFor(E_AgentType kind) => kind switch
    {
        E_AgentType.Boss1 or E_AgentType.Boss1_small => E_ProjectileType.VomitGreen,
        E_AgentType.BossSanta => E_ProjectileType.SantaPresent,
        _ => E_ProjectileType.VomitRed,
    };

    private void Approach(float dt)
    {
        CurrentMoveTime += dt;
        if (CurrentMoveTime >= MoveTime)
        {
            CurrentMoveTime = MoveTime;
            PositionOK = true;
        }
        float t = MathF.Min(CurrentMoveTime / MoveTime, 1f);
        // Nothing moves for the first nine tenths of MoveTime; the owner then covers the step in
        // the few calls that remain. At 60 updates a second those are the eleventh, at t = 0.92,
        // and the twelfth, at t = 1.
        if (t <= 0.9f) return;
        var point = Mathfx.Sinerp(StartPosition, FinalPosition, t);
        // A move that reports failure ends the approach early, so a blocked thrower attacks from
        // where it stands.
        if (!Move(point - Owner.Position, true)) PositionOK = true;
    }

    protected virtual string ClipName() => AnimSet?.GetWeaponAnim(Action?.WeaponAction ?? E_WeaponAction.Vomit) ?? "";

    public void PlayAnim()
    {
        if (Owner.debugAnims) Trace("PlayAnim() " + LevelTime.Now);
        var clip = ClipName();
        // The extra 0.1 s holds the state slightly past the clip's end. A missing clip leaves just
        // that 0.1 s, which normally ends the state before the throw is due at 0.4 s.
        PlayAnimTime = (Animation[clip]?.length ?? 0f) + 0.1f;
        CrossFade(clip, 0.25f, PlayMode.StopSameLayer);
    }

    /// <summary>A level aim at the target raised by its distance: 45 degrees up for a target at eye height.</summary>
    public static Vector3 LaunchDirection(Vector3 origin, Vector3 destination)
    {
        // For an offset of (3,0,4) the length is 5 and the result (3,5,4): 5 along the ground and
        // 5 up, hence 45 degrees. A lower target flattens the aim: (0,-3,4) gives (0,2,4), about
        // 27 degrees. The result is not of unit length.
        var d = destination - origin;
        float len = d.Length();
        return new Vector3(d.X, d.Y + len, d.Z);
    }

    public virtual void ThrowVomit(E_ProjectileType ProjectileType)
    {
        var enemy = BlackBoard.DangerousEnemy;
        if (enemy is null) return;
        EnemyComponent?.PlayAttackSound(E_WeaponAction.Vomit);
        Throw(ProjectileType, Owner.EyePosition, enemy.EyePosition, 15f);
    }

    protected void Throw(E_ProjectileType type, Vector3 origin, Vector3 destination, float speed)
    {
        var settings = new ProjectileInitSettings
        {
            Agent = Owner,
            IgnoreTransform = Owner.transform,
            Speed = speed,
            Damage = BlackBoard.AttackSetup.VomitAttackDamage,
            MaxRange = 0.6f,
            Destination = destination,
        };
        // The straight-line distance to the destination, not the length of the raised path.
        settings.EffectiveRange = (destination - origin).Length();
        // Without a projectile manager nothing is spawned, yet the attempt still counts, since
        // Update has already set damageCaused.
        ProjectileManager.Instance?.SpawnProjectile(type, origin, LaunchDirection(origin, destination), settings);
    }
}

/// <summary>The Santa boss's present, thrown from one hand chosen at random.</summary>
public class AnimStateAttackVomitPresent : AnimStateAttackVomit
{
    public ComponentBody? BodyComponent;
    /// <summary>
    /// Read by both ClipName and ThrowVomit; changing it between the two would launch the present
    /// from the hand that is not swinging.
    /// </summary>
    public bool ThrowRightHand = true;

    public AnimStateAttackVomitPresent(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    protected override void RenewFields()
    {
        base.RenewFields();
        BodyComponent = null;
        ThrowRightHand = true;
    }

    public override void OnActivate(AgentAction? action)
    {
        // The upper bound is exclusive for whole numbers, so this draws 0 or 1 with even odds. It
        // is drawn once per activation, ahead of the base call.
        ThrowRightHand = Random.Range(0, 2) == 1;
        base.OnActivate(action);
    }

    protected override void InitializeParts() =>
        BodyComponent = Owner.GetComponent<ComponentBody>() ?? throw new InvalidOperationException("ComponentBody not found!");

    protected override string ClipName() => AnimSet?.GetWeaponAnim(ThrowRightHand ? E_WeaponAction.ThrowRight : E_WeaponAction.ThrowLeft) ?? "";

    public override void ThrowVomit(E_ProjectileType ProjectileType)
    {
        var enemy = BlackBoard.DangerousEnemy;
        if (enemy is null) return;
        EnemyComponent?.PlayAttackSound(E_WeaponAction.ThrowRight);
        var hand = ThrowRightHand ? BodyComponent?.RightHand : BodyComponent?.LeftHand;
        // The eye position stands in when the body has no such hand.
        var origin = hand is not null ? hand.position : Owner.EyePosition;
        // Aims at the enemy's position rather than its eyes, unlike the spit, and at 17 instead of
        // 15.
        Throw(ProjectileType, origin, enemy.Position, 17f);
    }
}

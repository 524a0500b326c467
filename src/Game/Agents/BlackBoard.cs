/*
 * Keeps what one agent knows and wants, and passes its actions on to be carried out. ActionAdd
 * records an action and calls ActionHandler, to which AnimComponent subscribes; PostUpdate later
 * gives finished ones back to AgentActionFactory. Update picks the dangerous enemy, from sight
 * first and then from memory. Facts and actions move Fear, Rage and Dodge within the limits of
 * CombatSetup. Reset starts a new life from the setup objects, so these have to be filled in
 * before it runs.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;

namespace Rotmarch.Game.Agents;

/// <summary>The shared notebook of one agent: settings, state, desires and its action channel.</summary>
public class BlackBoard
{
    public delegate void AgentActionHandler(AgentAction action);

    /// <summary>
    /// Update searches this from the top, so the order is a ranking: with valid facts of both
    /// EnemyInjuredMe and EnemyFire, the agent of the first is taken.
    /// </summary>
    private static readonly E_EventTypes[] DangerousFactKinds =
    {
        E_EventTypes.EnemyHideInCover,
        E_EventTypes.EnemyInjuredMe,
        E_EventTypes.EnemyFire,
        E_EventTypes.FriendDeath,
        E_EventTypes.FriendInjured,
    };

    private const float AlertRadius = 100f;
    private const float AlertLifetime = 0.2f;

    // finished actions wait here to go back one a tick: a body turning through the graveyard's fight held 21 at
    // once, one in the mall's fight more than 64
    public readonly List<AgentAction> m_ActiveActions = new(128);
    public AgentHuman Owner;
    public GameObject? GameObject;
    public bool IsPlayer;

    /// <summary>The ranges an agent's template sets; what it leaves out keeps the blackboard's defaults.</summary>
    [Serializable]
    public class RangeSettings
    {
        public float WeaponRange = 2f;
    }

    public float WeaponRange = 2f;
    public float ContestRange = 2.5f;
    public float VomitRangeMin = 4f;
    public float VomitRangeMax = 10f;
    public float CombatRange = 4f;
    public float CrawlTimePlayerRange = 5f;
    public float BaitRange = 2.5f;
    public float DestructibleObjectRange = 0.4f;

    public GoapSettings GoapSetup = new();
    public BaseSettings BaseSetup = new();
    public CombatSettings CombatSetup = new();
    public DamageSettings DamageSetup = new();
    public CoverSettings CoverSetup = new();
    public AttackSettings AttackSetup = new();
    public StepsSettings StepsSetup = new();
    public DesiredData Desires = new();
    public AiRecon? AiRecon;

    public bool KeepMotion;
    public E_MotionType MotionType = E_MotionType.None;
    public E_MotionType PrevMotionType = E_MotionType.None;
    public F_MovementSkill MovementSkill = F_MovementSkill.WalkAndRun;
    public E_MoveType MoveType = E_MoveType.None;
    public Vector3 MoveDir;
    public float AngleForward;
    public float AngleRight;
    public Vector3 FireDir;
    public Vector3 Velocity;
    public Vector3 VelocityPrevious;
    public bool Alarmed;
    public float SightRange;
    public float SightFov;
    public float Speed;
    /// <summary>
    /// Reset overwrites this with BaseSetup.MaxHealth, so 30 counts only before the first Reset.
    /// </summary>
    public float Health = 30f;
    public float Rage;
    public float Fear;
    public float Dodge;
    public InteractionObject? InteractionObject;
    public AgentHuman? DangerousEnemy;
    public AgentHuman? VisibleTarget;
    private IImportantObject? m_ImportantObject;
    public float DistanceToTarget;
    public Vector3 DirToTarget;
    public bool DontUpdate = true;
    public bool ReactOnHits = true;
    public bool BusyAction;
    public bool Invulnerable;
    public float IdleTimer;
    public bool DontDeathAnimMove;
    public bool GrenadesExplodeOnHit = true;
    public bool AutoHeal;
    public bool ActionPointOn;
    public E_BaitPhase BaitPhase = E_BaitPhase.Surprise;
    public float ContestBalance;
    public float ContestAllowNextTime;
    public float CrawlTime;
    public float PlayInjuryTime;
    public float NextPlayInjuryTime;
    public float NextVomitTime;
    public bool AimAnimationsEnabled;
    public SpawnPointEnemy? SpawnPointEnemy;
    /// <summary>
    /// While this is null, ActionAdd drops what it is given. Reset leaves it alone, so a listener
    /// subscribes once and stays for later lives.
    /// </summary>
    public AgentActionHandler? ActionHandler;

    public BlackBoard(AgentHuman owner)
    {
        Owner = owner;
    }

    public bool Stop { get; set; }

    /// <summary>
    /// Worked out on each read, so it follows a changed range. It compares with a squared distance
    /// without a root: the default vomit band of 4 to 10 becomes 16 to 100.
    /// </summary>
    public float sqrWeaponRange => WeaponRange * WeaponRange;
    public float sqrContestRange => ContestRange * ContestRange;
    public float sqrVomitRangeMin => VomitRangeMin * VomitRangeMin;
    public float sqrVomitRangeMax => VomitRangeMax * VomitRangeMax;
    public float sqrCombatRange => CombatRange * CombatRange;
    public float RealMaxHealth => BaseSetup.MaxHealth;

    public IImportantObject? ImportantObject
    {
        get => m_ImportantObject;
        set => m_ImportantObject = value;
    }

    /// <summary>Records the action and hands it to every listener in subscription order.</summary>
    public void ActionAdd(AgentAction action)
    {
        AgentActionHandler? handler = ActionHandler;
        if (handler == null) return;
        IdleTimer = 0f;
        // Recorded before the call, so an action that the listener fails at once, as AnimComponent
        // does when no state takes it, is still listed for PostUpdate to give back.
        m_ActiveActions.Add(action);
        handler(action);
    }

    /// <summary>
    /// Leaves the action in m_ActiveActions; the caller has to take it out, as PostUpdate and Reset
    /// do, or it could be given back twice.
    /// </summary>
    public void ActionDone(AgentAction action)
    {
        AgentActionFactory.Return(action);
    }

    public void Update()
    {
        // Comes first because the target is copied to DangerousEnemy below, and a dead one would
        // hide a remembered danger.
        if (VisibleTarget != null && !VisibleTarget.IsAlive) VisibleTarget = null;
        Owner.WorldState.SetWSProperty(E_PropKey.TargetNode, Owner.Position);

        DangerousEnemy = VisibleTarget;
        // Runs only with nobody in sight. A kind without a valid fact, or a fact without an agent,
        // leaves the field null and the search goes on.
        for (int i = 0; DangerousEnemy == null && i < DangerousFactKinds.Length; i++)
        {
            DangerousEnemy = Owner.Memory.GetValidFact(DangerousFactKinds[i])?.Agent;
        }
    }

    /// <summary>Returns at most one finished action per tick, the earliest added first.</summary>
    public void PostUpdate()
    {
        for (int i = 0; i < m_ActiveActions.Count; i++)
        {
            AgentAction action = m_ActiveActions[i];
            // Active entries are passed over, not waited for: with active, done, done, this tick
            // returns the second entry and the next tick the third, by then at index 1.
            if (action.IsActive()) continue;
            ActionDone(action);
            m_ActiveActions.RemoveAt(i);
            return;
        }
    }

    public void Reset()
    {
        Desires.Reset();
        // Gives back even actions still active, so nobody may go on using one across a Reset.
        for (int i = 0; i < m_ActiveActions.Count; i++) ActionDone(m_ActiveActions[i]);
        AiRecon?.Reset();
        m_ActiveActions.Clear();

        Stop = false;
        MotionType = E_MotionType.None;
        PrevMotionType = E_MotionType.None;
        MoveType = E_MoveType.None;
        Speed = 0f;
        Health = BaseSetup.MaxHealth;
        Rage = CombatSetup.RageMin;
        Dodge = CombatSetup.DodgeMin;
        Fear = CombatSetup.FearMin;
        IdleTimer = 0f;
        MoveDir = Vector3.Zero;
        FireDir = Owner.Forward;
        // Written after Desires.Reset above, so the wish to face the present way stands whatever
        // that call sets.
        Desires.Rotation = Owner.Rotation;
        Desires.FireDirection = Owner.Forward;
        InteractionObject = null;
        DangerousEnemy = null;
        SpawnPointEnemy = null;
        DontUpdate = false;
        ReactOnHits = true;
        BusyAction = false;
        Invulnerable = false;
        Alarmed = false;
    }

    /// <summary>
    /// The limits are read from CombatSetup at each call: with FearMin 10 and FearMax 80, 95 is
    /// stored as 80 and 5 as 10.
    /// </summary>
    public void SetFear(float fear) => Fear = Clamp(fear, CombatSetup.FearMin, CombatSetup.FearMax);
    public void SetRage(float rage) => Rage = Clamp(rage, CombatSetup.RageMin, CombatSetup.RageMax);
    public void SetDodge(float dodge) => Dodge = Clamp(dodge, CombatSetup.DodgeMin, CombatSetup.DodgeMax);

    /// <summary>The first fact alarms the agent and its zone; some kinds also move fear and rage.</summary>
    public void UpdateCombatSetting(Fact? fact)
    {
        if (fact == null) return;
        if (!Alarmed)
        {
            // Only the first fact after a Reset gets here, so later changes to these settings do
            // not reach an agent already alarmed.
            SightRange = BaseSetup.SightRangeInCombat;
            SightFov = BaseSetup.SightFovInCombat;
            // Set before the zone hears it, so the alert spreads once per agent.
            Alarmed = true;
            // Without a mission or a current zone nobody is told, but the agent stays alarmed.
            Mission.Instance?.CurrentGameZone?.SendFactToEnemies(Owner, null, E_EventTypes.Alert, AlertRadius, AlertLifetime, true);
        }

        CombatSettings c = CombatSetup;
        switch (fact.Type)
        {
            case E_EventTypes.FriendDeath:
                SetFear(Fear + c.FearFriendDeathModificator);
                SetRage(Rage + c.RageFriendDeathModificator);
                break;
            case E_EventTypes.FriendInjured:
                SetFear(Fear + c.FearFriendInjuryModificator);
                SetRage(Rage + c.RageFriendInjuryModificator);
                break;
            case E_EventTypes.EnemyFire:
                // A missing property counts as not looked at. With both modificators at 20, fire
                // adds 10 fear and 5 rage when looked at, otherwise 5 fear and 10 rage.
                bool lookedAt = Owner.WorldState.GetWSProperty(E_PropKey.EnemyLookingAtMe)?.GetBool() ?? false;
                if (lookedAt)
                {
                    SetFear(Fear + c.FearInjuryModificator * 0.5f);
                    SetRage(Rage + c.RageInjuryModificator * 0.25f);
                }
                else
                {
                    SetFear(Fear + c.FearInjuryModificator * 0.25f);
                    SetRage(Rage + c.RageInjuryModificator * 0.5f);
                }
                break;
        }
    }

    public void UpdateCombatSetting(AgentAction? a)
    {
        CombatSettings c = CombatSetup;
        // Chosen by the action's class; null or another class changes nothing. An attack subtracts
        // its rage and fear modificators but adds the dodge one.
        switch (a)
        {
            case AgentActionInjury:
                SetFear(Fear + c.FearInjuryModificator);
                SetRage(Rage + c.RageInjuryModificator);
                SetDodge(Dodge + c.DodgeInjuryModificator);
                break;
            case AgentActionAttack:
                SetRage(Rage - c.RageAttackModificator);
                SetDodge(Dodge + c.DodgeAttackModificator);
                SetFear(Fear - c.FearAttackModificator);
                break;
        }
    }

    public void SetImportantObject(IImportantObject? newObject)
    {
        BaitPhase = E_BaitPhase.Surprise;
        // The old object is let go before the new one is taken, so setting the same one again ends
        // with the agent registered. The ImportantObject setter only swaps the reference.
        if (m_ImportantObject is Damage.DestructibleObject old && Owner is { } me) old.UnregisterAgent(me);
        m_ImportantObject = newObject;
        if (newObject is Damage.DestructibleObject target && Owner is { } agent) target.RegisterAgent(agent);
    }

    private static float Clamp(float value, float min, float max)
    {
        if (value > max) return max;
        if (value < min) return min;
        return value;
    }
}

/*
 * Carries a zombie or the player through a life, with facts and desires in BlackBoard and the
 * planner's flags in WorldState. Create gathers the parts once and leaves updates off; for a
 * zombie, ApplyModifications then sets its kind and stats, and Activate places the body and turns
 * updates on. LateUpdate reports health changes, plays steps and calls UpdateAgent, which
 * refreshes the blackboard before the goals are managed. Dissolve ends a zombie's life by handing
 * the body back to its pool, and Reset wipes its state while actions, routines and configuration
 * are kept for the next life.
 */
using System.Collections;
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

/// <summary>The one character class of the game: the player's body and every zombie.</summary>
public partial class AgentHuman : Agent
{
    /// <summary>
    /// Seconds of game time between two AI ticks of a zombie; LateUpdate does not apply it to the
    /// player.
    /// </summary>
    public const float AGENT_UPDATE_TIME = 0.1f;

    /// <summary>
    /// The change is new health minus old, so a fall from 100 to 70 arrives as -30 and healing is
    /// positive.
    /// </summary>
    public delegate void HealthChangedDelegate(AgentHuman agent, float change);

    /// <summary>Spawn modification record of a zombie kind.</summary>
    public class ModData
    {
        public E_AgentType m_Type = E_AgentType.ZombieSlow1;
        public float m_Health = 100f;
        public float m_AttackDamage = 10f;
        public float m_MoveSpeedModif = 1f;
        public float m_AttackFreqModif = 1f;
    }

    /// <summary>Tint of the dissolve, taken from the killing projectile.</summary>
    public struct FadeoutOverrideDef
    {
        public bool enabled;
        public Color color;
    }

    public FadeoutOverrideDef FadeoutOverride;
    public readonly BlackBoard BlackBoard;

    /// <summary>
    /// The template's ranges, given to the blackboard as the agent is made: the reach is measured from the eye to the
    /// enemy's chest, so a kind whose eye stands high above a man's needs the longer reach its template sets.
    /// </summary>
    public BlackBoard.RangeSettings Ranges = new();
    public Material? FadeoutMaterial;
    public Material? DiffuseMaterial;
    public Transform? TransformEye;
    public Transform? TransformTarget;
    public GameObject? Mask;
    public Transform? TransformEyeOriginal;
    public Transform? RagdollRoot;
    public Rigidbody? RigidBodyForce;
    public float RigidBodyPushingForce = 2f;
    public Rigidbody[] RigidBodies = Array.Empty<Rigidbody>();
    /// <summary>
    /// Health as LateUpdate last saw it. Activate copies the current value here, so the health
    /// given to a spawning agent is not reported as a change.
    /// </summary>
    public float PrevHealth;
    public GameObject? CollBox;
    public GameObject? CollCapsule;
    public float CollCapsuleHeight;
    public bool CollCapsuleShrinked;
    public Collider[] Colliders = Array.Empty<Collider>();
    /// <summary>
    /// Game time that must pass before UpdateTeleport tries again; a new configuration sets it 10 s
    /// ahead.
    /// </summary>
    public float TeleportTimer;
    public AgentHuman? ContestEnemy;
    public bool debugGOAP;
    public bool debugAnims;
    public bool debugMemory;
    public bool debugAI;
    public GameObject? Shadow;
    public readonly WorldState WorldState = new();
    public readonly Memory Memory;
    public readonly GOAPManager GOAPManager;
    public float FadeoutFXDuration = 2f;
    /// <summary>
    /// Game time that must pass before the next tick. Create leaves it at zero, so a new agent need
    /// not wait for its first one.
    /// </summary>
    public float TimeToUpdateAgent;
    /// <summary>
    /// Game time at which the next footstep may sound; zero after Activate, so the first step is
    /// not delayed.
    /// </summary>
    public float StepTime;
    public int KillExperience;

    [SerializeField] private E_AgentType m_AgentType = E_AgentType.None;
    /// <summary>
    /// The actions of the present life, indexed by kind; a null slot means the agent lacks that
    /// action. m_NumActions counts the filled slots and must change with them.
    /// </summary>
    private readonly GOAPAction?[] m_Actions = new GOAPAction?[(int)E_GOAPAction.Count];
    private int m_NumActions;
    /// <summary>
    /// Actions parked by ClearActions, indexed in the same way. AddGOAPAction empties the slot as
    /// it offers the object to the factory, so one object is not handed out twice.
    /// </summary>
    private readonly GOAPAction?[] m_KeptActions = new GOAPAction?[(int)E_GOAPAction.Count];
    private AnimSet? m_AnimSet;
    private CharacterController? m_CharacterController;
    private NavMeshAgent? m_NavMeshAgent;
    private AnimComponent? m_AnimComponent;
    private ComponentEnemy? m_EnemyComponent;
    private ComponentBody? m_BodyComponent;
    private ComponentGadgets? m_GadgetsComponent;
    private Renderer? m_Renderer;
    private Renderer[] m_LodRenderers = Array.Empty<Renderer>();
    private HitZone[] m_HitZones = Array.Empty<HitZone>();
    private CapsuleCollider? m_CapsuleCollider;
    private bool m_Created;
    /// <summary>
    /// Shared by the agents to avoid an allocation for each query. PointAlongPath fills and reads
    /// it within one call, so its corners must not be held beyond that.
    /// </summary>
    private static readonly NavMeshPath s_Path = new();

    /// <summary>
    /// The three helpers are given the agent before its engine components have been looked up; that
    /// waits for Create.
    /// </summary>
    public AgentHuman()
    {
        BlackBoard = new BlackBoard(this);
        Memory = new Memory(this);
        GOAPManager = new GOAPManager(this);
    }

    /// <summary>
    /// Raised from LateUpdate ahead of the alive test, so a change that brings health to zero is
    /// still reported. Several hits in one frame arrive as a single sum.
    /// </summary>
    public event HealthChangedDelegate? OnHealthChanged;

    public override E_AgentType AgentType
    {
        get => m_AgentType;
        set => m_AgentType = value;
    }

    public Quaternion Rotation => Transform.rotation;

    /// <summary>
    /// Falls back to the chest when the eye transform was not assigned or has been destroyed.
    /// </summary>
    public Vector3 EyePosition => TransformEye is not null && TransformEye ? TransformEye.position : ChestPosition;

    /// <summary>
    /// A destroyed engine object is not a null reference but converts to false, hence both tests.
    /// When either fails the component is searched for again and the result cached.
    /// </summary>
    public AnimSet? AnimSet => m_AnimSet is not null && m_AnimSet ? m_AnimSet : m_AnimSet = GetComponent<AnimSet>();

    /// <summary>
    /// The cached set without a search, so it is null between DestroyEnemyConfig and the next
    /// configuration.
    /// </summary>
    public AnimSet? AnimationSet => m_AnimSet;

    public CharacterController? CharacterController => m_CharacterController;

    public NavMeshAgent? NavMeshAgent => m_NavMeshAgent;

    public AnimComponent? AnimComponent => m_AnimComponent;

    public ComponentEnemy? EnemyComponent => m_EnemyComponent;

    public ComponentBody? BodyComponent => m_BodyComponent;

    public ComponentGadgets? GadgetsComponent => m_GadgetsComponent is not null && m_GadgetsComponent ? m_GadgetsComponent : m_GadgetsComponent = GetComponent<ComponentGadgets>();

    /// <summary>
    /// LodRenderers is read first because its getter runs the search for the body's renderers. The
    /// result is also null when the main renderer is not a skinned one.
    /// </summary>
    public SkinnedMeshRenderer? SkinnedMeshRenderer => LodRenderers.Length > 0 ? m_Renderer as SkinnedMeshRenderer : null;

    /// <summary>Every renderer of the body, the main one included; not its shadow or its mask.</summary>
    public Renderer[] LodRenderers
    {
        get
        {
            FindBodyRenderers();
            return m_LodRenderers;
        }
    }

    /// <summary>
    /// Builds a new dictionary on each read, so adding to or removing from it does not alter the
    /// agent; GetAction reads the table without that cost.
    /// </summary>
    public Dictionary<E_GOAPAction, GOAPAction> Actions
    {
        get
        {
            var table = new Dictionary<E_GOAPAction, GOAPAction>();
            for (int i = 0; i < m_Actions.Length; i++)
                if (m_Actions[i] is { } a) table[(E_GOAPAction)i] = a;
            return table;
        }
    }

    public GOAPManager GoalManager => GOAPManager;

    /// <summary>
    /// Health alone is not enough: a pooled body lying inactive counts as not alive even when its
    /// health is above zero.
    /// </summary>
    public override bool IsAlive => BlackBoard.Health > 0f && gameObject.activeInHierarchy;

    public override bool IsPlayer => AgentType == E_AgentType.Player;

    public override bool IsVisible
    {
        get
        {
            // One renderer in view is enough. A body with no renderers, or with only destroyed
            // ones, counts as not visible.
            foreach (var r in LodRenderers)
                if (r is not null && r && r.isVisible) return true;
            return false;
        }
    }

    /// <summary>
    /// Either source suffices: the flag in the damage setup, or the blackboard's own flag, which
    /// Teleport to a Transform clears.
    /// </summary>
    public override bool IsInvulnerable => BlackBoard.DamageSetup.Invulnerable || BlackBoard.Invulnerable;

    /// <summary>
    /// Measured 1.5 m along the body's own up axis, so the point tilts with a leaning body.
    /// </summary>
    public override Vector3 ChestPosition => Position + 1.5f * Transform.up;

    public bool IsBoss => AgentType is E_AgentType.Boss1 or E_AgentType.BossSanta;

    public bool IsActionPointOn => BlackBoard.ActionPointOn;

    /// <summary>
    /// An exact comparison; it holds after ApplyModifications because health and maximum are
    /// written from the same number.
    /// </summary>
    public bool IsFullyHealed => BlackBoard.Health == BlackBoard.BaseSetup.MaxHealth;

    /// <summary>
    /// A modifier gets the base speed and its answer is used as it is, leaving the stored setup
    /// unchanged so that repeated reads do not compound.
    /// </summary>
    public float MaxRunSpeed => ModifierSpeed is { } m ? m(BlackBoard.BaseSetup.MaxRunSpeed) : BlackBoard.BaseSetup.MaxRunSpeed;

    public float MaxWalkSpeed => ModifierSpeed is { } m ? m(BlackBoard.BaseSetup.MaxWalkSpeed) : BlackBoard.BaseSetup.MaxWalkSpeed;

    /// <summary>
    /// Both halves are needed: the flag is what the planner sees, the enemy is who the grapple is
    /// with. StartContest and StopContest change them together.
    /// </summary>
    public bool IsInContest => WorldState.GetWSProperty(E_PropKey.Contest)?.GetBool() == true && ContestEnemy is not null;

    private void Awake() => Create();

    /// <summary>Finds the agent's parts once; also run by callers that use the agent before its object wakes.</summary>
    public void Create()
    {
        if (m_Created) return;
        // Set before the work below, so a call that comes back into Create while the parts are
        // being found returns at once.
        m_Created = true;
        Initialize();


        m_CharacterController = GetComponent<CharacterController>();
        m_AnimComponent = GetComponent<AnimComponent>();
        m_EnemyComponent = GetComponent<ComponentEnemy>();
        m_BodyComponent = GetComponent<ComponentBody>();
        m_GadgetsComponent = GetComponent<ComponentGadgets>();
        m_NavMeshAgent = GetComponent<NavMeshAgent>();
        if (m_NavMeshAgent is not null)
        {
            // The body's rotation is not left to the navigation, which would otherwise turn it
            // along its path; Activate sets this again.
            m_NavMeshAgent.updateRotation = false;
            m_NavMeshAgent.obstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
        }

        BlackBoard.Owner = this;
        BlackBoard.GameObject = gameObject;
        BlackBoard.WeaponRange = Ranges.WeaponRange;
        m_AnimSet = GetComponent<AnimSet>();
        // Must precede ResetAgent, which resets these zones. Inactive children are included, so
        // zones switched off at this moment are not missed.
        m_HitZones = GetComponentsInChildren<HitZone>(true);

        ResetAgent();
        BlackBoard.DontUpdate = true;
        TimeToUpdateAgent = 0f;

        CollBox = Transform.FindChildByName("_Box")?.gameObject;
        CollCapsule = Transform.FindChildByName("_Capsule")?.gameObject;
        m_CapsuleCollider = CollCapsule?.GetComponent<CapsuleCollider>();
        if (m_CapsuleCollider is not null) CollCapsuleHeight = m_CapsuleCollider.height;

        // The colliders are recognised by their layer, so this must run before ToggleCollisions
        // first moves them to another one. The character controller is left out because
        // ToggleCollisions switches it separately.
        var enemyLayer = ObjectLayer.Enemy;
        var colliders = new List<Collider>();
        foreach (var c in GetComponentsInChildren<Collider>(true))
            if (c.gameObject.layer == enemyLayer && c is not Engine.CharacterController) colliders.Add(c);
        Colliders = colliders.ToArray();

        // Without a ragdoll root the array stays empty, and the ragdoll methods then have no
        // bodies to work on.
        if (RagdollRoot is not null && RagdollRoot) RigidBodies = RagdollRoot.GetComponentsInChildren<Rigidbody>(true);
        // Needs the box, the capsule and the rigid bodies, so it can only run once all of them are
        // found.
        IgnoreOwnBlockers();
        MakeRoutines();
    }

    // A pooled body runs these again in every life; made with the body (its pool fills as the level loads), its first
    // death, hit and moan in a fight make none of them.
    private const int KEPT_SOUND_LOCKS = 4, KEPT_SOUND_LOOPS = 2, ROUTINES_AT_ONCE = 16;

    private void MakeRoutines()
    {
        // Only what is missing is made: the single runs are kept if present, and the two lists are
        // filled up to their counts, so a second call adds no runs.
        m_Dissolving ??= new DissolveRun(this);
        m_FpvLayerRun ??= new FpvLayerRun(this);
        DeathCollisions ??= new AnimStateDeath.CollisionsRun(this);
        while (m_SoundLockRuns.Count < KEPT_SOUND_LOCKS) m_SoundLockRuns.Add(new SoundLockRun(this));
        while (m_LoopedSoundRuns.Count < KEPT_SOUND_LOOPS) m_LoopedSoundRuns.Add(new LoopedSoundRun());
        ReserveRoutines(ROUTINES_AT_ONCE);
    }

    /// <summary>A fallen body's limbs start inside the box and capsule it keeps at its feet; they must fall free of them.</summary>
    private void IgnoreOwnBlockers()
    {
        if (RigidBodies.Length == 0) return;
        var blockers = new List<Collider>();
        if (CollBox is not null) blockers.AddRange(CollBox.GetComponents<Collider>());
        if (CollCapsule is not null) blockers.AddRange(CollCapsule.GetComponents<Collider>());
        foreach (var body in RigidBodies)
        {
            if (body is null || !body) continue;
            // Every limb collider is paired with every blocker: ten limbs with one collider each
            // and two blockers give twenty ignored pairs.
            foreach (var limb in body.GetComponents<Collider>())
                foreach (var blocker in blockers) Physics.IgnoreCollision(limb, blocker);
        }
    }

    private void Start()
    {
        // Paired with the removal in OnDestroy; it is done once for the object and not once for
        // each pooled life.
        BlackBoard.ActionHandler += HandleAction;
        // parts hung on the bones are built as the object wakes, after this agent: gather the body again once all are
        m_RenderersFound = false;
        if (!IsPlayer)
        {
            MakeFadeoutCopies();
            MakeFlagCopies();
        }
    }

    private void OnDestroy()
    {
        BlackBoard.ActionHandler -= HandleAction;
        BlackBoard.Reset();
    }

    /// <summary>
    /// Brings the agent to a blank, idle state without touching its kind or its actions. It leaves
    /// DontUpdate on, so the AI stays still until Activate clears the flag.
    /// </summary>
    public void ResetAgent()
    {
        // Navigation stays off after a reset; Activate and both teleports turn it on.
        if (m_NavMeshAgent is not null) m_NavMeshAgent.enabled = false;
        // Ends every routine running on the agent, a pending dissolve included, so that nothing
        // from the old life acts on the new one.
        StopAllCoroutines();
        // the stopped routines would never release their locks, and the pooled body's next life would stay silent
        SoundLocks.Clear();
        GOAPManager.Reset(false);
        BlackBoard.Reset();
        WorldState.Reset();

        // The facts are written after the reset above, so the planner starts from these values and
        // not from those of the last life.
        WorldState.SetWSProperty(E_PropKey.Start, true);
        WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        // Goes with AtTargetPos being true: the target is the spot where the agent stands, so it
        // starts with nowhere to walk.
        WorldState.SetWSProperty(E_PropKey.TargetNode, Position);
        WorldState.SetWSProperty(E_PropKey.KillTarget, false);
        WorldState.SetWSProperty(E_PropKey.LookingAtTarget, false);
        WorldState.SetWSProperty(E_PropKey.EnemyLookingAtMe, false);
        WorldState.SetWSProperty(E_PropKey.UseWorldObject, false);
        WorldState.SetWSProperty(E_PropKey.PlayAnim, false);
        WorldState.SetWSProperty(E_PropKey.InWeaponRange, false);
        WorldState.SetWSProperty(E_PropKey.InContestRange, false);
        WorldState.SetWSProperty(E_PropKey.InVomitRange, false);
        WorldState.SetWSProperty(E_PropKey.InDodge, false);
        WorldState.SetWSProperty(E_PropKey.WeaponChange, false);
        WorldState.SetWSProperty(E_PropKey.WeaponLoaded, false);
        WorldState.SetWSProperty(E_PropKey.SeeEnemy, false);
        WorldState.SetWSProperty(E_PropKey.AheadOfEnemy, false);
        WorldState.SetWSProperty(E_PropKey.EnemyAheadOfMe, false);
        WorldState.SetWSProperty(E_PropKey.Teleport, false);
        WorldState.SetWSProperty(E_PropKey.CoverState, E_CoverState.None);
        WorldState.SetWSProperty(E_PropKey.BodyPose, E_BodyPose.Stand);
        WorldState.SetWSProperty(E_PropKey.Event, E_EventTypes.None);
        WorldState.SetWSProperty(E_PropKey.DoSpawnAction, false);
        WorldState.SetWSProperty(E_PropKey.Patrol, false);
        WorldState.SetWSProperty(E_PropKey.CriticalInjury, false);
        WorldState.SetWSProperty(E_PropKey.CheckBait, false);
        WorldState.SetWSProperty(E_PropKey.DestroyObject, false);
        WorldState.SetWSProperty(E_PropKey.Contest, false);
        WorldState.SetWSProperty(E_PropKey.Berserk, false);

        ResetMaterial();
        ResetHitZones();
        Memory.Reset();

        BlackBoard.DontUpdate = true;
        ContestEnemy = null;
    }

    /// <summary>Resets this agent's own hit zones; the other agents' accumulated limb damage is theirs.</summary>
    public void ResetHitZones()
    {
        foreach (var zone in m_HitZones)
            if (zone is not null && zone) zone.Reset();
    }

    /// <summary>
    /// ResetAgent leaves collisions alone, so they are restored here; a body whose colliders were
    /// switched off in death would otherwise start its next life without them.
    /// </summary>
    public void Reset()
    {
        ResetAgent();
        ToggleCollisions(true, true);
        if (!IsPlayer) SetFPVLayer(false);
    }

    /// <summary>
    /// The ragdoll goes first, so the limbs are kinematic again before Reset brings the box,
    /// capsule and controller back.
    /// </summary>
    public void Deactivate()
    {
        EnableRagdoll(false);
        Reset();
    }

    /// <summary>
    /// Call it before Activate: Activate copies the health set here into PrevHealth, whereas a
    /// later change of health would be announced to the listeners.
    /// </summary>
    public void ApplyModifications(ModData data)
    {
        // The configuration comes first, so the numbers of the record are written over whatever it
        // set up.
        CreateEnemyConfig(data.m_Type);
        BlackBoard.Health = data.m_Health;
        BlackBoard.BaseSetup.MaxHealth = data.m_Health;
        BlackBoard.AttackSetup.MeleeAttackDamage = data.m_AttackDamage;
        // Vomit does half the melee damage: a record with 10 gives 5.
        BlackBoard.AttackSetup.VomitAttackDamage = 0.5f * data.m_AttackDamage;
        // One factor for both speeds keeps their ratio while members of a crowd differ by up to a
        // tenth. A run speed of 4 ends between 3.6 and 4.4.
        float factor = Random.Range(0.9f, 1.1f);
        BlackBoard.BaseSetup.MaxRunSpeed *= factor;
        BlackBoard.BaseSetup.MaxWalkSpeed *= factor;
        // Outside every game zone there is no zone list to join.
        Mission.Instance?.CurrentGameZone?.AddEnemy(this);
        SetEyes(true);
        RestoreBlockingCapsule();
        EnemyMaskManager.Instance?.Add(this);
    }

    /// <summary>
    /// Makes the agent one of the given kind, reusing the configuration component when its type
    /// already matches. For a kind without one it logs an error and returns false, with the old
    /// configuration already removed and AgentType already changed.
    /// </summary>
    public bool CreateEnemyConfig(E_AgentType agentType)
    {
        Type? config = EnemyConfig.ComponentFor(agentType);
        var kept = config is null ? null : GetComponent<EnemyConfig>();
        // a pooled body's next life of the same kind: its configuration is set up again instead of rebuilt
        if (kept is not null && kept.GetType() != config) kept = null;
        // Both branches clear the actions, goals and desires of the last life; only the second
        // also removes the configuration and its animation set.
        if (kept is not null) ForgetLifePlanner();
        else DestroyEnemyConfig();
        AgentType = agentType;
        // No teleport is tried in the first 10 s of a life.
        TeleportTimer = LevelTime.Now + 10f;
        if (kept is not null) kept.Renew();
        else if (config is null)
        {
            Debug.LogError("AgentHuman.CreateEnemyConfig() : UNSUPPORTED Agent Type=" + agentType + ", agent=" + name);
            return false;
        }
        else gameObject.AddComponent(config);
        // Looked up only now, because DestroyEnemyConfig removes the old set and clears the cached
        // reference.
        m_AnimSet = GetComponent<AnimSet>();
        return true;
    }

    /// <summary>
    /// Removal is immediate and not left to the end of the frame, because CreateEnemyConfig adds
    /// and looks up components right afterwards and must not find the old ones.
    /// </summary>
    private void DestroyEnemyConfig()
    {
        var config = GetComponent<EnemyConfig>();
        if (config is not null)
        {
            config.enabled = false;
            DestroyImmediate(config);
        }
        var set = GetComponent<AnimSet>();
        if (set is not null)
        {
            set.enabled = false;
            DestroyImmediate(set);
        }
        m_AnimSet = null;
        ForgetLifePlanner();
    }

    /// <summary>
    /// ClearActions parks the action objects for AddGOAPAction, so forgetting them here does not
    /// lose them for reuse.
    /// </summary>
    private void ForgetLifePlanner()
    {
        ClearActions();
        GOAPManager.Reset(true);
        BlackBoard.Desires.Reset();
    }

    /// <summary>Where an agent activated at the point stands: on the walkable ground up to 4 m below it, else the point.</summary>
    public static Vector3 StandingPoint(Vector3 point) =>
        Physics.Raycast(point + Vector3.UnitY, -Vector3.UnitY, out RaycastHit hit, 5f, 1 << 14) ? hit.point : point;

    /// <summary>
    /// Puts the agent into play at the spawn, or where it already stands when the spawn is null or
    /// destroyed. A zombie needs its kind and health set beforehand.
    /// </summary>
    public void Activate(Transform? spawn)
    {
        EnableRagdoll(false);
        if (!IsPlayer)
        {
            SetFPVLayer(false);
            ResetAnimations();
        }
        // Opens the gate that ResetAgent closed; without this UpdateAgent returns at once.
        BlackBoard.DontUpdate = false;

        // The ground ray starts 1 m above the point and is 5 m long: a spawn 3 m up is set down on
        // the ground, while one 6 m up finds nothing and keeps its own height.
        Vector3 at = StandingPoint(spawn is not null && spawn ? spawn.position : Position);
        Quaternion rot = spawn is not null && spawn ? spawn.rotation : Rotation;
        Transform.position = at;
        Transform.rotation = rot;
        // The desires are set to match the body, so the agent does not begin by turning back to an
        // older direction.
        BlackBoard.Desires.Rotation = rot;
        BlackBoard.Desires.FireDirection = Forward;
        Vector3 up = Transform.up;
        if (Vector3.Dot(up, Vector3.UnitY) <= 0f) Debug.LogWarning("Player is probably upside down! " + up);

        StepTime = 0f;
        if (Audio is not null) Audio.pitch = 1f;
        gameObject.SetActive(true);
        // Navigation is enabled only after the body has been moved and made active, so it starts
        // from the new position.
        if (m_NavMeshAgent is not null)
        {
            m_NavMeshAgent.enabled = true;
            m_NavMeshAgent.updatePosition = true;
            m_NavMeshAgent.updateRotation = false;
            m_NavMeshAgent.obstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
        }
        Shadow?._SetActiveRecursively(true);
        ContestEnemy = null;
        PrevHealth = BlackBoard.Health;
        KillExperience = GameplayData.Instance.XpPerZombie();
        // the level script hears of it ("On Spawn")
        if (spawn is not null && spawn && spawn.GetComponent<SpawnPoint>() is { } point) point.OnSpawn();
    }

    /// <summary>
    /// Hands the limbs to physics or takes them back to animation. The severed limbs are brought up
    /// to date first, since the loop decides by each limb's scale.
    /// </summary>
    public void EnableRagdoll(bool enable)
    {
        m_EnemyComponent?.UpdateDecapitatedLimbs();
        if (RigidBodies.Length == 0) return;
        foreach (var body in RigidBodies)
        {
            if (body is null || !body) continue;
            // A limb shrunk below a tenth of its size stays kinematic even when the ragdoll is
            // switched on, and its joint is released below so that it does not hold the rest of
            // the body.
            bool takesPart = body.transform.lossyScale.X >= 0.1f;
            bool on = enable && takesPart;
            body.useGravity = on;
            body.isKinematic = !on;
            if (on)
            {
                body.maxDepenetrationVelocity = 1f;
                body.maxAngularVelocity = 4f;
                body.solverIterations = 10;
                body.drag = 0.1f;
                body.angularDrag = 0.1f;
            }
            var joint = body.GetComponent<CharacterJoint>();
            if (joint is null) continue;
            if (!takesPart) joint.connectedBody = null;
            else if (joint.connectedBody is null) joint.connectedBody = body.transform.parent?.GetComponentInParent<Rigidbody>();
        }
    }

    /// <summary>
    /// Undoes changed clip speeds and held motion, so a pooled body does not animate at the pace of
    /// its last life.
    /// </summary>
    public void ResetAnimations()
    {
        if (Animation is not null)
            foreach (AnimationState state in Animation) state.speed = 1f;
        BlackBoard.KeepMotion = false;
    }

    /// <summary>
    /// Two separate switches: the first is for the controller and the capsule, the second for the
    /// box. With false and true the body colliders stay enabled but move to the layer that ignores
    /// the player.
    /// </summary>
    public void ToggleCollisions(bool BlockPlayer, bool BlockRaycasts)
    {
        CollBox?.SetActive(BlockRaycasts);
        CollCapsule?.SetActive(BlockPlayer);
        int layer = BlockPlayer ? ObjectLayer.Enemy : ObjectLayer.IgnorePlayer;
        foreach (var c in Colliders)
        {
            if (c is null || !c) continue;
            // Either need keeps the colliders on; they go off only when both flags are false.
            c.enabled = BlockPlayer || BlockRaycasts;
            c.gameObject.layer = layer;
        }
        if (m_CharacterController is not null) m_CharacterController.enabled = BlockPlayer;
    }

    public void Stop(bool stop) => BlackBoard.Stop = stop;

    // --- one frame ----------------------------------------------------------------------------------------------

    private void LateUpdate()
    {
        // Compared once a frame, so code that changes health need not raise the event itself.
        float change = BlackBoard.Health - PrevHealth;
        if (change != 0f) OnHealthChanged?.Invoke(this, change);
        PrevHealth = BlackBoard.Health;

        if (!IsAlive) return;
        float now = LevelTime.Now;
        UpdateSteps(now);
        BlackBoard.IdleTimer += Time.deltaTime;

        // The player returns before the timer is moved on, so once it has passed he ticks in every
        // frame. A zombie ticking at 12.00 ticks again in the first frame after 12.10.
        if (TimeToUpdateAgent < now)
        {
            UpdateAgent();
            if (IsPlayer) return;
            TimeToUpdateAgent = now + AGENT_UPDATE_TIME;
        }
        if (IsPlayer) return;

        if (Audio is not null)
        {
            // A time scale of 0.8 gives pitch 0.8, 0.3 is held at 0.5, and anything from 1 up
            // gives 1. While time stands still the pitch is left as it was.
            float target = AudioPitchFor(Time.timeScale);
            if (Time.deltaTime > float.Epsilon && Audio.pitch != target) Audio.pitch = target;
        }
        UpdateTeleport(now);
    }

    /// <summary>Zombie voices follow slow motion down to half pitch.</summary>
    public static float AudioPitchFor(float timeScale) => timeScale >= 1f ? 1f : MathF.Max(timeScale, 0.5f);

    /// <summary>
    /// Sounds a footstep when the agent is walking, running or driven by an animation and its last
    /// delay has run out.
    /// </summary>
    private void UpdateSteps(float now)
    {
        E_MotionType motion = BlackBoard.MotionType;
        if (motion is not (E_MotionType.Walk or E_MotionType.Run or E_MotionType.AnimationDrive) || StepTime >= now) return;
        // The ray starts slightly above the feet so that it does not begin inside the floor. With
        // no ground below there is no sound and no new delay, so the next frame tries again.
        if (!Physics.Raycast(Position + 0.1f * Vector3.UnitY, -Vector3.UnitY, out RaycastHit hit)) return;
        PlayStepSound(hit.collider is not null && hit.collider.gameObject.layer == 29);
        StepsSettings s = BlackBoard.StepsSetup;
        // The delay is drawn anew for each step from the range of the present motion, so the
        // rhythm varies and follows a change of pace.
        StepTime = now + motion switch
        {
            E_MotionType.Walk => Random.Range(s.WalkMinDelay, s.WalkMaxDelay),
            E_MotionType.Run => Random.Range(s.RunMinDelay, s.RunMaxDelay),
            _ => Random.Range(s.AnimMinDelay, s.AnimMaxDelay),
        };
    }

    /// <summary>
    /// Moves a zombie that lags far behind its target to a nearer point on its path, provided that
    /// both its present place and the new one lie behind the target's back.
    /// </summary>
    private void UpdateTeleport(float now)
    {
        // Needs a visible target more than 15 m away and no action point. The timer is not moved
        // on here, so these conditions are tested in each frame.
        if (TeleportTimer >= now || BlackBoard.VisibleTarget is not { } target || BlackBoard.DistanceToTarget <= 15f || BlackBoard.ActionPointOn)
            return;
        Vector3 targetForward = target.Forward;
        Vector3 fromTarget = -BlackBoard.DirToTarget;
        // The angle between the target's facing and the direction from the target to this agent: 0
        // is straight ahead of the target, 180 right behind it. Up to 90 the agent is in front,
        // and the next try waits 2 s.
        float a = AgentMath.AngleDegrees(targetForward, fromTarget);
        if (a < 0f || a <= 90f)
        {
            TeleportTimer = now + 2f;
            return;
        }
        // Stops 9 m of distance short of the target: from 20 m away the agent would go 11 m along
        // its path. As the distance is above 15 here, the length asked for is above 6.
        if (!PointAlongPath(BlackBoard.DistanceToTarget - 9f, out Vector3 p))
        {
            TeleportTimer = now + 1f;
            return;
        }
        // The same test for the arrival point, because a winding path can lead round to the
        // target's front. A refused point costs 1 s, a completed jump 5 s.
        float b = AgentMath.AngleDegrees(p - target.Position, targetForward);
        if (b > 90f)
        {
            Teleport(p, Rotation);
            TeleportTimer = now + 5f;
        }
        else
        {
            TeleportTimer = now + 1f;
        }
    }

    /// <summary>The point reached after <paramref name="distance"/> metres along the current navigation path.</summary>
    private bool PointAlongPath(float distance, out Vector3 point)
    {
        point = Position;
        // Without a path there is no destination to plan for, and the caller tries again later.
        if (m_NavMeshAgent is null || !m_NavMeshAgent.hasPath) return false;
        if (!m_NavMeshAgent.CalculatePath(m_NavMeshAgent.destination, s_Path)) return false;
        // read in place: the public copy keeps an array per corner count, made the first time a path has that many
        ReadOnlySpan<Vector3> corners = s_Path.cornerSpan;
        if (corners.Length == 0) return false;
        point = corners[0];
        for (int i = 0; i + 1 < corners.Length; i++)
        {
            float leg = Vector3.Distance(corners[i], corners[i + 1]);
            // With legs of 5 and 8 m and 7 m to go, the first leg leaves 2 m and the point lies
            // 2/8 along the second. A leg of zero length gives its first corner, which avoids
            // dividing by zero.
            if (distance <= leg)
            {
                point = leg > 0f ? Vector3.Lerp(corners[i], corners[i + 1], distance / leg) : corners[i];
                return true;
            }
            distance -= leg;
            point = corners[i + 1];
        }
        // The path was shorter than the distance asked for, or has a single corner: the last
        // corner is the answer and still counts as success.
        return true;
    }

    /// <summary>One AI tick.</summary>
    public void UpdateAgent()
    {
        // Holds from a reset until Activate, so a pooled or waiting agent does not think.
        if (BlackBoard.DontUpdate) return;
        BlackBoard.Update();
        // A busy action holds back only the choice of goals; memory and the blackboard go on being
        // updated around it.
        if (!BlackBoard.BusyAction)
        {
            GOAPManager.UpdateCurrentGoal();
            GOAPManager.ManageGoals();
        }
        Memory.Update();
        BlackBoard.PostUpdate();
        // Written last, after goals may have been chosen or dropped: true means that the agent
        // ends this tick without a goal.
        WorldState.SetWSProperty(E_PropKey.Start, GOAPManager.CurrentGoal == null);
    }

    // --- teleports and despawn ----------------------------------------------------------------------------------

    public void Teleport(Vector3 position, Quaternion rotation)
    {
        // The path is dropped while navigation is still on, and then it is switched off, so that
        // it does not resist or overwrite the move. It comes back at the end, from the new
        // position.
        if (m_NavMeshAgent is not null)
        {
            m_NavMeshAgent.Stop();
            m_NavMeshAgent.ResetPath();
            m_NavMeshAgent.enabled = false;
        }
        Transform.position = position;
        Transform.rotation = rotation;
        GOAPManager.Reset(false);
        BlackBoard.MoveDir = Vector3.Zero;
        BlackBoard.FireDir = Forward;
        // The reset must come before the two lines below, which give the cleared desires the new
        // facing.
        BlackBoard.Desires.Reset();
        BlackBoard.Desires.Rotation = rotation;
        BlackBoard.Desires.FireDirection = Vector3.Transform(Vector3.UnitZ, rotation);
        m_AnimComponent?.OnTeleport();
        if (m_NavMeshAgent is not null) m_NavMeshAgent.enabled = true;
    }

    /// <summary>
    /// Beyond the move, this one also frees the agent from what it was doing: trigger,
    /// invulnerability, interaction and busy state are cleared, so the planner can choose afresh.
    /// </summary>
    public void Teleport(Transform destination)
    {
        if (m_NavMeshAgent is not null) m_NavMeshAgent.enabled = false;
        GOAPManager.Reset(false);
        BlackBoard.Desires.Rotation = destination.rotation;
        BlackBoard.Desires.FireDirection = Vector3.Transform(Vector3.UnitZ, destination.rotation);
        BlackBoard.Desires.WeaponTriggerOn = false;
        BlackBoard.MoveDir = Vector3.Zero;
        BlackBoard.FireDir = Forward;
        BlackBoard.Invulnerable = false;
        BlackBoard.InteractionObject = null;
        BlackBoard.DangerousEnemy = null;
        BlackBoard.ReactOnHits = true;
        BlackBoard.BusyAction = false;
        if (m_NavMeshAgent is not null) m_NavMeshAgent.enabled = true;
        m_AnimComponent?.OnTeleport();
        Transform.position = destination.position;
        Transform.rotation = destination.rotation;
    }

    /// <summary>Starts the despawn of a dead zombie.</summary>
    public void Dissolve(float delay)
    {
        // The player has no pool to return to, so the call does nothing for him.
        if (IsPlayer) return;
        var run = m_Dissolving ??= new DissolveRun(this);
        // Written before the start, because the first step reads it. The run is made here only if
        // Create has not already done so.
        run.Delay = delay;
        StartCoroutine(run);
    }

    private DissolveRun? m_Dissolving;

    /// <summary>The death state's run that takes the falling body's collisions away.</summary>
    internal AnimStateDeath.CollisionsRun? DeathCollisions;

    /// <summary>
    /// The despawn: at once the eyes go out, the mask flies and the pickups drop; after the delay the body burns away
    /// in its fade-out material (when it has one) and goes back to its pool. A pooled body dies once a life, many
    /// times over, so the run and its waits are kept with it.
    /// </summary>
    private sealed class DissolveRun(AgentHuman agent) : SteppedRoutine
    {
        public float Delay;
        private WaitForSeconds? m_Delay = new(0f), m_Fade = new(0f);

        /// <summary>
        /// Each call does one step and returns true to wait on m_Current. With a delay of 3 s and a
        /// fade of 2 s the body is returned after 5 s, or after 3 s when it has no fade-out
        /// material.
        /// </summary>
        public override bool MoveNext()
        {
            switch (m_Step)
            {
                case 0:
                    m_Step = 1;
                    agent.DissolveStart();
                    m_Current = WaitForSeconds.Reuse(ref m_Delay, Delay);
                    return true;
                case 1:
                    m_Step = 2;
                    if (agent.DissolveFade())
                    {
                        m_Current = WaitForSeconds.Reuse(ref m_Fade, agent.FadeoutFXDuration);
                        return true;
                    }
                    // Nothing to burn away, so the body is returned in this same step without
                    // another wait.
                    goto case 2;
                case 2:
                    m_Step = 3;
                    m_Current = null;
                    // The spawn manager is told while the agent is still in the world; only then
                    // does the body go to the pool, where it may be given a new life.
                    SpawnManager.Instance?.EnemyDespawned(agent);
                    Mission.Instance?.ReturnAgentToCache(agent.gameObject);
                    return false;
                default:
                    return false;
            }
        }
    }

    private void DissolveStart()
    {
        SetEyes(false);
        // the mask flies off as the zombie falls, taking the head with it
        if (EnemyMaskManager.Instance is { } masks && masks.Drop(this, EnemyMaskManager.DropImpulse())) m_EnemyComponent?.RemoveHead(true);
        SpawnManager.Instance?.EnemyDied(this);
        DropPickups(E_DropEvent.OnDeath, true, true);
    }

    /// <summary>The body leaves the navigation and its shadow; true when it burns away and the run waits for that.</summary>
    private bool DissolveFade()
    {
        if (m_NavMeshAgent is not null) m_NavMeshAgent.enabled = false;
        Shadow?._SetActiveRecursively(false);
        if (FadeoutMaterial is null) return false;
        SetFPVLayer(false);
        SetFadeoutMaterial(-Time.time, 0f, FadeoutFXDuration);
        return true;
    }

    // --- grapple and queries -------------------------------------------------------------------------------------

    public bool StartContest(AgentHuman starter)
    {
        ContestEnemy = starter;
        WorldState.SetWSProperty(E_PropKey.Contest, true);
        return true;
    }

    /// <summary>
    /// Clears this agent's side whoever is named, and like StartContest it leaves the other agent
    /// to be told by its own call.
    /// </summary>
    public bool StopContest(AgentHuman starter)
    {
        ContestEnemy = null;
        WorldState.SetWSProperty(E_PropKey.Contest, false);
        return true;
    }

    /// <summary>
    /// Tests both sides and stops at the first bar. Pass false for checkMyself when this agent may
    /// already be in a contest; the enemy being in one bars it in either case.
    /// </summary>
    public bool CanDoContest(AgentHuman? enemy, bool checkMyself)
    {
        if (m_EnemyComponent is { CanDoContest: false }) return false;
        if (Player.Player.Instance is { ActivePowerup: Core.E_ItemID.BigHeads }) return false;
        if (Mask is not null && Mask) return false;
        // An absent pose compares as unequal to Stand, so it refuses too.
        if (WorldState.GetWSProperty(E_PropKey.BodyPose)?.GetBodyPose() != E_BodyPose.Stand) return false;
        if (enemy is null || enemy.BlackBoard.BusyAction) return false;
        // reloading or firing: the weapon is in his hands, not free to be seized
        if (enemy.WeaponComponent?.GetCurrentWeapon() is { } weapon && weapon.IsBusy()) return false;
        return enemy.BlackBoard.ContestAllowNextTime < LevelTime.Now
            && WorldState.GetWSProperty(E_PropKey.InContestRange)?.GetBool() == true
            && BlackBoard.ImportantObject is null
            && !(checkMyself && IsInContest)
            && !enemy.IsInContest;
    }

    /// <summary>Not busy, not at an action point, and any current weapon ready with rounds in its clip.</summary>
    public bool CanFire
    {
        get
        {
            if (BlackBoard.BusyAction || BlackBoard.ActionPointOn) return false;
            // An agent without a weapon component, or with no current weapon, has passed the tests
            // above and counts as able to fire.
            if (WeaponComponent is not { } weapons) return true;
            return weapons.GetCurrentWeapon() is not { } weapon || (!weapon.IsBusy() && weapon.ClipAmmo > 0);
        }
    }

    /// <summary>Whether the agent may use the gadget now: alive, not busy, the item usable, and a throw or placement
    /// waits for a busy weapon.</summary>
    public bool CanUseGadget(Item? item)
    {
        if (item is null || !IsAlive || BlackBoard.BusyAction) return false;
        if (item.Settings is not { ItemUse: E_ItemUse.Activate } || !item.IsAvailableForUse()) return false;
        // Only thrown and placed items need free hands; the pattern binds tighter than the and, so
        // the weapon test applies to both.
        if (item.Behaviour is E_ItemBehaviour.Throw or E_ItemBehaviour.Place && WeaponComponent?.GetCurrentWeapon() is { } weapon && weapon.IsBusy()) return false;
        return true;
    }

    /// <summary>
    /// There are two sides, the player and the zombies; null is nobody's friend.
    /// </summary>
    public bool IsFriend(AgentHuman? other) => other is not null && other.IsPlayer == IsPlayer;

    /// <summary>
    /// Does not start the clip: it leaves the name and a flag for the planner to act on. It returns
    /// the clip's length, or 0 when the name is empty or the clip is not found.
    /// </summary>
    public float PlayAnim(string? animName, E_TriState invulnerable)
    {
        if (string.IsNullOrEmpty(animName)) return 0f;
        BlackBoard.Desires.Animation = animName;
        BlackBoard.Desires.Invulnerable = invulnerable;
        WorldState.SetWSProperty(E_PropKey.PlayAnim, true);
        return Animation?[animName]?.length ?? 0f;
    }

    public void PrepareForStart()
    {
    }

    /// <summary>
    /// When the factory returns null the table and count stay as they were. Adding a kind twice
    /// replaces its action, and the count rises only for an empty slot.
    /// </summary>
    public void AddGOAPAction(E_GOAPAction kind)
    {
        GOAPAction? kept = m_KeptActions[(int)kind];
        m_KeptActions[(int)kind] = null;
        GOAPAction? action = GOAPActionFactory.Create(kind, this, kept);
        if (action == null) return;
        if (m_Actions[(int)kind] == null) m_NumActions++;
        m_Actions[(int)kind] = action;
    }

    public GOAPAction? GetAction(E_GOAPAction kind)
    {
        // The unsigned cast rejects negative kinds with the same comparison: -1 becomes a huge
        // number and gives null.
        return (uint)kind < (uint)E_GOAPAction.Count ? m_Actions[(int)kind] : null;
    }

    public int GetNumberOfActions() => m_NumActions;

    public void ClearActions()
    {
        // a pooled body's next life of the same kind takes these up again, made new, rather than building its own
        for (int i = 0; i < m_Actions.Length; i++)
            if (m_Actions[i] is { } a) m_KeptActions[i] = a;
        Array.Clear(m_Actions);
        m_NumActions = 0;
    }

    public GOAPGoal? AddGOAPGoal(E_GOAPGoals kind) => GOAPManager.AddGoal(kind);

    public GOAPGoal? GetGOAPGoal(E_GOAPGoals kind) => GOAPManager.GetGoal(kind);

    public void InitializeGOAP() => GOAPManager.Initialize();

    public GOAPPlan? GetGOAPPlan() => GOAPManager.GetPlan();

    /// <summary>The agent's own action listener; it does nothing.</summary>
    public void HandleAction(AgentAction action)
    {
    }

    /// <summary>Pushes loose bodies the controller walks into.</summary>
    private void OnControllerColliderHit(ControllerColliderHit hit)
    {
        Rigidbody? body = hit.collider?.attachedRigidbody;
        // Kinematic bodies are left alone, which includes the limbs of a zombie whose ragdoll is
        // off.
        if (body is null || body.isKinematic) return;
        // When the controller moves mostly downward, as in landing on a body, the sideways part is
        // too small to give a direction, so the facing is used. Otherwise the height is dropped
        // and the push stays level.
        Vector3 dir = hit.moveDirection.Y < -0.75f ? Forward : new Vector3(hit.moveDirection.X, 0f, hit.moveDirection.Z);
        // The velocity is replaced, not added to, so repeated contact does not build up speed:
        // with the default force the body moves at 2 m/s. A direction near zero is not normalized,
        // which would divide by almost nothing.
        body.velocity = dir.LengthSquared() < 1e-10f ? Vector3.Zero : RigidBodyPushingForce * Vector3.Normalize(dir);
    }
}

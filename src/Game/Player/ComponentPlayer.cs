using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Player;

/// <summary>
/// Makes one agent the player: each frame the input states become the agent's desires and world state, so the planner
/// and animation that drive zombies drive the player too; buttons become planner requests; the player's own actions
/// (hits, death) get their sounds and end the mission; pickups, money, healing and arena power-ups are kept here.
/// </summary>
public class ComponentPlayer : Behaviour
{
    /// <summary>The player's sound clips (designer data); the arrays are present, possibly empty.</summary>
    [Serializable]
    public class SoundInfo
    {
        public AudioClip? AmmoPicked;
        public AudioClip? MoneyPicked;
        public AudioClip? SpitHit;
        public AudioClip[] Hit = Array.Empty<AudioClip>();
        public AudioClip? TimeWarpIn;
        public AudioClip? TimeWarpOut;
        public AudioClip? LowHealthLoop;
        public AudioClip[] WipeGob = Array.Empty<AudioClip>();
        public AudioClip[] CommentPickup = Array.Empty<AudioClip>();

        public AudioClip? HitSound => RandomOf(Hit);

        public AudioClip? WipeGobSound => RandomOf(WipeGob);

        public AudioClip? CommentPickupSound => RandomOf(CommentPickup);

        private static AudioClip? RandomOf(AudioClip[]? clips) => clips is { Length: > 0 } ? clips[Random.Range(0, clips.Length)] : null;
    }

    public const float PickupRadius = 2.25f;
    public const float LowHealth = 30f;
    public const int MoneyMessageTextId = 3001060;

    public SoundInfo SoundSetup = new();
    public float HeightStand = 1.72f;
    public float HeightCover = 1.3f;
    public int Experience;
    public float LastInjuryTime;
    public float NextUpdateTime;
    public float SendStepEventTime;
    /// <summary>When set, the devices' fire button means use.</summary>
    public bool UseMode;
    public int PickedUpMoney;

    /// <summary>The input hub the devices fill every frame.</summary>
    public readonly PlayerControlStates Controls;

    public E_ItemID ActivePowerup = E_ItemID.None;
    public int KillsToDeactivatePowerup;
    /// <summary>The static weapon the player mans; the view is the weapon's while set.</summary>
    public StaticWeaponController? StatWpnController;

    private AgentHuman? m_Owner;
    private bool m_MoveStopped, m_ViewStopped;
    /// <summary>The designer's maximum health, before upgrade bonuses; NaN until the first activation.</summary>
    private float m_BaseMaxHealth = float.NaN;
    private BlackBoard.AgentActionHandler? m_HandleAction, m_HudHandler;

    public ComponentPlayer() => Controls = new PlayerControlStates(this);

    /// <summary>The player's agent.</summary>
    public AgentHuman? Owner => m_Owner is not null && m_Owner ? m_Owner : null;

    public bool MoveStopped => m_MoveStopped;

    public bool ViewStopped => m_ViewStopped;

    /// <summary>Times the agent was placed at a spawn point.</summary>
    public int ActivateCount { get; private set; }

    /// <summary>Dropped-pickup remarks asked for.</summary>
    public int PickupComments { get; private set; }

    public bool InUseMode => UseMode;

    private static float Now => LevelTime.Now;

    private static Mission? Mission => Mission.Instance;

    private static Game.Core.Game? Game => Core.Game.Instance;

    private WeaponBase? CurrentWeapon => Owner?.WeaponComponent?.GetCurrentWeapon();

    // ---- engine calls ----

    private void Awake()
    {
        m_Owner = GetComponent<AgentHuman>();
        Controls.Start();
        if (m_Owner is not null) m_Owner.BlackBoard.AimAnimationsEnabled = true;
        // the first money picked up in a fight sums the rest half a second later
        PrepareInvoke(nameof(ProcessAccumulatedPickedUpMoney));
    }

    private void Start()
    {
        var agent = Owner;
        if (agent is not null)
        {
            var bb = agent.BlackBoard;
            bb.Dodge = 0f;
            bb.IsPlayer = true;
            bb.Rage = 0f;
            bb.Fear = 0f;
            SetUpPlanner(agent);
        }
        Controls.FireDownDelegate = ActionBeginFire;
        Controls.FireUpDelegate = ActionEndFire;
        Controls.UseDelegate = ActionUse;
        Controls.UseObjectDelegate = ActionUseObject;
        Controls.ReloadDelegate = ActionReload;
        Controls.ChangeWeaponDelegate = ActionChangeWeapon;
        Controls.UseGadgetDelegate = ActionUseGadget;
        Controls.IronSightDelegate = ActionIronSight;
        if (agent is not null)
        {
            m_HandleAction ??= HandleAction;
            agent.BlackBoard.ActionHandler += m_HandleAction;
        }
        PrepareMoneyLines();
    }

    private static readonly E_GOAPAction[] s_PlannerActions =
    {
        E_GOAPAction.Goto, E_GOAPAction.Move, E_GOAPAction.Use, E_GOAPAction.WeaponReload, E_GOAPAction.WeaponChange,
        E_GOAPAction.Contest, E_GOAPAction.UseGadget,
    };

    private static readonly E_GOAPGoals[] s_PlannerGoals =
    {
        E_GOAPGoals.Move, E_GOAPGoals.UseWorldObject, E_GOAPGoals.WeaponReload, E_GOAPGoals.WeaponChange, E_GOAPGoals.Contest,
        E_GOAPGoals.UseGadget,
    };

    /// <summary>The player's planner: its actions and goals, as far as their classes are known to the factories.</summary>
    private static void SetUpPlanner(AgentHuman agent)
    {
        foreach (var kind in s_PlannerActions)
            if (GOAPActionFactory.IsRegistered(kind)) agent.AddGOAPAction(kind);
        foreach (var kind in s_PlannerGoals)
            if (GOAPGoalFactory.IsRegistered(kind)) agent.AddGOAPGoal(kind);
        agent.InitializeGOAP();
    }

    private void OnDisable() => Controls.PCControls?.OnOutOfPlay();

    private void OnDestroy()
    {
        if (m_Owner is not null && m_HandleAction is not null) m_Owner.BlackBoard.ActionHandler -= m_HandleAction;
        m_Owner = null;
        SoundSetup = new SoundInfo();
        StatWpnController = null;
    }

    private void Update()
    {
        var agent = Owner;
        if (NextUpdateTime < Now)
        {
            SlowUpdate(agent);
            NextUpdateTime = Now + 0.1f;
        }
        var stop = agent is not null && agent.BlackBoard.Stop;
        Controls.Update();
        if (stop || agent is null || !agent.IsAlive || Camera.main is null || GameCamera.Instance is not { } camera) return;
        if (Controls.Use) OrderUse(agent);
        ApplyMove(agent);
        if (StatWpnController is not null) return;
        ApplyLook(agent);
        agent.BlackBoard.Desires.FireDirection = camera.CameraForward;
        PickupManager.m_Instance?.CollectPickups(this, PickupRadius);
        if (ActivePowerup != E_ItemID.None && KillCount >= KillsToDeactivatePowerup) EndPowerup(agent);
    }

    private void LateUpdate()
    {
        var agent = Owner;
        if (agent is null || !agent.IsAlive) return;
        AutoHeal(agent.BlackBoard, Now, Time.deltaTime, LastInjuryTime);
    }

    /// <summary>Without a hit for <see cref="Core.Game.DontHealTime"/> seconds, health climbs back to the maximum.</summary>
    public static void AutoHeal(BlackBoard bb, float now, float dt, float lastInjuryTime)
    {
        if (!bb.AutoHeal) return;
        var max = bb.RealMaxHealth;
        if (now - lastInjuryTime < DontHealTime || bb.Health == max) return;
        bb.Health = MathF.Min(bb.Health + HealingModificator * dt, max);
    }

    private static float DontHealTime => Game?.DontHealTime ?? 10f;

    private static float HealingModificator => Game?.HealingModificator ?? 3f;

    private static int KillCount => Game?.MissionResultData.KilledZombies ?? 0;

    private void SlowUpdate(AgentHuman? agent)
    {
        if (Mission is not { } mission || agent is null) return;
        var bb = agent.BlackBoard;
        if (SendStepEventTime < Now && bb.MotionType is E_MotionType.Walk or E_MotionType.Run)
        {
            mission.CurrentGameZone?.SendFactToEnemies(agent, agent, E_EventTypes.EnemyStep, 12f, 1f, false);
            SendStepEventTime = Now + 1f;
        }
        UpdateLowHealthLoop(agent);
    }

    private void UpdateLowHealthLoop(AgentHuman agent)
    {
        var loop = SoundSetup.LowHealthLoop;
        var source = agent.GetComponent<AudioSource>();
        if (loop is null || source is null) return;
        if (agent.BlackBoard.Health <= LowHealth)
        {
            if (source.clip is not null) return;
            source.clip = loop;
            source.loop = true;
            source.Play();
        }
        else if (ReferenceEquals(source.clip, loop))
        {
            source.Stop();
            source.loop = false;
            source.clip = null;
        }
    }

    private void ApplyMove(AgentHuman agent)
    {
        var desires = agent.BlackBoard.Desires;
        var move = Controls.Move;
        var moving = move.Enabled && move.Direction.LengthSquared() >= 1e-10f;
        desires.MoveDirection = moving ? move.Direction : Vector3.Zero;
        desires.MoveSpeedModifier = moving ? move.Force : 0f;
        agent.WorldState.SetWSProperty(E_PropKey.AtTargetPos, !moving);
    }

    private void ApplyLook(AgentHuman agent)
    {
        var desires = agent.BlackBoard.Desires;
        var rotation = desires.Rotation.LengthSquared() < 1e-6f ? agent.transform.rotation : desires.Rotation;
        desires.Rotation = Look(rotation, Controls.View.YawAdd, Controls.View.PitchAdd, desires.WeaponTriggerOn, desires.WeaponIronSight);
    }

    /// <summary>
    /// The view turned by the look increments, slower while firing (0.7) and aiming (0.5); the pitch stays within 60
    /// degrees up and 50 down, and there is no roll.
    /// </summary>
    public static Quaternion Look(Quaternion rotation, float yaw, float pitch, bool firing, bool ironSight)
    {
        if (firing)
        {
            yaw *= 0.7f;
            pitch *= 0.7f;
        }
        if (ironSight)
        {
            yaw *= 0.5f;
            pitch *= 0.5f;
        }
        var euler = QuaternionUtil.ToEuler(rotation);
        // into -180..180 before the increment: a fast flick up must not wrap round to looking down
        var x = euler.X >= 180f ? euler.X - 360f : euler.X;
        x = Mathf.Clamp(x + pitch, -60f, 50f);
        return QuaternionUtil.Euler(x, euler.Y + yaw, 0f);
    }

    private void OrderUse(AgentHuman agent)
    {
        if (agent.BlackBoard.Desires.InteractionObject is not null) agent.WorldState.SetWSProperty(E_PropKey.UseWorldObject, true);
    }

    // ---- the player's own actions ----

    public void HandleAction(AgentAction? action)
    {
        if (action is null || Owner is not { } agent) return;
        switch (action)
        {
            case AgentActionUseItem or AgentActionWeaponChange or AgentActionReload:
                SetIronSight(false);
                break;
            case AgentActionAttack:
                if (CurrentWeapon is { HasAnyAmmo: false }) SetIronSight(false);
                break;
            case AgentActionInjury injury:
                LastInjuryTime = Now;
                if (injury.WeaponType == E_WeaponType.Vomit) PlayLocked(SoundSetup.SpitHit, "Vomit");
                else PlayLocked(SoundSetup.HitSound, "Hit");
                AddHealthLost(agent, injury.HealthLost);
                SetIronSight(false);
                break;
            case AgentActionDeath death:
                AddHealthLost(agent, death.HealthLost);
                if (Mission is { MissionIsEnding: false } mission) mission.EndOfMission(Mission.E_MissionResult.PlayerKilled, null);
                Game?.PlayerPersistentInfo.AddDeath();
                SetIronSight(false);
                break;
        }
    }

    /// <summary>The health a blow took (a killing blow's overkill, a blow the player was proof against, take none).</summary>
    private static void AddHealthLost(AgentHuman agent, float damage)
    {
        var max = agent.BlackBoard.RealMaxHealth;
        if (Game is { } game && max > 0f) game.MissionResultData.HealthLost += damage / max;
    }

    /// <summary>Plays the clip under the lock name for the clip's length (scaled by <paramref name="lockShare"/>, plus <paramref name="extra"/>).</summary>
    private void PlayLocked(AudioClip? clip, string lockName, float lockShare = 1f, float extra = 0f)
    {
        if (clip is null || Owner is not { } agent) return;
        agent.SoundUniquePlay(clip, clip.length * lockShare + extra, lockName);
    }

    // ---- buttons ----

    /// <summary>No busy action, no action point, and a loaded weapon that is not busy.</summary>
    private bool CanFire(AgentHuman agent) => agent.CanFire && CurrentWeapon is { ClipAmmo: > 0 } w && !w.IsBusy();

    public void ActionBeginFire()
    {
        var agent = Owner;
        if (agent is null || agent.BlackBoard.Stop) return;
        if (CanFire(agent)) agent.BlackBoard.Desires.WeaponTriggerOn = true;
        Controls.Fire = true;
    }

    public void ActionEndFire()
    {
        Controls.Fire = false;
        if (Owner is { } agent) agent.BlackBoard.Desires.WeaponTriggerOn = false;
    }

    public void ActionUse()
    {
        var agent = Owner;
        if (agent is null || agent.BlackBoard.Stop || agent.BlackBoard.ActionPointOn) return;
        Controls.Use = true;
        OrderUse(agent);
    }

    /// <summary>Marks the object as the one the player wants to use.</summary>
    public void ActionUseObject(InteractionObject? obj)
    {
        var agent = Owner;
        if (agent is null || agent.BlackBoard.Stop || agent.BlackBoard.ActionPointOn) return;
        Controls.Use = true;
        agent.BlackBoard.Desires.InteractionObject = obj;
        if (obj is not null) agent.WorldState.SetWSProperty(E_PropKey.UseWorldObject, true);
    }

    public void ActionReload()
    {
        var agent = Owner;
        if (agent is null || agent.BlackBoard.Stop || agent.BlackBoard.ActionPointOn || CurrentWeapon is { IsFullyLoaded: true }) return;
        agent.WorldState.SetWSProperty(E_PropKey.WeaponLoaded, false);
    }

    public bool CanChangeWeapon()
    {
        var agent = Owner;
        if (agent is null || agent.BlackBoard.Stop || agent.BlackBoard.ActionPointOn || agent.BlackBoard.BusyAction) return false;
        return CurrentWeapon is not { } w || !w.IsBusy();
    }

    public void ActionChangeWeapon(E_WeaponID id)
    {
        var agent = Owner;
        if (agent is null || !CanChangeWeapon()) return;
        agent.BlackBoard.Desires.Weapon = id;
        agent.WorldState.SetWSProperty(E_PropKey.WeaponChange, true);
    }

    /// <summary>A throwing gadget goes to the planner, which plays the throw.</summary>
    public void ActionUseGadget(E_ItemID id)
    {
        var agent = Owner;
        if (agent is null || id == E_ItemID.None || Mission is { MissionIsEnding: true }) return;
        var gadget = agent.GadgetsComponent?.GetGadget(id);
        if (!agent.CanUseGadget(gadget)) return;
        if (gadget!.Behaviour != E_ItemBehaviour.Throw)
        {
            gadget.Use(agent.ChestPosition, agent.Forward);
            if (gadget.Settings?.UseSound is { } sound) agent.SoundPlay(sound);
            return;
        }
        // a throw is the planner's: it plays the throw and lets the gadget go at the clip's moment
        agent.BlackBoard.Desires.Gadget = id;
        agent.WorldState.SetWSProperty(E_PropKey.UseGadget, true);
    }

    public void ActionIronSight()
    {
        var agent = Owner;
        if (agent is null || !CanFire(agent)) return;
        SetIronSight(!agent.BlackBoard.Desires.WeaponIronSight);
    }

    public void SetIronSight(bool on)
    {
        if (Owner is not { } agent || CurrentWeapon is not { CanAim: true } weapon) return;
        agent.BlackBoard.Desires.WeaponIronSight = on;
        var camera = GameCamera.Instance;
        if (!on)
        {
            camera?.SetDefaultFov(150f);
            return;
        }
        AimAtBestEnemy(agent, weapon.MaxRange);
        camera?.SetFov(weapon.IronSightFov, 150f, 0.02f);
    }

    /// <summary>Turns the view onto the visible enemy in range most nearly straight ahead (within about 20 degrees).</summary>
    private static void AimAtBestEnemy(AgentHuman agent, float range)
    {
        var enemies = Mission?.CurrentGameZone?.Enemies;
        if (enemies is null) return;
        var best = PickAimTarget(agent.Position, agent.Forward, agent.EyePosition, range, enemies, out var aim);
        if (best is null) return;
        if (best.BlackBoard.MotionType == E_MotionType.Crawl && best.TransformTarget is { } target) aim = target.position - agent.EyePosition;
        agent.BlackBoard.Desires.Rotation = QuaternionUtil.LookRotation(aim, Vector3.UnitY);
    }

    public static AgentHuman? PickAimTarget(Vector3 position, Vector3 forward, Vector3 eye, float range, List<AgentHuman> enemies, out Vector3 aim)
    {
        const float MinCosine = 0.94f;
        var threshold = MinCosine;
        AgentHuman? best = null;
        aim = Vector3.Zero;
        var mask = ~(ObjectLayerMask.Player | ObjectLayerMask.Enemy | ObjectLayerMask.EnemyBox | ObjectLayerMask.IgnoreRaycast);
        foreach (var enemy in enemies)
        {
            if (enemy is null || !enemy) continue;
            var offset = enemy.Position - position;
            var len = offset.Length();
            if (len > range) continue;
            var dir = len < 0.00001f ? Vector3.Zero : offset / len;
            var cos = Vector3.Dot(dir, forward);
            if (cos < threshold) continue;
            if (Physics.Raycast(eye, offset, len, mask)) continue;
            best = enemy;
            threshold = cos;
            aim = offset;
        }
        return best;
    }

    // ---- life cycle ----

    /// <summary>Called by name when the mission takes the player from its pool.</summary>
    public void Initialize()
    {
        m_Owner ??= GetComponent<AgentHuman>();
        m_MoveStopped = m_ViewStopped = false;
        if (Owner is { } agent)
        {
            agent.BlackBoard.Stop = false;
            agent.BlackBoard.Invulnerable = false;
        }
    }

    /// <summary>Called by name with the zone's spawn point: the agent stands there as the level's player.</summary>
    public void Activate(Transform? spawn)
    {
        Player.Instance = this;
        var agent = Owner;
        if (agent is not null && GuiHUD.Instance is { } hud)
        {
            if (m_HudHandler is not null) agent.BlackBoard.ActionHandler -= m_HudHandler;
            m_HudHandler = hud.HandleAction;
            agent.BlackBoard.ActionHandler += m_HudHandler;
        }
        if (agent?.CharacterController is { } cc)
        {
            cc.center = new Vector3(0f, HeightStand * 0.5f + 0.08f, 0f);
            cc.height = HeightStand;
        }
        Controls.Move.Enabled = true;
        Controls.ActionsEnabled = true;
        if (spawn is not null)
        {
            transform.position = spawn.position;
            transform.rotation = spawn.rotation;
        }
        ActivateCount++;
        GameCamera.Instance?.SetAgent(agent);
        NextUpdateTime = 0f;
        if (GetComponent<ComponentBody>() is { } body) body.SmoothRotation = false;
        if (agent is not null)
        {
            var bb = agent.BlackBoard;
            var ppi = Game?.PlayerPersistentInfo;
            var upgrades = ppi?.Upgrades;
            bb.AutoHeal = upgrades?.ContainsUpgrade(E_UpgradeID.AutohealKit) == true;
            if (float.IsNaN(m_BaseMaxHealth)) m_BaseMaxHealth = bb.BaseSetup.MaxHealth;
            bb.BaseSetup.MaxHealth = MaxHealthWith(m_BaseMaxHealth, upgrades?.ContainsUpgrade(E_UpgradeID.Health1) == true,
                upgrades?.ContainsUpgrade(E_UpgradeID.HealthExclusive) == true);
            bb.Health = StartHealth(bb.BaseSetup.MaxHealth, ppi?.storyId ?? 0);
            agent.PrevHealth = bb.Health;
            SpawnManager.Instance?.PlayerActivated(agent);
        }
        ActivePowerup = E_ItemID.None;
    }

    /// <summary>
    /// The maximum health with the health upgrades' bonuses, always from the designer's maximum: a player taken from
    /// the pool again after a checkpoint reload must not collect the bonus twice.
    /// </summary>
    public static float MaxHealthWith(float baseMax, bool health1, bool healthExclusive) =>
        baseMax + (health1 ? 40f : 0f) + (healthExclusive ? 40f : 0f);

    /// <summary>In the first story chapter the player starts a mission at 80 % health.</summary>
    public static float StartHealth(float maxHealth, int storyId) => storyId == 1 ? 0.8f * maxHealth : maxHealth;

    /// <summary>Called by name before the player goes back to its pool.</summary>
    public void Deactivate()
    {
        var agent = Owner;
        if (GameCamera.Instance is { } cam && ReferenceEquals(cam.CameraBehaviour?.GetComponent<AgentHuman>(), agent)) cam.SetAgent(null);
        if (agent is not null && m_HudHandler is not null)
        {
            agent.BlackBoard.ActionHandler -= m_HudHandler;
            m_HudHandler = null;
        }
        UseMode = false;
        ActivePowerup = E_ItemID.None;
        StopMove(true);
        SpawnManager.Instance?.PlayerDeactivated(agent);
    }

    public void StopMove(bool stop)
    {
        m_MoveStopped = stop;
        if (stop) Controls.DisableInput();
        else Controls.EnableInput();
        if (Owner is not { } agent) return;
        agent.Stop(stop);
        agent.WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        agent.WorldState.SetWSProperty(E_PropKey.KillTarget, false);
    }

    public void StopView(bool stop)
    {
        m_ViewStopped = stop;
        Controls.View.Enabled = !stop;
        Owner?.Stop(stop);
    }

    /// <summary>Re-enables the move control.</summary>
    public void UpdateUseModeHACK() => Controls.Move.Enabled = true;

    /// <summary>Plays a clip once on the player's own audio source.</summary>
    public void SoundPlay(AudioClip? clip)
    {
        if (clip is null) return;
        GetComponent<AudioSource>()?.PlayOneShot(clip);
    }

    // ---- pickups and money ----

    public void PickUp(Pickup pickup)
    {
        switch (pickup)
        {
            case Pickup_Money money:
                var first = PickedUpMoney == 0;
                PickedUpMoney += money.m_Amount;
                // bags picked up within half a second are credited and announced together
                if (first) Invoke(nameof(ProcessAccumulatedPickedUpMoney), 0.5f);
                break;
            case Pickup_Ammo ammo:
                if (Owner?.WeaponComponent?.AddAmmoToWeapon(ammo.m_WeaponID, ammo.m_Amount) != true) return;
                PlayLocked(SoundSetup.AmmoPicked, "Ammo", 0.1f);
                GuiHUD.Instance?.OnAmmoCollected(ammo.m_WeaponID, ammo.m_Amount);
                break;
        }
    }

    public void ProcessAccumulatedPickedUpMoney()
    {
        MoneyPickedUp(PickedUpMoney, MoneyMessageTextId);
        PickedUpMoney = 0;
    }

    public void MoneyPickedUp(int units, int messageTextId)
    {
        if (units <= 0) return;
        Game?.PlayerPersistentInfo.AddMoneyBags(units);
        if (messageTextId <= 0) return;
        PlayLocked(SoundSetup.MoneyPicked, "Money", 0.1f);
        var text = TextDatabase.instance[messageTextId];
        if (string.IsNullOrEmpty(text)) return;
        GuiHUD.Instance?.ShowMessage(GuiHUD.E_MessageType.Information, MoneyText(text, units * GameplayData.Instance.MoneyPerZombie()), false, 2f);
    }

    // a pickup's line for each sum a fight's pickups pay, made once: most are made as the player starts, for the
    // coins a half second's pickups gather at the pay of every rank (a rank reached in the fight pays another sum a
    // coin), and any other sum at its first pickup
    private const int MONEY_LINES_MADE_AHEAD = 8;
    private readonly NumberedTexts m_MoneyLines = new(64);

    private void PrepareMoneyLines()
    {
        var text = TextDatabase.instance[MoneyMessageTextId];
        if (string.IsNullOrEmpty(text)) return;
        var data = GameplayData.Instance;
        PrepareMoneyLines(text, data.MoneyPerZombie());
        if (data.playerLevelData is { } ranks)
            foreach (var rank in ranks.data) PrepareMoneyLines(text, data.MoneyPerZombieAt(rank));
    }

    private void PrepareMoneyLines(string text, int pay)
    {
        for (var units = 1; units <= MONEY_LINES_MADE_AHEAD; units++) MoneyText(text, units * pay);
    }

    private string MoneyText(string source, int amount) => m_MoneyLines.Get(source, amount);

    public void CommentPickup()
    {
        PickupComments++;
        var clip = SoundSetup.CommentPickupSound;
        if (clip is not null) PlayLocked(clip, "PickupDrop", 1f, 1f);
    }

    // ---- arena power-ups ----

    /// <summary>The power-up is a gadget held until the kills run out; it hangs its modifier on the body while held.</summary>
    public void AddPowerup(E_ItemID powerup, int killsToDeactivate)
    {
        var gadgets = Owner?.GadgetsComponent;
        // the one it replaces would otherwise be held for the rest of the mission
        if (ActivePowerup != E_ItemID.None && ActivePowerup != powerup) gadgets?.RemoveGadget(ActivePowerup);
        if (gadgets is not null && gadgets.GetGadget(powerup) is null) gadgets.AddGadget(powerup, 1);
        ActivePowerup = powerup;
        KillsToDeactivatePowerup = killsToDeactivate + KillCount;
    }

    private void EndPowerup(AgentHuman agent)
    {
        agent.GadgetsComponent?.RemoveGadget(ActivePowerup);
        ActivePowerup = E_ItemID.None;
    }

    public E_ItemID GetActivePowerup() => ActivePowerup;

    public bool IsActivePowerupExpiring() => ActivePowerup != E_ItemID.None && KillCount + 3 >= KillsToDeactivatePowerup;

    /// <summary>The ammunition station shows its own message; the player's weapons are left as they are.</summary>
    public void LoadAllWeapon()
    {
    }
}

using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Player;

/// <summary>The player's component on the player's agent.</summary>
public partial class ComponentPlayer : Behaviour
{
    [Serializable]
    public class PlayerSoundSetup
    {
        public AudioClip? TimeWarpIn;
        public AudioClip? TimeWarpOut;
    }

    public PlayerSoundSetup SoundSetup = new();

    /// <summary>The input hub the devices fill every frame.</summary>
    public readonly PlayerControlStates Controls;

    /// <summary>When set, the devices' fire button means use.</summary>
    public bool UseMode;

    private AgentHuman? m_Owner;
    private bool m_MoveStopped, m_ViewStopped;

    public ComponentPlayer() => Controls = new PlayerControlStates(this);

    /// <summary>The player's agent.</summary>
    public AgentHuman? Owner => m_Owner is not null && m_Owner ? m_Owner : null;

    public bool MoveStopped => m_MoveStopped;

    public bool ViewStopped => m_ViewStopped;

    /// <summary>Times the agent was placed at a spawn point.</summary>
    public int ActivateCount { get; private set; }

    public bool InUseMode => UseMode;

    private void Awake()
    {
        m_Owner = GetComponent<AgentHuman>();
        Controls.Start();
    }

    private void Start()
    {
        Controls.FireDownDelegate = ActionBeginFire;
        Controls.FireUpDelegate = ActionEndFire;
        Controls.UseDelegate = ActionUse;
        Controls.UseObjectDelegate = ActionUseObject;
        Controls.ReloadDelegate = ActionReload;
        Controls.ChangeWeaponDelegate = ActionChangeWeapon;
        Controls.UseGadgetDelegate = ActionUseGadget;
        Controls.IronSightDelegate = ActionIronSight;
    }

    private void OnDisable() => Controls.PCControls?.OnOutOfPlay();

    private void Update()
    {
        var agent = Owner;
        var stop = agent is not null && agent.BlackBoard.Stop;
        Controls.Update();
        if (stop || agent is null || !agent.IsAlive) return;
        if (Controls.Use) OrderUse(agent);
        ApplyMove(agent);
        ApplyLook(agent);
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

    /// <summary>The look increments turn the desired rotation; pitch stays within 60 degrees up and 50 down, no roll.</summary>
    private void ApplyLook(AgentHuman agent)
    {
        var desires = agent.BlackBoard.Desires;
        float yaw = Controls.View.YawAdd, pitch = Controls.View.PitchAdd;
        if (desires.WeaponTriggerOn)
        {
            yaw *= 0.7f;
            pitch *= 0.7f;
        }
        if (desires.WeaponIronSight)
        {
            yaw *= 0.5f;
            pitch *= 0.5f;
        }
        var rotation = desires.Rotation.LengthSquared() < 1e-6f ? agent.transform.rotation : desires.Rotation;
        var euler = QuaternionUtil.ToEuler(rotation);
        // into -180..180 before the increment: a fast flick up must not wrap round to looking down
        var x = euler.X >= 180f ? euler.X - 360f : euler.X;
        x = Mathf.Clamp(x + pitch, -60f, 50f);
        desires.Rotation = QuaternionUtil.Euler(x, euler.Y + yaw, 0f);
    }

    private void OrderUse(AgentHuman agent)
    {
        if (agent.BlackBoard.Desires.InteractionObject is not null) agent.WorldState.SetWSProperty(E_PropKey.UseWorldObject, true);
    }

    private WeaponBase? CurrentWeapon => GetComponent<ComponentWeapons>()?.GetCurrentWeapon();

    /// <summary>No busy action, no action point, and a loaded current weapon.</summary>
    private bool CanFire(AgentHuman agent) =>
        !agent.BlackBoard.BusyAction && !agent.BlackBoard.ActionPointOn && CurrentWeapon is { ClipAmmo: > 0 };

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

    public void ActionReload()
    {
        var agent = Owner;
        if (agent is null || agent.BlackBoard.Stop || agent.BlackBoard.ActionPointOn) return;
        agent.WorldState.SetWSProperty(E_PropKey.WeaponLoaded, false);
    }

    /// <summary>Re-enables the move control.</summary>
    public void UpdateUseModeHACK() => Controls.Move.Enabled = true;

    public bool CanChangeWeapon()
    {
        var agent = Owner;
        return agent is not null && !agent.BlackBoard.Stop && !agent.BlackBoard.ActionPointOn && !agent.BlackBoard.BusyAction;
    }

    public void ActionChangeWeapon(E_WeaponID id)
    {
        var agent = Owner;
        if (agent is null || !CanChangeWeapon()) return;
        agent.BlackBoard.Desires.Weapon = id;
        agent.WorldState.SetWSProperty(E_PropKey.WeaponChange, true);
    }

    public void ActionUseGadget(E_ItemID id)
    {
        var agent = Owner;
        if (agent is null || id == E_ItemID.None) return;
        agent.BlackBoard.Desires.Gadget = id;
        agent.WorldState.SetWSProperty(E_PropKey.UseGadget, true);
    }

    public void ActionIronSight()
    {
        var agent = Owner;
        if (agent is null || !CanFire(agent)) return;
        agent.BlackBoard.Desires.WeaponIronSight = !agent.BlackBoard.Desires.WeaponIronSight;
    }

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

    /// <summary>Called by name with the zone's spawn point: the agent stands there.</summary>
    public void Activate(Transform? spawn)
    {
        Controls.Move.Enabled = true;
        Controls.ActionsEnabled = true;
        if (spawn is not null)
        {
            transform.position = spawn.position;
            transform.rotation = spawn.rotation;
        }
        ActivateCount++;
        GameCamera.Instance?.SetAgent(Owner);
    }

    /// <summary>Called by name before the player goes back to its pool.</summary>
    public void Deactivate()
    {
        UseMode = false;
        StopMove(true);
        if (GameCamera.Instance is { } cam && ReferenceEquals(cam.CameraBehaviour?.GetComponent<AgentHuman>(), Owner)) cam.SetAgent(null);
    }

    public void StopMove(bool stop)
    {
        m_MoveStopped = stop;
        if (stop) Controls.DisableInput();
        else Controls.EnableInput();
        if (Owner is not { } agent) return;
        if (stop) agent.BlackBoard.Stop = true;
        agent.WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        agent.WorldState.SetWSProperty(E_PropKey.KillTarget, false);
    }

    public void StopView(bool stop)
    {
        m_ViewStopped = stop;
        Controls.View.Enabled = !stop;
        if (stop && Owner is { } agent) agent.BlackBoard.Stop = true;
    }

    /// <summary>Plays a clip once on the player's own audio source.</summary>
    public void SoundPlay(AudioClip? clip)
    {
        if (clip is null) return;
        GetComponent<AudioSource>()?.PlayOneShot(clip);
    }

    /// <summary>Marks the object as the one the player wants to use.</summary>
    public void ActionUseObject(InteractionObject? obj)
    {
        if (m_MoveStopped) return;
        var owner = Owner;
        if (owner is null || owner.BlackBoard.ActionPointOn) return;
        Controls.Use = true;
        owner.BlackBoard.Desires.InteractionObject = obj;
        if (obj is not null) owner.WorldState.SetWSProperty(E_PropKey.UseWorldObject, true);
    }
}

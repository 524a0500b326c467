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

    private AgentHuman? m_Owner;
    private bool m_MoveStopped, m_ViewStopped;

    /// <summary>The player's agent.</summary>
    public AgentHuman? Owner => m_Owner is not null && m_Owner ? m_Owner : null;

    public bool MoveStopped => m_MoveStopped;

    public bool ViewStopped => m_ViewStopped;

    /// <summary>Times the agent was placed at a spawn point.</summary>
    public int ActivateCount { get; private set; }

    private void Awake() => m_Owner = GetComponent<AgentHuman>();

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
        if (spawn is not null)
        {
            transform.position = spawn.position;
            transform.rotation = spawn.rotation;
        }
        ActivateCount++;
    }

    /// <summary>Called by name before the player goes back to its pool.</summary>
    public void Deactivate() => StopMove(true);

    public void StopMove(bool stop)
    {
        m_MoveStopped = stop;
        if (Owner is not { } agent) return;
        if (stop) agent.BlackBoard.Stop = true;
        agent.WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        agent.WorldState.SetWSProperty(E_PropKey.KillTarget, false);
    }

    public void StopView(bool stop)
    {
        m_ViewStopped = stop;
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
        if (owner is not null) owner.BlackBoard.Desires.InteractionObject = obj;
    }
}

/*
 * Gives damage code, senses and actions one common view of an agent, whatever its kind. Subclasses
 * call Initialize to fill the part caches and must supply life, visibility, invulnerability and a
 * chest position; the remaining queries and damage callbacks have neutral defaults, so a subclass
 * overrides only what concerns it.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

/// <summary>Base of every agent: cached parts, modifier chains and the queries damage and senses ask.</summary>
public abstract class Agent : Behaviour
{
    public delegate int ModifierInt(int value);

    public delegate float ModifierFloat(float value);

    /// <summary>
    /// Null means the value passes unchanged; callers test for null before invoking.
    /// </summary>
    public ModifierInt? ModifierMoney;
    public ModifierInt? ModifierExperience;
    public ModifierFloat? ModifierDamage;
    public ModifierFloat? ModifierSpeed;

    private Transform? m_Transform;
    private GameObject? m_GameObject;
    private AudioSource? m_Audio;
    private Animation? m_Animation;

    public virtual E_AgentType AgentType { get; set; } = E_AgentType.None;

    /// <summary>
    /// Filled on first use, so it also works before Initialize has run; Position, Forward and Right
    /// rely on that.
    /// </summary>
    public Transform Transform => m_Transform ??= transform;

    public GameObject GameObject => m_GameObject ??= gameObject;

    // looked up again while missing: a source may be added after the agent woke
    public AudioSource? Audio => m_Audio is not null && m_Audio ? m_Audio : m_Audio = GetComponent<AudioSource>();

    /// <summary>
    /// Set only by Initialize: null before that call, and an animation added later is not picked
    /// up.
    /// </summary>
    public Animation? Animation => m_Animation;

    public Vector3 Position => Transform.position;

    public Vector3 Forward => Transform.forward;

    public Vector3 Right => Transform.right;

    protected void Initialize()
    {
        m_Transform = transform;
        m_GameObject = gameObject;
        m_Audio = GetComponent<AudioSource>();
        m_Animation = GetComponent<Animation>();
    }

    public abstract bool IsAlive { get; }

    public virtual bool IsPlayer => false;

    public abstract bool IsVisible { get; }

    public abstract bool IsInvulnerable { get; }

    public abstract Vector3 ChestPosition { get; }

    public virtual float HealthPercent => 1f;

    /// <summary>
    /// Does nothing here, so agents that take no range damage need no override.
    /// </summary>
    public virtual void OnReceiveRangeDamage(Agent? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType)
    {
    }

    public virtual void OnShootSound(AgentHuman agent)
    {
    }
}

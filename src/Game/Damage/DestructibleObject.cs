/*
 * Runs an object's hit points down through a list of versions, showing one version's child object
 * at a time, and hands out attack points to the agents around it. Awake sums the points and hides
 * the versions, then Start shows the current one through Enable. The hit-zone handlers and
 * TakeDamage end in OnDamage, which lowers the total and the current version's points together
 * and, at zero, calls OnDestruction and moves on one version. Update retires finished effects,
 * counts down the ignore window and drops dead agents. SetState jumps straight to a health
 * fraction.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Damage;

/// <summary>
/// A level object whose hit points pass through versions (child objects, intact first, the wreck last). Zombies queue
/// at the attack points of an important one; the player's own damage never hurts that.
/// </summary>
[NESEvent("Version Destroyed", "Object Destroyed")]
public partial class DestructibleObject : Behaviour, IHitZoneOwner, IGameZoneChild, IImportantObject
{
    [Serializable]
    public class Version
    {
        public GameObject? m_Object;
        /// <summary>
        /// Points this version takes before the next one replaces it; Awake sets the last version's
        /// to 0.
        /// </summary>
        public float m_Health;
        public AudioClip? m_Sfx;
        public List<GameObject?> m_Gfx = new();
        public Explosion? m_Explosion;
        public Transform? m_ExplosionOrigin;
        /// <summary>
        /// Above zero it is the damage itself, below zero its size is a multiple of EnemyHealth,
        /// and zero leaves the explosion's own damage.
        /// </summary>
        public float m_ExplosionDamage;
        public float m_ExplosionRadius;
        public float m_ExplosionRadiusMax;
    }

    [Serializable]
    public class SoundInfo
    {
        public AudioClip[] HitSounds = Array.Empty<AudioClip>();
    }

    public struct GfxRecord
    {
        public GameObject m_GameObject;
        public ParticleSystem[] m_Effects;
    }

    [NonSerialized] public GameObject? m_GameObj;
    public bool m_IsImportantObject;
    public List<Version> m_Versions = new();
    public SoundInfo m_SoundSetup = new();
    public AnimationClip[] m_AttackAnims = Array.Empty<AnimationClip>();
    [NonSerialized] public int m_CurrVersion;
    [NonSerialized] public float m_CurrVersionHP;
    [NonSerialized] public float m_TotalHP;
    [NonSerialized] public float m_RemainingHP;
    [NonSerialized] public MappingChange? m_LifeBar;
    /// <summary>
    /// Updates left in which range damage and zombie blows are ignored; it runs on below zero, so
    /// test it with &gt; 0.
    /// </summary>
    [NonSerialized] public int m_IgnoreDamage;
    /// <summary>
    /// Applied to each hit in OnDamage; stays 1 for an object that isn't important.
    /// </summary>
    [NonSerialized] public float m_DmgMultiplier = 1f;
    public int m_TotalHits = 7;
    [NonSerialized] public AudioSource? m_Audio;
    [NonSerialized] public readonly List<GfxRecord> m_Gfx = new();
    [NonSerialized] public NESController? m_NESController;
    /// <summary>
    /// May hold more agents than there are attack points; an agent without a point still counts as
    /// registered.
    /// </summary>
    [NonSerialized] public readonly List<AgentHuman> RegisteredAgents = new();
    [NonSerialized] public readonly List<AttackPoint> AttackPoints = new();

    /// <summary>
    /// Scratch list shared by the instances: Update fills, uses and empties it within one call.
    /// </summary>
    private static readonly List<AgentHuman> TempList = new();

    /// <summary>False for an object whose level data gave it no versions: it takes no part in the level.</summary>
    private bool m_Usable;

    public float HealthCoef
    {
        get => m_TotalHP > 0f ? m_RemainingHP / m_TotalHP : 0f;
        set => SetState(value);
    }

    /// <summary>
    /// The last two tests differ: one sees the field cleared by OnDestroy, the other an engine
    /// object that is already destroyed.
    /// </summary>
    public bool IsAlive => m_RemainingHP > 0f && m_GameObj is not null && m_GameObj;

    public bool IsLastVersion => m_CurrVersion >= m_Versions.Count - 1;

    private void Awake()
    {
        m_GameObj = gameObject;
        if (m_Versions.Count == 0)
        {
            Debug.LogError("DestructibleObject " + name + ": no versions; the object does nothing");
            return;
        }
        m_Usable = true;
        // The wreck adds nothing to the total, so m_RemainingHP runs out just as the last version
        // is shown.
        m_Versions[^1].m_Health = 0f;
        m_Audio = GetComponent<AudioSource>();
        m_NESController = NESController.Find(gameObject);

        var bars = GetComponentsInChildren<MappingChange>(true);
        for (var i = 0; i < bars.Length; i++)
        {
            // The search includes this object itself, and a MappingChange there is not taken for
            // the life bar.
            if (bars[i].gameObject == gameObject) continue;
            m_LifeBar = bars[i];
            m_LifeBar.Value = 1f;
            m_LifeBar.MappingChangeType = MappingChange.Type.BasedOnValue;
            break;
        }

        m_TotalHP = 0f;
        for (var i = 0; i < m_Versions.Count; i++)
        {
            var v = m_Versions[i];
            // Whatever was left visible in the level goes dark here, so that one version shows
            // after Start.
            v.m_Object._SetActiveRecursively(false);
            v.m_Gfx.RemoveAll(g => g is null || !g);
            for (var j = 0; j < v.m_Gfx.Count; j++) v.m_Gfx[j]._SetActiveRecursively(false);
            m_TotalHP += v.m_Health;
        }
        m_CurrVersion = 0;
        m_CurrVersionHP = m_Versions[0].m_Health;
        m_RemainingHP = m_TotalHP;

        if (!m_IsImportantObject) return;
        // With 7 hits and an EnemyAttack of 10, blows is 70; for 140 total points the multiplier
        // is 2, so each blow of 10 takes 20 and the seventh uses up the total. The cast drops
        // fractions, and a product below 1 falls back to a multiplier of 1.
        var blows = (int)(m_TotalHits * (float)GameplayData.Instance.EnemyAttack());
        m_DmgMultiplier = blows > 0 ? m_TotalHP / blows : 1f;
        CollectAttackPoints();
    }

    /// <summary>"AttackPoint0", "AttackPoint1" ... until a name is missing; a point without its component is passed over.</summary>
    private void CollectAttackPoints()
    {
        for (var n = 0; ; n++)
        {
            var t = transform.FindChildByName("AttackPoint" + n);
            if (t is null) break;
            var point = t.GetComponent<AttackPoint>();
            if (point is null)
            {
                Debug.LogWarning("DestructibleObject " + name + ": " + t.name + " has no AttackPoint component");
                continue;
            }
            AttackPoints.Add(point);
        }
    }

    private void Start() => Enable();

    private void Update()
    {
        // Backwards, so that RemoveAt doesn't shift a record still to be visited.
        for (var i = m_Gfx.Count - 1; i >= 0; i--)
        {
            var rec = m_Gfx[i];
            if (AnyPlaying(rec.m_Effects)) continue;
            rec.m_GameObject._SetActiveRecursively(false);
            m_Gfx.RemoveAt(i);
        }
        m_IgnoreDamage--;
        if (!m_IsImportantObject) return;
        for (var i = 0; i < RegisteredAgents.Count; i++)
        {
            var a = RegisteredAgents[i];
            // Collected first and removed afterwards, because UnregisterAgent shortens the list
            // being walked.
            if (a is null || !a || !a.IsAlive) TempList.Add(a!);
        }
        for (var i = 0; i < TempList.Count; i++) UnregisterAgent(TempList[i]);
        TempList.Clear();
    }

    private static bool AnyPlaying(ParticleSystem[] effects)
    {
        for (var i = 0; i < effects.Length; i++)
            if (effects[i] is not null && effects[i] && effects[i].isPlaying) return true;
        return false;
    }

    private void OnDestroy()
    {
        // Enable turns away an object without versions, so there is no registration to undo for
        // one.
        if (m_IsImportantObject && m_Usable) Mission.Instance?.CurrentGameZone?.UnregisterImportantObject(this);
        m_GameObj = null;
    }

    public void OnHitZoneProjectileHit(HitZone zone, Projectile projectile)
    {
        if (!m_Usable || IsLastVersion) return;
        // Set before OnDamage decides, so the projectile counts as processed even when the damage
        // is then refused; a hit on the wreck leaves it unmarked.
        projectile.hitProcessed = true;
        OnDamage(projectile.Agent, projectile.Damage() * zone.DamageModifier, false);
    }

    public void OnHitZoneRangeDamage(HitZone zone, AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType)
    {
        if (!m_Usable || IsLastVersion) return;
        // The true lets the ignore window after a destruction swallow this damage; projectile and
        // melee hits pass false.
        OnDamage(attacker, zone.DamageModifier * damage, true);
    }

    public void OnHitZoneMeleeDamage(HitZone zone, MeleeDamageData data)
    {
        if (!m_Usable || IsLastVersion) return;
        OnDamage(null, data.Damage * zone.DamageModifier, false);
    }

    /// <summary>A zombie's blow.</summary>
    public void TakeDamage(AgentHuman? attacker, float damage)
    {
        if (!m_Usable || IsLastVersion) return;
        OnDamage(attacker, damage, true);
    }

    /// <summary>
    /// Callers must have refused the last version, because the index after m_CurrVersion is used
    /// below. At most one version falls per call, however large the damage.
    /// </summary>
    private void OnDamage(AgentHuman? instigator, float damage, bool ShouldIgnore)
    {
        if (Game.Core.Game.Instance?.MissionResultData.Result == MissionResult.Type.SUCCESS) return;
        if (ShouldIgnore && m_IgnoreDamage > 0) return;
        if (m_IsImportantObject && instigator is not null && instigator && instigator.IsPlayer) return;

        damage *= m_DmgMultiplier;
        var before = m_CurrVersionHP;
        m_RemainingHP -= damage;
        m_CurrVersionHP -= damage;
        // With 10 points left in the version, 110 in total and a damage of 25, the total drops to
        // 85 and then goes back up by 15 to 100, which is what the later versions hold.
        if (m_CurrVersionHP <= 0f)
        {
            // The overshoot is given back: one destruction takes exactly that version's points.
            m_RemainingHP += damage - before;
            var old = m_Versions[m_CurrVersion];
            OnDestruction(instigator, old);
            old.m_Object._SetActiveRecursively(false);
            m_CurrVersion++;
            m_Versions[m_CurrVersion].m_Object._SetActiveRecursively(true);
            string ev;
            if (!IsLastVersion)
            {
                // The last version gets no refill, since the callers let no damage through to it.
                m_CurrVersionHP = m_Versions[m_CurrVersion].m_Health;
                ev = "Version Destroyed";
            }
            else ev = "Object Destroyed";
            // Sent after the swap, so a listener already finds the new version current.
            if (m_NESController is not null) m_NESController.SendGameEvent(this, ev);
        }
        else if (m_SoundSetup.HitSounds.Length > 0 && m_Audio is not null)
        {
            m_Audio.PlayOneShot(m_SoundSetup.HitSounds[Random.Range(0, m_SoundSetup.HitSounds.Length)]);
        }
        if (m_LifeBar is not null) m_LifeBar.Value = HealthCoef;
    }

    private void OnDestruction(AgentHuman? instigator, Version v)
    {
        if (v.m_Sfx is not null && m_Audio is not null) m_Audio.PlayOneShot(v.m_Sfx);
        for (var i = 0; i < v.m_Gfx.Count; i++)
        {
            var go = v.m_Gfx[i];
            if (go is null || !go) continue;
            var effects = go.GetComponentsInChildren<ParticleSystem>(true);
            if (effects.Length == 0) continue;
            // Shown before Play, since a particle system on an inactive object doesn't start.
            go._SetActiveRecursively(true);
            for (var j = 0; j < effects.Length; j++) effects[j].Play();
            m_Gfx.Add(new GfxRecord { m_GameObject = go, m_Effects = effects });
        }
        if (v.m_Explosion is not null)
        {
            // The set origin comes first, then the version's object, then this object's own
            // transform.
            var origin = v.m_ExplosionOrigin ?? v.m_Object?.transform ?? transform;
            var e = Mission.Instance?.ExplosionCache.Get(v.m_Explosion, origin.position, origin.rotation);
            if (e is not null)
            {
                e.causer = instigator;
                // A value of -0.5 with an EnemyHealth of 200 gives 100; at 0 neither branch runs.
                if (v.m_ExplosionDamage > 0f) e.damage = v.m_ExplosionDamage;
                else if (v.m_ExplosionDamage < 0f) e.damage = -v.m_ExplosionDamage * GameplayData.Instance.EnemyHealth();
                e.OverrideRadii(v.m_ExplosionRadius, v.m_ExplosionRadiusMax);
            }
        }
        // Counts 1 after the next Update and 0 after the second, when range damage is felt again.
        // Until then a blast that goes with the destruction can't eat into the version just shown.
        m_IgnoreDamage = 2;
    }

    /// <summary>
    /// Sets the health directly and shows the version it falls in, without the sound, effects,
    /// explosion and event that OnDamage brings.
    /// </summary>
    public void SetState(float coef)
    {
        if (!m_Usable) return;
        coef = Math.Clamp(coef, 0f, 1f);
        m_RemainingHP = coef * m_TotalHP;
        var found = 0;
        var lower = 0f;
        var after = 0f;
        // Walks up from the wreck, giving each version the band from after to top. For healths 50,
        // 30 and 0 and a coef of 0.25, the total is 80 and 20 remain: the wreck's band is empty,
        // version 1 spans 0 to 30 and is found, with 20 points left.
        for (var i = m_Versions.Count - 1; i >= 0; i--)
        {
            var top = after + m_Versions[i].m_Health;
            // The upper edge belongs to the band: exactly 30 points means version 1 untouched, not
            // version 0 about to fall.
            if (m_RemainingHP > after && m_RemainingHP <= top)
            {
                found = i;
                lower = after;
                break;
            }
            after = top;
        }
        // Version 0 lies above the points of the others, 80 - 50 = 30, so a coef of 0.75 leaves it
        // 60 - 30 = 30 points.
        if (found == 0) lower = m_TotalHP - m_Versions[0].m_Health;
        m_CurrVersionHP = m_RemainingHP - lower;
        if (found != m_CurrVersion)
        {
            m_Versions[m_CurrVersion].m_Object._SetActiveRecursively(false);
            m_CurrVersion = found;
            m_Versions[m_CurrVersion].m_Object._SetActiveRecursively(true);
        }
        if (m_LifeBar is not null) m_LifeBar.Value = coef;
    }

    public bool IsActivatedWithGameZone() => false;

    /// <summary>
    /// Keeps points and version as they are, so an object disabled while damaged comes back
    /// damaged.
    /// </summary>
    [NESAction]
    public void Enable()
    {
        if (!m_Usable)
        {
            Debug.LogWarning("DestructibleObject " + name + ": enabled without versions");
            return;
        }
        m_Versions[m_CurrVersion].m_Object._SetActiveRecursively(true);
        // Enabled at start and again by an objective: the zone lists it once.
        if (m_IsImportantObject && Mission.Instance?.CurrentGameZone is { } zone && !zone.m_ImportantObjects.Contains(this))
            zone.RegisterImportantObject(this);
    }

    [NESAction]
    public void Disable()
    {
        if (!m_Usable) return;
        m_Versions[m_CurrVersion].m_Object._SetActiveRecursively(false);
        if (m_IsImportantObject) Mission.Instance?.CurrentGameZone?.UnregisterImportantObject(this);
    }

    /// <summary>
    /// Goes back to full points and the first version and frees the agents, but leaves each version
    /// hidden until Enable shows the first.
    /// </summary>
    public void Reset()
    {
        if (!m_Usable) return;
        m_TotalHP = 0f;
        for (var i = 0; i < m_Versions.Count; i++)
        {
            m_Versions[i].m_Object._SetActiveRecursively(false);
            m_TotalHP += m_Versions[i].m_Health;
        }
        m_CurrVersion = 0;
        m_CurrVersionHP = m_Versions[0].m_Health;
        m_RemainingHP = m_TotalHP;
        while (RegisteredAgents.Count > 0) UnregisterAgent(RegisteredAgents[^1]);
    }

    public void Init(Item.InitData data)
    {
        transform.position = data.Pos;
        // A direction shorter than 0.00001 counts as none and the rotation stays, since a zero
        // vector gives no facing.
        if (data.Dir.LengthSquared() > 1e-10f) transform.rotation = QuaternionUtil.LookRotation(data.Dir, Vector3.UnitY);
        for (var i = 0; i < m_Versions.Count; i++) m_Versions[i].m_Object._SetActiveRecursively(false);
        if (m_Versions.Count > 0) m_Versions[0].m_Object._SetActiveRecursively(true);
    }

    public E_ImportantObjectType GetImportantObjectType() => E_ImportantObjectType.DestructibleObject;

    public GameObject? GetGameObject() => m_GameObj;

    /// <summary>
    /// Adds the agent once and binds it to the nearest free attack point. Calling again is allowed,
    /// and gives a point to an agent that found none free before.
    /// </summary>
    public void RegisterAgent(AgentHuman agent)
    {
        if (!RegisteredAgents.Contains(agent)) RegisteredAgents.Add(agent);
        if (FindAttackPoint(agent) is not null) return;
        AttackPoint? best = null;
        var bestDist = float.MaxValue;
        var at = agent.Position;
        for (var i = 0; i < AttackPoints.Count; i++)
        {
            var p = AttackPoints[i];
            if (p.RegisteredAgent is not null) continue;
            var d = Vector3.DistanceSquared(p.Transform.position, at);
            if (d < bestDist)
            {
                bestDist = d;
                best = p;
            }
        }
        if (best is not null) best.RegisteredAgent = agent;
    }

    public void UnregisterAgent(AgentHuman agent)
    {
        RegisteredAgents.Remove(agent);
        // Compared by reference, so that a point is freed even when its agent is one the engine
        // has destroyed, as Update may pass in.
        for (var i = 0; i < AttackPoints.Count; i++)
            if (ReferenceEquals(AttackPoints[i].RegisteredAgent, agent)) AttackPoints[i].RegisteredAgent = null;
    }

    public bool IsAgentRegistered(AgentHuman agent) => RegisteredAgents.Contains(agent);

    public int GetRegisteredAgentsCount() => RegisteredAgents.Count;

    /// <summary>The attack point bound to the agent; with no agent, the first free one.</summary>
    public AttackPoint? FindAttackPoint(AgentHuman? agent)
    {
        // Free points hold null, so a null agent matches the first of them by the same comparison.
        for (var i = 0; i < AttackPoints.Count; i++)
            if (ReferenceEquals(AttackPoints[i].RegisteredAgent, agent)) return AttackPoints[i];
        return null;
    }

    public Transform? GetAttackPoint(AgentHuman agent) => FindAttackPoint(agent)?.Transform;
}

/*
 * Links a zombie's agent to its hit zones, limbs, voice and temper. Start wires the limb manager
 * and the blackboard's action handler, and Activate prepares the body again for each life out of
 * the cache. A hit on a zone comes in through one of the OnHitZone methods, which drop it when the
 * agent is dead and otherwise pass it to the agent; projectile and melee hits are first tested for
 * a broken-off part. In LateUpdate rage and fear drift, a sound may be chosen and the limbs are
 * refreshed, in that order. The static DontSpeakTimer is shared by the zombies, so one speaker
 * silences the others.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Enemies;

/// <summary>
/// The zombie side of an agent: its voice on a speech timer all zombies share, the owner of its hit zones (which
/// body part a hit struck and whether that part breaks off), its limbs, its contest anchors and the drift of rage
/// and fear.
/// </summary>
[ExecutionOrder(-10)]
public class ComponentEnemy : Behaviour, IHitZoneOwner
{
    [Serializable]
    public class SoundInfo
    {
        public AudioClip[] SeeEnemy = Array.Empty<AudioClip>();
        public AudioClip[] Idles = Array.Empty<AudioClip>();
        public AudioClip[] Attacks = Array.Empty<AudioClip>();
        public AudioClip[] Spits = Array.Empty<AudioClip>();
        public AudioClip? ContestStart;
        public AudioClip? ContestWon;
        public AudioClip? ContestLost;

        public AudioClip? SeeEnemySound => Pick(SeeEnemy);
        public AudioClip? IdleSound => Pick(Idles);
        public AudioClip? AttackSound => Pick(Attacks);
        public AudioClip? SpitSound => Pick(Spits);
        public AudioClip? ContestStartSound => ContestStart;
        public AudioClip? ContestWonSound => ContestWon;
        public AudioClip? ContestLostSound => ContestLost;

        /// <summary>
        /// A missing or empty array gives null, which callers must expect. The upper bound of Next
        /// is exclusive, so three clips give index 0, 1 or 2. Each read of a property that uses
        /// this draws again, so read it once and keep the clip.
        /// </summary>
        private static AudioClip? Pick(AudioClip[]? clips) =>
            clips is null || clips.Length == 0 ? null : clips[MiscUtils.SysRandom.Next(0, clips.Length)];
    }

    [Serializable]
    public class BeatDef
    {
        public float BeatStart;
        public float BeatLength;
    }

    [Serializable]
    public class RhythmDef
    {
        public AudioClip? Pattern;
        public AudioClip? SpeechLoop;
        public BeatDef[] Beats = Array.Empty<BeatDef>();
    }

    /// <summary>Navigation areas 0, 4, 8 … 28: what a zombie walks on while it is back in the cache.</summary>
    public const int DeactivatedAreaMask = 0x11111111;

    public bool CanDoContest;
    public SoundInfo SoundSetup = new();
    public RhythmDef[] ContestRhythm = Array.Empty<RhythmDef>();

    /// <summary>
    /// Set by PlayAttackSound and cleared in UpdateSpeech once the shared timer has run out and the
    /// agent is not busy. While it is set, an attack motion that lasts many frames does not start a
    /// new grunt on each of them.
    /// </summary>
    [NonSerialized] public bool AttackSoundPlaying;
    /// <summary>
    /// Index n holds the anchor named "ContestHit" plus n. InitContestButtons relies on this when
    /// it goes on from Count, so a second call adds no duplicates.
    /// </summary>
    [NonSerialized] public readonly List<GameObject> ContestHit = new();
    /// <summary>The HUD's tap targets of a grab (the first anchors), made as the anchors are found and reused by every grab.</summary>
    [NonSerialized] public GameObject?[]? ContestTargets;
    /// <summary>
    /// Built without an owner because components can't be looked up in a field initializer; Awake,
    /// Start and Activate supply it.
    /// </summary>
    public readonly LimbManager LimbMgr = new(null);

    /// <summary>Level time before which no zombie starts an ordinary line; whoever speaks sets it for all.</summary>
    public static float DontSpeakTimer;

    private AgentHuman? m_Owner;

    /// <summary>The agent on the same object.</summary>
    public AgentHuman? Owner
    {
        get
        {
            // The second test is the engine's own: a destroyed component still has a non-null
            // reference but converts to false, and is then looked up again.
            if (m_Owner is null || !m_Owner) m_Owner = GetComponent<AgentHuman>();
            return m_Owner;
        }
        set => m_Owner = value;
    }

    /// <summary>The kind of the agent this component belongs to.</summary>
    public E_AgentType AgentType
    {
        // Without an agent the type reads as None and a write is dropped.
        get => Owner is { } o ? o.AgentType : E_AgentType.None;
        set
        {
            if (Owner is { } o) o.AgentType = value;
        }
    }

    /// <summary>
    /// Level time in seconds, or 0 while there is no TimeManager.
    /// </summary>
    private static float Now => TimeManager.Instance?.m_TimeSinceLevelLoad ?? 0f;

    private void Awake() => LimbMgr.Owner = Owner;

    private void Start()
    {
        var owner = Owner;
        LimbMgr.Owner = owner;
        if (owner is not null)
        {
            owner.BlackBoard.IsPlayer = false;
            // Removing the handler first keeps it subscribed once even if Start runs again;
            // removing one that is not there does nothing. A double subscription would send each
            // injury and death to the other zombies twice.
            owner.BlackBoard.ActionHandler -= HandleAction;
            owner.BlackBoard.ActionHandler += HandleAction;
        }
        InitContestButtons();
        LimbMgr.Init();
    }

    private static bool IsSeen(AgentHuman owner) => owner.IsVisible;

    private void OnDestroy()
    {
        // Reads the field, not the property, so no component lookup happens during teardown. The
        // plain null test also passes for an agent the engine has already destroyed, so the
        // handler still comes off its blackboard.
        if (m_Owner is not null) m_Owner.BlackBoard.ActionHandler -= HandleAction;
    }

    private void Update()
    {
        // The fire direction follows the agent's facing each frame; a zombie has no separate aim
        // here.
        if (Owner is { } owner) owner.BlackBoard.Desires.FireDirection = owner.Forward;
    }

    private void LateUpdate()
    {
        UpdateCombatSetting();
        UpdateSpeech();
        LimbMgr.UpdateDecapitatedLimbs();
    }

    // --- life of the pooled agent ---------------------------------------------------------------------------------

    /// <summary>Sent by name with the spawn point's transform (or the point itself), or any other place.</summary>
    public void Activate(Component? spawn)
    {
        LimbMgr.Owner ??= Owner;
        LimbMgr.Init();
        // The timer is static, so activating one zombie ends the current silence for the others
        // too.
        DontSpeakTimer = 0f;
        var owner = Owner;
        if (owner is null) return;
        var bb = owner.BlackBoard;
        // A SpawnPointEnemy is taken as it is; any other live component is searched for one on its
        // object. Null, a destroyed component or a place without one leaves the spawn point null.
        bb.SpawnPointEnemy = spawn as SpawnPointEnemy ?? (spawn is not null && spawn ? spawn.GetComponent<SpawnPointEnemy>() : null);
        // Sight starts at the combat range and angle at once, with no calmer stage before the
        // first contact.
        bb.SightRange = bb.BaseSetup.SightRangeInCombat;
        bb.SightFov = bb.BaseSetup.SightFovInCombat;
        if (owner.NavMeshAgent is { } nav)
        {
            var layer = LayerMask.NameToLayer("WalkOnlyWhenSpawn");
            // NameToLayer gives -1 for an unknown name. C# takes a shift count modulo 32, so
            // without this guard 1 << -1 would clear bit 31.
            if (layer >= 0) nav.areaMask &= ~(1 << layer);
            // With this off the nav agent does not cross off-mesh links by itself; other code has
            // to carry the zombie over.
            nav.autoTraverseOffMeshLink = false;
        }
    }

    public void Deactivate()
    {
        if (Owner?.NavMeshAgent is { } nav) nav.areaMask = DeactivatedAreaMask;
    }

    /// <summary>Anchors "ContestHit0", "ContestHit1" … below the agent, up to the first missing number.</summary>
    public void InitContestButtons()
    {
        // Numbers must run without a gap: with anchors 0, 1 and 3 the loop adds 0 and 1, stops at
        // 2 and never looks for 3.
        for (var n = ContestHit.Count; ; n++)
        {
            var anchor = transform.FindChildByName("ContestHit" + n);
            if (anchor is null) break;
            ContestHit.Add(anchor.gameObject);
        }
        ContestTargets = Agents.AnimStateContestZombieButtons.ContestObjects(ContestHit, ContestTargets);
    }

    // --- hits -----------------------------------------------------------------------------------------------------

    public E_BodyPart GetBodyPart(HitZone zone) => BodyPartOfZone(zone.GameObj is { } go && go ? go.name : zone.gameObject.name);

    /// <summary>The body part of a zone by its object's exact name; every name not listed is the body.</summary>
    public static E_BodyPart BodyPartOfZone(string zoneName) => zoneName switch
    {
        "Head" => E_BodyPart.Head,
        "Larm" or "Lforearm" => E_BodyPart.LeftArm,
        "Rarm" or "Rforearm" => E_BodyPart.RightArm,
        "Lthigh" or "Lcalf" => E_BodyPart.LeftLeg,
        "Rthigh" or "Rcalf" => E_BodyPart.RightLeg,
        _ => E_BodyPart.Body,
    };

    private static bool IsLimb(E_BodyPart part) => part is E_BodyPart.LeftArm or E_BodyPart.RightArm or E_BodyPart.LeftLeg or E_BodyPart.RightLeg;

    /// <summary>Whether a hit of <paramref name="damage"/> breaks the zone's body part off.</summary>
    public bool BodyPartDestroyed(HitZoneEffects zone, float damage, bool willDie, bool blades)
    {
        // The order of the tests matters: first whether a survivor can lose anything, then blades,
        // then the limb count, and the damage thresholds last. Nothing is changed here; the caller
        // detaches the part.
        var owner = Owner;
        if (owner is null) return false;
        var bb = owner.BlackBoard;
        // A killing hit passes this test even on an agent that is invulnerable or does not react
        // on hits.
        if (!willDie && (owner.IsInvulnerable || !bb.ReactOnHits)) return false;
        // Blades need no minimum damage and return before the limb count and thresholds. Only a
        // zone that must die to be destroyed, on a zombie that survives, falls through, and the
        // last line then refuses it.
        if (blades && !(zone.MustDieToDestroy && !willDie)) return true;
        // a living zombie keeps at least one limb
        if (!willDie && IsLimb(GetBodyPart(zone)) && LimbMgr.LimbsDecapitated >= 3) return false;
        var maxHealth = bb.BaseSetup.MaxHealth;
        // Reaching either threshold is enough. With 200 health, a cumulative share of 0.5 and a
        // bash share of 0.2, the part breaks once the zone has gathered 100 damage or when a
        // single hit does 40. The zone's sum is read as it stands; this hit is not added here.
        if (zone.CumulativeDamage < zone.DestroyCumulativePercentage * maxHealth && damage < zone.DestroyBashPercentage * maxHealth) return false;
        return !zone.MustDieToDestroy || willDie;
    }

    public virtual void OnHitZoneProjectileHit(HitZone zone, Projectile projectile)
    {
        // A zone that is not a HitZoneEffects can't lose a part, so its hit goes on as Body and
        // not destroyed.
        var owner = Owner;
        if (owner is null || !owner.IsAlive) return;
        var part = E_BodyPart.Body;
        var destroyed = false;
        if (zone is HitZoneEffects effects)
        {
            part = GetBodyPart(zone);
            var damage = HitZone.DamageOf(zone, projectile);
            var willDie = owner.GetNewHealth(damage) <= 0f;
            // The projectile's part modifier counts only towards breaking the part, not towards
            // death: with damage 20 and a modifier of 2, death is judged on 20 and the part on 40.
            destroyed = BodyPartDestroyed(effects, damage * projectile.BodyPartDamageModif, willDie, false);
            if (willDie || owner.BlackBoard.ReactOnHits)
            {
                var d = owner.BlackBoard.DistanceToTarget;
                if (destroyed)
                {
                    LimbMgr.DecapitateLimbs(part, willDie);
                    effects.PlayDestroyParticle();
                    // Splashes depend on how near the zombie is to its target, and the limits are
                    // exclusive: a head lost at 2.9 gives 4, at 3.0 none. The last case covers
                    // arms and legs.
                    var splashes = part switch
                    {
                        E_BodyPart.Head => d < 3f ? 4 : 0,
                        E_BodyPart.Body => d < 4.5f ? 8 : 0,
                        _ => d < 2.5f ? 2 : 0,
                    };
                    if (splashes > 0) BloodFXManager.Instance?.SpawnBloodSplashes((uint)splashes);
                }
                else if (willDie && d < 2.5f && Random.value < 0.33f)
                {
                    // A close kill that broke nothing off still gives two splashes about one time
                    // in three.
                    BloodFXManager.Instance?.SpawnBloodSplashes(2);
                }
            }
        }
        // Called last, after death has been predicted and the limbs handled, and also for hits
        // that broke nothing.
        owner.OnProjectileHit(projectile, zone, part, destroyed);
    }

    public virtual void OnHitZoneRangeDamage(HitZone zone, AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType)
    {
        // Range damage is taken by the agent as a whole: the zone is not consulted and no part
        // breaks off.
        var owner = Owner;
        if (owner is not null && owner.IsAlive) owner.OnReceiveRangeDamage(attacker, damage, impulse, weaponID, weaponType);
    }

    public virtual void OnHitZoneMeleeDamage(HitZone zone, MeleeDamageData data)
    {
        var owner = Owner;
        if (owner is null || !owner.IsAlive) return;
        E_BodyPart part;
        var chopper = data as BladesChopperDamage;
        if (chopper is not null)
        {
            // A chopper names the part it cuts, so the struck zone does not decide it.
            part = chopper.ChoppedOffPart;
            // Zero damage from a chopper means "cut down to a share of full health". With a
            // maximum of 100 and a coefficient of 0.25, health 80 gives 55 damage, and health 20
            // gives 0, so the zombie is never healed. The result is written into the caller's data
            // object, where OnMeleeHit reads it.
            if (data.Damage == 0f)
            {
                var health = owner.BlackBoard.Health;
                var kept = chopper.ReducedHealthCoef * owner.BlackBoard.BaseSetup.MaxHealth;
                data.Damage = health > kept ? health - kept : 0f;
            }
        }
        else
        {
            part = GetBodyPart(zone);
        }

        var destroyed = false;
        if (zone is HitZoneEffects effects)
        {
            destroyed = BodyPartDestroyed(effects, data.Damage, owner.GetNewHealth(data.Damage) <= 0f, chopper is not null);
            if (owner.BlackBoard.ReactOnHits && destroyed)
            {
                LimbMgr.DecapitateLimbs(part, owner.GetNewHealth(data.Damage * zone.DamageModifier) <= 0f);
                effects.PlayDestroyParticle();
            }
        }
        owner.OnMeleeHit(zone, data, part, destroyed);
    }

    // --- agent actions, rage and fear -----------------------------------------------------------------------------

    public void HandleAction(AgentAction action)
    {
        // Runs for each action raised on the agent's blackboard. Without a mission or a current
        // zone nobody is told, but the agent's own combat settings are still updated.
        var owner = Owner;
        if (owner is null) return;
        if (Mission.Instance?.CurrentGameZone is { } zone)
        {
            if (action is AgentActionInjury injury) zone.SendFactToEnemies(owner, injury.Attacker, E_EventTypes.FriendInjured, 30f, 3f, true);
            else if (action is AgentActionDeath death) zone.SendFactToEnemies(owner, death.Attacker, E_EventTypes.FriendDeath, 30f, 3f, true);
        }
        owner.BlackBoard.UpdateCombatSetting(action);
    }

    public virtual void UpdateCombatSetting()
    {
        var owner = Owner;
        if (owner is null) return;
        var bb = owner.BlackBoard;
        var f = Time.deltaTime;
        var c = bb.CombatSetup;
        var ws = owner.WorldState;
        // A valid EnemyLost fact counts as engaged, so rage goes on growing after the enemy is out
        // of sight until that fact is no longer valid.
        var engaged = ws.GetWSProperty(E_PropKey.SeeEnemy)?.GetBool() == true || owner.Memory.GetValidFact(E_EventTypes.EnemyLost) is not null;
        if (engaged)
        {
            // The modificators are rates per second, scaled by the frame time. At a rage rate of
            // 30 an engaged zombie gains 30 a second, and a calm one loses 15.
            bb.SetRage(bb.Rage + c.RageModificator * f);
            float k;
            // In cover fear sinks at a fifth of its rate, ahead of the enemy it grows at the full
            // rate, and elsewhere at half. With a rate of 10 that is -2, +10 and +5 a second.
            if (ws.GetWSProperty(E_PropKey.CoverState)?.GetCoverState() is { } cover && cover != E_CoverState.None) k = -0.2f;
            else k = ws.GetWSProperty(E_PropKey.AheadOfEnemy)?.GetBool() == true ? 1f : 0.5f;
            bb.SetFear(bb.Fear + c.FearModificator * f * k);
        }
        else
        {
            bb.SetRage(bb.Rage + c.RageModificator * f * -0.5f);
            bb.SetFear(bb.Fear - c.FearModificator * f);
        }
    }

    // --- speech ---------------------------------------------------------------------------------------------------

    public virtual void UpdateSpeech()
    {
        var owner = Owner;
        if (owner is null || !IsSeen(owner) || owner.BlackBoard.Stop || !owner.IsAlive) return;
        var bb = owner.BlackBoard;
        // Tested before the contest and the timer, so a grunt is not held back by another zombie's
        // line. MeleeLeft only has to differ from Vomit to select an attack clip.
        if (!AttackSoundPlaying && bb.MotionType == E_MotionType.Attack) PlayAttackSound(E_WeaponAction.MeleeLeft);

        if (owner.IsInContest)
        {
            var memory = owner.Memory;
            // Each contest fact is removed as its sound starts; otherwise the sound would stop and
            // restart on each frame the fact stays valid.
            if (memory.GetValidFact(E_EventTypes.ContestStart) is not null)
            {
                memory.RemoveFact(E_EventTypes.ContestStart);
                owner.SoundStop();
                DontSpeakTimer = Now + owner.SoundUniquePlay(SoundSetup.ContestStartSound) + 0.1f;
            }
            if (memory.GetValidFact(E_EventTypes.ContestWon) is not null)
            {
                memory.RemoveFact(E_EventTypes.ContestWon);
                owner.SoundStop();
                DontSpeakTimer = Now + owner.SoundUniquePlay(SoundSetup.ContestWonSound) + 0.2f;
            }
            else if (memory.GetValidFact(E_EventTypes.ContestLost) is not null)
            {
                memory.RemoveFact(E_EventTypes.ContestLost);
                owner.SoundStop();
                DontSpeakTimer = Now + owner.SoundUniquePlay(SoundSetup.ContestLostSound) + 0.2f;
            }
            // Ordinary lines are held back for the whole contest, whether or not a contest sound
            // was played.
            return;
        }

        var now = Now;
        if (bb.BusyAction || DontSpeakTimer > now) return;
        // Reached only when the timer has run out and the agent is not busy, so the next attack
        // may grunt again.
        AttackSoundPlaying = false;
        // Next gives 0 to 99, so 0 to 24 is a chance of 25 in 100. It is drawn on each frame that
        // gets this far, not once per sighting.
        if (owner.Memory.GetValidFact(E_EventTypes.EnemySee) is not null && MiscUtils.SysRandom.Next(0, 100) <= 24)
        {
            owner.SoundPlay(SoundSetup.SeeEnemySound);
            DontSpeakTimer = now + Random.Range(10f, 15f);
        }
        else if (owner.WorldState.GetWSProperty(E_PropKey.InWeaponRange)?.GetBool() != true && owner.Audio is not { isPlaying: true })
        {
            // Also reached when the draw above fails. An idle loop starts only while the agent's
            // audio is silent, and it leaves the shared timer alone, so it does not quiet other
            // zombies.
            var idle = SoundSetup.IdleSound;
            if (idle is not null) owner.PlayLoopedSound(idle, 0f, 1000f, 0.1f, 0.1f);
        }
    }

    /// <summary>An attack grunt, or a spit for <see cref="E_WeaponAction.Vomit"/>; the clip's length, 0 without one.</summary>
    /// <summary>Spit sounds asked for so far: one per vomit thrown.</summary>
    public int SpitSounds { get; private set; }

    public float PlayAttackSound(E_WeaponAction action)
    {
        // Counted before the clip is looked up, so a spit without a sound counts too.
        if (action == E_WeaponAction.Vomit) SpitSounds++;
        var clip = action == E_WeaponAction.Vomit ? SoundSetup.SpitSound : SoundSetup.AttackSound;
        if (clip is null) return 0f;
        AttackSoundPlaying = true;
        var length = clip.length;
        Owner?.SoundUniquePlay(clip, length, "Attack");
        // The timer is overwritten, not raised to the later of two times, so a short grunt can
        // shorten a longer silence.
        DontSpeakTimer = Now + length;
        return length;
    }

    // --- limbs ----------------------------------------------------------------------------------------------------

    public bool IsLimbDecapitated(E_BodyPart part) => LimbMgr.IsScaled(part, 1.2f, 0.9f);

    public int GetNumDecapitatedLimbs() => LimbMgr.LimbsDecapitated;

    public void RemoveHead(bool willDie) => LimbMgr.RemoveHead();

    public void UpdateDecapitatedLimbs() => LimbMgr.UpdateDecapitatedLimbs();
}

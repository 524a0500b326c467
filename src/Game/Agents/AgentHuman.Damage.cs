/*
 * Turns hits into health loss, reactions and rewards. The hit entry points drop dead agents, and
 * friends where there is an attacker, then meet in TakeDamage, which applies the attacker's
 * modifier, lowers the blackboard's health and queues either a death or an injury action there.
 * Credit runs the other way: the victim calls KillEnemy and CriticalHit on its attacker, and these
 * write to the mission result and the player's persistent info. Injuries are also remembered as
 * facts, which feed the combat settings and the world state.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

public enum E_DropEvent
{
    OnHit = 0,
    OnDeath = 1,
}

public enum E_PickupID
{
    None = -1,
    Ammo = 0,
    Money = 1,
}

/// <summary>Health, damage, death and the killer's credit.</summary>
public partial class AgentHuman
{
    /// <summary>
    /// A hit without a zone counts as a body hit that destroys nothing.
    /// </summary>
    public void OnProjectileHit(Projectile projectile) => OnProjectileHit(projectile, null, E_BodyPart.Body, false);

    public void OnProjectileHit(Projectile projectile, HitZone? hitZone, E_BodyPart bodyPart, bool bodyPartDestroyed)
    {
        if (!IsAlive)
        {
            // A weapon hit on a body already dead still reaches the HUD, but does no damage and
            // pays nothing.
            if (projectile.Weapon != E_WeaponID.None && !IsPlayer) GuiHUD.Instance?.OnAgentHit(this, bodyPart, false);
            return;
        }
        if (IsFriend(projectile.Agent))
        {
            // Flags the projectile so that its owner can disregard this contact; hitProcessed
            // stays untouched on this path.
            projectile.ignoreThisHit = true;
            return;
        }
        // Set anew by each projectile hit that gets this far, so a later ordinary projectile turns
        // the alien gun's override off again.
        FadeoutOverride.enabled = projectile.ProjectileType == E_ProjectileType.AlienGun;
        if (FadeoutOverride.enabled && projectile is ProjectileAlienGun alien) FadeoutOverride.color = alien.FadeoutColor;
        TakeDamage(projectile.Agent, HitZone.DamageOf(hitZone, projectile), null, projectile.transform.forward * projectile.Impuls,
            projectile.Weapon, projectile.WeaponType, bodyPart, bodyPartDestroyed);
        if (IsPlayer) SpawnBloodDrops(Random.Range(1, 4));
        projectile.hitProcessed = true;
    }

    public void OnMeleeHit(HitZone? zone, MeleeDamageData data, E_BodyPart bodyPart, bool bodyPartDestroyed)
    {
        if (!IsAlive || IsFriend(data.Attacker)) return;
        // Melee passes weapon None, so TakeDamage counts the kill but skips critical hits, kill
        // money and the HUD report.
        TakeDamage(data.Attacker, data.Damage, null, data.Impulse, E_WeaponID.None, data.WeaponType, bodyPart, bodyPartDestroyed);
        if (IsPlayer) SpawnBloodDrops(Random.Range(1, 4));
    }

    public override void OnReceiveRangeDamage(Agent? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType)
    {
        // Green vomit is ignored on this path. An attacker that is not an AgentHuman becomes null
        // for the friend test, yet is still passed on for the hit direction.
        if (!IsAlive || weaponID == E_WeaponID.VomitGreen || IsFriend(attacker as AgentHuman)) return;
        TakeDamage(attacker, damage, null, impulse, weaponID, weaponType, E_BodyPart.Body, false);
        if (IsPlayer) SpawnBloodDrops(Random.Range(4, 6));
    }

    public void OnReceiveEnviromentDamage(float damage, Vector3 impulse)
    {
        if (!IsAlive) return;
        // With no attacker there is no damage modifier, no credit and no remembered fact; health
        // loss, death and reactions work as usual.
        TakeDamage(null, damage, null, impulse, E_WeaponID.None, 0, E_BodyPart.Body, false);
        if (IsPlayer) SpawnBloodDrops(Random.Range(1, 4));
    }

    /// <summary>
    /// The one place where a hit lowers health. It expects callers to have ruled out friends, since
    /// it does not test for them. Damage is modified first, health stored next, and only then does
    /// IsAlive decide between the death and injury branches.
    /// </summary>
    public void TakeDamage(Agent? inAttacker, float inDamage, Transform? inHitTransform, Vector3 inImpuls, E_WeaponID inWeaponID,
        E_WeaponType type, E_BodyPart bodyPart, bool bodyPartDestroyed)
    {
        // once the mission is decided nobody is hurt: its outcome is kept as it stands then, kills and pay included
        if (Game.Core.Game.Instance?.MissionResultData.Result == MissionResult.Type.SUCCESS || Mission.Instance is { OutcomeDecided: true } || BlackBoard.Invulnerable) return;
        // A body is killed once: later hits on it neither die again nor pay the killer again.
        if (!IsAlive) return;

        AgentHuman? attacker = inAttacker as AgentHuman;
        float damage = inDamage;
        // The damage chain is the attacker's: the only handlers on it are damage boosters, which strengthen what their
        // holder deals and must not also strengthen what it takes.
        if (attacker?.ModifierDamage is { } theirs) damage = theirs(damage);

        // Kept to work out the health really lost. With 30 health and 50 damage, health becomes 0,
        // so the action reports Damage 50 but HealthLost 30; an invulnerable agent reports 0.
        var healthBefore = BlackBoard.Health;
        BlackBoard.Health = GetNewHealth(damage);
        // Receives the modified damage, not the health lost, so a killing blow may report more
        // than the enemy had left.
        if (!IsPlayer) SpawnManager.Instance?.EnemyInjured(this, damage);
        // These two bosses may drop ammo, never money, on each blow that gets here, the fatal one
        // included.
        if (AgentType is E_AgentType.Boss1 or E_AgentType.BossSanta) DropPickups(E_DropEvent.OnHit, true, false);
        // The pattern covers both legs, and the destroyed test applies to either: a leg merely hit
        // does not shrink the capsule.
        if (bodyPart is E_BodyPart.LeftLeg or E_BodyPart.RightLeg && bodyPartDestroyed && CollCapsule is not null) ShrinkBlockingCapsule();

        if (!IsAlive)
        {
            BlackBoard.Desires.WeaponTriggerOn = false;
            // A player holding a revive gadget leaves before the Died event, the death action and
            // the death sound, so nothing is told of a death. The trigger is already released by
            // then.
            if (IsPlayer && GadgetsComponent?.GetGadgetAvailableWithBehaviour(E_ItemBehaviour.ReviveAndKillAll) is { } revive)
            {
                revive.ReviveAndKill();
                return;
            }
            WorldState.SetWSProperty(E_PropKey.Event, E_EventTypes.Died);
            BlackBoard.DontUpdate = true;

            // The cast and the null-forgiving mark hold because the factory has a constructor for
            // Death; it returns null only for kinds it cannot build.
            var death = (AgentActionDeath)AgentActionFactory.Create(AgentActionFactory.E_Type.Death)!;
            death.Attacker = attacker;
            death.FromWeapon = inWeaponID;
            death.WeaponType = type;
            death.Impuls = inImpuls;
            death.BodyPart = bodyPart;
            death.Damage = damage;
            death.HealthLost = healthBefore - BlackBoard.Health;
            // Only a destroyed body part Body counts; losing the head or a limb leaves the corpse
            // whole. Set explicitly because the field starts as true.
            death.BodyDisintegrated = bodyPartDestroyed && bodyPart == E_BodyPart.Body;
            BlackBoard.ActionAdd(death);

            if (!IsPlayer && attacker is not null)
            {
                // Experience and the kill count are given for any weapon; the block below is for
                // hits with a weapon ID only.
                attacker.KillEnemy();
                if (inWeaponID != E_WeaponID.None)
                {
                    // A fatal head hit counts as critical even if the head stays on; other parts
                    // must be destroyed.
                    if (bodyPartDestroyed || bodyPart == E_BodyPart.Head) attacker.CriticalHit(bodyPart, true);
                    int money = 0;
                    // Only these four types pay a kill bounty; others start from 0, and limb, head
                    // or carnage money comes separately from CriticalHit.
                    if (AgentType is E_AgentType.Boss1 or E_AgentType.Swat or E_AgentType.Boss1_small or E_AgentType.BossSanta)
                    {
                        if (Result is { } r) r.SpecialEnemies++;
                        money = GameplayData.Instance.MoneyPerSpecialEnemy();
                    }
                    if (ModifierMoney is { } mm) money = mm(money);
                    Persistent?.AddRoundMoney(money);
                    GuiHUD.Instance?.OnAgentHit(this, bodyPart, bodyPartDestroyed);
                }
            }
            StopLoopedSound();
            if (bodyPartDestroyed) PlayInjurySound(true, "Injury");
            PlayDeathSound(inWeaponID == E_WeaponID.AlienGun);
            return;
        }

        // Raised here as well as in AddFactToMemory, since a hit without an attacker creates no
        // fact.
        WorldState.SetWSProperty(E_PropKey.Event, E_EventTypes.EnemyInjuredMe);
        if (attacker is not null) AddFactToMemory(E_EventTypes.EnemyInjuredMe, attacker, 1f, Random.Range(2.1f, 2.3f));
        // Agents that do not react get neither sound nor injury action, but their health is
        // already lowered and the attacker's credit below still follows.
        if (BlackBoard.ReactOnHits)
        {
            // Critical means a destroyed body or head; a destroyed limb still plays the ordinary
            // sound.
            bool critical = bodyPart is E_BodyPart.Body or E_BodyPart.Head && bodyPartDestroyed;
            PlayInjurySound(critical, critical ? "InjuryCrit" : "Injury");
            var injury = (AgentActionInjury)AgentActionFactory.Create(AgentActionFactory.E_Type.Injury)!;
            injury.Attacker = attacker;
            injury.FromWeapon = inWeaponID;
            injury.WeaponType = type;
            injury.Impuls = inImpuls;
            injury.Damage = damage;
            injury.HealthLost = healthBefore - BlackBoard.Health;
            injury.BodyPart = bodyPart;
            // A destroyed leg suppresses the injury animation; hits that leave the leg on, and
            // other parts, play it.
            injury.PlayAnim = !(bodyPart is E_BodyPart.LeftLeg or E_BodyPart.RightLeg && bodyPartDestroyed);
            injury.Destroy = bodyPartDestroyed;
            injury.Direction = inAttacker is not null ? GetAttackDir(inAttacker.Transform) : E_Direction.Forward;
            BlackBoard.ActionAdd(injury);
        }
        if (!IsPlayer && inWeaponID != E_WeaponID.None && attacker is not null)
        {
            if (bodyPartDestroyed) attacker.CriticalHit(bodyPart, false);
            GuiHUD.Instance?.OnAgentHit(this, bodyPart, bodyPartDestroyed);
        }
    }

    private static MissionResult? Result => Game.Core.Game.Instance?.MissionResultData;

    private static PlayerPersistantInfo? Persistent => Game.Core.Game.Instance?.PlayerPersistentInfo;

    /// <summary>
    /// Only computes; TakeDamage stores the result. Never goes below 0, so health 20 with damage 35
    /// gives 0.
    /// </summary>
    public float GetNewHealth(float damage) => IsInvulnerable ? BlackBoard.Health : MathF.Max(BlackBoard.Health - damage, 0f);

    /// <summary>
    /// Capped at the setup's maximum: 90 plus 30 with a maximum of 100 gives 100.
    /// </summary>
    public void Heal(float hp) => BlackBoard.Health = MathF.Min(BlackBoard.Health + hp, BlackBoard.BaseSetup.MaxHealth);

    /// <summary>
    /// Runs on the attacker, for a part of its victim. Each part group has its own pay, mission
    /// counter and persistent counter; the death flag only goes to the HUD and changes no pay.
    /// </summary>
    public void CriticalHit(E_BodyPart bodyPart, bool death)
    {
        GameplayData data = GameplayData.Instance;
        MissionResult? result = Result;
        int money = 0;
        switch (bodyPart)
        {
            case E_BodyPart.LeftArm or E_BodyPart.RightArm or E_BodyPart.LeftLeg or E_BodyPart.RightLeg:
                money = data.MoneyPerLimb();
                if (result is not null) result.RemovedLimbs++;
                Persistent?.AddLimbOut();
                break;
            case E_BodyPart.Head:
                money = data.MoneyPerHead();
                if (result is not null) result.HeadShots++;
                Persistent?.AddHeadShot();
                break;
            case E_BodyPart.Body:
                money = data.MoneyPerCarnage();
                if (result is not null) result.Disintegrations++;
                Persistent?.AddCarnage();
                break;
        }
        if (ModifierMoney is { } mm) money = mm(money);
        Persistent?.AddRoundMoney(money);
        GuiHUD.Instance?.OnAgentHit(this, bodyPart, death);
        ArenaDirector.Instance?.OnAgentHit(this, bodyPart, true);
    }

    /// <summary>
    /// Runs on the killer, once per victim, because TakeDamage turns away hits on the dead. Mission
    /// result and persistent info may be absent; their share is then skipped.
    /// </summary>
    public void KillEnemy()
    {
        int experience = KillExperience;
        if (ModifierExperience is { } me) experience = me(experience);
        if (Result is { } r) r.KilledZombies++;
        Persistent?.AddExperience(experience);
        Persistent?.AddKill();
    }

    /// <summary>The side of the agent on which <paramref name="t"/> stands; never straight ahead or behind.</summary>
    public E_Direction GetAttackDir(Transform t)
    {
        Vector3 to = t.position - Position;
        float f = MathF.Max(AgentMath.AngleDegrees(Forward, to), 0f);
        float r = MathF.Max(AgentMath.AngleDegrees(Right, to), 0f);
        return AttackDir(f, r);
    }

    /// <summary>
    /// Takes the angles, in degrees, from the agent's forward and right axes. The first picks
    /// front, side or back, the second the hand. A point 30 degrees right of ahead has f 30 and r
    /// 60, giving ForwardRight; one dead ahead has r 90 and falls to ForwardLeft. Exactly 45 or 135
    /// counts as a side.
    /// </summary>
    public static E_Direction AttackDir(float f, float r)
    {
        if (f < 45f) return r < 90f ? E_Direction.ForwardRight : E_Direction.ForwardLeft;
        if (f > 135f) return r < 90f ? E_Direction.BackwardRight : E_Direction.BackwardLeft;
        return r < 90f ? E_Direction.Right : E_Direction.Left;
    }

    public void DropPickups(E_DropEvent dropEvent, bool ammo, bool money)
    {
        PickupManager? pickups = PickupManager.m_Instance;
        if (pickups is null || !pickups) return;
        bool dropped = false;
        // Ammo lands a quarter unit ahead and money as far behind, so the two do not overlap. The
        // |= still tries the second drop when the first succeeded.
        if (ammo) dropped |= pickups.DropPickup(dropEvent, E_PickupID.Ammo, Position + 0.25f * Forward);
        if (money) dropped |= pickups.DropPickup(dropEvent, E_PickupID.Money, Position - 0.25f * Forward);
        if (dropped) Player.Player.Instance?.CommentPickup();
    }

    /// <summary>
    /// Lowers the blocking capsule along its local x axis by half its full height and flattens it
    /// to 0.2. The flag stops a second lost leg from shifting the centre again.
    /// </summary>
    public void ShrinkBlockingCapsule()
    {
        if (CollCapsuleShrinked || m_CapsuleCollider is null) return;
        CollCapsuleShrinked = true;
        m_CapsuleCollider.center -= new Vector3(0.5f * CollCapsuleHeight, 0f, 0f);
        m_CapsuleCollider.height = 0.2f;
    }

    /// <summary>
    /// The exact reverse, and only after a shrink. Both use CollCapsuleHeight, so it must not
    /// change in between or the centre will not return to its place.
    /// </summary>
    public void RestoreBlockingCapsule()
    {
        if (!CollCapsuleShrinked || m_CapsuleCollider is null) return;
        CollCapsuleShrinked = false;
        m_CapsuleCollider.center += new Vector3(0.5f * CollCapsuleHeight, 0f, 0f);
        m_CapsuleCollider.height = CollCapsuleHeight;
    }

    public void AddFactToMemory(E_EventTypes eventType, AgentHuman? agent, float lifetime, float delay)
    {
        Fact fact = FactsFactory.Create(eventType);
        fact.Agent = agent;
        fact.Delay = delay;
        fact.LiveTime = lifetime;
        // Without an agent the position stays as the factory delivered it.
        if (agent != null) fact.Position = agent.Position;
        AddFactToMemory(fact);
    }

    public void AddFactToMemory(Fact fact)
    {
        // Read before the fact is handed over, so the event set last does not depend on what the
        // memory does with it.
        E_EventTypes eventType = fact.Type;
        Memory.AddFact(fact);
        BlackBoard.UpdateCombatSetting(fact);
        WorldState.SetWSProperty(E_PropKey.Event, eventType);
    }
}

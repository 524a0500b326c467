/*
 * Holds the tunable numbers of an agent, grouped by use, with defaults that apply where nothing
 * else is set. BlackBoard creates one object of each settings class and reads from them: Reset
 * takes the starting health and moods, and UpdateCombatSetting the combat sight and the mood
 * changes. The classes hold data only and check nothing, so whoever fills them has to keep each
 * minimum at or below its maximum.
 */
namespace Rotmarch.Game.Agents;

/// <summary>
/// Bits to be combined: WalkAndRun is 1 + 2 and lacks Berserk, while All is -1, which has all bits
/// set and so contains any skill added later.
/// </summary>
[Flags]
public enum F_MovementSkill
{
    Walk = 1,
    Run = 2,
    WalkAndRun = 3,
    Berserk = 4,
    All = -1,
}

public enum E_BaitPhase { Surprise = 0, GoTo = 1, ObjectReached = 2, Stare = 3 }

[Serializable]
public class BaseSettings
{
    public float SightRangeInCombat = 60f;
    public float SightFovInCombat = 120f;
    public float MaxRunSpeed = 4f;
    public float MaxWalkSpeed = 1.5f;
    public float MaxCrawlSpeed = 0.5f;
    public float MaxCoverSpeed = 1f;
    /// <summary>
    /// RealMaxHealth follows a change here at once, but the current Health takes it over only at
    /// the next Reset.
    /// </summary>
    public float MaxHealth = 100f;
    public float SpeedSmooth = 2f;
    public float RollDistance = 3f;
    public float MaxCrawlTime = 20f;
    public float ContestDelay = 10f;
}

/// <summary>
/// The instance fields have no defaults and start at 0. Until the maxima are set, BlackBoard's
/// setters therefore turn any positive fear, rage or dodge into 0.
/// </summary>
[Serializable]
public class CombatSettings
{
    public const float MaxValue = 100f;

    public bool DontFireWhenRunning;
    /// <summary>
    /// Also the value rage starts from after a Reset. The upper limit is tested first, so with a
    /// minimum of 50 and a maximum of 20, 30 would become 20 but 10 would become 50.
    /// </summary>
    public float RageMin;
    public float RageMax;
    public float RageModificator;
    public float DodgeMin;
    public float DodgeMax;
    public float DodgeModificator;
    public float FearMin;
    public float FearMax;
    public float FearModificator;
    /// <summary>
    /// Applied in full for an injury, but only by a half or a quarter for enemy fire, depending on
    /// whether the enemy looks at the agent.
    /// </summary>
    public float RageInjuryModificator;
    public float DodgeInjuryModificator;
    public float FearInjuryModificator;
    public float RageAttackModificator;
    public float DodgeAttackModificator;
    public float FearAttackModificator;
    public float FearFriendDeathModificator;
    public float RageFriendDeathModificator;
    public float FearFriendInjuryModificator;
    public float RageFriendInjuryModificator;
}

/// <summary>Relevancies and delays of the planner's goals; the field order matters to stored templates.</summary>
[Serializable]
public class GoapSettings
{
    /// <summary>
    /// The defaults rank the goals between 0.4 and 1, some closely: DestroyObject at 0.88 lies
    /// between KillTarget at 0.85 and CheckBait at 0.9, so a small change can swap them.
    /// </summary>
    public float DodgeRelevancy = 0.9f;
    public float MoveRelevancy = 0.5f;
    public float GoToRelevancy = 0.5f;
    public float AdvanceRelevancy = 0.7f;
    public float AdvanceToEnemyCoverRelevancy = 0.7f;
    public float FallbackRelevancy = 0.6f;
    public float RunAwayRelevancy = 0.6f;
    public float KeepCombatRangeRelevancy = 0.6f;
    public float KeepCombatRangeTargetCoveredRelevancy = 0.6f;
    public float HideInCoverRelevancy = 0.5f;
    public float LookAtTargetRelevancy = 0.7f;
    public float CheckEventRelevancy = 0.7f;
    public float KillTargetRelevancy = 0.85f;
    public float SuppressiveFireRelevancy = 0.4f;
    public float PlayAnimRelevancy = 0.95f;
    public float UseWorlObjectRelevancy = 0.9f;
    public float IdleActionRelevancy = 0.4f;
    public float SuppressedRelevancy = 0.7f;
    public float CoverRelevancy = 0.8f;
    public float ReloadRelevancy = 0.8f;
    public float TeleportRelevancy = 0.9f;
    public float WeaponChangeRelevancy = 0.8f;
    public float CriticalInjuryRelevancy = 1f;
    public float CheckBaitRelevancy = 0.9f;
    public float DestroyObjectRelevancy = 0.88f;
    public float ContestRelevancy = 0.92f;

    /// <summary>
    /// Not a full match to the relevancies: PlayAnim, CheckBait, DestroyObject and Contest have no
    /// delay, and HideInCover has two.
    /// </summary>
    public float DodgeDelay = 5f;
    public float MoveDelay = 0.1f;
    public float GoToDelay = 0.2f;
    public float AdvanceDelay = 0.5f;
    public float AdvanceToEnemyCoverDelay = 0.7f;
    public float FallbackDelay = 0.5f;
    public float RunAwayDelay = 0.5f;
    public float KeepCombatRangeDelay = 0.5f;
    public float KeepCombatRangeTargetCoveredDelay = 0.5f;
    public float HideInCoverDelay = 0.5f;
    public float HideInCoverRelevancyDelay = 0.5f;
    public float LookAtTargetDelay = 0.4f;
    public float CheckEventDelay = 0.8f;
    public float KillTargetDelay = 0.2f;
    public float SuppressiveFireDelay = 2.8f;
    public float CriticalInjuryDelay = 0f;
    public float UseWorlObjectDelay = 5f;
    public float IdleActionDelay = 10f;
    public float SuppressedDelay = 1f;
    public float CoverDelay = 1f;
    public float ReloadDelay = 1f;
    public float TeleportDelay = 4f;
    public float WeaponChangeDelay = 0.1f;
}

[Serializable]
public class DamageSettings
{
    public bool Invulnerable;
    public float DontAttackTimer = 2f;
}

/// <summary>
/// Right and left mirror each other, 70 towards the named side and 20 away from it; the centre
/// allows 70 both ways but only 20 down.
/// </summary>
[Serializable]
public class CoverSettings
{
    public float RightMaxUp = 40f;
    public float RightMaxDown = 40f;
    public float RightMaxRight = 70f;
    public float RightMaxLeft = 20f;
    public float LeftMaxUp = 40f;
    public float LeftMaxDown = 40f;
    public float LeftMaxRight = 20f;
    public float LeftMaxLeft = 70f;
    public float CenterMaxUp = 40f;
    public float CenterMaxDown = 20f;
    public float CenterMaxRight = 70f;
    public float CenterMaxLeft = 70f;
}

[Serializable]
public class AttackSettings
{
    public int MinShortBurst = 3;
    public int MaxShortBurst = 5;
    public float MeleeAttackDamage = 12.5f;
    public float VomitAttackDamage = 25f;
    public float ObjectAttackDamage = 5f;
}

[Serializable]
public class StepsSettings
{
    public float RunMinDelay = 0.35f;
    public float RunMaxDelay = 0.38f;
    public float WalkMinDelay = 0.64f;
    public float WalkMaxDelay = 0.73f;
    public float AnimMinDelay = 0.64f;
    public float AnimMaxDelay = 0.73f;
}

/*
 * Chooses zombie clips from body pose, motion type, speed, target and the body part hit, with
 * variants for particular kinds of zombie. Awake fetches the agent's blackboard and world state,
 * and the Get methods read them afresh on each call. Names come from three sources: static bags
 * that avoid immediate repeats, speed-keyed lists for walking and running, and numbered families
 * drawn independently by Pick. The bags keep their state across zombies, so ResetBags must run
 * before a run whose draws are to repeat from the same seed. Subclasses replace single choices and
 * leave the rest to the base.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Agents;

/// <summary>The zombies' clips; the bags and speed lists are shared by every zombie for the whole run.</summary>
public class AnimSetZombie : AnimSet
{
    public enum E_BaitAnim
    {
        LookForward = 0,
        LookLeft = 1,
        LookRight = 2,
    }

    /// <summary>
    /// With two names the first draw is random and the bag then alternates, counted over all
    /// zombies together and not per zombie.
    /// </summary>
    public static readonly Randomizer InjuryCrawl = new("CrawlInjury1", "CrawlInjury2");
    public static readonly Randomizer DeathBody = new("DeathBody1", "DeathBody2", "DeathBody3");
    public static readonly Randomizer DeathHead = new("DeathHead1", "DeathHead2", "DeathHead3", "DeathHead4");
    public static readonly Randomizer DeathLArm = new("DeathLArm1", "DeathLArm2");
    public static readonly Randomizer DeathRArm = new("DeathRArm1", "DeathRArm2");
    /// <summary>
    /// A bag of one name keeps returning it: Get leaves the last name in place while the other list
    /// is empty.
    /// </summary>
    public static readonly Randomizer DeathLLeg = new("DeathLLeg1");
    public static readonly Randomizer DeathRLeg = new("DeathRLeg1", "DeathRLeg2");
    public static readonly Randomizer DeathCrawl = new("CrawlDeath1", "CrawlDeath2", "CrawlDeath3");

    /// <summary>Fills every shared bag again, as a new run of the program starts them.</summary>
    public static void ResetBags()
    {
        // A new shared bag has to be listed here or in ResetSwatBags, or its half-drawn state
        // carries over into the next run.
        foreach (var bag in new[] { InjuryCrawl, DeathBody, DeathHead, DeathLArm, DeathRArm, DeathLLeg, DeathRLeg, DeathCrawl })
            bag.Reset();
        AnimSetZombieSwat.ResetSwatBags();
    }
    /// <summary>
    /// Each row expands to numbered clips at one speed, so this list holds WalkSlow1 to WalkSlow4
    /// at 0.7, Walk1 to Walk4 at 1.1 and WalkFast1 to WalkFast4 at 1.6.
    /// </summary>
    public static readonly KeyedAnimList Walk = Keyed((0.7f, "WalkSlow"), (1.1f, "Walk"), (1.6f, "WalkFast"));
    public static readonly KeyedAnimList Run = Keyed((2.5f, "Run"), (3.5f, "RunFast"), (5f, "Sprint"));

    // Numbered families, built once so that choosing a clip allocates nothing.
    protected static readonly string[] AttackDestroy = Numbered("AttackDestroy", 4);
    protected static readonly string[] AttackL = Numbered("AttackL", 3);
    protected static readonly string[] AttackR = Numbered("AttackR", 3);
    protected static readonly string[] InjuryBodyHit = Numbered("InjuryBodyHit", 4);
    protected static readonly string[] InjuryHeadHit = Numbered("InjuryHeadHit", 2);
    protected static readonly string[] InjuryLArmHit = Numbered("InjuryLArmHit", 3);
    protected static readonly string[] InjuryRArmHit = Numbered("InjuryRArmHit", 3);
    protected static readonly string[] InjuryLLegHit = Numbered("InjuryLLegHit", 3);
    protected static readonly string[] InjuryRLegHit = Numbered("InjuryRLegHit", 3);

    protected BlackBoard? BlackBoard;
    protected WorldState? WorldState;
    private AgentHuman? m_Owner;

    private static KeyedAnimList Keyed(params (float Key, string Prefix)[] rows)
    {
        var list = new KeyedAnimList();
        foreach (var (key, prefix) in rows)
        {
            // Sprint contributes two clips and every other prefix four, so Run ends up with ten
            // entries.
            int count = prefix == "Sprint" ? 2 : 4;
            for (int i = 1; i <= count; i++) list.AddAnimation(key, prefix + i);
        }
        return list;
    }

    protected static string[] Numbered(string prefix, int count)
    {
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = prefix + (i + 1);
        return names;
    }

    /// <summary>
    /// Draws are independent, so unlike a Randomizer the same clip may come twice in a row. The
    /// family must not be empty.
    /// </summary>
    protected static string Pick(string[] family) => family[Random.Range(0, family.Length)];

    /// <summary>
    /// An override has to call this base method, or the pose, bait and motion checks find nothing
    /// to read.
    /// </summary>
    protected virtual void Awake()
    {
        m_Owner = GetComponent<AgentHuman>();
        BlackBoard = m_Owner?.BlackBoard;
        WorldState = m_Owner?.WorldState;
    }

    protected AgentHuman? Owner => m_Owner;

    protected bool Crawling => WorldState?.GetWSProperty(E_PropKey.BodyPose)?.GetBodyPose() == E_BodyPose.Crawl;

    /// <summary>
    /// An unknown pose counts as standing, while Crawling needs the pose to be known. A pose that
    /// is neither Stand nor Crawl makes both false.
    /// </summary>
    private bool Standing => WorldState?.GetWSProperty(E_PropKey.BodyPose)?.GetBodyPose() is null or E_BodyPose.Stand;

    protected virtual string BaitStareIdle => "LookIdle2";

    public override string GetIdleAnim()
    {
        if (Crawling) return "CrawlIdle";
        // The stare needs all three: the bait property set, a standing body and the Stare phase.
        // In other bait phases the plain idle plays.
        if (WorldState?.GetWSProperty(E_PropKey.CheckBait)?.GetBool() == true && Standing && BlackBoard?.BaitPhase == E_BaitPhase.Stare)
            return BaitStareIdle;
        return "Idle1";
    }

    public virtual string GetWalkAnim()
    {
        float speed = BlackBoard?.BaseSetup.MaxWalkSpeed ?? 1f;
        // The tolerance grows with speed. At 1.1 it is 0.165 and matches the Walk clips; at 0.9 it
        // is 0.135, reaching neither 0.7 nor 1.1, so the fallback Walk1 plays.
        return Walk.GetRandomAnim(speed, 0.15f * speed, "Walk1");
    }

    public virtual string GetRunAnim()
    {
        float speed = BlackBoard?.BaseSetup.MaxRunSpeed ?? 3f;
        // At speed 4 the tolerance is 0.6 and picks RunFast at 3.5. At 3, also the value without a
        // blackboard, it is 0.45, which misses 2.5 and 3.5 and gives Run1.
        return Run.GetRandomAnim(speed, 0.15f * speed, "Run1");
    }

    public override string GetMoveAnim(E_MotionSide motionSide) => BlackBoard?.MotionType switch
    {
        E_MotionType.Walk => GetWalkAnim(),
        E_MotionType.Crawl => motionSide switch
        {
            E_MotionSide.Right => "CrawlRightHand",
            E_MotionSide.Left => "CrawlLeftHand",
            _ => "Crawl1",
        },
        E_MotionType.Run => GetRunAnim(),
        _ => GetIdleAnim(),
    };

    /// <summary>
    /// The angle is expected as a magnitude, since the side comes from rotationType. 59 degrees
    /// gives the 45 clip, 60 to just under 120 the 90 clip, and 120 or more the 180 clip. Crawlers
    /// have one turn per side for any angle.
    /// </summary>
    public override string GetRotateAnim(E_RotationType rotationType, float angle)
    {
        if (Crawling) return rotationType == E_RotationType.Left ? "CrawlTurnL" : "CrawlTurnR";
        if (rotationType == E_RotationType.Left) return angle < 60f ? "TurnL45" : angle < 120f ? "TurnL90" : "TurnL180";
        return angle < 60f ? "TurnR45" : angle < 120f ? "TurnR90" : "TurnR180";
    }

    public virtual string GetBaitAnim(E_BaitAnim baitAnim) => baitAnim switch
    {
        E_BaitAnim.LookForward => "LookF",
        E_BaitAnim.LookLeft => "LookL",
        E_BaitAnim.LookRight => "LookR",
        _ => throw new ArgumentException(" = " + baitAnim, nameof(baitAnim)),
    };

    /// <summary>One of the attacked object's own attack clips at random, when it lists any.</summary>
    protected string? ObjectAttack()
    {
        // Null also results when the list is empty or the drawn slot holds no clip; GetWeaponAnim
        // then falls back to the AttackDestroy family.
        if (BlackBoard?.ImportantObject is not DestructibleObject target) return null;
        var clips = target.m_AttackAnims;
        if (clips.Length == 0) return null;
        var clip = clips[Random.Range(0, clips.Length)];
        return clip is not null ? clip.name : null;
    }

    protected bool HasDestructibleTarget =>
        BlackBoard?.ImportantObject?.GetImportantObjectType() == E_ImportantObjectType.DestructibleObject;

    /// <summary>
    /// Null means the zombie is not crawling and the caller goes on choosing. While crawling, any
    /// action but the two melee ones throws.
    /// </summary>
    protected string? CrawlOrSpecialAttack(E_WeaponAction action)
    {
        if (Crawling)
        {
            return action switch
            {
                E_WeaponAction.MeleeRight => "CrawlAttackR",
                E_WeaponAction.MeleeLeft => "CrawlAttackL",
                _ => throw new ArgumentException(" = " + action, nameof(action)),
            };
        }
        return null;
    }

    protected string? BerserkOrBite()
    {
        // Berserk alone is not enough: the previous motion must have been a run. It is tested
        // before the bite, which needs exactly two lost limbs.
        if (WorldState?.GetWSProperty(E_PropKey.Berserk)?.GetBool() == true && BlackBoard?.PrevMotionType == E_MotionType.Run)
            return "BerserkAttack";
        if (Owner?.EnemyComponent is { } enemy && enemy.GetNumDecapitatedLimbs() == 2) return "AttackBite";
        return null;
    }

    public override string GetWeaponAnim(E_WeaponAction action)
    {
        // Vomit must come before the crawl check, which would throw for it. After that a
        // destructible target outranks the berserk and bite attacks, and the melee side matters
        // just when none of these apply.
        if (action == E_WeaponAction.Vomit) return "Spit";
        if (CrawlOrSpecialAttack(action) is { } crawl) return crawl;
        if (HasDestructibleTarget) return ObjectAttack() ?? Pick(AttackDestroy);
        if (BerserkOrBite() is { } special) return special;
        return action switch
        {
            E_WeaponAction.MeleeRight => Pick(AttackR),
            E_WeaponAction.MeleeLeft => Pick(AttackL),
            _ => throw new ArgumentException(" = " + action, nameof(action)),
        };
    }

    /// <summary>
    /// The direction plays no part. The head has a single family, so bDestroy makes no difference
    /// there.
    /// </summary>
    public override string GetInjuryAnim(E_BodyPart bodyPart, bool bDestroy, E_Direction direction)
    {
        if (Crawling) return InjuryCrawl.Get();
        return bodyPart switch
        {
            E_BodyPart.Body => bDestroy ? "InjuryBodyDestroy" : Pick(InjuryBodyHit),
            E_BodyPart.Head => Pick(InjuryHeadHit),
            E_BodyPart.LeftArm => bDestroy ? "InjuryLArmDestroy" : Pick(InjuryLArmHit),
            E_BodyPart.RightArm => bDestroy ? "InjuryRArmDestroy" : Pick(InjuryRArmHit),
            E_BodyPart.LeftLeg => bDestroy ? "InjuryLLegDestroy" : Pick(InjuryLLegHit),
            E_BodyPart.RightLeg => bDestroy ? "InjuryRLegDestroy" : Pick(InjuryRLegHit),
            _ => throw new ArgumentException(" = " + bodyPart, nameof(bodyPart)),
        };
    }

    /// <summary>
    /// These are the same clips GetInjuryAnim gives for a destroyed leg.
    /// </summary>
    public override string GetStandToCrawlAnim(E_MotionSide side) => side switch
    {
        E_MotionSide.Left => "InjuryLLegDestroy",
        E_MotionSide.Right => "InjuryRLegDestroy",
        _ => throw new ArgumentException(" = " + side, nameof(side)),
    };

    public override string GetDeathAnim(E_BodyPart bodyPart)
    {
        // The pose is tested first, so a zombie that is not standing gets a crawl death even in a
        // contest.
        if (!Standing) return DeathCrawl.Get();
        // Both sides must still be in the contest for the loss clip; otherwise the body part
        // decides.
        if (Owner is { IsInContest: true, ContestEnemy: { IsInContest: true } }) return GetContestAnim(E_ContestState.Lost);
        return bodyPart switch
        {
            E_BodyPart.Head => DeathHead.Get(),
            E_BodyPart.LeftArm => DeathLArm.Get(),
            E_BodyPart.RightArm => DeathRArm.Get(),
            E_BodyPart.LeftLeg => DeathLLeg.Get(),
            E_BodyPart.RightLeg => DeathRLeg.Get(),
            _ => DeathBody.Get(),
        };
    }

    public override string GetIdleActionAnim() => throw Unsupported(nameof(GetIdleActionAnim));

    public override string GetStrafeAnim(E_StrafeDirection dir) => throw Unsupported(nameof(GetStrafeAnim));
}

public class AnimSetZombieSlow1 : AnimSetZombie
{
    protected override string BaitStareIdle => "LookIdle1";
}

public class AnimSetZombieFast1 : AnimSetZombie
{
    protected override string BaitStareIdle => "LookIdle3";
}

public class AnimSetZombieBerserk1 : AnimSetZombie
{
}

public class AnimSetZombieAthlete : AnimSetZombie
{
    /// <summary>
    /// Ignores the configured run speed. Sprint3 is not in the shared Run list, which ends at
    /// Sprint2.
    /// </summary>
    public override string GetRunAnim() => "Sprint3";
}

public class AnimSetZombieSwat : AnimSetZombie
{
    /// <summary>
    /// InjuryBodySmall sits in three bags, and repeats are avoided within one bag only: a body hit
    /// followed by an arm hit can show it twice running.
    /// </summary>
    public static readonly Randomizer InjuryBody = new("InjuryBodySmall", "InjuryLArmSmall", "InjuryRArmSmall");
    public static readonly Randomizer InjuryLArm = new("InjuryLArmSmall", "InjuryBodySmall");
    public static readonly Randomizer InjuryRArm = new("InjuryRArmSmall", "InjuryBodySmall");
    /// <summary>
    /// Both legs draw from this one bag, so a hit on the left leg may play the right leg's clip.
    /// </summary>
    public static readonly Randomizer InjuryLegs = new("InjuryLLegSmall", "InjuryRLegSmall");

    internal static void ResetSwatBags()
    {
        InjuryBody.Reset();
        InjuryLArm.Reset();
        InjuryRArm.Reset();
        InjuryLegs.Reset();
    }

    protected override string BaitStareIdle => "LookIdle3";

    /// <summary>
    /// Differs from the base in the light hits on body, arms and legs, which come from bags here;
    /// crawling still uses the InjuryCrawl bag shared with other zombies.
    /// </summary>
    public override string GetInjuryAnim(E_BodyPart bodyPart, bool bDestroy, E_Direction direction)
    {
        if (Crawling) return InjuryCrawl.Get();
        return bodyPart switch
        {
            E_BodyPart.Body => bDestroy ? "InjuryBodyDestroy" : InjuryBody.Get(),
            E_BodyPart.Head => Pick(InjuryHeadHit),
            E_BodyPart.LeftArm => bDestroy ? "InjuryLArmDestroy" : InjuryLArm.Get(),
            E_BodyPart.RightArm => bDestroy ? "InjuryRArmDestroy" : InjuryRArm.Get(),
            E_BodyPart.LeftLeg => bDestroy ? "InjuryLLegDestroy" : InjuryLegs.Get(),
            E_BodyPart.RightLeg => bDestroy ? "InjuryRLegDestroy" : InjuryLegs.Get(),
            _ => throw new ArgumentException(" = " + bodyPart, nameof(bodyPart)),
        };
    }
}

public class AnimSetZombieBoss1 : AnimSetZombie
{
    protected static readonly string[] BossAttack = Numbered("BossAttack", 2);

    /// <summary>
    /// Pose and bait are not consulted, so a crawling boss idles with this clip too.
    /// </summary>
    public override string GetIdleAnim() => "BossIdleLoop";

    public override string GetMoveAnim(E_MotionSide motionSide) => BlackBoard?.MotionType switch
    {
        E_MotionType.Walk => "BossWalk",
        E_MotionType.Run => "BossRun",
        _ => base.GetMoveAnim(motionSide),
    };

    public override string GetWeaponAnim(E_WeaponAction action)
    {
        if (action == E_WeaponAction.Vomit) return "Spit";
        return BossAttackAnim(action);
    }

    /// <summary>
    /// Split from GetWeaponAnim so that a subclass can reuse it without the vomit case. Standing,
    /// it accepts any action and ignores the melee side, and for a destructible target it skips the
    /// object's own clips.
    /// </summary>
    protected string BossAttackAnim(E_WeaponAction action)
    {
        if (CrawlOrSpecialAttack(action) is { } crawl) return crawl;
        if (HasDestructibleTarget) return Pick(AttackDestroy);
        return BerserkOrBite() ?? Pick(BossAttack);
    }
}

public class AnimSetZombieBossSanta : AnimSetZombieBoss1
{
    /// <summary>
    /// Throws are matched before the crawl check, so they work in any pose. Vomit has no case here
    /// and, when standing, ends in an ordinary boss attack.
    /// </summary>
    public override string GetWeaponAnim(E_WeaponAction action) => action switch
    {
        E_WeaponAction.ThrowLeft => "SantaThrowL",
        E_WeaponAction.ThrowRight => "SantaThrowR",
        _ => BossAttackAnim(action),
    };
}

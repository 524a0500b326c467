/*
 * Turns a zombie's blackboard, world state and memory into rated wishes for the planner.
 * CalculateGoalRelevancy scores a goal, with 0 for not wanted; the planning methods then write the
 * wanted value of one key into a world state and test for it, and AStarGOAPMap matches that key
 * with action effects. Activate hands the finished plan to the base class, which starts its first
 * step, and Deactivate drops the plan and sets a pause through SetDisableTime. The kill and event
 * goals keep their everybody timer in a static field, so activating one holds back other agents
 * too.
 */
using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>Wants the enemy hit; rated by rage, and one activation rests the goal for every zombie for a moment.</summary>
public class GOAPGoalKillTarget : GOAPGoal
{
    /// <summary>
    /// Static, so the goals of all zombies read and write the same time. The base constructor,
    /// Renew, InitGoal and Reset write 0 through the property, so a zombie made, renewed or reset
    /// also ends the rest for the others.
    /// </summary>
    private static float s_DisabledForEverybodyTimer;

    public GOAPGoalKillTarget(AgentHuman owner) : base(E_GOAPGoals.KillTarget, owner)
    {
    }

    /// <summary>
    /// True promises that Renew leaves nothing stale. The class adds no instance field, so the
    /// empty RenewFields is enough; a field added later must be restored there.
    /// </summary>
    protected override bool CanRenew => true;

    public override float DisabledForEverybodyTimer
    {
        get => s_DisabledForEverybodyTimer;
        set => s_DisabledForEverybodyTimer = value;
    }

    public override void InitGoal()
    {
        FailChance = 10;
        DisabledForEverybodyTimer = 0f;
        // DisableGoalForEveryone draws between half and one and a half times this delay, so one
        // activation rests the goal for 0.5 to 1.5 seconds.
        DisabledForEverybodyDelay = 1f;
    }

    public override float GetMaxRelevancy() => Owner.BlackBoard.GoapSetup.KillTargetRelevancy;

    public override void CalculateGoalRelevancy() => GoalRelevancy = Rate(Owner);

    /// <summary>Rage below 15 does not fight; from there the share of 100 rage, at most the setting.</summary>
    public static float Rate(AgentHuman owner)
    {
        BlackBoard bb = owner.BlackBoard;
        if (bb.VisibleTarget is null || !owner.CanFire) return 0f;
        float r = bb.Rage / 100f;
        // With a setting of 0.8, rage 10 gives 0, rage 50 gives 0.4 and rage 140 is held at 0.8.
        if (r < 0.15f) return 0f;
        return MathF.Min(r, 1f) * bb.GoapSetup.KillTargetRelevancy;
    }

    public override void SetDisableTime()
    {
        NextEvaluationTime = LevelTime.Now + Random.Range(0.1f, Owner.BlackBoard.GoapSetup.KillTargetDelay);
    }

    public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.KillTarget, true);

    public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(E_PropKey.KillTarget)?.GetBool() == true;

    /// <summary>
    /// Judged by the plan alone; a goal without a plan counts as satisfied too.
    /// </summary>
    public override bool IsSatisfied() => IsPlanFinished();

    public override bool Activate(GOAPPlan plan)
    {
        BlackBoard bb = Owner.BlackBoard;
        // Lifts the rating to the full setting, whatever share of rage led to the activation.
        GoalRelevancy = bb.GoapSetup.KillTargetRelevancy;
        bb.SetFear(0f);
        // Set before the base call, because that call already activates the plan's first step.
        bb.Desires.LookAtTarget = true;
        return base.Activate(plan);
    }

    public override void Deactivate()
    {
        // Spent rage puts Rate back under its threshold, so rage must build up again before the
        // goal rates above 0. Reset and ReplanReset do not pass here and leave the rage alone.
        Owner.BlackBoard.SetRage(0f);
        base.Deactivate();
    }
}

/// <summary>Wants to face the dangerous enemy it stands still before; rated by how far off it looks.</summary>
public class GOAPGoalLookAtTarget : GOAPGoal
{
    public GOAPGoalLookAtTarget(AgentHuman owner) : base(E_GOAPGoals.LookAtTarget, owner)
    {
    }

    protected override bool CanRenew => true;

    /// <summary>
    /// The delay for everybody stays 0, so an activation sets that timer to the present moment,
    /// which IsDisabledForEveryone does not count as disabled.
    /// </summary>
    public override void InitGoal()
    {
    }

    public override float GetMaxRelevancy() => Owner.BlackBoard.GoapSetup.LookAtTargetRelevancy;

    public override void CalculateGoalRelevancy()
    {
        GoalRelevancy = 0f;
        BlackBoard bb = Owner.BlackBoard;
        WorldState ws = Owner.WorldState;
        if (ws.GetWSProperty(E_PropKey.LookingAtTarget)?.GetBool() == true) return;
        // Only an explicit false stops the goal here; a missing key lets it go on.
        if (ws.GetWSProperty(E_PropKey.AtTargetPos)?.GetBool() == false) return;
        if (ws.GetWSProperty(E_PropKey.DestroyObject)?.GetBool() == true) return;
        if (bb.DangerousEnemy is not { } enemy) return;

        Vector3 dir = enemy.Position - Owner.Position;
        float length = dir.Length();
        // The length check keeps the division from a zero vector. The ray starts at the eyes but
        // runs parallel to the line between the two positions. At a distance of 10, a hit at 6
        // blocks the view and gives 0, while a hit at 8 is past the 70% mark and is ignored.
        if (length > 0f && Physics.Raycast(Owner.EyePosition, dir / length, out RaycastHit hit, length, Physics.DefaultRaycastLayers,
                QueryTriggerInteraction.Ignore)
            && hit.distance < 0.7f * bb.DistanceToTarget)
            return;
        GoalRelevancy = RateAngle(AgentMath.AngleDegrees(dir, Owner.Forward), bb.GoapSetup.LookAtTargetRelevancy);
    }

    /// <summary>A tenth per degree off, at most the setting; less than 0.2 is not worth turning for.</summary>
    public static float RateAngle(float degrees, float max)
    {
        // With a max of 2, 1 degree gives 0.1 and so 0, 5 degrees give 0.5, and 30 degrees are
        // held at 2.
        float r = MathF.Min(max, 0.1f * MathF.Max(degrees, 0f));
        return r < 0.2f ? 0f : r;
    }

    public override void SetDisableTime() => NextEvaluationTime = LevelTime.Now + Owner.BlackBoard.GoapSetup.LookAtTargetDelay;

    public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.LookingAtTarget, true);

    public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(E_PropKey.LookingAtTarget)?.GetBool() == true;

    /// <summary>
    /// Can end before the plan does, as soon as the world state says the zombie faces its target.
    /// </summary>
    public override bool IsSatisfied() => Owner.WorldState.GetWSProperty(E_PropKey.LookingAtTarget)?.GetBool() == true || IsPlanFinished();
}

/// <summary>Wants a remembered event checked; the strongest kind of fact rates it.</summary>
public class GOAPGoalCheckEvent : GOAPGoal
{
    private static float s_DisabledForEverybodyTimer;

    /// <summary>
    /// Position decides, not weight: the first kind with a valid fact is taken and later ones are
    /// not compared. A cover fact at 0.7 therefore goes before a lost enemy at 0.9.
    /// </summary>
    private static readonly (E_EventTypes Kind, float Weight)[] s_Order =
    {
        (E_EventTypes.EnemyInjuredMe, 1f), (E_EventTypes.EnemyHideInCover, 0.7f), (E_EventTypes.EnemyLost, 0.9f),
        (E_EventTypes.EnemyFire, 0.8f), (E_EventTypes.EnemyStep, 0.7f),
    };

    /// <summary>
    /// Written by the rating and read when planning starts, so the rating has to run first. A
    /// rating that finds no valid fact leaves the earlier value in place.
    /// </summary>
    public E_EventTypes CheckingEvent;

    public GOAPGoalCheckEvent(AgentHuman owner) : base(E_GOAPGoals.CheckEvent, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        CheckingEvent = default;
    }

    public override float DisabledForEverybodyTimer
    {
        get => s_DisabledForEverybodyTimer;
        set => s_DisabledForEverybodyTimer = value;
    }

    public override void InitGoal()
    {
        FailChance = 10;
        // Gives a shared rest of 0.25 to 0.75 seconds after each activation.
        DisabledForEverybodyDelay = 0.5f;
    }

    public override float GetMaxRelevancy() => Owner.BlackBoard.GoapSetup.CheckEventRelevancy;

    public override void CalculateGoalRelevancy()
    {
        GoalRelevancy = 0f;
        if (Owner.WorldState.GetWSProperty(E_PropKey.SeeEnemy)?.GetBool() == true) return;
        float r = Owner.BlackBoard.GoapSetup.CheckEventRelevancy;
        for (int i = 0; i < s_Order.Length; i++)
        {
            // A fact still in its delay comes back as null and is passed over, so a later kind can
            // take its place.
            Fact? fact = Owner.Memory.GetValidFact(s_Order[i].Kind);
            if (fact == null) continue;
            GoalRelevancy = r * fact.Belief * s_Order[i].Weight;
            CheckingEvent = fact.Type;
            if (fact.Type is E_EventTypes.EnemyFire or E_EventTypes.EnemyInjuredMe)
            {
                Vector3 to = AgentMath.NormalizedOrZero(fact.Position - Owner.Position);
                // For a unit forward vector, 0.75 is about 41 degrees to either side. Shots or
                // injuries from inside that cone rate 0, and the return below still keeps later
                // kinds from being tried.
                if (Vector3.Dot(to, Owner.Forward) >= 0.75f)
                {
                    GoalRelevancy = 0f;
                    CheckingEvent = E_EventTypes.None;
                }
            }
            return;
        }
    }

    public override void SetDisableTime() => NextEvaluationTime = LevelTime.Now + Owner.BlackBoard.GoapSetup.CheckEventDelay;

    /// <summary>
    /// The search expands only keys set in both states with different values; this supplies the
    /// current side, against None as the goal.
    /// </summary>
    public override void ChangeCurrentWSForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.Event, CheckingEvent);

    public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.Event, E_EventTypes.None);

    public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(E_PropKey.Event)?.GetEvent() == E_EventTypes.None;

    public override bool IsSatisfied() => IsPlanFinished();

    public override bool Activate(GOAPPlan plan)
    {
        GoalRelevancy = Owner.BlackBoard.GoapSetup.CheckEventRelevancy;
        return base.Activate(plan);
    }
}

/// <summary>Wants the requested clip played.</summary>
public class GOAPGoalPlayAnim : GOAPGoal
{
    public GOAPGoalPlayAnim(AgentHuman owner) : base(E_GOAPGoals.PlayAnim, owner)
    {
    }

    protected override bool CanRenew => true;

    public override void InitGoal()
    {
    }

    public override float GetMaxRelevancy() => Owner.BlackBoard.GoapSetup.PlayAnimRelevancy;

    public override void CalculateGoalRelevancy() =>
        GoalRelevancy = Owner.WorldState.GetWSProperty(E_PropKey.PlayAnim)?.GetBool() == true ? Owner.BlackBoard.GoapSetup.PlayAnimRelevancy : 0f;

    public override void SetDisableTime() => NextEvaluationTime = LevelTime.Now + 0.1f;

    /// <summary>
    /// The request flag is true while a clip is wanted, so the goal is its being false, and the
    /// planner looks for an action with an effect on that key.
    /// </summary>
    public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.PlayAnim, false);

    /// <summary>
    /// A missing key does not satisfy the goal; the property must exist and hold false.
    /// </summary>
    public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(E_PropKey.PlayAnim) is { Bool: false };

    public override bool IsSatisfied() => IsPlanFinished();
}

/// <summary>Wants a still bait checked.</summary>
public class GOAPGoalCheckBait : GOAPGoal
{
    public GOAPGoalCheckBait(AgentHuman owner) : base(E_GOAPGoals.CheckBait, owner)
    {
    }

    protected override bool CanRenew => true;

    public override void InitGoal()
    {
    }

    public override float GetMaxRelevancy() => Owner.BlackBoard.GoapSetup.CheckBaitRelevancy;

    public override void CalculateGoalRelevancy() =>
        GoalRelevancy = Owner.WorldState.GetWSProperty(E_PropKey.CheckBait)?.GetBool() == true ? Owner.BlackBoard.GoapSetup.CheckBaitRelevancy : 0f;

    public override void SetDisableTime() => NextEvaluationTime = LevelTime.Now + 0.1f;

    public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.CheckBait, false);

    public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(E_PropKey.CheckBait) is { Bool: false };

    public override bool IsSatisfied() => IsPlanFinished();

    public override bool Activate(GOAPPlan plan)
    {
        Owner.BlackBoard.Desires.LookAtTarget = true;
        return base.Activate(plan);
    }
}

/// <summary>Wants the obstacle in the way broken, while the enemy itself is out of reach.</summary>
public class GOAPGoalDestroyObject : GOAPGoal
{
    public GOAPGoalDestroyObject(AgentHuman owner) : base(E_GOAPGoals.DestroyObject, owner)
    {
    }

    protected override bool CanRenew => true;

    public override void InitGoal()
    {
    }

    public override float GetMaxRelevancy() => Owner.BlackBoard.GoapSetup.DestroyObjectRelevancy;

    public override void CalculateGoalRelevancy()
    {
        WorldState ws = Owner.WorldState;
        // A missing obstacle key means not wanted, while a missing range key counts as out of
        // range.
        bool wanted = ws.GetWSProperty(E_PropKey.DestroyObject)?.GetBool() == true && ws.GetWSProperty(E_PropKey.InWeaponRange)?.GetBool() != true;
        GoalRelevancy = wanted ? Owner.BlackBoard.GoapSetup.DestroyObjectRelevancy : 0f;
    }

    public override void SetDisableTime() => NextEvaluationTime = LevelTime.Now + 0.1f;

    public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.DestroyObject, false);

    public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(E_PropKey.DestroyObject) is { Bool: false };

    public override bool IsSatisfied() => IsPlanFinished();

    public override bool Activate(GOAPPlan plan)
    {
        Owner.BlackBoard.Desires.LookAtTarget = true;
        return base.Activate(plan);
    }
}

/*
 * Turns fear, rage, distance to the enemy and world-state keys into goal scores, and gives
 * planning the state a goal wants. Scoring methods that can leave early first set GoalRelevancy to
 * 0, so an early return leaves the goal unwanted. Goals built on GOAPGoalToPoint also choose
 * AdvancePos while scoring; planning and Activate read it later, so scoring has to come first.
 * Activate prepares the live world state or blackboard before it hands the plan to the base.
 * Several goal classes keep a static timer, shared by their instances through
 * DisabledForEverybodyTimer.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Agents;

// Goals the factory can build for any agent although no kind is given them. The ones that move to a sampled
// position need the blackboard's sampler, which no agent is given either.

/// <summary>Rests for good once its spawn animation is over; worth 0.1 while the spawn action is asked for.</summary>
public class GOAPGoalSpawnAction : GOAPGoalRequest
{
    public GOAPGoalSpawnAction(AgentHuman owner) : base(E_GOAPGoals.SpawnAction, owner, E_PropKey.DoSpawnAction)
    {
    }

    protected override float Relevancy => 0.1f;

    /// <summary>
    /// SetDisableTime adds this to LevelTime.Now, which puts the next evaluation far beyond the
    /// delay of an ordinary goal.
    /// </summary>
    protected override float Delay => 1000f;

    // nothing satisfies it: the plan's end is its end
    public override void SetWSSatisfactionForPlanning(WorldState worldState) { }

    public override bool IsWSSatisfiedForPlanning(WorldState worldState) => false;

    public override bool Activate(GOAPPlan plan)
    {
        BlackBoard bb = Owner.BlackBoard;
        // Looking at the target stays off while the goal runs; Deactivate turns it back on.
        bb.Desires.LookAtTarget = false;
        bb.SetFear(0f);
        bb.SetRage(0f);
        return base.Activate(plan);
    }

    public override void Deactivate()
    {
        Owner.BlackBoard.Desires.LookAtTarget = true;
        // Lowers the request. Left true, the key would make Requested hold again at the next
        // evaluation.
        Owner.WorldState.SetWSProperty(E_PropKey.DoSpawnAction, false);
        if (Owner.NavMeshAgent is { } nav)
        {
            int area = NavMesh.GetAreaFromName("WalkOnlyWhenSpawn");
            // Removes one area from the mask and leaves the other bits alone: for area 3, 1 << 3
            // is 8, and the AND with ~8 clears bit 3. The test for a negative index matters
            // because C# masks the shift count, so -1 would clear bit 31.
            if (area >= 0) nav.areaMask &= ~(1 << area);
        }
        Owner.WeaponComponent?.GetCurrentWeapon()?.SetBusy(0.4f);
        base.Deactivate();
    }
}

/// <summary>Base of the goals that send the agent to a chosen point (the target node).</summary>
public abstract class GOAPGoalToPoint : GOAPGoal
{
    /// <summary>
    /// Written by the subclasses' CalculateGoalRelevancy once a point is found. A calculation that
    /// leaves early keeps the previous point, so read it only when the relevancy is above 0.
    /// </summary>
    public Vector3 AdvancePos;

    protected GOAPGoalToPoint(E_GOAPGoals type, AgentHuman owner) : base(type, owner)
    {
    }

    public override void InitGoal() => FailChance = 10;

    public override void SetWSSatisfactionForPlanning(WorldState worldState)
    {
        worldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        worldState.SetWSProperty(E_PropKey.TargetNode, AdvancePos);
    }

    /// <summary>
    /// Both keys must agree, because AtTargetPos alone does not say which point was reached. The
    /// limit is a squared distance, so points match within 0.01: 0.005 apart gives 0.000025 and
    /// passes, 0.02 apart gives 0.0004 and fails.
    /// </summary>
    public override bool IsWSSatisfiedForPlanning(WorldState worldState) =>
        worldState.GetWSProperty(E_PropKey.AtTargetPos) is { Bool: true }
        && worldState.GetWSProperty(E_PropKey.TargetNode) is { } node && Vector3.DistanceSquared(node.GetVector(), AdvancePos) < 0.0001f;

    /// <summary>
    /// Makes the same two writes as GoThere, but on the state passed in, leaving the owner's live
    /// one untouched. With AtTargetPos false, the wanted state still has to be reached by an
    /// action.
    /// </summary>
    public override void ChangeCurrentWSForPlanning(WorldState worldState)
    {
        worldState.SetWSProperty(E_PropKey.AtTargetPos, false);
        worldState.SetWSProperty(E_PropKey.TargetNode, AdvancePos);
    }

    /// <summary>
    /// Subclasses call this before base.Activate, so the live target node already holds AdvancePos
    /// when the plan is started. Clearing AtTargetPos drops an arrival left over from an earlier
    /// target.
    /// </summary>
    protected void GoThere()
    {
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, false);
        Owner.WorldState.SetWSProperty(E_PropKey.TargetNode, AdvancePos);
    }

    /// <summary>
    /// A missing cover key counts as out of cover, the same as E_CoverState.None.
    /// </summary>
    protected bool InCover => Owner.WorldState.GetWSProperty(E_PropKey.CoverState)?.GetCoverState() is { } c && c != E_CoverState.None;

    public override bool IsSatisfied() => IsPlanFinished();
}

/// <summary>Closes in on a seen enemy that stands beyond the combat range, along the path to it.</summary>
public class GOAPGoalAdvance : GOAPGoalToPoint
{
    /// <summary>
    /// Null until InitGoal runs, and scoring gives 0 until then. The one object is refilled by
    /// later path calculations.
    /// </summary>
    public NavMeshPath? Path;

    public GOAPGoalAdvance(AgentHuman owner) : base(E_GOAPGoals.Advance, owner)
    {
    }

    public override void InitGoal()
    {
        base.InitGoal();
        Path = new NavMeshPath();
    }

    public override float GetMaxRelevancy() => Owner.BlackBoard.GoapSetup.AdvanceRelevancy;

    public override void SetDisableTime() => NextEvaluationTime = LevelTime.Now + Owner.BlackBoard.GoapSetup.AdvanceDelay;

    /// <summary>How much the distance calls for closing in: 0 inside 0.8 of the combat range, 1 beyond the weapon's.</summary>
    public static float Need(float d, float combatRange, float weaponRange)
    {
        if (d < 0.8f * combatRange) return 0f;
        // With a combat range of 10 and a weapon range of 30, a distance of 20 gives (10 / 20)² =
        // 0.25, a distance of 25 gives (15 / 20)² = 0.5625, and 31 gives 1.
        float f = d > weaponRange ? 1f : MathF.Pow((d - combatRange) / (weaponRange - combatRange), 2f);
        // Drops weak needs: in the same example 0.25 becomes 0 while 0.5625 stays, so the goal
        // starts to count at a distance of about 24.1.
        return f < 0.5f ? 0f : f;
    }

    public override void CalculateGoalRelevancy()
    {
        GoalRelevancy = 0f;
        BlackBoard bb = Owner.BlackBoard;
        if (!ActionSupport.Key(Owner, E_PropKey.SeeEnemy) || bb.VisibleTarget is not { } target) return;
        float f = Need(bb.DistanceToTarget, bb.CombatRange, bb.WeaponRange);
        if (f <= 0f || Path is null) return;
        // Without a nav agent the path may cross all areas; with one it keeps to the areas that
        // agent may walk.
        int mask = Owner.NavMeshAgent is { } nav ? nav.areaMask : NavMesh.AllAreas;
        // Two corners are just the start and the end, so a path without a bend leaves the goal at
        // 0, as does a failed calculation.
        if (!NavMesh.CalculatePath(Owner.Position, target.Position, mask, Path) || Path.corners.Length <= 2) return;
        AdvancePos = Mathfx.GetBestPositionFromPath(Owner.Position, Path.corners, Path.corners.Length, 3f, 8f);
        GoalRelevancy = f * bb.GoapSetup.AdvanceRelevancy;
    }

    public override bool IsPlanValid()
    {
        BlackBoard bb = Owner.BlackBoard;
        AgentHuman? target = bb.VisibleTarget ?? bb.DangerousEnemy;
        // With neither a visible nor a dangerous enemy left, only a finished plan still passes as
        // valid.
        if (target is null) return IsPlanFinished();
        // Squared limits: the plan is dropped once the target is within 3 of the agent, or, in the
        // next test, within 2 of the chosen point. A target 2.5 away gives 6.25, below 9, and ends
        // it.
        if (Vector3.DistanceSquared(target.Position, Owner.Position) < 9f) return false;
        if (Vector3.DistanceSquared(target.Position, AdvancePos) < 4f) return false;
        return base.IsPlanValid();
    }

    public override bool Activate(GOAPPlan plan)
    {
        GoThere();
        // Zero fear brings the scores of the fear-driven fall back, run away and suppressed goals
        // to 0 until fear grows again.
        Owner.BlackBoard.SetFear(0f);
        return base.Activate(plan);
    }
}

/// <summary>Backs away from a too-close dangerous enemy to a sampled point it cannot see, as fear grows.</summary>
public class GOAPGoalFallBack : GOAPGoalToPoint
{
    /// <summary>
    /// One timer for the agents that fall back. It is declared per goal class, so holding back this
    /// goal leaves the timers of the others alone.
    /// </summary>
    private static float s_DisabledForEverybodyTimer;

    public GOAPGoalFallBack(AgentHuman owner) : base(E_GOAPGoals.FallBack, owner)
    {
    }

    public override float DisabledForEverybodyTimer
    {
        get => s_DisabledForEverybodyTimer;
        set => s_DisabledForEverybodyTimer = value;
    }

    public override void InitGoal()
    {
        base.InitGoal();
        DisabledForEverybodyDelay = 2f;
    }

    public override float GetMaxRelevancy() => Owner.BlackBoard.GoapSetup.FallbackRelevancy;

    public override void SetDisableTime() => NextEvaluationTime = LevelTime.Now + Owner.BlackBoard.GoapSetup.FallbackDelay;

    public override void CalculateGoalRelevancy()
    {
        GoalRelevancy = 0f;
        BlackBoard bb = Owner.BlackBoard;
        float d = bb.DistanceToTarget, r = bb.CombatRange, w = bb.WeaponRange;
        // In cover, fear below 50 keeps the agent where it is; out of cover that limit does not
        // apply.
        if (d > w || (InCover && bb.Fear < 50f) || bb.DangerousEnemy is not { } enemy) return;
        // Grows as the enemy nears. For a combat range of 10 and a weapon range of 30, a distance
        // of 15 gives (1 - 5 / 20)² = 0.5625, 20 gives 0.25 and fails the next test, and anything
        // under 3 gives 1.
        float f = d < 0.3f * r ? 1f : MathF.Pow(1f - (d - r) / (w - r), 2f);
        if (f < 0.5f || bb.AiRecon is not { } recon) return;
        Vector3 away = SpareSupport.Unit(Owner.Position - enemy.Position);
        var pick = recon.GetBestPositionInDirection(away, 2f, 0f, false) ?? recon.GetBestPositionInDirection(away, 2f, 0f, false);
        if (pick is null) return;
        AdvancePos = pick.Position;
        // The clamp is needed because the square passes 1 inside the combat range: a distance of 5
        // in the same example gives 1.5625. With 0.5625 and a fear of 80 the result is 0.45 of
        // FallbackRelevancy.
        float rel = Math.Clamp(f * bb.Fear / 100f, 0f, 1f) * bb.GoapSetup.FallbackRelevancy;
        GoalRelevancy = rel < 0.2f ? 0f : rel;
    }

    public override bool IsSatisfied() =>
        Owner.WorldState.GetWSProperty(E_PropKey.TargetNode) is { } node && Vector3.DistanceSquared(node.GetVector(), AdvancePos) <= 0.02f;

    public override bool Activate(GOAPPlan plan)
    {
        // Replaces the fear-scaled score with the full setting for the running goal.
        GoalRelevancy = Owner.BlackBoard.GoapSetup.FallbackRelevancy;
        GoThere();
        return base.Activate(plan);
    }
}

/// <summary>Wants out of the enemy's sight when afraid; no action makes that true, so it can never be planned.</summary>
public class GOAPGoalRunAway : GOAPGoal
{
    public GOAPGoalRunAway(AgentHuman owner) : base(E_GOAPGoals.RunAway, owner)
    {
    }

    public override void InitGoal() { }

    public override float GetMaxRelevancy() => Owner.BlackBoard.GoapSetup.RunAwayRelevancy;

    public override void CalculateGoalRelevancy()
    {
        BlackBoard bb = Owner.BlackBoard;
        GoalRelevancy = 0f;
        if (bb.Fear < 50f || !ActionSupport.Key(Owner, E_PropKey.SeeEnemy)) return;
        float rel = bb.GoapSetup.RunAwayRelevancy * bb.Fear / 100f;
        // Small scores are cut to 0: a setting of 0.3 at fear 60 gives 0.18 and is dropped, while
        // at fear 80 it gives 0.24 and stays.
        GoalRelevancy = rel < 0.2f ? 0f : rel;
    }

    public override void SetDisableTime() => NextEvaluationTime = LevelTime.Now + Owner.BlackBoard.GoapSetup.RunAwayDelay;

    public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.SeeEnemy, false);

    public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(E_PropKey.SeeEnemy) is { Bool: false };

    public override bool Activate(GOAPPlan plan)
    {
        Owner.BlackBoard.SetRage(0f);
        GoalRelevancy = 1f;
        return base.Activate(plan);
    }

    public override bool IsSatisfied() => IsPlanFinished();
}

/// <summary>Keeps the dangerous enemy at the combat range from a sampled point that sees it.</summary>
public class GOAPGoalKeepCombatRange : GOAPGoalToPoint
{
    private static float s_DisabledForEverybodyTimer;

    public GOAPGoalKeepCombatRange(AgentHuman owner) : base(E_GOAPGoals.KeepCombatRange, owner)
    {
    }

    public override float DisabledForEverybodyTimer
    {
        get => s_DisabledForEverybodyTimer;
        set => s_DisabledForEverybodyTimer = value;
    }

    /// <summary>
    /// Does not call the base, so FailChance is 20 here and not the 10 that GOAPGoalToPoint sets.
    /// </summary>
    public override void InitGoal()
    {
        FailChance = 20;
        DisabledForEverybodyDelay = 0.5f;
    }

    public override float GetMaxRelevancy() => Owner.BlackBoard.GoapSetup.KeepCombatRangeRelevancy;

    public override void SetDisableTime() => NextEvaluationTime = LevelTime.Now + Owner.BlackBoard.GoapSetup.KeepCombatRangeDelay;

    public override void SetWSSatisfactionForPlanning(WorldState worldState)
    {
        base.SetWSSatisfactionForPlanning(worldState);
        // Planning must also end out of cover, on top of reaching the point.
        worldState.SetWSProperty(E_PropKey.CoverState, E_CoverState.None);
    }

    public override void CalculateGoalRelevancy()
    {
        GoalRelevancy = 0f;
        BlackBoard bb = Owner.BlackBoard;
        if (InCover || bb.DangerousEnemy is not { } enemy || bb.AiRecon is not { } recon) return;
        float d = bb.DistanceToTarget, r = bb.CombatRange;
        // Distance error as a share of the combat range: at a range of 10, a distance of 13 gives
        // 0.3 and 4 gives 0.6, while 11 gives 0.1 and is close enough to ignore.
        float a = MathF.Abs(d - r) / r;
        if (a < 0.2f) return;
        Vector3 toward = SpareSupport.Unit(enemy.Position - Owner.Position);
        // Too far samples towards the enemy, too near samples away from it.
        var pick = recon.GetBestPositionInDirection(d > r ? toward : -toward, 2f, 3f, true);
        if (pick is null) return;
        AdvancePos = pick.Position;
        GoalRelevancy = a * bb.GoapSetup.KeepCombatRangeRelevancy;
    }

    public override bool Activate(GOAPPlan plan)
    {
        GoThere();
        GoalRelevancy = Owner.BlackBoard.GoapSetup.KeepCombatRangeRelevancy;
        return base.Activate(plan);
    }
}

/// <summary>Wants a dodge while the enemy aims at the agent or just hurt it.</summary>
public class GOAPGoalDodge : GOAPGoal
{
    private static float s_DisabledForEverybodyTimer;
    public float WorldStateTime;

    public GOAPGoalDodge(AgentHuman owner) : base(E_GOAPGoals.Dodge, owner)
    {
    }

    public override float DisabledForEverybodyTimer
    {
        get => s_DisabledForEverybodyTimer;
        set => s_DisabledForEverybodyTimer = value;
    }

    public override void InitGoal()
    {
        FailChance = 10;
        DisabledForEverybodyDelay = 2f;
    }

    public override float GetMaxRelevancy() => Owner.BlackBoard.GoapSetup.DodgeRelevancy;

    public override void CalculateGoalRelevancy()
    {
        GoalRelevancy = 0f;
        bool cover = Owner.WorldState.GetWSProperty(E_PropKey.CoverState)?.GetCoverState() is { } c && c != E_CoverState.None;
        if (cover || !ActionSupport.Key(Owner, E_PropKey.LookingAtTarget)) return;
        // Either sign is enough: the enemy looking at the agent, or a current event saying that it
        // injured the agent.
        bool aimedAt = ActionSupport.Key(Owner, E_PropKey.EnemyLookingAtMe)
                       || Owner.WorldState.GetWSProperty(E_PropKey.Event)?.GetEvent() == E_EventTypes.EnemyInjuredMe;
        if (!aimedAt) return;
        BlackBoard bb = Owner.BlackBoard;
        // The blackboard's Dodge value acts as a percentage: with a setting of 0.5, a value of 60
        // gives 0.3, while 30 gives 0.15 and is cut to 0.
        float rel = bb.GoapSetup.DodgeRelevancy * bb.Dodge / 100f;
        GoalRelevancy = rel < 0.2f ? 0f : rel;
    }

    public override void SetDisableTime() => NextEvaluationTime = LevelTime.Now + Owner.BlackBoard.GoapSetup.DodgeDelay;

    public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.InDodge, true);

    public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(E_PropKey.InDodge) is { Bool: true };

    public override bool IsSatisfied() => IsPlanFinished();
}

/// <summary>Plays a critical injury while one is asked for.</summary>
public class GOAPGoalCriticalInjury : GOAPGoalRequest
{
    public GOAPGoalCriticalInjury(AgentHuman owner) : base(E_GOAPGoals.CriticalInjury, owner, E_PropKey.CriticalInjury)
    {
    }

    protected override float Relevancy => Owner.BlackBoard.GoapSetup.CriticalInjuryRelevancy;

    protected override float Delay => Owner.BlackBoard.GoapSetup.CriticalInjuryDelay;
}

/// <summary>Would teleport next to or behind the enemy; the level offers no way point, so it never becomes relevant.</summary>
public class GOAPGoalTeleport : GOAPGoal
{
    private static float s_DisabledForEverybodyTimer;
    /// <summary>
    /// Static, so teleport goals share one point: scoring stores it, Activate reads it, and a Reset
    /// on any of them clears it.
    /// </summary>
    public static GameObject? LastWaypoint;
    public AgentHuman? Enemy;

    public GOAPGoalTeleport(AgentHuman owner) : base(E_GOAPGoals.Teleport, owner)
    {
    }

    public override float DisabledForEverybodyTimer
    {
        get => s_DisabledForEverybodyTimer;
        set => s_DisabledForEverybodyTimer = value;
    }

    public override void InitGoal() => DisabledForEverybodyDelay = 2f;

    public override float GetMaxRelevancy() => Owner.BlackBoard.GoapSetup.TeleportRelevancy;

    public static GameObject? GetAnyTeleportPositionAgainstEnemy(AgentHuman enemy, float minDistance, float maxDistance) => null;

    public static GameObject? GetTeleportPositionBehindEnemy(AgentHuman enemy, float minDistance, float maxDistance) => null;

    public override void CalculateGoalRelevancy()
    {
        GoalRelevancy = 0f;
        BlackBoard bb = Owner.BlackBoard;
        if (bb.VisibleTarget is null || bb.DangerousEnemy is null) return;
        float fear = bb.Fear / 100f, rage = bb.Rage / 100f;
        if (fear < 0.2f && rage < 0.2f) return;
        // The stronger feeling picks the enemy and the kind of point: fear 60 against rage 30
        // takes the visible target and a point by distance, while a tie goes to rage, with the
        // dangerous enemy and a point behind it.
        Enemy = fear > rage ? bb.VisibleTarget : bb.DangerousEnemy;
        LastWaypoint = fear > rage ? GetAnyTeleportPositionAgainstEnemy(Enemy, 5f, 15f) : GetTeleportPositionBehindEnemy(Enemy, 3f, 10f);
        // Both lookups return null, so scoring ends here with the relevancy still at 0.
        if (LastWaypoint is null) return;
        GoalRelevancy = MathF.Max(fear, rage) * bb.GoapSetup.TeleportRelevancy;
    }

    public override void SetDisableTime() => NextEvaluationTime = LevelTime.Now + Owner.BlackBoard.GoapSetup.TeleportDelay;

    /// <summary>
    /// Raises the key that planning then has to bring down, so the wanted state does not hold from
    /// the start.
    /// </summary>
    public override void ChangeCurrentWSForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.Teleport, true);

    public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.Teleport, false);

    public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(E_PropKey.Teleport) is { Bool: false };

    public override bool Activate(GOAPPlan plan)
    {
        Owner.WorldState.SetWSProperty(E_PropKey.Teleport, true);
        BlackBoard bb = Owner.BlackBoard;
        if (LastWaypoint is { } point)
        {
            bb.Desires.TeleportDestination = point.transform.position;
            Vector3 d = (Enemy?.Position ?? point.transform.position) - point.transform.position;
            d.Y = 0f;
            // The direction is flattened first so the agent turns without tilting. A zero vector
            // cannot be normalized, so with no Enemy, or one straight above the point, the earlier
            // rotation stays.
            if (d.LengthSquared() > 1e-8f) bb.Desires.TeleportRotation = QuaternionUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        }
        bb.SetFear(0f);
        bb.SetRage(0f);
        return base.Activate(plan);
    }

    public override void Reset()
    {
        LastWaypoint = null;
        base.Reset();
    }

    public override bool IsSatisfied() => IsPlanFinished();
}

/// <summary>Wants to stand still by fear.</summary>
public class GOAPGoalSuppressed : GOAPGoal
{
    public GOAPGoalSuppressed(AgentHuman owner) : base(E_GOAPGoals.Suppressed, owner)
    {
    }

    public override void InitGoal() { }

    public override float GetMaxRelevancy() => Owner.BlackBoard.GoapSetup.SuppressedRelevancy;

    /// <summary>
    /// Linear in fear with no lower cut: fear 50 gives half the setting, and only zero fear or a
    /// zero setting gives 0.
    /// </summary>
    public override void CalculateGoalRelevancy() => GoalRelevancy = Owner.BlackBoard.GoapSetup.SuppressedRelevancy * Owner.BlackBoard.Fear / 100f;

    public override void SetDisableTime() => NextEvaluationTime = LevelTime.Now + Owner.BlackBoard.GoapSetup.SuppressedDelay;

    public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.Idling, true);

    public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(E_PropKey.Idling) is { Bool: true };

    public override bool IsSatisfied() => IsPlanFinished();
}

/*
 * Scores the move, use, reload, weapon change and gadget goals from world-state keys and the
 * relevancies and delays in the blackboard's GoapSetup. The move goal works on AtTargetPos alone.
 * The others derive from GOAPGoalRequest, which uses one key three ways: to score the goal, to
 * write the state planning aims for, and to test whether a planned state reaches it. Reload
 * reverses the meaning of its key, and weapon change adds a motion flag around the life of its
 * plan.
 */
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>Wants the player where the stick takes it.</summary>
public class GOAPGoalMove : GOAPGoal
{
    public GOAPGoalMove(AgentHuman owner) : base(E_GOAPGoals.Move, owner)
    {
    }

    public override void InitGoal()
    {
    }

    public override float GetMaxRelevancy() => Owner.BlackBoard.GoapSetup.MoveRelevancy;

    public override void CalculateGoalRelevancy()
    {
        bool still = Owner.BlackBoard.MotionType == E_MotionType.None;
        // Only a stored true counts as arrived, so a missing key leaves the agent away from its
        // target.
        bool away = Owner.WorldState.GetWSProperty(E_PropKey.AtTargetPos) is not { Bool: true };
        // An agent already in motion scores 0 here, even when it is still away from its target.
        GoalRelevancy = still && away ? Owner.BlackBoard.GoapSetup.MoveRelevancy : 0f;
    }

    public override void SetDisableTime() => NextEvaluationTime = LevelTime.Now + Owner.BlackBoard.GoapSetup.MoveDelay;

    public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.AtTargetPos, true);

    public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(E_PropKey.AtTargetPos) is { Bool: true };

    /// <summary>
    /// Reads the live world state and not the plan's end, so arriving satisfies the goal even if
    /// steps remain.
    /// </summary>
    public override bool IsSatisfied() => Owner.WorldState.GetWSProperty(E_PropKey.AtTargetPos) is { Bool: true };
}

/// <summary>A goal that is worth its setting while one request key is up, and is done when its plan ends.</summary>
public abstract class GOAPGoalRequest : GOAPGoal
{
    private readonly E_PropKey m_Key;

    protected GOAPGoalRequest(E_GOAPGoals type, AgentHuman owner, E_PropKey key) : base(type, owner)
    {
        m_Key = key;
    }

    protected abstract float Relevancy { get; }

    protected abstract float Delay { get; }

    /// <summary>
    /// Virtual because a raised key is not a request in every subclass: for reload, true means
    /// loaded.
    /// </summary>
    protected virtual bool Requested => Owner.WorldState.GetWSProperty(m_Key) is { Bool: true };

    public override void InitGoal()
    {
    }

    public override float GetMaxRelevancy() => Relevancy;

    public override void CalculateGoalRelevancy() => GoalRelevancy = Requested ? Relevancy : 0f;

    public override void SetDisableTime() => NextEvaluationTime = LevelTime.Now + Delay;

    /// <summary>
    /// Planning aims for a lowered key. A subclass whose key means the opposite must override this
    /// together with IsWSSatisfiedForPlanning and Requested, or the three disagree.
    /// </summary>
    public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(m_Key, false);

    public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(m_Key) is { Bool: false };

    public override bool IsSatisfied() => IsPlanFinished();
}

public class GOAPGoalUseWorldObject : GOAPGoalRequest
{
    public GOAPGoalUseWorldObject(AgentHuman owner) : base(E_GOAPGoals.UseWorldObject, owner, E_PropKey.UseWorldObject)
    {
    }

    protected override float Relevancy => Owner.BlackBoard.GoapSetup.UseWorlObjectRelevancy;

    protected override float Delay => Owner.BlackBoard.GoapSetup.UseWorlObjectDelay;
}

/// <summary>Wants the weapon loaded once the clip was spent, when there is reserve to load from.</summary>
public class GOAPGoalWeaponReload : GOAPGoalRequest
{
    public GOAPGoalWeaponReload(AgentHuman owner) : base(E_GOAPGoals.WeaponReload, owner, E_PropKey.WeaponLoaded)
    {
    }

    protected override float Relevancy => Owner.BlackBoard.GoapSetup.ReloadRelevancy;

    protected override float Delay => Owner.BlackBoard.GoapSetup.ReloadDelay;

    /// <summary>
    /// The key must be stored as false; a missing key or no current weapon gives no request. A
    /// reserve of 0 blocks the goal unless the weapon's reserve is infinite, and a busy weapon or
    /// an active action point holds it back.
    /// </summary>
    protected override bool Requested =>
        !Owner.IsActionPointOn
        && Owner.WorldState.GetWSProperty(E_PropKey.WeaponLoaded) is { Bool: false }
        && Owner.WeaponComponent?.GetCurrentWeapon() is { } weapon
        && (weapon.HasInfiniteReserve || weapon.WeaponAmmo != 0)
        && !weapon.IsBusy();

    public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.WeaponLoaded, true);

    public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(E_PropKey.WeaponLoaded)?.GetBool() == true;
}

/// <summary>Wants the chosen weapon in hand; the body keeps its motion during the change.</summary>
public class GOAPGoalWeaponChange : GOAPGoalRequest
{
    public GOAPGoalWeaponChange(AgentHuman owner) : base(E_GOAPGoals.WeaponChange, owner, E_PropKey.WeaponChange)
    {
    }

    protected override float Relevancy => Owner.BlackBoard.GoapSetup.WeaponChangeRelevancy;

    protected override float Delay => Owner.BlackBoard.GoapSetup.WeaponChangeDelay;

    public override bool Activate(GOAPPlan plan)
    {
        // Set ahead of the base call so that whatever the base starts already finds the flag up;
        // Deactivate lowers it again.
        Owner.BlackBoard.KeepMotion = true;
        return base.Activate(plan);
    }

    public override void Deactivate()
    {
        Owner.BlackBoard.KeepMotion = false;
        base.Deactivate();
    }
}

public class GOAPGoalUseGadget : GOAPGoalRequest
{
    public GOAPGoalUseGadget(AgentHuman owner) : base(E_GOAPGoals.UseGadget, owner, E_PropKey.UseGadget)
    {
    }

    /// <summary>
    /// Shares both settings with GOAPGoalUseWorldObject, so tuning one goal tunes the other.
    /// </summary>
    protected override float Relevancy => Owner.BlackBoard.GoapSetup.UseWorlObjectRelevancy;

    protected override float Delay => Owner.BlackBoard.GoapSetup.UseWorlObjectDelay;
}

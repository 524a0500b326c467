/*
 * Checks single goals, actions and their factories without running an agent's update. Goals are
 * made through GOAPGoalFactory after their kind is registered, then activated with an empty plan
 * to see what activation does to numbering and to the shared delay. The clock is set through Now
 * wherever a timer is compared with it.
 */
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Tests.Agents;

public class GoalTests : PlannerFixture
{
    [Fact]
    public void ANewActionIsInterruptibleFreeAndWithoutPrecedence()
    {
        var action = new ScriptedAction(E_GOAPAction.Goto, NewAgent(), null);
        Assert.True(action.Interruptible);
        Assert.Equal(0f, action.Cost);
        Assert.Equal(0, action.Precedence);
    }

    [Fact]
    public void SolvingCopiesOnlyEffectKeysTheGoalHas()
    {
        var action = new ScriptedAction(E_GOAPAction.Goto, NewAgent(), null);
        action.WorldEffects.SetWSProperty(E_PropKey.InWeaponRange, true);
        action.WorldEffects.SetWSProperty(E_PropKey.AtTargetPos, true);
        var current = new WorldState();
        current.SetWSProperty(E_PropKey.AtTargetPos, false);
        var goal = new WorldState();
        goal.SetWSProperty(E_PropKey.InWeaponRange, false);

        // The key is taken from the effects but the value from the goal: InWeaponRange becomes
        // false as in the goal, not true as in the effect. AtTargetPos is missing from the goal,
        // so current keeps its own false.
        action.SolvePlanWSVariable(current, goal);

        Assert.False(current.GetWSProperty(E_PropKey.InWeaponRange)!.GetBool());
        Assert.False(current.GetWSProperty(E_PropKey.AtTargetPos)!.GetBool());
    }

    [Fact]
    public void ActivationsNumberGoalsInSequenceAcrossAgents()
    {
        Goal(E_GOAPGoals.KillTarget);
        GOAPGoal a = GOAPGoalFactory.Create(E_GOAPGoals.KillTarget, NewAgent())!;
        GOAPGoal b = GOAPGoalFactory.Create(E_GOAPGoals.KillTarget, NewAgent())!;

        a.Activate(new GOAPPlan());
        b.Activate(new GOAPPlan());

        // The two goals have different owners, so numbers one apart show a counter shared by them.
        // Another activation between the two calls would break this.
        Assert.Equal(a.UID + 1, b.UID);
    }

    [Fact]
    public void TimersCountAsDisabledAtTheEdgeOnlyForTheOwnAgent()
    {
        Goal(E_GOAPGoals.KillTarget);
        GOAPGoal goal = GOAPGoalFactory.Create(E_GOAPGoals.KillTarget, NewAgent())!;
        Now = 3f;
        goal.NextEvaluationTime = 3f;
        // Both timers equal the clock on purpose. The agent's own timer still blocks at that
        // moment, while the one for everybody must lie beyond it.
        goal.DisabledForEverybodyTimer = 3f;

        Assert.True(goal.IsDisabled());
        Assert.False(goal.IsDisabledForEveryone());
    }

    [Fact]
    public void AClassWideDelayBlocksTheKindForEveryAgentUntilReset()
    {
        // Registers a goal whose timer is static, so that two goals of different agents look at
        // the same value.
        GOAPGoalFactory.Register(E_GOAPGoals.KillTarget, owner => new SharedTimerGoal(E_GOAPGoals.KillTarget, owner));
        GOAPGoal mine = GOAPGoalFactory.Create(E_GOAPGoals.KillTarget, NewAgent())!;
        GOAPGoal theirs = GOAPGoalFactory.Create(E_GOAPGoals.KillTarget, NewAgent())!;
        Now = 10f;

        mine.Activate(new GOAPPlan());

        // Activating at 10 must set the shared timer 2 to 6 s ahead.
        Assert.InRange(SharedTimerGoal.s_Timer, 12f, 16f);
        Assert.True(theirs.IsDisabledForEveryone());
        // The reset is called on the goal that was not activated, and it must free the other one
        // too.
        theirs.Reset();
        Assert.False(mine.IsDisabledForEveryone());
    }

    [Fact]
    public void WithoutADelayActivationDisablesNobody()
    {
        Goal(E_GOAPGoals.KillTarget);
        GOAPGoal goal = GOAPGoalFactory.Create(E_GOAPGoals.KillTarget, NewAgent())!;
        Now = 2f;
        goal.Activate(new GOAPPlan());
        Assert.False(goal.IsDisabledForEveryone());
    }

    [Theory]
    [InlineData(E_GOAPAction.ShielderGoto)]
    [InlineData(E_GOAPAction.CritInjury)]
    public void KindsWithoutAClassMakeNothingAndSaySo(E_GOAPAction kind)
    {
        Assert.Null(GOAPActionFactory.Create(kind, NewAgent()));
        // The message carries the enum name of the kind, and the odd wording is part of the match.
        Assert.Contains("GOAPActionFactory -  unknow state " + kind, Errors);
    }

    [Fact]
    public void ThePrecedenceComparerPutsLowerFirst()
    {
        var owner = NewAgent();
        var low = new ScriptedAction(E_GOAPAction.Goto, owner, null) { Precedence = -2 };
        var high = new ScriptedAction(E_GOAPAction.Move, owner, null) { Precedence = 5 };
        // Starts in the wrong order, so the sort has to move -2 ahead of 5 for the test to pass.
        var list = new List<GOAPAction> { high, low };
        list.Sort(PrecedenceComparer.Instance);
        Assert.Same(low, list[0]);
    }
}

/*
 * Checks how strongly a zombie's goals rate themselves and what choosing one changes. Rating tests
 * set up the blackboard, memory or world state, call the rating and compare the number; zero means
 * the goal is not wanted. The planning tests go through the goal manager: goals and actions are
 * added, InitializeGOAP is called, ManageGoals picks a goal and starts its plan, and
 * UpdateCurrentGoal later finishes it. Ratings read state at the moment of the call, so a test has
 * to rate again after each change.
 */
using System.Numerics;
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Tests.Agents;

public class ZombieGoalTests : BehaviourFixture
{
    /// <summary>
    /// The rating is 0.85 times rage over 100: rage 60 gives 0.51 and rage 15 gives 0.1275. Below
    /// 15 it drops straight to 0, and above 100 it stays at 0.85.
    /// </summary>
    [Theory]
    [InlineData(14f, 0f)]
    [InlineData(15f, 0.1275f)]
    [InlineData(60f, 0.51f)]
    [InlineData(100f, 0.85f)]
    [InlineData(250f, 0.85f)]
    public void Kill_goal_rates_by_rage_and_never_above_its_setting(float rage, float expected)
    {
        var z = Zombie(Vector3.Zero);
        z.BlackBoard.VisibleTarget = Target(new Vector3(0, 0, 5));
        z.BlackBoard.Rage = rage;

        Assert.Equal(expected, GOAPGoalKillTarget.Rate(z), 4);
    }

    [Fact]
    public void Kill_goal_is_worthless_without_a_seen_target_or_while_busy()
    {
        var z = Zombie(Vector3.Zero);
        z.BlackBoard.Rage = 100f;
        Assert.Equal(0f, GOAPGoalKillTarget.Rate(z));

        z.BlackBoard.VisibleTarget = Target(new Vector3(0, 0, 5));
        // Rage 100 with a seen target would give 0.85, so the zero that follows comes from the
        // busy flag.
        z.BlackBoard.BusyAction = true;
        Assert.Equal(0f, GOAPGoalKillTarget.Rate(z));
    }

    /// <summary>
    /// The rest period is shared by the kill goals of different zombies: activating ka disables kb,
    /// and resetting kb frees ka again. Fear is dropped on activation, while rage falls back to
    /// RageMin on deactivation.
    /// </summary>
    [Fact]
    public void One_zombie_activating_the_kill_goal_rests_it_for_every_zombie_and_it_drops_rage_and_fear()
    {
        var a = Zombie(Vector3.Zero);
        var b = Zombie(Vector3.One);
        GOAPGoal ka = a.AddGOAPGoal(E_GOAPGoals.KillTarget)!;
        GOAPGoal kb = b.AddGOAPGoal(E_GOAPGoals.KillTarget)!;
        Assert.False(kb.IsDisabledForEveryone());
        a.BlackBoard.Fear = 40f;

        ka.Activate(new GOAPPlan());

        Assert.True(kb.IsDisabledForEveryone());
        // The shared rest lasts between 0.5 and 1.5 s from now, hence a range and not a single
        // value.
        Assert.InRange(kb.DisabledForEverybodyTimer, Now + 0.5f, Now + 1.5f);
        Assert.Equal(0f, a.BlackBoard.Fear);
        Assert.Equal(0.85f, ka.GoalRelevancy);
        a.BlackBoard.Rage = 50f;
        ka.Deactivate();
        Assert.Equal(a.BlackBoard.CombatSetup.RageMin, a.BlackBoard.Rage);
        kb.Reset();
        Assert.False(ka.IsDisabledForEveryone());
    }

    /// <summary>
    /// The rating is a tenth of the angle in degrees, so 5 degrees gives 0.5. It is capped at 0.7
    /// from 7 degrees on and is 0 below 2, which keeps small deviations from starting a turn.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 0f)]
    [InlineData(2f, 0.2f)]
    [InlineData(5f, 0.5f)]
    [InlineData(7f, 0.7f)]
    [InlineData(120f, 0.7f)]
    public void Look_at_goal_rates_the_angle_off_the_enemy(float degrees, float expected)
    {
        var z = Zombie(Vector3.Zero);
        GOAPGoal goal = z.AddGOAPGoal(E_GOAPGoals.LookAtTarget)!;
        float rad = degrees * MathF.PI / 180f;
        // Places the enemy on a circle of 10 m around the zombie, at the given angle from +Z, so
        // the position agrees with DistanceToTarget.
        z.BlackBoard.DangerousEnemy = Target(new Vector3(10f * MathF.Sin(rad), 0, 10f * MathF.Cos(rad)));
        z.BlackBoard.DistanceToTarget = 10f;

        goal.CalculateGoalRelevancy();

        Assert.Equal(expected, goal.GoalRelevancy, 3);
    }

    /// <summary>
    /// An enemy at 90 degrees first rates the full 0.7, so the zero after the change comes from
    /// that one key. AtTargetPos set to false means the zombie is still moving.
    /// </summary>
    [Theory]
    [InlineData(E_PropKey.LookingAtTarget, true)]
    [InlineData(E_PropKey.AtTargetPos, false)]
    [InlineData(E_PropKey.DestroyObject, true)]
    public void Look_at_goal_is_not_rated_while_looking_moving_or_breaking_an_obstacle(E_PropKey key, bool value)
    {
        var z = Zombie(Vector3.Zero);
        GOAPGoal goal = z.AddGOAPGoal(E_GOAPGoals.LookAtTarget)!;
        z.BlackBoard.DangerousEnemy = Target(new Vector3(10, 0, 0));
        goal.CalculateGoalRelevancy();
        Assert.Equal(0.7f, goal.GoalRelevancy);

        Key(z, key, value);
        goal.CalculateGoalRelevancy();
        Assert.Equal(0f, goal.GoalRelevancy);
    }

    /// <summary>
    /// The zombie faces +Z, so z = -5 is behind it. The ratings are shares of 0.7: being injured
    /// counts in full, a lost enemy 0.9 (0.63), a shot 0.8 (0.56), a step or hiding 0.7 (0.49). A
    /// zero rating also leaves CheckingEvent at None.
    /// </summary>
    [Theory]
    [InlineData(E_EventTypes.EnemyInjuredMe, -5f, 0.7f)]
    [InlineData(E_EventTypes.EnemyHideInCover, -5f, 0.49f)]
    [InlineData(E_EventTypes.EnemyLost, -5f, 0.63f)]
    [InlineData(E_EventTypes.EnemyFire, -5f, 0.56f)]
    [InlineData(E_EventTypes.EnemyStep, -5f, 0.49f)]
    [InlineData(E_EventTypes.EnemyFire, 5f, 0f)]        // a shot from straight ahead is already faced
    [InlineData(E_EventTypes.EnemyInjuredMe, 5f, 0f)]
    [InlineData(E_EventTypes.EnemyStep, 5f, 0.49f)]     // steps are checked wherever they come from
    public void Check_event_goal_rates_the_strongest_remembered_kind(E_EventTypes kind, float z, float expected)
    {
        var agent = Zombie(Vector3.Zero);
        var goal = (GOAPGoalCheckEvent)agent.AddGOAPGoal(E_GOAPGoals.CheckEvent)!;
        agent.AddFactToMemory(kind, Target(new Vector3(0, 0, z)), 1f, 0f);

        goal.CalculateGoalRelevancy();

        Assert.Equal(expected, goal.GoalRelevancy, 3);
        Assert.Equal(expected > 0f ? kind : E_EventTypes.None, goal.CheckingEvent);
    }

    /// <summary>
    /// The last argument of AddFactToMemory is the delay. An injury delayed by 2 s rates 0 although
    /// it would give 0.7 at once, and the undelayed step that follows is silenced by SeeEnemy.
    /// </summary>
    [Fact]
    public void Check_event_goal_ignores_delayed_facts_and_everything_while_the_enemy_is_seen()
    {
        var agent = Zombie(Vector3.Zero);
        GOAPGoal goal = agent.AddGOAPGoal(E_GOAPGoals.CheckEvent)!;
        agent.AddFactToMemory(E_EventTypes.EnemyInjuredMe, Target(new Vector3(0, 0, -5)), 1f, 2f);
        goal.CalculateGoalRelevancy();
        Assert.Equal(0f, goal.GoalRelevancy);

        agent.AddFactToMemory(E_EventTypes.EnemyStep, Target(new Vector3(0, 0, -5)), 1f, 0f);
        Key(agent, E_PropKey.SeeEnemy, true);
        goal.CalculateGoalRelevancy();
        Assert.Equal(0f, goal.GoalRelevancy);
    }

    /// <summary>
    /// Rating and planning are separate: a lost enemy rates 0.63, yet no plan is found for it. The
    /// goal is then put off for 0.8 s, so the manager does not repeat the failed search at once.
    /// </summary>
    [Fact]
    public void A_lost_enemy_alone_is_rated_but_cannot_be_planned_so_the_goal_rests()
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.CheckEvent);
        GOAPGoal goal = z.AddGOAPGoal(E_GOAPGoals.CheckEvent)!;
        z.InitializeGOAP();
        z.AddFactToMemory(E_EventTypes.EnemyLost, Target(new Vector3(0, 0, -5)), 1f, 0f);

        z.GoalManager.ManageGoals();

        Assert.Null(z.GoalManager.CurrentGoal);
        Assert.Equal(Now + 0.8f, goal.NextEvaluationTime, 3);
    }

    [Fact]
    public void A_remembered_shot_from_behind_is_turned_to_and_the_event_key_cleared()
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.CheckEvent);
        z.AddGOAPGoal(E_GOAPGoals.CheckEvent)!.FailChance = 0;
        z.InitializeGOAP();
        z.AddFactToMemory(E_EventTypes.EnemyFire, Target(new Vector3(0, 0, -5)), 1f, 0f);

        // Choosing the goal also activates its first step, so the desired rotation is already set
        // to the enemy behind, a yaw of 180 degrees.
        z.GoalManager.ManageGoals();
        var step = Action<GOAPActionCheckEvent>(z, E_GOAPAction.CheckEvent);
        Assert.Same(step, z.GoalManager.GetPlan()?.CurrentAction);
        Assert.InRange(AgentMath.Yaw(z.BlackBoard.Desires.Rotation), 179f, 181f);

        Now += 0.5f;
        z.GoalManager.UpdateCurrentGoal();
        Assert.Null(z.GoalManager.CurrentGoal);
        Assert.Equal(E_EventTypes.None, z.WorldState.GetWSProperty(E_PropKey.Event)!.GetEvent());
    }

    /// <summary>
    /// The check starts for a step, then a shot overwrites the Event key. Ending the check must
    /// leave the key alone, because clearing it would lose the shot before it is dealt with.
    /// </summary>
    [Fact]
    public void A_newer_event_in_the_key_survives_the_end_of_an_older_check()
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.CheckEvent);
        var step = Action<GOAPActionCheckEvent>(z, E_GOAPAction.CheckEvent);
        z.AddFactToMemory(E_EventTypes.EnemyStep, Target(new Vector3(0, 0, -5)), 1f, 0f);
        Assert.True(step.ValidateContextPreconditions(z.WorldState, false));
        step.Activate();
        z.WorldState.SetWSProperty(E_PropKey.Event, E_EventTypes.EnemyFire);

        step.Deactivate();

        Assert.Equal(E_EventTypes.EnemyFire, z.WorldState.GetWSProperty(E_PropKey.Event)!.GetEvent());
    }

    [Fact]
    public void A_requested_clip_is_played_with_its_invulnerability_and_the_request_cleared()
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.PlayAnim);
        z.AddGOAPGoal(E_GOAPGoals.PlayAnim);
        z.InitializeGOAP();
        z.PlayAnim("LookF", E_TriState.True);

        z.GoalManager.ManageGoals();

        var play = Assert.Single(RaisedOf<AgentActionPlayAnim>());
        Assert.Equal(("LookF", E_TriState.True), (play.AnimName, play.Invulnerable));
        // The test reports the clip as finished itself. The next update of the goal then clears
        // the PlayAnim key, without which the request would remain standing, and raises an idle
        // action.
        play.SetSuccess();
        z.GoalManager.UpdateCurrentGoal();
        Assert.False(z.WorldState.GetWSProperty(E_PropKey.PlayAnim)!.GetBool());
        Assert.IsType<AgentActionIdle>(Raised[^1]);
    }
}

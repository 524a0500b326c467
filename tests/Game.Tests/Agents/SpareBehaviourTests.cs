/*
 * Checks planner actions and goals straight from their factories, without running a planner. Kinds
 * that a factory does not know must give null and a log line, while the remaining kinds must come
 * back carrying the kind that was asked for. Further tests drive a patrol by completing its moves
 * by hand, and show that the teleport goal stays irrelevant and that no buildable action can hide
 * the enemy. The last two call static helpers with plain numbers and need no level.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Tests.Agents;

/// <summary>The planner behaviours the factories build although no agent kind is given them.</summary>
public class SpareBehaviourTests : AgentWorld
{
    [Theory]
    [InlineData(E_GOAPAction.ShielderGoto)]
    [InlineData(E_GOAPAction.CritInjury)]
    public void Actions_without_a_factory_case_are_logged_and_not_built(E_GOAPAction kind)
    {
        Level();
        var z = Zombie(Vector3.Zero);
        // Empties the log after the zombie is made, so that the expected line can only come from
        // the factory call.
        ClearLog();
        Assert.Null(GOAPActionFactory.Create(kind, z));
        // The text is matched as the factory writes it, spelling included, so changing the message
        // there means changing it here.
        Assert.Contains(Log, l => l.Contains("GOAPActionFactory -  unknow state " + kind));
    }

    [Theory]
    [InlineData(E_GOAPGoals.SuppressiveFire)]
    [InlineData(E_GOAPGoals.Alert)]
    [InlineData(E_GOAPGoals.Calm)]
    [InlineData(E_GOAPGoals.IdleAnim)]
    public void Goal_kinds_without_a_class_are_logged_and_not_built(E_GOAPGoals kind)
    {
        Level();
        var z = Zombie(Vector3.Zero);
        ClearLog();
        Assert.Null(GOAPGoalFactory.Create(kind, z));
        Assert.Contains(Log, l => l.Contains("GOAPGoalFactory Unknow goal " + kind + " for " + z.name));
    }

    /// <summary>
    /// The complement of the two theories above: the exclusion lists repeat their cases, so a kind
    /// that gains a class must leave both places.
    /// </summary>
    [Fact]
    public void Every_other_kind_is_built()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var noClass = new[] { E_GOAPAction.ShielderGoto, E_GOAPAction.CritInjury };
        // The range check drops negative members and Count, which are not kinds to build.
        // Comparing Type with the requested kind also catches a factory case that returns the
        // wrong class.
        foreach (var a in Enum.GetValues<E_GOAPAction>().Where(a => a >= 0 && a < E_GOAPAction.Count && !noClass.Contains(a)))
            Assert.True(GOAPActionFactory.Create(a, z) is { } action && action.Type == a, a.ToString());
        var noGoal = new[] { E_GOAPGoals.SuppressiveFire, E_GOAPGoals.Alert, E_GOAPGoals.Calm, E_GOAPGoals.IdleAnim };
        foreach (var g in Enum.GetValues<E_GOAPGoals>().Where(g => g >= 0 && g < E_GOAPGoals.Count && !noGoal.Contains(g)))
            Assert.True(GOAPGoalFactory.Create(g, z) is { } goal && goal.GoalType == g, g.ToString());
    }

    [Fact]
    public void A_patrol_goes_round_its_points_and_never_completes()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var points = new[] { new Vector3(3, 0, 0), new Vector3(3, 0, 3), new Vector3(0, 0, 3) }
            .Select(p => new GameObject("P") { transform = { position = p } }).ToList();
        // The points are in place before Activate, since the patrol takes its first destination
        // from them.
        z.BlackBoard.Desires.PatrolPoints.AddRange(points);
        var patrol = (GOAPActionPatrol)GOAPActionFactory.Create(E_GOAPAction.Patrol, z)!;
        var visited = new List<Vector3>();
        patrol.Activate();
        for (var i = 0; i < 5; i++)
        {
            // The destination is noted before the move is marked successful, because the following
            // Update replaces it with the next point.
            visited.Add(patrol.Action!.FinalPosition);
            patrol.Action.SetSuccess();
            patrol.Update();
            Assert.False(patrol.IsActionComplete());
        }
        // Five moves over three points show the wrap: after the third point the patrol returns to
        // the first instead of finishing.
        Assert.Equal(new[] { points[0], points[1], points[2], points[0], points[1] }.Select(p => p.transform.position), visited);
    }

    [Fact]
    public void The_teleport_goal_never_becomes_relevant_and_the_run_away_goal_cannot_be_planned()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var p = PlayerAgent(new Vector3(0, 0, 4));
        // A visible, dangerous enemy with high fear and rage gives the goal strong grounds to
        // react, so a relevancy of 0 is not due to a calm zombie.
        z.BlackBoard.VisibleTarget = p;
        z.BlackBoard.DangerousEnemy = p;
        z.BlackBoard.Fear = 90f;
        z.BlackBoard.Rage = 90f;
        var teleport = (GOAPGoalTeleport)GOAPGoalFactory.Create(E_GOAPGoals.Teleport, z)!;
        teleport.CalculateGoalRelevancy();
        Assert.Equal(0f, teleport.GoalRelevancy);
        // nothing the factory builds makes the enemy unseen
        foreach (var a in Enum.GetValues<E_GOAPAction>().Where(a => a >= 0 && a < E_GOAPAction.Count))
            if (GOAPActionFactory.Create(a, z) is { } action)
                Assert.Null(action.WorldEffects.GetWSProperty(E_PropKey.SeeEnemy));
    }

    /// <summary>
    /// The arguments are distance, combat range 4 and weapon range 12. Between them the need is the
    /// squared fraction of the way out: 11 gives (7 / 8)² = 0.765625, while 9 gives (5 / 8)² =
    /// 0.39, which is under a half and becomes 0. The near cut-off is 0.8 × 4 = 3.2, so 3 gives 0,
    /// and 20 gives the full 1.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f)]        // inside 0.8 of the combat range
    [InlineData(20f, 1f)]       // beyond the weapon's reach
    [InlineData(9f, 0f)]        // ((9 - 4) / (12 - 4))² below a half
    [InlineData(11f, 0.765625f)]
    public void Advancing_is_wanted_by_the_square_of_how_far_out_the_enemy_stands(float d, float need) =>
        Assert.Equal(need, GOAPGoalAdvance.Need(d, 4f, 12f), 4);

    /// <summary>
    /// The two angles are measured from the agent's forward and right axes. The first one alone
    /// settles forward (10) and backward (150); at 90 it cannot tell the sides apart, so the second
    /// decides: 20 is to the right, 160 to the left.
    /// </summary>
    [Theory]
    [InlineData(10f, 80f, E_MoveType.Forward)]
    [InlineData(150f, 80f, E_MoveType.Backward)]
    [InlineData(90f, 20f, E_MoveType.StrafeRight)]
    [InlineData(90f, 160f, E_MoveType.StrafeLeft)]
    public void The_walk_by_animation_steps_by_the_angle_to_the_point(float forward, float right, E_MoveType move) =>
        Assert.Equal(move, GOAPActionShielderGoTo.MoveTypeFor(forward, right));
}

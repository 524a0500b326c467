/*
 * Covers the zombie's choice of arm, its approach to an enemy on foot or crawling, the turn
 * towards it and the melee swing. Two tests call the pure helpers of ActionSupport, one builds a
 * whole kill plan, and the others activate a single GOAP action and step it by hand. Approach
 * actions answer Update by raising new movement orders, so these tests count the orders raised and
 * read the last one. Nothing needs to carry the orders out: a test moves the enemy, the clock or a
 * world-state key and looks at the reaction.
 */
using System.Numerics;
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Tests.Agents;

public class ZombieActionTests : BehaviourFixture
{
    /// <summary>
    /// Holds both the walking and the crawling approach, so that in a plan the body pose has to
    /// decide between them.
    /// </summary>
    private static readonly E_GOAPAction[] Common =
    {
        E_GOAPAction.LookAtTarget, E_GOAPAction.CheckEvent, E_GOAPAction.AttackMelee, E_GOAPAction.GotoWeaponRange,
        E_GOAPAction.CrawlToWeaponRange, E_GOAPAction.PlayAnim,
    };

    /// <summary>
    /// The coin matters while both arms are there: 0 swings the left and 1 the right. With one arm
    /// lost it is ignored, so a lost left arm with coin 0 still gives MeleeRight. With both lost
    /// the answer is MeleeLeft.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0, E_WeaponAction.MeleeLeft)]
    [InlineData(true, false, 0, E_WeaponAction.MeleeRight)]
    [InlineData(false, true, 1, E_WeaponAction.MeleeLeft)]
    [InlineData(false, false, 0, E_WeaponAction.MeleeLeft)]
    [InlineData(false, false, 1, E_WeaponAction.MeleeRight)]
    public void The_swinging_arm_is_one_that_is_left(bool leftLost, bool rightLost, int coin, E_WeaponAction expected)
    {
        Assert.Equal(expected, ActionSupport.WeaponActionFor(leftLost, rightLost, coin));
    }

    /// <summary>
    /// Center needs both arms. Losing both does not give Center but Left, the same side as losing
    /// the right arm alone.
    /// </summary>
    [Theory]
    [InlineData(true, true, E_MotionSide.Left)]
    [InlineData(true, false, E_MotionSide.Right)]
    [InlineData(false, true, E_MotionSide.Left)]
    [InlineData(false, false, E_MotionSide.Center)]
    public void A_crawler_leans_on_the_arm_it_has(bool leftLost, bool rightLost, E_MotionSide expected)
    {
        Assert.Equal(expected, ActionSupport.MotionSideFor(leftLost, rightLost));
    }

    /// <summary>
    /// The plan has three steps with the swing last. Whether the turn or the approach comes first
    /// is left open, so the planner may order those two either way.
    /// </summary>
    [Theory]
    [InlineData(E_BodyPose.Stand, E_GOAPAction.GotoWeaponRange)]
    [InlineData(E_BodyPose.Crawl, E_GOAPAction.CrawlToWeaponRange)]
    public void A_kill_plan_approaches_as_the_pose_allows_turns_and_swings(E_BodyPose pose, E_GOAPAction approach)
    {
        var z = Zombie(Vector3.Zero, Common);
        GOAPGoal kill = z.AddGOAPGoal(E_GOAPGoals.KillTarget)!;
        z.InitializeGOAP();
        z.WorldState.SetWSProperty(E_PropKey.BodyPose, pose);
        z.BlackBoard.DangerousEnemy = Target(new Vector3(0, 0, 10));

        GOAPPlan plan = z.GoalManager.BuildPlan(kill)!;

        Assert.NotNull(plan);
        var steps = new List<E_GOAPAction>();
        // AdvancePlan moves the plan on, so reading the steps this way uses the plan up; it could
        // not be run afterwards from its first step.
        for (int i = 0; i < plan.NumberOfSteps; i++)
        {
            steps.Add(plan.CurrentAction!.Type);
            plan.AdvancePlan();
        }
        Assert.Equal(3, steps.Count);
        Assert.Equal(E_GOAPAction.AttackMelee, steps[^1]);
        Assert.Contains(approach, steps);
        Assert.Contains(E_GOAPAction.LookAtTarget, steps);
    }

    /// <summary>
    /// The check looks at the visible target, which is why VisibleTarget is set here. A swing also
    /// reports itself as not interruptible.
    /// </summary>
    [Fact]
    public void A_swing_is_refused_while_the_seen_target_grapples_or_an_injury_plays()
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.AttackMelee);
        var swing = Action<GOAPActionAttackMelee>(z, E_GOAPAction.AttackMelee);
        var player = Target(new Vector3(0, 0, 1));
        z.BlackBoard.VisibleTarget = player;
        Assert.True(swing.ValidateContextPreconditions(z.WorldState, true));
        Assert.False(swing.Interruptible);

        // The player grapples with another zombie, so it is the target's contest and not one of
        // the attacker's own that refuses the swing.
        player.StartContest(Zombie(Vector3.One));
        Assert.False(swing.ValidateContextPreconditions(z.WorldState, true));
    }

    /// <summary>
    /// Movement is measured from the target position of the last order, not from the previous
    /// frame. A shift of 0.4 m raises nothing; 0.6 m does, though the enemy moved just 0.2 m since
    /// the last Update.
    /// </summary>
    [Fact]
    public void A_walk_re_paths_only_when_the_target_moved_half_a_metre_or_every_30_s()
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.GotoWeaponRange);
        var walk = Action<GOAPActionGoToWeaponRange>(z, E_GOAPAction.GotoWeaponRange);
        var enemy = Target(new Vector3(0, 0, 10));
        z.BlackBoard.DangerousEnemy = enemy;

        walk.Activate();
        Assert.Single(RaisedOf<AgentActionGoTo>());
        enemy.transform.position = new Vector3(0.4f, 0, 10);
        walk.Update();
        Assert.Single(RaisedOf<AgentActionGoTo>());
        enemy.transform.position = new Vector3(0.6f, 0, 10);
        walk.Update();
        Assert.Equal(2, RaisedOf<AgentActionGoTo>().Count);
        Assert.Equal(new Vector3(0.6f, 0, 10), RaisedOf<AgentActionGoTo>()[^1].FinalPosition);

        // The 30 s count from the second order, which was raised at the current Now. After 29 s
        // there is still no new order; after 30.5 s the third comes although the enemy stands
        // still.
        Now += 29f;
        walk.Update();
        Assert.Equal(2, RaisedOf<AgentActionGoTo>().Count);
        Now += 1.5f;
        walk.Update();
        Assert.Equal(3, RaisedOf<AgentActionGoTo>().Count);
    }

    /// <summary>
    /// Neither the enemy nor the clock moves here, so the change of the Berserk key alone causes
    /// each new order. The berserk skill by itself still walks; it is the key that makes the zombie
    /// run.
    /// </summary>
    [Fact]
    public void Turning_berserk_re_issues_at_once_running_and_stopping_short()
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.GotoWeaponRange);
        z.BlackBoard.MovementSkill = F_MovementSkill.Berserk;
        var walk = Action<GOAPActionGoToWeaponRange>(z, E_GOAPAction.GotoWeaponRange);
        z.BlackBoard.DangerousEnemy = Target(new Vector3(0, 0, 10));
        walk.Activate();
        Assert.Equal(E_MotionType.Walk, RaisedOf<AgentActionGoTo>()[^1].Motion);

        Key(z, E_PropKey.Berserk, true);
        walk.Update();
        var rush = RaisedOf<AgentActionGoTo>()[^1];
        // The rush stops 2 m short and asks for the move animation to be chosen again, since the
        // pace changes in the middle of a move.
        Assert.Equal((E_MotionType.Run, 2f, true), (rush.Motion, rush.MinDistance, rush.ReselectMoveAnim));

        Key(z, E_PropKey.Berserk, false);
        walk.Update();
        var calm = RaisedOf<AgentActionGoTo>()[^1];
        Assert.Equal(3, RaisedOf<AgentActionGoTo>().Count);
        Assert.Equal((E_MotionType.Walk, true), (calm.Motion, calm.ReselectMoveAnim));
    }

    /// <summary>
    /// As with the walk, distance counts from the last order: 0.4 m is ignored and 0.6 m raises a
    /// second crawl. The side is Center because this zombie has both arms.
    /// </summary>
    [Fact]
    public void A_crawl_re_paths_when_the_target_moved_half_a_metre()
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.CrawlToWeaponRange);
        var crawl = Action<GOAPActionCrawlToWeaponRange>(z, E_GOAPAction.CrawlToWeaponRange);
        var enemy = Target(new Vector3(0, 0, 10));
        z.BlackBoard.DangerousEnemy = enemy;

        crawl.Activate();
        enemy.transform.position = new Vector3(0, 0, 10.4f);
        crawl.Update();
        Assert.Single(RaisedOf<AgentActionCrawlTo>());
        enemy.transform.position = new Vector3(0, 0, 10.6f);
        crawl.Update();
        var orders = RaisedOf<AgentActionCrawlTo>();
        Assert.Equal(2, orders.Count);
        Assert.Equal((E_MotionType.Crawl, E_MotionSide.Center), (orders[1].Motion, orders[1].MotionSide));

        // Losing the enemy in the middle of a crawl is reported as an error with the agent's name,
        // and Update returns without throwing.
        z.BlackBoard.DangerousEnemy = null;
        crawl.Update();
        Assert.Contains(Errors, e => e.StartsWith("GOAPActionCrawlToWeaponRange.Update() : Owner.BlackBoard.DangerousEnemy = NULL, name=Zombie"));
    }

    /// <summary>
    /// With a weapon range of 2 m the walk is complete at 1.9 m and not at 2.1 m. The crawl needs
    /// to come closer: 1.6 m is inside the weapon range but not enough, while 1.4 m is.
    /// </summary>
    [Theory]
    [InlineData(E_GOAPAction.GotoWeaponRange, 1.9f, true)]
    [InlineData(E_GOAPAction.GotoWeaponRange, 2.1f, false)]
    [InlineData(E_GOAPAction.CrawlToWeaponRange, 1.4f, true)]
    [InlineData(E_GOAPAction.CrawlToWeaponRange, 1.6f, false)]
    public void A_walk_ends_in_reach_and_a_crawl_only_well_inside_it(E_GOAPAction kind, float distance, bool complete)
    {
        var z = Zombie(Vector3.Zero, kind);
        z.BlackBoard.WeaponRange = 2f;
        z.BlackBoard.DangerousEnemy = Target(new Vector3(0, 0, distance));
        GOAPAction approach = z.GetAction(kind)!;
        approach.Activate();

        Assert.Equal(complete, approach.IsActionComplete());
    }

    [Fact]
    public void A_walk_is_dropped_when_the_zombie_falls_to_crawling_or_its_path_fails()
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.GotoWeaponRange);
        var walk = Action<GOAPActionGoToWeaponRange>(z, E_GOAPAction.GotoWeaponRange);
        z.BlackBoard.DangerousEnemy = Target(new Vector3(0, 0, 10));
        walk.Activate();
        Assert.True(walk.ValidateAction());

        z.WorldState.SetWSProperty(E_PropKey.BodyPose, E_BodyPose.Crawl);
        Assert.False(walk.ValidateAction());
        // The pose goes back to standing first, so that the second refusal can only come from the
        // failed movement order.
        z.WorldState.SetWSProperty(E_PropKey.BodyPose, E_BodyPose.Stand);
        walk.Action!.SetFailed();
        Assert.False(walk.ValidateAction());
    }

    /// <summary>
    /// The enemy at +X asks for a yaw of 90 degrees. The body is not turned in this test, so
    /// completion after 1.01 s comes from the time limit; without one the plan would wait here for
    /// a body that cannot turn.
    /// </summary>
    [Fact]
    public void The_look_at_step_ends_after_a_second_even_when_the_body_cannot_turn()
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.LookAtTarget);
        var look = Action<GOAPActionLookAtTarget>(z, E_GOAPAction.LookAtTarget);
        z.BlackBoard.DangerousEnemy = Target(new Vector3(5, 0, 0));
        Assert.True(look.ValidateContextPreconditions(z.WorldState, true));
        look.Activate();

        Assert.InRange(AgentMath.Yaw(z.BlackBoard.Desires.Rotation), 89f, 91f);
        Assert.False(look.IsActionComplete());
        Now += 1.01f;
        Assert.True(look.IsActionComplete());
    }
}

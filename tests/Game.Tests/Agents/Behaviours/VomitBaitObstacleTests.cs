/*
 * Checks how a zombie vomits, follows bait and approaches an obstacle, mostly by driving single
 * GOAP actions by hand. A test builds a zombie with the actions it needs, writes world-state keys
 * and blackboard fields, then calls validation, Activate and Update in the order a running plan
 * would. Results are read from the agent actions raised, the blackboard and the world state. Time
 * moves when a test assigns Now, and the bait tests share one zone through the static
 * Mission.Instance, which ZoneWith has to fill before the bait action looks for a target.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Tests.Agents;

public class VomitBaitObstacleTests : BehaviourFixture
{
    /// <summary>
    /// Stands in for a zone object with a fixed type. The bait search reads the position from the
    /// game object, so that object has to be placed in the world as well.
    /// </summary>
    private sealed class Bait(GameObject go, E_ImportantObjectType type) : IImportantObject
    {
        public E_ImportantObjectType GetImportantObjectType() => type;
        public GameObject? GetGameObject() => go;
    }

    /// <summary>
    /// Publishes a new zone through the static Mission.Instance, replacing whichever mission was
    /// there. Call it before the action under test searches for bait; with an empty list the zone
    /// exists but holds nothing registered here.
    /// </summary>
    private GameZoneBase ZoneWith(params (Vector3 At, E_ImportantObjectType Type)[] objects)
    {
        var mission = new GameObject("Mission").AddComponent<Mission>();
        var zone = new GameObject("Zone").AddComponent<GameZoneBase>();
        mission.CurrentGameZone = zone;
        Mission.Instance = mission;
        foreach (var (at, type) in objects)
        {
            var go = new GameObject(type.ToString());
            go.transform.position = at;
            zone.RegisterImportantObject(new Bait(go, type));
        }
        return zone;
    }

    /// <summary>
    /// The wait is shared between zombies: a's activation blocks b, although b itself did nothing.
    /// The limit is inclusive, so b is refused at 4.99 s and allowed again at exactly 5 s.
    /// </summary>
    [Fact]
    public void After_one_zombie_starts_a_vomit_nobody_may_start_one_for_5_s()
    {
        var a = Zombie(Vector3.Zero, E_GOAPAction.AttackVomit);
        var b = Zombie(new Vector3(3, 0, 0), E_GOAPAction.AttackVomit);
        var va = Action<GOAPActionAttackVomit>(a, E_GOAPAction.AttackVomit);
        var vb = Action<GOAPActionAttackVomit>(b, E_GOAPAction.AttackVomit);
        // Shows that b could vomit before a starts, so the later refusal must come from a's
        // activation and not from b's setup.
        Assert.True(vb.ValidateContextPreconditions(b.WorldState, true));

        float t = Now;
        va.Activate();

        var spit = Assert.Single(RaisedOf<AgentActionAttackVomit>());
        Assert.Equal(E_WeaponAction.Vomit, spit.WeaponAction);
        // The acting zombie also gets its own next time, drawn from a range of 5 to 10 s, which is
        // apart from the shared 5 s checked below.
        Assert.InRange(a.BlackBoard.NextVomitTime, t + 5f, t + 10f);
        Now = t + 4.99f;
        Assert.False(vb.ValidateContextPreconditions(b.WorldState, true));
        Now = t + 5f;
        Assert.True(vb.ValidateContextPreconditions(b.WorldState, true));
    }

    [Fact]
    public void A_crawling_zombie_never_vomits()
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.AttackVomit);
        z.WorldState.SetWSProperty(E_PropKey.BodyPose, E_BodyPose.Crawl);
        Assert.False(Action<GOAPActionAttackVomit>(z, E_GOAPAction.AttackVomit).ValidateContextPreconditions(z.WorldState, true));
    }

    /// <summary>
    /// Validating the walk has a side effect here: the call that refuses also moves NextVomitTime 7
    /// to 14 s ahead. The next call at the same moment therefore passes, and the order and number
    /// of these calls matter.
    /// </summary>
    [Fact]
    public void In_vomit_range_the_walk_gives_way_once_per_7_to_14_s_and_the_spit_is_planned()
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.GotoWeaponRange, E_GOAPAction.AttackVomit, E_GOAPAction.AttackMelee, E_GOAPAction.LookAtTarget);
        GOAPGoal kill = z.AddGOAPGoal(E_GOAPGoals.KillTarget)!;
        z.InitializeGOAP();
        z.BlackBoard.DangerousEnemy = Target(new Vector3(0, 0, 8));
        var walk = Action<GOAPActionGoToWeaponRange>(z, E_GOAPAction.GotoWeaponRange);
        walk.Activate();
        Assert.True(walk.ValidateAction());

        Key(z, E_PropKey.InVomitRange, true);
        float t = Now;
        Assert.False(walk.ValidateAction());
        Assert.InRange(z.BlackBoard.NextVomitTime, t + 7f, t + 14f);
        Assert.True(walk.ValidateAction());

        // NextVomitTime already lies at least 7 s ahead, yet the planner still chooses the vomit,
        // so that timer holds back the walk's interruption and not the plan. One step is enough
        // although walking, turning and melee are on offer too.
        GOAPPlan plan = z.GoalManager.BuildPlan(kill)!;
        Assert.Equal(1, plan.NumberOfSteps);
        Assert.Equal(E_GOAPAction.AttackVomit, plan.CurrentAction!.Type);
    }

    /// <summary>
    /// The offset is measured against forward +Z and right +X. An offset of (3, 5) is atan(3/5),
    /// about 31 degrees, and still counts as ahead, while 90 degrees does not. There is no clip for
    /// behind: (4, -4) lies 135 degrees to the right and gives LookRight. A zero offset has no
    /// angle and falls back to LookForward.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, AnimSetZombie.E_BaitAnim.LookForward)]
    [InlineData(3f, 5f, AnimSetZombie.E_BaitAnim.LookForward)]       // 31 degrees off
    [InlineData(5f, 0f, AnimSetZombie.E_BaitAnim.LookRight)]
    [InlineData(4f, -4f, AnimSetZombie.E_BaitAnim.LookRight)]
    [InlineData(-5f, 0f, AnimSetZombie.E_BaitAnim.LookLeft)]
    [InlineData(-3f, -5f, AnimSetZombie.E_BaitAnim.LookLeft)]         // behind-left
    [InlineData(0f, 0f, AnimSetZombie.E_BaitAnim.LookForward)]        // no direction to measure
    public void The_surprise_clip_follows_where_the_bait_lies(float x, float z, AnimSetZombie.E_BaitAnim expected)
    {
        Assert.Equal(expected, GOAPActionCheckBait.SurpriseAnimFor(new Vector3(x, 0, z), Vector3.UnitZ, Vector3.UnitX));
    }

    /// <summary>
    /// Distances are 3, 6, 4 and 8 m. The grenade at 3 m is skipped for its type, and the
    /// GrenadeBait at 4 m counts as bait, so it beats the plain bait at 6 m.
    /// </summary>
    [Fact]
    public void The_nearest_bait_of_the_zone_is_chosen_and_other_objects_are_ignored()
    {
        var z = Zombie(Vector3.Zero);
        ZoneWith((new Vector3(0, 0, 3), E_ImportantObjectType.Grenade), (new Vector3(0, 0, 6), E_ImportantObjectType.Bait),
            (new Vector3(4, 0, 0), E_ImportantObjectType.GrenadeBait), (new Vector3(0, 0, 8), E_ImportantObjectType.Bait));

        Assert.Equal(new Vector3(4, 0, 0), GOAPActionCheckBait.FindTheBestBait(z)!.transform.position);
    }

    /// <summary>
    /// Each Update moves the action on by one step: the surprise clip is requested, the run is
    /// ordered, arrival is noticed, then the stare begins. A test that skips an Update sees the
    /// previous phase.
    /// </summary>
    [Fact]
    public void A_standing_zombie_is_surprised_goes_to_the_bait_and_stares_until_it_is_gone()
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.CheckBait);
        // The action needs this component to leave the Surprise phase; without it no order is
        // raised, as a later test shows.
        z.gameObject.AddComponent<AnimSetZombie>();
        ZoneWith((new Vector3(6, 0, 0), E_ImportantObjectType.Bait));
        var bait = Action<GOAPActionCheckBait>(z, E_GOAPAction.CheckBait);
        Key(z, E_PropKey.CheckBait, true);
        z.BlackBoard.SetImportantObject(null);

        Assert.True(bait.ValidateContextPreconditions(z.WorldState, true));
        bait.Activate();
        bait.Update();
        // The bait lies at +X while the zombie faces +Z, so the clip is the one for the right
        // side.
        Assert.Equal(("LookR", E_TriState.Default), (z.BlackBoard.Desires.Animation, z.BlackBoard.Desires.Invulnerable));
        Assert.True(z.WorldState.GetWSProperty(E_PropKey.PlayAnim)!.GetBool());
        Assert.Equal(E_BaitPhase.GoTo, z.BlackBoard.BaitPhase);

        bait.Update();
        var run = Assert.Single(RaisedOf<AgentActionGoTo>());
        Assert.Equal((new Vector3(6, 0, 0), E_MotionType.Run), (run.FinalPosition, run.Motion));

        // The test moves the body itself instead of waiting for the order to be carried out. Two
        // metres from the bait already counts as reached.
        z.transform.position = new Vector3(4, 0, 0);
        bait.Update();
        Assert.Equal(E_BaitPhase.ObjectReached, z.BlackBoard.BaitPhase);
        // A yaw of 90 degrees is +X, the direction from the zombie to the bait.
        Assert.InRange(AgentMath.Yaw(z.BlackBoard.Desires.Rotation), 89f, 91f);
        bait.Update();
        Assert.Equal(E_BaitPhase.Stare, z.BlackBoard.BaitPhase);
        Assert.IsType<AgentActionIdle>(Raised[^1]);
        Assert.False(bait.IsActionComplete());

        // Staring has no end of its own in this test; clearing the CheckBait key is what completes
        // the action.
        Key(z, E_PropKey.CheckBait, false);
        Assert.True(bait.IsActionComplete());
    }

    /// <summary>
    /// The first Update goes straight to GoTo without setting PlayAnim, and the second raises a
    /// crawl order in place of a run.
    /// </summary>
    [Fact]
    public void A_crawling_zombie_skips_the_surprise_and_crawls_to_the_bait()
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.CheckBait);
        z.gameObject.AddComponent<AnimSetZombie>();
        z.WorldState.SetWSProperty(E_PropKey.BodyPose, E_BodyPose.Crawl);
        ZoneWith((new Vector3(0, 0, 6), E_ImportantObjectType.Bait));
        var bait = Action<GOAPActionCheckBait>(z, E_GOAPAction.CheckBait);
        Key(z, E_PropKey.CheckBait, true);

        bait.Activate();
        bait.Update();
        Assert.False(z.WorldState.GetWSProperty(E_PropKey.PlayAnim)!.GetBool());
        Assert.Equal(E_BaitPhase.GoTo, z.BlackBoard.BaitPhase);
        bait.Update();
        Assert.Single(RaisedOf<AgentActionCrawlTo>());
    }

    /// <summary>
    /// Two updates are made because the movement order would come with the second one; the phase
    /// has to stay at Surprise through both.
    /// </summary>
    [Fact]
    public void Without_a_zombie_animation_set_the_bait_is_never_approached()
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.CheckBait);
        ZoneWith((new Vector3(0, 0, 6), E_ImportantObjectType.Bait));
        var bait = Action<GOAPActionCheckBait>(z, E_GOAPAction.CheckBait);
        bait.Activate();
        bait.Update();
        bait.Update();
        Assert.Equal(E_BaitPhase.Surprise, z.BlackBoard.BaitPhase);
        Assert.Empty(Raised);
    }

    /// <summary>
    /// Skill decides the pace from afar, but closeness overrides it: at 10 m Run and Berserk both
    /// run, and at 3.9 m both walk.
    /// </summary>
    [Theory]
    [InlineData(F_MovementSkill.Run, 10f, E_MotionType.Run)]
    [InlineData(F_MovementSkill.Berserk, 10f, E_MotionType.Run)]
    [InlineData(F_MovementSkill.Walk, 10f, E_MotionType.Walk)]
    [InlineData(F_MovementSkill.Run, 3.9f, E_MotionType.Walk)]       // within 4 m everybody walks
    [InlineData(F_MovementSkill.Berserk, 3.9f, E_MotionType.Walk)]
    public void An_obstacle_is_approached_at_the_kinds_pace_but_walked_to_from_close(F_MovementSkill skill, float distance, E_MotionType expected)
    {
        var z = Zombie(Vector3.Zero, E_GOAPAction.DestroyObject);
        z.BlackBoard.MovementSkill = skill;
        var obstacle = new GameObject("Barricade").AddComponent<DestructibleObject>();
        obstacle.transform.position = new Vector3(0, 0, distance);
        z.BlackBoard.SetImportantObject(obstacle);
        Key(z, E_PropKey.DestroyObject, true);
        var approach = Action<GOAPActionDestroyObject>(z, E_GOAPAction.DestroyObject);

        approach.Activate();
        approach.Update();

        var order = Assert.Single(RaisedOf<AgentActionGoTo>());
        // The order stops short of the obstacle by the blackboard's DestructibleObjectRange, so
        // that the zombie does not aim for the object's centre.
        Assert.Equal((expected, obstacle.transform.position, z.BlackBoard.DestructibleObjectRange), (order.Motion, order.FinalPosition, order.MinDistance));
        // With nothing changed, a further Update must not raise the same order again.
        approach.Update();
        Assert.Single(RaisedOf<AgentActionGoTo>());
        Key(z, E_PropKey.DestroyObject, false);
        Assert.True(approach.IsActionComplete());
    }

    /// <summary>
    /// The goal has one fixed rating, 0.88, given when the DestroyObject key is set and the enemy
    /// is not in weapon range. An enemy in reach brings it to zero so that the obstacle does not
    /// compete with the attack.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0.88f)]
    [InlineData(true, true, 0f)]
    [InlineData(false, false, 0f)]
    public void The_obstacle_goal_is_rated_only_while_the_enemy_is_out_of_reach(bool destroy, bool inReach, float expected)
    {
        var z = Zombie(Vector3.Zero);
        GOAPGoal goal = z.AddGOAPGoal(E_GOAPGoals.DestroyObject)!;
        Key(z, E_PropKey.DestroyObject, destroy);
        Key(z, E_PropKey.InWeaponRange, inReach);

        goal.CalculateGoalRelevancy();

        Assert.Equal(expected, goal.GoalRelevancy);
    }
}

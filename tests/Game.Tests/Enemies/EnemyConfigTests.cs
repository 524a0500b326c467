/*
 * Checks what an agent receives when it is given an enemy kind, from its actions and goals to its
 * animation set, state machine and speeds, and then how that shows in play. Each test calls
 * Level() first, then makes agents through the inherited Zombie helper or by instantiating a
 * template and calling ApplyModifications with the kind. A table of expected kits drives the
 * per-kind theory. Other tests change the kind of an existing agent, walk through the templates in
 * the spawn settings, or leave a zombie near a player for three seconds of play.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Tests.Agents;
using A = Rotmarch.Game.Agents.E_GOAPAction;
using G = Rotmarch.Game.Agents.E_GOAPGoals;

namespace Rotmarch.Game.Tests.Enemies;

public class EnemyConfigTests : AgentWorld
{
    /// <summary>
    /// Four rows of Kinds share this list. Its order is free, because the theory sorts both sides
    /// before comparing.
    /// </summary>
    private static readonly A[] Grappler = { A.LookAtTarget, A.CheckEvent, A.AttackMelee, A.GotoWeaponRange, A.CrawlToWeaponRange, A.PlayAnim, A.CheckBait, A.DestroyObject, A.Contest };
    /// <summary>
    /// Order counts here, unlike in the action lists: the goals are compared in sequence with
    /// GoalManager.Goals, so swapping two entries fails the rows that use this array.
    /// </summary>
    private static readonly G[] GrapplerGoals = { G.LookAtTarget, G.CheckEvent, G.KillTarget, G.PlayAnim, G.CheckBait, G.DestroyObject };
    /// <summary>
    /// The rows that use this list also lack the CheckBait and DestroyObject actions, so their
    /// goals and actions stay in step.
    /// </summary>
    private static readonly G[] FighterGoals = { G.LookAtTarget, G.CheckEvent, G.KillTarget, G.PlayAnim };

    /// <summary>
    /// Columns are kind, actions, goals, AnimSet type, state machine and movement skill. Boss1 and
    /// BossSanta each have a goto action of their own in place of GotoWeaponRange, while
    /// Boss1_small takes the common one yet shares Boss1's set and machine. Berserker1 keeps
    /// DestroyObject but has neither CheckBait nor Contest.
    /// </summary>
    public static TheoryData<E_AgentType, A[], G[], Type, E_AnimFSMTypes, F_MovementSkill> Kinds => new()
    {
        { E_AgentType.ZombieSlow1, Grappler, GrapplerGoals, typeof(AnimSetZombieSlow1), E_AnimFSMTypes.ZombieNormal, F_MovementSkill.WalkAndRun },
        { E_AgentType.ZombieFast1, Grappler, GrapplerGoals, typeof(AnimSetZombieFast1), E_AnimFSMTypes.ZombieNormal, F_MovementSkill.WalkAndRun },
        { E_AgentType.Walker1, Grappler, GrapplerGoals, typeof(AnimSetZombie), E_AnimFSMTypes.ZombieNormal, F_MovementSkill.Walk },
        { E_AgentType.Swat, Grappler, GrapplerGoals, typeof(AnimSetZombieSwat), E_AnimFSMTypes.ZombieNormal, F_MovementSkill.WalkAndRun },
        { E_AgentType.Vomitter1, new[] { A.LookAtTarget, A.CheckEvent, A.AttackMelee, A.AttackVomit, A.GotoWeaponRange, A.CrawlToWeaponRange, A.PlayAnim, A.CheckBait, A.DestroyObject, A.Contest },
            GrapplerGoals, typeof(AnimSetZombieSlow1), E_AnimFSMTypes.ZombieVomit, F_MovementSkill.WalkAndRun },
        { E_AgentType.Berserker1, new[] { A.LookAtTarget, A.CheckEvent, A.AttackMelee, A.GotoWeaponRange, A.CrawlToWeaponRange, A.PlayAnim, A.DestroyObject },
            new[] { G.LookAtTarget, G.CheckEvent, G.KillTarget, G.PlayAnim, G.DestroyObject }, typeof(AnimSetZombieBerserk1), E_AnimFSMTypes.ZombieNormal, F_MovementSkill.Berserk },
        { E_AgentType.Athlete, new[] { A.LookAtTarget, A.CheckEvent, A.AttackMelee, A.GotoWeaponRange, A.CrawlToWeaponRange, A.PlayAnim },
            FighterGoals, typeof(AnimSetZombieAthlete), E_AnimFSMTypes.ZombieNormal, F_MovementSkill.Run },
        { E_AgentType.Boss1, new[] { A.LookAtTarget, A.CheckEvent, A.AttackMelee, A.AttackVomit, A.Boss1Goto, A.CrawlToWeaponRange, A.PlayAnim },
            FighterGoals, typeof(AnimSetZombieBoss1), E_AnimFSMTypes.ZombieBoss1, F_MovementSkill.WalkAndRun },
        { E_AgentType.Boss1_small, new[] { A.LookAtTarget, A.CheckEvent, A.AttackMelee, A.AttackVomit, A.GotoWeaponRange, A.CrawlToWeaponRange, A.PlayAnim },
            FighterGoals, typeof(AnimSetZombieBoss1), E_AnimFSMTypes.ZombieBoss1, F_MovementSkill.WalkAndRun },
        { E_AgentType.BossSanta, new[] { A.LookAtTarget, A.CheckEvent, A.AttackMelee, A.AttackVomit, A.BossSantaGoto, A.CrawlToWeaponRange, A.PlayAnim },
            FighterGoals, typeof(AnimSetZombieBossSanta), E_AnimFSMTypes.ZombieBossSanta, F_MovementSkill.WalkAndRun },
    };

    /// <summary>
    /// Probes every value from 0 up to Count and keeps those for which the agent holds an action.
    /// This relies on Count staying the last enum member, since a value placed after it would not
    /// be seen.
    /// </summary>
    private static IEnumerable<A> ActionsOf(AgentHuman z) =>
        Enumerable.Range(0, (int)A.Count).Select(i => (A)i).Where(k => z.GetAction(k) != null);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_gets_exactly_its_actions_goals_set_machine_and_skill(E_AgentType kind, A[] actions, G[] goals, Type set, E_AnimFSMTypes fsm, F_MovementSkill skill)
    {
        Level();
        var z = Zombie(Vector3.Zero, kind);

        // Both sides are complete lists, so an extra action fails the row just as a missing one
        // does.
        Assert.Equal(actions.OrderBy(a => a), ActionsOf(z).OrderBy(a => a));
        Assert.Equal(goals, z.GoalManager.Goals.Select(g => g.GoalType));
        // Compares the exact runtime type, so a subclass of the expected set does not pass.
        Assert.Equal(set, z.AnimSet!.GetType());
        Assert.Equal(fsm, z.AnimComponent!.TypeOfFSM);
        Assert.Equal(skill, z.BlackBoard.MovementSkill);
        Assert.NotNull(z.GetComponent<ComponentSensors>()!.GetSensor(E_SensorType.EyesAi));
        Assert.Single(z.GetComponents<EnemyConfig>());
    }

    /// <summary>
    /// The config holds the kind's fixed speeds, while BaseSetup holds them scaled by a random
    /// factor from 0.9 to 1.1.
    /// </summary>
    [Theory]
    [InlineData(E_AgentType.ZombieSlow1, 1.1f, 2.3f)]
    [InlineData(E_AgentType.ZombieFast1, 1.5f, 3.2f)]
    [InlineData(E_AgentType.Berserker1, 1.6f, 5.0f)]
    [InlineData(E_AgentType.Vomitter1, 0.7f, 2.5f)]
    [InlineData(E_AgentType.Boss1, 1.6f, 3.5f)]
    [InlineData(E_AgentType.Swat, 1.6f, 3.3f)]
    [InlineData(E_AgentType.Athlete, 1.6f, 5.0f)]
    [InlineData(E_AgentType.BossSanta, 1.6f, 2.5f)]
    public void A_spawn_sets_the_kinds_speeds_within_the_random_tenth(E_AgentType kind, float walk, float run)
    {
        Level();
        var go = Rotmarch.Engine.EngineObject.Instantiate(Rotmarch.Engine.Resources.Load<Rotmarch.Engine.GameObject>("Enemies/Zombie")!);
        var z = go.GetComponent<AgentHuman>()!;
        z.ApplyModifications(new AgentHuman.ModData { m_Type = kind });

        var config = z.GetComponent<EnemyConfig>()!;
        Assert.Equal((walk, run), (config.MaxWalkSpeed, config.MaxRunSpeed));
        // The factor is recovered from the walk speed and must then explain the run speed too, so
        // one draw scales both. For ZombieSlow1, a walk speed of 1.155 gives 1.155 / 1.1 = 1.05,
        // and the run speed must be 2.3 * 1.05 = 2.415.
        float factor = z.BlackBoard.BaseSetup.MaxWalkSpeed / walk;
        Assert.InRange(factor, 0.9f, 1.1f);
        Assert.Equal(factor * run, z.BlackBoard.BaseSetup.MaxRunSpeed, 3);
    }

    [Fact]
    public void Walkers_come_in_two_speed_pairs()
    {
        Level();
        var go = Rotmarch.Engine.EngineObject.Instantiate(Rotmarch.Engine.Resources.Load<Rotmarch.Engine.GameObject>("Enemies/Zombie")!);
        var z = go.GetComponent<AgentHuman>()!;
        var pairs = new HashSet<(float, float)>();
        // The pair is picked at random, so the test draws 40 times. If both pairs were equally
        // likely, the chance of missing one would be about two in a trillion.
        for (int i = 0; i < 40; i++)
        {
            z.CreateEnemyConfig(E_AgentType.Walker1);
            // GetComponent has to return the config made by the latest call; if the first one
            // stayed in front, only one pair would be collected.
            var c = z.GetComponent<EnemyConfig>()!;
            pairs.Add((c.MaxWalkSpeed, c.MaxRunSpeed));
        }
        // Sets compare without regard to order, so this proves that both pairs occur and that walk
        // and run speeds are not mixed between them.
        Assert.Equal(new HashSet<(float, float)> { (1.1f, 2.4f), (1.6f, 3.5f) }, pairs);
    }

    /// <summary>
    /// The same agent goes from Vomitter1 to Athlete, which has neither AttackVomit nor CheckBait,
    /// so anything left from the first kind shows.
    /// </summary>
    [Fact]
    public void A_new_life_of_another_kind_carries_nothing_over()
    {
        Level();
        var z = Zombie(Vector3.Zero, E_AgentType.Vomitter1);
        Assert.NotNull(z.GetAction(A.AttackVomit));

        z.ApplyModifications(new AgentHuman.ModData { m_Type = E_AgentType.Athlete });
        // The checks read the state after a full frame, when exactly one config and one AnimSet
        // may remain on the object.
        Host.Frame();

        Assert.Null(z.GetAction(A.AttackVomit));
        Assert.Null(z.GetAction(A.CheckBait));
        Assert.IsType<EnemyConfigZombieAthlete>(Assert.Single(z.GetComponents<EnemyConfig>()));
        Assert.IsType<AnimSetZombieAthlete>(Assert.Single(z.GetComponents<AnimSet>()));
        Assert.Equal(FighterGoals, z.GoalManager.Goals.Select(g => g.GoalType));
    }

    [Fact]
    public void A_berserker_starts_calm_and_an_unknown_kind_is_refused_with_its_name()
    {
        Level();
        var z = Zombie(Vector3.Zero, E_AgentType.Berserker1);
        Assert.False(z.WorldState.GetWSProperty(E_PropKey.Berserk)!.GetBool());

        // Player is a valid agent type but not an enemy kind: the call returns false and logs the
        // type with the agent's name.
        Assert.False(z.CreateEnemyConfig(E_AgentType.Player));
        Assert.Contains(Log, l => l.Contains("AgentHuman.CreateEnemyConfig() : UNSUPPORTED Agent Type=Player, agent=" + z.name));
        // The Berserker1 config is gone as well, so a refused kind leaves the agent with no config
        // instead of its old one.
        Assert.Null(z.GetComponent<EnemyConfig>());
    }
}

public class ZombieKindTemplateTests : AgentWorld
{
    [Fact]
    public void Every_template_a_kind_spawns_from_is_a_zombie_of_that_kind_and_the_bosses_tower_over_the_rest()
    {
        Level();
        var settings = Rotmarch.Game.Core.GameplayData.Instance.enemySettings!;
        // Keeps the tallest template of each kind, as a kind may list several prefabs.
        var heights = new Dictionary<E_AgentType, float>();
        var looks = new HashSet<string>();
        foreach (var info in settings.data)
        {
            foreach (var row in info.prefabs)
            {
                var template = Rotmarch.Engine.Resources.Load<Rotmarch.Engine.GameObject>(row.prefab);
                // The path is the failure message, so a prefab that does not load is named.
                Assert.True(template is not null, row.prefab);
                var go = Rotmarch.Engine.EngineObject.Instantiate(template!);
                var z = go.GetComponent<AgentHuman>()!;
                z.ApplyModifications(new AgentHuman.ModData { m_Type = info.agentType });
                go.SendMessage("Activate", Spawn(Vector3.Zero));
                Host.Frame();

                Assert.Same(EnemyConfig.ComponentFor(info.agentType), z.GetComponent<EnemyConfig>()!.GetType());
                Assert.NotNull(z.GetAction(A.LookAtTarget));
                Assert.NotNull(z.transform.FindChildByName("EyeGlowL"));
                heights[info.agentType] = MathF.Max(heights.GetValueOrDefault(info.agentType), go.transform.lossyScale.Y);
                // Tint and scale together make one look, and the set swallows duplicates.
                looks.Add(go.GetComponent<HumanoidRigParts>()!.Tint + "/" + go.transform.lossyScale);
                z.gameObject.SetActive(false);
            }
        }

        Assert.Equal(10, heights.Count);
        // The three bosses are left out, so this is the scale they are measured against: if it is
        // 1.0, Boss1 and BossSanta need at least 1.5 and Boss1_small at least 1.2.
        float tallestOther = heights.Where(h => h.Key is not (E_AgentType.Boss1 or E_AgentType.BossSanta or E_AgentType.Boss1_small)).Max(h => h.Value);
        Assert.True(heights[E_AgentType.Boss1] >= 1.5f * tallestOther);
        Assert.True(heights[E_AgentType.BossSanta] >= 1.5f * tallestOther);
        Assert.True(heights[E_AgentType.Boss1_small] >= 1.2f * tallestOther);
        // One look per prefab row: two rows with the same tint and scale, even under different
        // kinds, would make the set smaller than the sum.
        Assert.Equal(settings.data.Sum(i => i.prefabs.Count), looks.Count);
    }
}

public class EnemyTemperTests : AgentWorld
{
    /// <summary>
    /// Rage rises while the zombie sees the player and only past 15 is the kill worth anything, so a kind whose
    /// bounds were left at 0 would stand and stare; facing away, the same zombie never notices the player.
    /// </summary>
    [Theory]
    [InlineData(E_AgentType.ZombieSlow1, 180f, true)]
    [InlineData(E_AgentType.Walker1, 180f, true)]
    [InlineData(E_AgentType.ZombieFast1, 180f, true)]
    [InlineData(E_AgentType.Walker1, 0f, false)]
    public void A_zombie_that_sees_the_player_grows_angry_and_goes_for_the_kill(E_AgentType kind, float yaw, bool engages)
    {
        Level();
        var player = PlayerAgent(Vector3.Zero);
        // The zombie stands 8 units from the player. A yaw of 180 turns it towards the player and
        // 0 turns it away.
        var z = Zombie(new Vector3(0f, 0f, 8f), kind, yaw: yaw);
        var from = Vector3.Distance(z.Position, player.Position);

        RunFor(3f);

        var kill = z.GoalManager.Goals.Single(g => g.GoalType == G.KillTarget);
        if (engages)
        {
            // Either sign is enough, high rage or a kill goal already running, so the check does
            // not depend on what rage does once the attack has begun.
            Assert.True(z.BlackBoard.Rage >= 15f || kill.Active, "rage " + z.BlackBoard.Rage + "; " + Diag(z));
            // It must have closed more than one unit, from 8 to under 7, so turning on the spot
            // does not count.
            Assert.True(Vector3.Distance(z.Position, player.Position) < from - 1f, "the zombie did not come for the player; " + Diag(z));
        }
        else
        {
            Assert.Equal(0f, z.BlackBoard.Rage);
            Assert.False(kill.Active);
            Assert.Equal(from, Vector3.Distance(z.Position, player.Position), 2);
        }
    }
}

/*
 * Checks which parts of a pooled zombie survive into its next life and that the survivors carry
 * nothing over. One test works on a bare animation machine: it dirties the states, calls Renew and
 * compares them with those of a machine built afresh. The others go through the paths the game
 * uses, the ApplyModifications message followed by a frame, or SensorFactory.Create with a sensor
 * to reuse. Identity is shown by references taken before the new life, cleanness by RenewalFields,
 * which first scribbles over fields and later lists the differences. Level must run before a
 * zombie is placed.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;

namespace Rotmarch.Game.Tests.Agents;

/// <summary>
/// A pooled body's next life of the same kind keeps its kind's configuration, animation set and animation machine,
/// each state made as new: a field left from the last life (a walk's crossing, an attack's target, a contest's
/// balance) would change how the zombie plays. A life of another kind builds its own.
/// </summary>
public class AnimStateRenewalTests : AgentWorld
{
    /// <summary>
    /// Machine has no arm of its own for ZombieBossSanta, which falls to the default. A type added
    /// here without an arm there would be tested as the Santa machine.
    /// </summary>
    public static TheoryData<E_AnimFSMTypes> ZombieMachines => new()
    {
        E_AnimFSMTypes.ZombieNormal, E_AnimFSMTypes.ZombieVomit, E_AnimFSMTypes.ZombieBoss1, E_AnimFSMTypes.ZombieBossSanta,
    };

    /// <summary>
    /// Both machines of a test get the same owner and the same Animation, so those references
    /// cannot account for a difference between a kept state and a new one. Initialize has to come
    /// before the first GetState.
    /// </summary>
    private static AnimFSM Machine(E_AnimFSMTypes type, AgentHuman owner)
    {
        var anim = owner.GetComponent<Animation>()!;
        AnimFSM fsm = type switch
        {
            E_AnimFSMTypes.ZombieNormal => new AnimFSMZombieNormal(anim, owner),
            E_AnimFSMTypes.ZombieVomit => new AnimFSMZombieVomit(anim, owner),
            E_AnimFSMTypes.ZombieBoss1 => new AnimFSMZombieBoss1(anim, owner),
            _ => new AnimFSMZombieBossSanta(anim, owner),
        };
        fsm.Initialize();
        return fsm;
    }

    /// <summary>
    /// Count closes the enum and is no action, so it is left out.
    /// </summary>
    private static IEnumerable<AgentActionFactory.E_Type> Rows() => Enum.GetValues<AgentActionFactory.E_Type>().Where(t => t != AgentActionFactory.E_Type.Count);

    [Theory]
    [MemberData(nameof(ZombieMachines))]
    public void A_renewed_machine_keeps_its_states_each_as_a_new_one(E_AnimFSMTypes type)
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var kept = Machine(type, z);
        // Taken before Renew, so that identity can be compared afterwards. A row the machine has
        // no state for is kept as null.
        var states = Rows().ToDictionary(t => t, kept.GetState);
        // Without dirty fields, a Renew that resets nothing could still pass the comparison below.
        foreach (var s in states.Values) if (s is not null) RenewalFields.Scribble(s, thorough: true);
        // Both are set by hand to states of the machine, so that the two null checks after Renew
        // prove a clearing and not just an untouched start.
        kept.CurrentAnimState = states[AgentActionFactory.E_Type.Goto];
        kept.NextAnimState = states[AgentActionFactory.E_Type.Death];

        kept.Renew();
        var fresh = Machine(type, z);

        Assert.Null(kept.CurrentAnimState);
        Assert.Null(kept.NextAnimState);
        foreach (var row in Rows())
        {
            var want = fresh.GetState(row);
            var got = kept.GetState(row);
            // A row that is empty in a new machine must be empty in the renewed one too; there is
            // nothing further to compare.
            if (want is null)
            {
                Assert.Null(got);
                continue;
            }
            Assert.True(ReferenceEquals(states[row], got), row + " was not kept: " + got);
            Assert.Equal(want.GetType(), got!.GetType());
            Assert.Empty(RenewalFields.Differences(want, got).Select(d => row + ": " + d));
        }
    }

    /// <summary>
    /// The bodies below start as ZombieSlow1, so this record means a life of the same kind and the
    /// next one a life of another kind. Both are built ahead of the tests, which keeps their
    /// construction out of the measured allocation.
    /// </summary>
    private static readonly AgentHuman.ModData s_Slow = new() { m_Type = E_AgentType.ZombieSlow1, m_Health = 100f, m_AttackDamage = 10f };
    private static readonly AgentHuman.ModData s_Spitter = new() { m_Type = E_AgentType.Vomitter1, m_Health = 100f, m_AttackDamage = 10f };

    /// <summary>The spawner's message for each life, as a pooled body gets it; the spawner keeps one record per kind.</summary>
    private static void NextLife(AgentHuman z, AgentHuman.ModData kind) => z.gameObject.SendMessage("ApplyModifications", kind);

    [Fact]
    public void A_next_life_of_the_same_kind_keeps_the_kinds_parts_and_one_of_another_kind_builds_its_own()
    {
        Level();
        var z = Zombie(Vector3.Zero, E_AgentType.ZombieSlow1);
        var config = z.GetComponent<EnemyConfig>()!;
        var set = z.AnimSet!;
        var fsm = z.AnimComponent!.FSM!;
        var goTo = fsm.GetState(AgentActionFactory.E_Type.Goto);
        var eyes = z.GetComponent<ComponentSensors>()!.GetSensor(E_SensorType.EyesAi);

        NextLife(z, s_Slow);
        Host.Frame();
        Assert.Same(config, z.GetComponent<EnemyConfig>());
        Assert.Same(set, z.AnimSet);
        Assert.Same(fsm, z.AnimComponent!.FSM);
        Assert.Same(goTo, fsm.GetState(AgentActionFactory.E_Type.Goto));
        Assert.IsType<AnimStateIdle>(fsm.CurrentAnimState);
        // the kept configuration's own start ran again: the planner and the eyes of the new life are there
        Assert.NotNull(z.GetAction(E_GOAPAction.GotoWeaponRange));
        Assert.NotNull(z.GetGOAPGoal(E_GOAPGoals.KillTarget));
        Assert.Same(eyes, z.GetComponent<ComponentSensors>()!.GetSensor(E_SensorType.EyesAi));
        Assert.True(eyes!.Active, "the kept eyes were not switched on for the new life");
        Assert.Single(z.GetComponents<EnemyConfig>());
        Assert.Single(z.GetComponents<AnimSet>());

        NextLife(z, s_Spitter);
        Host.Frame();
        Assert.IsType<EnemyConfigZombieVomit1>(z.GetComponent<EnemyConfig>());
        // The variable still holds the first life's reference, so this passes only through the
        // component type's own == operator, which counts a discarded component as null.
        // Assert.Null looks at the bare reference and would fail.
        Assert.True(config == null, "the last kind's configuration was kept for another kind");
        Assert.IsType<AnimFSMZombieVomit>(z.AnimComponent!.FSM);
        Assert.NotNull(z.GetAction(E_GOAPAction.AttackVomit));
        // One frame after the message the old parts must be gone, not sitting beside the new ones.
        Assert.Single(z.GetComponents<EnemyConfig>());
        Assert.Single(z.GetComponents<AnimSet>());
    }

    [Fact]
    public void Kept_eyes_come_back_as_new_ones()
    {
        Level();
        var z = Zombie(Vector3.Zero, E_AgentType.ZombieSlow1);
        var kept = SensorFactory.Create(E_SensorType.EyesAi, z)!;
        RenewalFields.Scribble(kept, thorough: true);
        // The agent is made its own visible target just to have something there that the reuse
        // must clear.
        z.BlackBoard.VisibleTarget = z;

        var again = SensorFactory.Create(E_SensorType.EyesAi, z, kept)!;
        // Looked at before the next Create, so that the reuse and not the building of a new sensor
        // is what cleared it.
        Assert.Null(z.BlackBoard.VisibleTarget);
        var fresh = SensorFactory.Create(E_SensorType.EyesAi, z)!;
        Assert.Same(kept, again);
        Assert.Empty(RenewalFields.Differences(fresh, again));
        // Offered to another owner, the kept sensor is refused and that owner gets one of its own.
        Assert.NotSame(kept, SensorFactory.Create(E_SensorType.EyesAi, Zombie(new Vector3(3, 0, 0)), kept));
    }

    /// <summary>A fight places zombies all the time: a body's next life of its kind, set up and started, makes nothing.</summary>
    [Fact]
    public void A_next_life_of_the_same_kind_is_set_up_without_allocating()
    {
        Level();
        var z = Zombie(Vector3.Zero, E_AgentType.ZombieSlow1);
        // Two whole lives run before the measuring, so that work done only the first time, such as
        // compiling methods or growing buffers, is not counted.
        NextLife(z, s_Slow);
        Host.Frame();
        NextLife(z, s_Slow);
        Host.Frame();

        // The counter covers this thread alone. A worked case: 1000 before, 1000 after the message
        // and 1064 after the frame give setUp 0 and frame 64.
        var before = GC.GetAllocatedBytesForCurrentThread();
        NextLife(z, s_Slow);
        var setUp = GC.GetAllocatedBytesForCurrentThread() - before;
        Host.Frame();
        var frame = GC.GetAllocatedBytesForCurrentThread() - before - setUp;
        // The asserts wait until both spans are read, because an assert may allocate too.
        Assert.Equal(0, setUp);
        Assert.Equal(0, frame);
    }
}

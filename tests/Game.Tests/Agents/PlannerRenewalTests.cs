using System.Numerics;
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Tests.Agents;

/// <summary>
/// A pooled body's new life takes up the planner actions and goals of its last one: each must come back exactly as the
/// factory builds it, or a field left from the last life (a target, a timer, a pooled order) would change how the
/// zombie plays.
/// </summary>
public class PlannerRenewalTests : AgentWorld
{
    /// <summary>Every action that a zombie kind is given.</summary>
    public static TheoryData<E_GOAPAction> ZombieActions => new()
    {
        E_GOAPAction.LookAtTarget, E_GOAPAction.CheckEvent, E_GOAPAction.AttackMelee, E_GOAPAction.AttackVomit,
        E_GOAPAction.GotoWeaponRange, E_GOAPAction.CrawlToWeaponRange, E_GOAPAction.PlayAnim, E_GOAPAction.CheckBait,
        E_GOAPAction.DestroyObject, E_GOAPAction.Contest, E_GOAPAction.Boss1Goto, E_GOAPAction.BossSantaGoto,
    };

    [Theory]
    [MemberData(nameof(ZombieActions))]
    public void A_kept_action_comes_back_as_a_new_one_or_a_new_one_is_built(E_GOAPAction kind)
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var kept = GOAPActionFactory.Create(kind, z)!;
        RenewalFields.Scribble(kept);

        var again = GOAPActionFactory.Create(kind, z, kept)!;
        var fresh = GOAPActionFactory.Create(kind, z)!;
        // the bosses' walks share their state between bodies, so their class does not renew itself
        if (kind is E_GOAPAction.Boss1Goto or E_GOAPAction.BossSantaGoto)
        {
            Assert.NotSame(kept, again);
            return;
        }

        Assert.Equal(fresh.GetType(), again.GetType());
        Assert.Empty(RenewalFields.Differences(fresh, again));
    }

    /// <summary>Every goal that a zombie kind is given.</summary>
    public static TheoryData<E_GOAPGoals> ZombieGoals => new()
    {
        E_GOAPGoals.LookAtTarget, E_GOAPGoals.CheckEvent, E_GOAPGoals.KillTarget, E_GOAPGoals.PlayAnim,
        E_GOAPGoals.CheckBait, E_GOAPGoals.DestroyObject,
    };

    [Theory]
    [MemberData(nameof(ZombieGoals))]
    public void A_kept_goal_comes_back_as_a_new_one(E_GOAPGoals kind)
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var kept = GOAPGoalFactory.Create(kind, z)!;
        RenewalFields.Scribble(kept);
        kept.DisabledForEverybodyTimer = 99f;

        var again = GOAPGoalFactory.Create(kind, z, kept)!;
        // some kinds keep one timer for every body, which a new goal restarts
        Assert.Equal(0f, again.DisabledForEverybodyTimer);
        var fresh = GOAPGoalFactory.Create(kind, z)!;

        Assert.Same(kept, again);
        Assert.Empty(RenewalFields.Differences(fresh, again));
    }

    [Fact]
    public void A_kept_action_is_not_handed_out_for_another_agent_kind_or_builder()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var other = Zombie(new Vector3(3, 0, 0));
        var kept = GOAPActionFactory.Create(E_GOAPAction.GotoWeaponRange, z)!;

        Assert.NotSame(kept, GOAPActionFactory.Create(E_GOAPAction.GotoWeaponRange, other, kept));
        Assert.NotSame(kept, GOAPActionFactory.Create(E_GOAPAction.CrawlToWeaponRange, z, kept));
        try
        {
            GOAPActionFactory.Register(E_GOAPAction.GotoWeaponRange, o => new GOAPActionGoToWeaponRange(o));
            Assert.NotSame(kept, GOAPActionFactory.Create(E_GOAPAction.GotoWeaponRange, z, kept));
        }
        finally
        {
            GOAPActionFactory.RegisterDefaults();
        }
    }
}

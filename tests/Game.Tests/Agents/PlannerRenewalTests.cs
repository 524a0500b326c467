using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Tests.Agents;

/// <summary>
/// A pooled body's new life takes up the planner actions and goals of its last one: each must come back exactly as the
/// factory builds it, or a field left from the last life (a target, a timer, a pooled order) would change how the
/// zombie plays.
/// </summary>
public class PlannerRenewalTests : AgentWorld
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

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
        Scribble(kept);

        var again = GOAPActionFactory.Create(kind, z, kept)!;
        var fresh = GOAPActionFactory.Create(kind, z)!;
        // the bosses' walks share their state between bodies, so their class does not renew itself
        if (kind is E_GOAPAction.Boss1Goto or E_GOAPAction.BossSantaGoto)
        {
            Assert.NotSame(kept, again);
            return;
        }

        Assert.Equal(fresh.GetType(), again.GetType());
        foreach (var (type, field) in Fields(fresh.GetType()))
            Assert.True(Same(field.GetValue(fresh), field.GetValue(again)),
                $"{type.Name}.{field.Name}: new {Show(field.GetValue(fresh))}, renewed {Show(field.GetValue(again))}");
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
        Scribble(kept);
        kept.DisabledForEverybodyTimer = 99f;

        var again = GOAPGoalFactory.Create(kind, z, kept)!;
        // some kinds keep one timer for every body, which a new goal restarts
        Assert.Equal(0f, again.DisabledForEverybodyTimer);
        var fresh = GOAPGoalFactory.Create(kind, z)!;

        Assert.Same(kept, again);
        foreach (var (type, field) in Fields(fresh.GetType()))
            Assert.True(Same(field.GetValue(fresh), field.GetValue(again)),
                $"{type.Name}.{field.Name}: new {Show(field.GetValue(fresh))}, renewed {Show(field.GetValue(again))}");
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

    /// <summary>Every field of the classes, the base's first.</summary>
    private static IEnumerable<(Type, FieldInfo)> Fields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        foreach (var t in chain)
            foreach (var f in t.GetFields(Instance | BindingFlags.DeclaredOnly))
                yield return (t, f);
    }

    /// <summary>A value unlike a new object's in every field that a life can change.</summary>
    private static void Scribble(object thing)
    {
        if (thing is GOAPAction action)
        {
            action.WorldPreconditions.SetWSProperty(E_PropKey.Teleport, true);
            action.WorldEffects.SetWSProperty(E_PropKey.Patrol, true);
        }
        foreach (var (_, f) in Fields(thing.GetType()))
        {
            // what the object is and whose: fixed when it is made
            if (f.IsInitOnly || f.Name.Contains("Owner") || f.Name.Contains("GoalType") || f.Name == "Builder") continue;
            var t = f.FieldType;
            object? value = t == typeof(float) ? 123.5f
                : t == typeof(bool) ? !(bool)f.GetValue(thing)!
                : t == typeof(int) ? 77
                : t == typeof(Vector3) ? new Vector3(1, 2, 3)
                : t.IsEnum ? Enum.ToObject(t, Convert.ToInt32(f.GetValue(thing)) + 1)
                : t.IsClass && Concrete(t) is { } c ? RuntimeHelpers.GetUninitializedObject(c)
                : null;
            if (value is not null) f.SetValue(thing, value);
        }
    }

    private static Type? Concrete(Type t) =>
        !t.IsAbstract && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) ? t
        : t.Assembly.GetTypes().FirstOrDefault(s => s.IsClass && !s.IsAbstract && t.IsAssignableFrom(s));

    private static bool Same(object? a, object? b) => a switch
    {
        null => b is null,
        WorldState w => b is WorldState v && Show(w) == Show(v),
        _ when a.GetType().IsValueType => a.Equals(b),
        _ => ReferenceEquals(a, b),
    };

    private static string Show(object? value) => value switch
    {
        null => "null",
        WorldState w => string.Join(", ", w.WorldStateProperties.Where(p => p is not null)
            .Select(p => $"{p!.PropKey}={Typed(p)}@{p.Time}")),
        _ => value.ToString() ?? "",
    };

    // a pooled property keeps the values of its earlier types; only the one of its type counts
    private static object? Typed(WorldStateProp p) => p.PropType switch
    {
        E_PropType.Bool => p.Bool,
        E_PropType.Int => p.Int,
        E_PropType.Float => p.Float,
        E_PropType.Vector => p.Vector,
        E_PropType.Agent => p.Agent?.name,
        E_PropType.Event => p.Event,
        E_PropType.CoverState => p.CoverState,
        E_PropType.BodyPose => p.BodyPose,
        _ => p.PropType,
    };
}

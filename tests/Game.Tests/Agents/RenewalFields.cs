using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Tests.Agents;

/// <summary>
/// Field by field, a kept object made new for a pooled body's next life against one built new: the kept one is
/// scribbled over first, so a field its renewal forgets shows as a value left from the last life.
/// </summary>
internal static class RenewalFields
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Every field of the classes, the base's first.</summary>
    public static IEnumerable<(Type, FieldInfo)> Fields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        foreach (var t in chain)
            foreach (var f in t.GetFields(Instance | BindingFlags.DeclaredOnly))
                yield return (t, f);
    }

    /// <summary>Each field's difference between the new and the renewed object, none when they are alike.</summary>
    public static IEnumerable<string> Differences(object fresh, object renewed)
    {
        foreach (var (type, field) in Fields(fresh.GetType()))
        {
            object? a = field.GetValue(fresh), b = field.GetValue(renewed);
            if (!Same(a, b, fresh, renewed, 0))
                yield return $"{type.Name}.{field.Name}: new {Show(a)}, renewed {Show(b)}";
        }
    }

    /// <summary>
    /// A value unlike a new object's in every field that a life can change; <paramref name="thorough"/> takes its
    /// texts and the parts it owns as well.
    /// </summary>
    public static void Scribble(object thing, bool thorough = false, int depth = 0)
    {
        if (thing is GOAPAction action)
        {
            action.WorldPreconditions.SetWSProperty(E_PropKey.Teleport, true);
            action.WorldEffects.SetWSProperty(E_PropKey.Patrol, true);
        }
        foreach (var (_, f) in Fields(thing.GetType()))
        {
            // what the object is and whose: fixed when it is made
            if (f.Name.Contains("Owner") || f.Name.Contains("GoalType") || f.Name == "Builder") continue;
            var t = f.FieldType;
            if (f.IsInitOnly)
            {
                if (thorough && depth < 2 && Owned(t) && f.GetValue(thing) is { } part) Scribble(part, true, depth + 1);
                continue;
            }
            object? value = t == typeof(float) ? 123.5f
                : t == typeof(bool) ? !(bool)f.GetValue(thing)!
                : t == typeof(int) ? 77
                : t == typeof(string) ? (thorough ? "scribbled" : null)
                : t == typeof(Vector3) ? new Vector3(1, 2, 3)
                : t.IsEnum ? Enum.ToObject(t, Convert.ToInt32(f.GetValue(thing)) + 1)
                : t.IsClass && Concrete(t) is { } c ? RuntimeHelpers.GetUninitializedObject(c)
                : null;
            if (value is not null) f.SetValue(thing, value);
        }
    }

    /// <summary>A plain object of the game's that one object holds as its own part (not a component, not shared state).</summary>
    private static bool Owned(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t)
        && !typeof(AgentAction).IsAssignableFrom(t) && t != typeof(WorldState) && t.Assembly == typeof(AgentHuman).Assembly;

    private static Type? Concrete(Type t) =>
        !t.IsAbstract && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) ? t
        : t.Assembly.GetTypes().FirstOrDefault(s => s.IsClass && !s.IsAbstract && t.IsAssignableFrom(s));

    private static bool Same(object? a, object? b, object holderA, object holderB, int depth) => a switch
    {
        null => b is null,
        _ when ReferenceEquals(a, holderA) => ReferenceEquals(b, holderB),
        WorldState w => b is WorldState v && Show(w) == Show(v),
        string s => s.Equals(b),
        Delegate d => b is Delegate e && d.Method == e.Method && (ReferenceEquals(d.Target, holderA) ? ReferenceEquals(e.Target, holderB) : ReferenceEquals(d.Target, e.Target)),
        _ when a.GetType().IsValueType => a.Equals(b),
        _ when ReferenceEquals(a, b) => true,
        // a part of its own built anew by the constructor: alike when its fields are
        _ when depth < 2 && Owned(a.GetType()) && b is not null && b.GetType() == a.GetType() =>
            Fields(a.GetType()).All(p => Same(p.Item2.GetValue(a), p.Item2.GetValue(b), a, b, depth + 1)),
        _ => false,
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

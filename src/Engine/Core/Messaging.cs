using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Rotmarch.Engine;

/// <summary>Calls by method name on an object's components, with the reflection cached per type.</summary>
internal static class Messaging
{
    private sealed class Receiver
    {
        public Action<Behaviour>? NoArg;
        // Every one-parameter overload, most derived class first; a message goes to the first its argument fits.
        public Action<Behaviour, object?>[] OneArg = [];
        public Type[] ArgType = [];
    }

    private static readonly ConcurrentDictionary<(Type, string), Receiver?> s_Cache = new();
    private static readonly Stack<List<GameObject>> s_Scratch = new();

    private static Receiver? Get(Type type, string name) => s_Cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    private const BindingFlags DECLARED = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static bool Receives(MethodInfo m)
    {
        if (m.IsGenericMethodDefinition) return false;
        var ps = m.GetParameters();
        return ps.Length == 0 || (ps.Length == 1 && !ps[0].ParameterType.IsByRef);
    }

    /// <summary>Names of the methods a message can call on <paramref name="type"/>, found once as the class is first used.</summary>
    internal static HashSet<string> ReceiverNames(Type type)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(DECLARED))
                if (Receives(m)) names.Add(m.Name);
        return names;
    }

    private static Receiver? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo? noArg = null;
        var oneArgs = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) noArg ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) oneArgs.Add(m);
            }
        }
        if (noArg is null && oneArgs.Count == 0) return null;
        var r = new Receiver
        {
            NoArg = BehaviourTypeInfo.Open(noArg),
            OneArg = new Action<Behaviour, object?>[oneArgs.Count],
            ArgType = new Type[oneArgs.Count],
        };
        for (var i = 0; i < oneArgs.Count; i++)
        {
            var m = oneArgs[i];
            var pt = m.GetParameters()[0].ParameterType;
            var b = Expression.Parameter(typeof(Behaviour), "b");
            var a = Expression.Parameter(typeof(object), "a");
            var call = Expression.Call(Expression.Convert(b, m.DeclaringType!), m, Expression.Convert(a, pt));
            r.OneArg[i] = Expression.Lambda<Action<Behaviour, object?>>(call, b, a).Compile();
            r.ArgType[i] = pt;
        }
        return r;
    }

    /// <summary>Delivers to one component directly; false when it has no such method.</summary>
    internal static bool Deliver(Behaviour b, string name, object? value)
    {
        // a class without the method answers from its names, leaving the receiver table to classes that have one
        if (!b.TypeInfo.MessageNames.Contains(name)) return false;
        var r = Get(b.GetType(), name);
        if (r is null) return false;
        try
        {
            var fit = -1;
            if (value is not null)
            {
                for (var i = 0; i < r.ArgType.Length && fit < 0; i++)
                    if (r.ArgType[i].IsInstanceOfType(value)) fit = i;
            }
            if (fit >= 0) r.OneArg[fit](b, value);
            else if (r.NoArg is not null) r.NoArg(b);
            else if (value is null && r.OneArg.Length > 0)
            {
                var pt = r.ArgType[0];
                r.OneArg[0](b, !pt.IsValueType || Nullable.GetUnderlyingType(pt) is not null ? null : Activator.CreateInstance(pt));
            }
            else return false;
        }
        catch (Exception e)
        {
            Debug.LogException(e, b);
        }
        return true;
    }

    private static bool SendTo(GameObject go, string name, object? value)
    {
        var comps = go.m_Components;
        var count = comps.Count;   // components added during delivery get later messages only
        var any = false;
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.m_PendingDestroy || b.m_Destroyed) continue;
            any |= Deliver(b, name, value);
        }
        return any;
    }

    public static void Send(GameObject go, string name, object? value, SendMessageOptions options)
    {
        if (!go.activeInHierarchy) return;
        if (!SendTo(go, name, value) && options == SendMessageOptions.RequireReceiver)
            Debug.LogError("SendMessage " + name + " has no receiver!", go);
    }

    public static void SendUpwards(GameObject go, string name, object? value, SendMessageOptions options)
    {
        if (!go.activeInHierarchy) return;
        var any = false;
        for (var t = go.transform; t is not null; t = t.parent) any |= SendTo(t.gameObject, name, value);
        if (!any && options == SendMessageOptions.RequireReceiver) Debug.LogError("SendMessage " + name + " has no receiver!", go);
    }

    public static void Broadcast(GameObject go, string name, object? value, SendMessageOptions options)
    {
        if (!go.activeInHierarchy) return;
        var list = s_Scratch.Count > 0 ? s_Scratch.Pop() : new List<GameObject>(16);
        Collect(go.transform, list);
        var any = false;
        for (var i = 0; i < list.Count; i++)
            if (list[i].activeInHierarchy) any |= SendTo(list[i], name, value);
        list.Clear();
        s_Scratch.Push(list);
        if (!any && options == SendMessageOptions.RequireReceiver) Debug.LogError("BroadcastMessage " + name + " has no receiver!", go);
    }

    private static void Collect(Transform t, List<GameObject> list)
    {
        if (!t.gameObject.activeInHierarchy) return;
        list.Add(t.gameObject);
        for (var i = 0; i < t.m_Children.Count; i++) Collect(t.m_Children[i], list);
    }
}

/// <summary>Calls one component's operation by name, reaching disabled components and inactive objects.</summary>
public static class MethodCall
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), Func<object, object?, object?>?> s_Cache = new();

    /// <summary>Calls <paramref name="methodName"/> on <paramref name="target"/> with no or one argument; false (logged) when missing.</summary>
    public static bool Invoke(object target, string methodName, object? argument = null, bool hasArgument = false)
    {
        var argType = hasArgument ? argument?.GetType() ?? typeof(object) : null;
        var fn = s_Cache.GetOrAdd((target.GetType(), methodName, argType), static key => Build(key.Item1, key.Item2, key.Item3));
        if (fn is null)
        {
            Debug.LogError("MethodCall: " + target.GetType().Name + " has no method '" + methodName + "'");
            return false;
        }
        fn(target, argument);
        return true;
    }

    private static Func<object, object?, object?>? Build(Type type, string name, Type? argType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (argType is null && ps.Length == 0)
                    return (o, _) => m.Invoke(o, null);
                if (argType is not null && ps.Length == 1 && (ps[0].ParameterType.IsAssignableFrom(argType) || argType == typeof(object)))
                    return (o, a) => m.Invoke(o, new[] { a });
            }
        }
        return null;
    }
}

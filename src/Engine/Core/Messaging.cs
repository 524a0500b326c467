using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Rotmarch.Engine;

/// <summary>Calls by method name on an object's components, with the reflection cached per type.</summary>
internal static class Messaging
{
    internal sealed class Receiver
    {
        public Action<Behaviour>? NoArg;
        // Every one-parameter overload, most derived class first; a message goes to the first its argument fits.
        public Action<Behaviour, object?>[] OneArg = [];
        public Type[] ArgType = [];
    }

    // What a class could not have built with its first component (a name only a property accessor or a
    // parameter no delegate takes answers to) is built at its first message, as before.
    private static readonly ConcurrentDictionary<(Type, string), Receiver?> s_Cache = new();
    private static readonly Stack<List<GameObject>> s_Scratch = new();

    // Names a message is sent by: a class gets their receivers with its first component. Every name a class could
    // receive would cost tens of kilobytes a class, most never sent.
    private static readonly HashSet<string> s_Expected = new(StringComparer.Ordinal);
    private static readonly object s_ExpectedLock = new();

    private static Receiver? Get(BehaviourTypeInfo info, string name)
    {
        if (info.Receivers.TryGetValue(name, out var r)) return r;
        r = s_Cache.GetOrAdd((info.Type, name), static key => Build(key.Item1, key.Item2, false));
        // a name met only now is made ready for the classes already in use and those to come
        Expect(name);
        return r;
    }

    /// <summary>Makes the receivers of <paramref name="name"/> ready for every class in use now and later.</summary>
    internal static void Expect(string name)
    {
        lock (s_ExpectedLock)
        {
            if (!s_Expected.Add(name)) return;
        }
        foreach (var info in BehaviourTypeInfo.InUse)
            if (info.MessageNames.Contains(name)) Prepare(info, name);
    }

    private static bool IsExpected(string name)
    {
        lock (s_ExpectedLock) return s_Expected.Contains(name);
    }

    private static void Prepare(BehaviourTypeInfo info, string name)
    {
        lock (info.Receivers)
        {
            if (info.Receivers.ContainsKey(name)) return;
            if (TryTyped(() => Build(info.Type, name, true), out var r)) info.Receivers[name] = r;
        }
    }

    // a receiver made ahead takes typed delegates only; one a typed delegate cannot bind is left to its first message
    private static bool TryTyped(Func<Receiver?> make, out Receiver? receiver)
    {
        try
        {
            receiver = make();
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TargetInvocationException)
        {
            receiver = null;
            return false;
        }
    }

    private const BindingFlags DECLARED = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static bool Receives(MethodInfo m)
    {
        if (m.IsGenericMethodDefinition) return false;
        var ps = m.GetParameters();
        return ps.Length == 0 || (ps.Length == 1 && !ps[0].ParameterType.IsByRef);
    }

    /// <summary>
    /// Names of the methods a message can call on <paramref name="type"/>, and their receivers made ready, found
    /// once as the class's first component is made: a class's first message by name comes in the middle of a fight
    /// (a body's return to its pool, its first clip event, a shot's first hit on it).
    /// </summary>
    internal static HashSet<string> ReceiverNames(Type type, Dictionary<string, Receiver?> receivers)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        // a property accessor's name is left to its first message: few are ever sent, and every class has many
        var accessors = new HashSet<string>(StringComparer.Ordinal);
        var byName = new Dictionary<string, (MethodInfo? NoArg, List<MethodInfo> OneArgs)>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(DECLARED))
            {
                if (!Receives(m)) continue;
                names.Add(m.Name);
                if (m.IsSpecialName) accessors.Add(m.Name);
                if (!byName.TryGetValue(m.Name, out var found)) found = (null, new List<MethodInfo>(1));
                if (m.GetParameters().Length == 0) found.NoArg ??= m;
                else found.OneArgs.Add(m);
                byName[m.Name] = found;
            }
        foreach (var (name, found) in byName)
        {
            if (accessors.Contains(name) || !IsExpected(name)) continue;
            if (TryTyped(() => Make(found.NoArg, found.OneArgs, true), out var r)) receivers[name] = r;
        }
        return names;
    }

    // The message's method names are many per class (every method of no or one parameter), so a receiver made
    // with the class takes typed delegates, which cost microseconds, where a compiled expression costs about a
    // millisecond; the expression stays for what a typed delegate cannot bind.
    private static readonly MethodInfo s_TypedOneArg = typeof(Messaging).GetMethod(nameof(TypedOneArg), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_TypedOneArgOfFunc = typeof(Messaging).GetMethod(nameof(TypedOneArgOfFunc), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Behaviour, object?> TypedOneArg<T, TP>(MethodInfo m) where T : class
    {
        var d = (Action<T, TP>)Delegate.CreateDelegate(typeof(Action<T, TP>), m);
        return (b, a) => d((T)(object)b, (TP)a!);
    }

    private static Action<Behaviour, object?> TypedOneArgOfFunc<T, TP, TR>(MethodInfo m) where T : class
    {
        var d = (Func<T, TP, TR>)Delegate.CreateDelegate(typeof(Func<T, TP, TR>), m);
        return (b, a) => d((T)(object)b, (TP)a!);
    }

    private static Action<Behaviour, object?>? Typed(MethodInfo m, Type pt)
    {
        if (!BehaviourTypeInfo.Typeable(m) || pt.IsByRefLike || pt.IsPointer || pt.ContainsGenericParameters) return null;
        try
        {
            var typed = m.ReturnType == typeof(void) ? s_TypedOneArg.MakeGenericMethod(m.DeclaringType!, pt)
                : s_TypedOneArgOfFunc.MakeGenericMethod(m.DeclaringType!, pt, m.ReturnType);
            return (Action<Behaviour, object?>)typed.Invoke(null, new object[] { m })!;
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException) { return null; }
    }

    private static Action<Behaviour, object?> Compiled(MethodInfo m, Type pt)
    {
        var b = Expression.Parameter(typeof(Behaviour), "b");
        var a = Expression.Parameter(typeof(object), "a");
        var call = Expression.Call(Expression.Convert(b, m.DeclaringType!), m, Expression.Convert(a, pt));
        return Expression.Lambda<Action<Behaviour, object?>>(call, b, a).Compile();
    }

    private static Receiver? Build(Type type, string name, bool typedOnly)
    {
        MethodInfo? noArg = null;
        var oneArgs = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(DECLARED))
            {
                if (m.Name != name || !Receives(m)) continue;
                if (m.GetParameters().Length == 0) noArg ??= m;
                else oneArgs.Add(m);
            }
        }
        return Make(noArg, oneArgs, typedOnly);
    }

    private static Receiver? Make(MethodInfo? noArg, List<MethodInfo> oneArgs, bool typedOnly)
    {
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
            r.OneArg[i] = Typed(m, pt) ?? (typedOnly ? throw new NotSupportedException(m.Name) : Compiled(m, pt));
            r.ArgType[i] = pt;
        }
        return r;
    }

    /// <summary>Delivers to one component directly; false when it has no such method.</summary>
    internal static bool Deliver(Behaviour b, string name, object? value)
    {
        // a class without the method answers from its names, leaving the receiver table to classes that have one
        if (!b.TypeInfo.MessageNames.Contains(name)) return false;
        var r = Get(b.TypeInfo, name);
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

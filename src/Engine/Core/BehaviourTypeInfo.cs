using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Rotmarch.Engine;

/// <summary>The callbacks a behaviour class declares, found once per class by name.</summary>
internal sealed class BehaviourTypeInfo
{
    private const BindingFlags INSTANCE = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> s_Cache = new();

    public readonly Type Type;
    public readonly int Order;
    public readonly MethodInfo? Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy, OnApplicationQuit;
    public readonly Action<Behaviour>? AwakeFn, OnEnableFn, OnDisableFn, OnDestroyFn, OnApplicationQuitFn, StartVoidFn;
    public readonly Func<Behaviour, IEnumerator?>? StartRoutineFn;
    public readonly Action<Behaviour, bool>? OnApplicationPauseFn, OnApplicationFocusFn;

    private BehaviourTypeInfo(Type type)
    {
        Type = type;
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        Awake = FindParameterless(type, "Awake");
        OnEnable = FindParameterless(type, "OnEnable");
        Start = FindParameterless(type, "Start");
        Update = FindParameterless(type, "Update");
        LateUpdate = FindParameterless(type, "LateUpdate");
        FixedUpdate = FindParameterless(type, "FixedUpdate");
        OnDisable = FindParameterless(type, "OnDisable");
        OnDestroy = FindParameterless(type, "OnDestroy");
        OnApplicationQuit = FindParameterless(type, "OnApplicationQuit");
        AwakeFn = Open(Awake);
        OnEnableFn = Open(OnEnable);
        OnDisableFn = Open(OnDisable);
        OnDestroyFn = Open(OnDestroy);
        OnApplicationQuitFn = Open(OnApplicationQuit);
        if (Start is not null)
        {
            if (typeof(IEnumerator).IsAssignableFrom(Start.ReturnType)) StartRoutineFn = OpenFunc<IEnumerator?>(Start);
            else StartVoidFn = Open(Start);
        }
        OnApplicationPauseFn = CallbackCache<bool>.Get(type, "OnApplicationPause");
        OnApplicationFocusFn = CallbackCache<bool>.Get(type, "OnApplicationFocus");
        MessageNames = Messaging.ReceiverNames(type, Receivers);
        OnTriggerEnterFn = CallbackCache<Collider>.Get(type, "OnTriggerEnter");
        OnTriggerStayFn = CallbackCache<Collider>.Get(type, "OnTriggerStay");
        OnTriggerExitFn = CallbackCache<Collider>.Get(type, "OnTriggerExit");
        OnCollisionEnterFn = CallbackCache<Collision>.Get(type, "OnCollisionEnter");
        OnCollisionStayFn = CallbackCache<Collision>.Get(type, "OnCollisionStay");
        OnCollisionExitFn = CallbackCache<Collision>.Get(type, "OnCollisionExit");
        OnControllerColliderHitFn = CallbackCache<ControllerColliderHit>.Get(type, "OnControllerColliderHit");
        OnBecameVisibleFn = CallbackCache<bool>.Get(type, "OnBecameVisible");
        OnBecameInvisibleFn = CallbackCache<bool>.Get(type, "OnBecameInvisible");
    }

    // Found with the class's other callbacks as its first component is made (while a scene loads), not at its first
    // contact, which comes in the middle of a fight: a pickup's first touch, a mask's first fall on a trigger.
    public readonly Action<Behaviour, Collider>? OnTriggerEnterFn, OnTriggerStayFn, OnTriggerExitFn;
    public readonly Action<Behaviour, Collision>? OnCollisionEnterFn, OnCollisionStayFn, OnCollisionExitFn;
    public readonly Action<Behaviour, ControllerColliderHit>? OnControllerColliderHitFn;
    // a renderer's first turn in or out of view comes when the player first looks its way
    public readonly Action<Behaviour, bool>? OnBecameVisibleFn, OnBecameInvisibleFn;

    /// <summary>
    /// The names a message may reach on this class (methods taking no or one argument): a message goes to every
    /// component of an object, and most have no method of its name, which they answer from here without a search.
    /// </summary>
    public readonly HashSet<string> MessageNames;

    /// <summary>The receivers of those names, made with the class; a name missing here is built at its first message.</summary>
    internal readonly Dictionary<string, Messaging.Receiver?> Receivers = new(StringComparer.Ordinal);

    private readonly ConcurrentDictionary<string, bool> m_Declares = new(StringComparer.Ordinal);

    /// <summary>Whether the class declares a parameterless callback of that name (cached).</summary>
    public bool Declares(string callback) =>
        m_Declares.GetOrAdd(callback, static (name, type) => FindParameterless(type, name) is not null, Type);

    public static BehaviourTypeInfo Get(Type type)
    {
        // what a start's main thread wanted is kept for the next start, whose workers look it up first
        Content.ContentReadAhead.RecordClass(type);
        return s_Cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));
    }

    /// <summary>The classes met so far.</summary>
    internal static IEnumerable<BehaviourTypeInfo> InUse => s_Cache.Values;

    /// <summary>Finds a parameterless instance method by name on the type or its bases (most derived first).</summary>
    public static MethodInfo? FindParameterless(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, INSTANCE | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m is not null) return m;
        }
        return null;
    }

    /// <summary>Finds a one-parameter instance method whose parameter accepts <paramref name="argType"/>.</summary>
    public static MethodInfo? FindOneParameter(Type type, string name, Type argType)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // By name: listing every method of every class, twice per behaviour class, was most of a scene's callback binding.
            foreach (var member in t.GetMember(name, MemberTypes.Method, INSTANCE | BindingFlags.DeclaredOnly))
            {
                var m = (MethodInfo)member;
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argType)) return m;
            }
        }
        return null;
    }

    // A typed open delegate behind a cast costs microseconds to make where a compiled expression costs about a
    // millisecond, and every class's callbacks are made while the first scene using it loads. The expression stays
    // for what a typed delegate cannot bind.
    private static readonly MethodInfo s_TypedAction = typeof(BehaviourTypeInfo).GetMethod(nameof(TypedAction), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_TypedActionOfFunc = typeof(BehaviourTypeInfo).GetMethod(nameof(TypedActionOfFunc), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_TypedFunc = typeof(BehaviourTypeInfo).GetMethod(nameof(TypedFunc), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Behaviour> TypedAction<T>(MethodInfo m) where T : class
    {
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), m);
        return b => d((T)(object)b);
    }

    private static Action<Behaviour> TypedActionOfFunc<T, TM>(MethodInfo m) where T : class
    {
        var d = (Func<T, TM>)Delegate.CreateDelegate(typeof(Func<T, TM>), m);
        return b => d((T)(object)b);
    }

    private static Func<Behaviour, TR> TypedFunc<T, TR>(MethodInfo m) where T : class
    {
        var d = (Func<T, TR>)Delegate.CreateDelegate(typeof(Func<T, TR>), m);
        return b => d((T)(object)b);
    }

    internal static bool Typeable(MethodInfo m) =>
        !m.IsStatic && m.DeclaringType is { IsValueType: false, ContainsGenericParameters: false } t && typeof(Behaviour).IsAssignableFrom(t)
        && !m.ReturnType.IsByRef && !m.ReturnType.IsPointer && !m.ReturnType.IsByRefLike;

    public static Action<Behaviour>? Open(MethodInfo? m)
    {
        if (m is null) return null;
        if (Typeable(m))
        {
            try
            {
                var typed = m.ReturnType == typeof(void)
                    ? s_TypedAction.MakeGenericMethod(m.DeclaringType!)
                    : s_TypedActionOfFunc.MakeGenericMethod(m.DeclaringType!, m.ReturnType);
                return (Action<Behaviour>)typed.Invoke(null, new object[] { m })!;
            }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException) { }
        }
        var p = Expression.Parameter(typeof(Behaviour), "b");
        Expression call = Expression.Call(Expression.Convert(p, m.DeclaringType!), m);
        return Expression.Lambda<Action<Behaviour>>(call, p).Compile();
    }

    public static Func<Behaviour, TR>? OpenFunc<TR>(MethodInfo? m)
    {
        if (m is null) return null;
        if (Typeable(m) && !m.ReturnType.IsValueType && typeof(TR).IsAssignableFrom(m.ReturnType))
        {
            try { return (Func<Behaviour, TR>)s_TypedFunc.MakeGenericMethod(m.DeclaringType!, typeof(TR)).Invoke(null, new object[] { m })!; }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException) { }
        }
        var p = Expression.Parameter(typeof(Behaviour), "b");
        Expression call = Expression.Call(Expression.Convert(p, m.DeclaringType!), m);
        if (call.Type != typeof(TR)) call = Expression.Convert(call, typeof(TR));
        return Expression.Lambda<Func<Behaviour, TR>>(call, p).Compile();
    }

    /// <summary>A delegate bound to one instance (used for the per-frame calls, which are the hot path).</summary>
    public static Action? Bind(MethodInfo? m, Behaviour target)
    {
        if (m is null) return null;
        if (m.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
        var open = Open(m)!;
        return () => open(target);
    }
}

/// <summary>Callbacks with one argument of a known kind (OnApplicationPause(bool), OnTriggerEnter(Collider) ...).</summary>
public static class CallbackCache<TArg>
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour, TArg>?> s_Cache = new();

    public static Action<Behaviour, TArg>? Get(Type type, string name) =>
        s_Cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    // Typed open delegates, as for the parameterless callbacks: every class with such a callback gets its delegate
    // while the first scene using it loads, where a compiled expression costs about a millisecond each.
    private static readonly MethodInfo s_TypedWithArg = typeof(CallbackCache<TArg>).GetMethod(nameof(TypedWithArg), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_TypedWithArgOfFunc = typeof(CallbackCache<TArg>).GetMethod(nameof(TypedWithArgOfFunc), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Behaviour, TArg> TypedWithArg<T>(MethodInfo m) where T : class
    {
        var d = (Action<T, TArg>)Delegate.CreateDelegate(typeof(Action<T, TArg>), m);
        return (b, a) => d((T)(object)b, a);
    }

    private static Action<Behaviour, TArg> TypedWithArgOfFunc<T, TR>(MethodInfo m) where T : class
    {
        var d = (Func<T, TArg, TR>)Delegate.CreateDelegate(typeof(Func<T, TArg, TR>), m);
        return (b, a) => d((T)(object)b, a);
    }

    private static Action<Behaviour, TArg>? Typed(MethodInfo m)
    {
        if (!BehaviourTypeInfo.Typeable(m)) return null;
        // A parameter of a base class of the argument binds as it is; a value parameter must be the argument's type.
        var pt = m.GetParameters()[0].ParameterType;
        if (pt != typeof(TArg) && (pt.IsValueType || typeof(TArg).IsValueType)) return null;
        try
        {
            var typed = m.ReturnType == typeof(void) ? s_TypedWithArg.MakeGenericMethod(m.DeclaringType!)
                : s_TypedWithArgOfFunc.MakeGenericMethod(m.DeclaringType!, m.ReturnType);
            return (Action<Behaviour, TArg>)typed.Invoke(null, new object[] { m })!;
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException) { return null; }
    }

    private static Action<Behaviour, TArg>? Build(Type type, string name)
    {
        var m = BehaviourTypeInfo.FindOneParameter(type, name, typeof(TArg));
        if (m is not null && Typed(m) is { } withArg) return withArg;
        var b = Expression.Parameter(typeof(Behaviour), "b");
        var a = Expression.Parameter(typeof(TArg), "a");
        if (m is not null)
        {
            var pt = m.GetParameters()[0].ParameterType;
            Expression arg = pt == typeof(TArg) ? a : Expression.Convert(a, pt);
            var call = Expression.Call(Expression.Convert(b, m.DeclaringType!), m, arg);
            return Expression.Lambda<Action<Behaviour, TArg>>(call, b, a).Compile();
        }
        // A callback may also be declared without its argument.
        var m0 = BehaviourTypeInfo.FindParameterless(type, name);
        if (m0 is null) return null;
        var open = BehaviourTypeInfo.Open(m0)!;
        return (target, _) => open(target);
    }
}

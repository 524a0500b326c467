/*
 * Runs routines on behalf of callers and pools the waits they yield. The static Start forms lead
 * to Run, which makes the runner on first use, puts the routine in a Holder and starts Wrap, which
 * steps it. Stopping by handle, owner or name only clears the Holder; Wrap sees the empty Routine
 * when it is next resumed and ends, and CleanUp later takes the Holder off the list. WaitFor hands
 * out a wait marked busy, and the wait frees itself for reuse when its time runs out in MoveNext.
 */
using System.Collections;
using System.Reflection;

namespace Rotmarch.Game.Foundation;

/// <summary>
/// The global runner of multi-frame routines for any object. Each routine runs inside a wrapper routine on the
/// runner's component; the runner remembers who started it and with which method, so it can be stopped by handle,
/// owner or owner and method name. A scene load that replaces the scene drops every routine not marked to stay.
/// </summary>
public sealed class Coroutines : Behaviour
{
    /// <summary>
    /// A null Routine means that the routine has ended or been stopped; CleanUp, Wrap and the busy
    /// test by handle rely on that.
    /// </summary>
    public sealed class Holder
    {
        public IEnumerator? Routine;
        public object? Owner;
        public MethodInfo? Method;
        public Coroutine? Coroutine;
        public bool DontStopOnLoad;

        /// <summary>
        /// Leaves the entry in the list, so it can be called while m_Holders is being walked. With
        /// Owner and Method gone, the holder no longer matches a search by owner or name.
        /// </summary>
        internal void Stop()
        {
            Routine = null;
            Owner = null;
            Method = null;
            Coroutine = null;
        }
    }

    private static Coroutines? m_Instance;
    private readonly List<Holder> m_Holders = new();

    internal static bool Exists => m_Instance != null;

    internal static int HolderCount => m_Instance != null ? m_Instance.m_Holders.Count : 0;

    private static Coroutines Instance
    {
        get
        {
            if (m_Instance == null)
            {
                if (!Application.isPlaying) throw new InvalidOperationException("You CAN'T use Coroutines class in editor");
                var go = new GameObject("Coroutines") { hideFlags = HideFlags.HideAndDontSave };
                m_Instance = go.AddComponent<Coroutines>();
                // The runner must outlive scene loads, or routines marked to stay would end with
                // the scene in which it was made.
                DontDestroyOnLoad(go);
            }
            return m_Instance;
        }
    }

    private void Awake()
    {
        m_Instance ??= this;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    /// <summary>
    /// Sweeps the list about once per second of scaled time while this is the current runner; at
    /// time scale zero the loop rests.
    /// </summary>
    private IEnumerator Start()
    {
        while (m_Instance == this)
        {
            yield return WaitFor.Seconds(1f);
            CleanUp();
        }
    }

    private void OnApplicationQuit()
    {
        gameObject.hideFlags = HideFlags.None;
        Destroy(gameObject);
    }

    private void OnDestroy()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        StopAllCoroutines();
        m_Holders.Clear();
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    // ---- starting -----------------------------------------------------------------------------------

    public static Coroutine? Start(IEnumerator routine, bool dontStopOnLoad = false) => Run(routine, null, null, dontStopOnLoad);

    /// <summary>
    /// No method is recorded, so this routine can be stopped by handle or owner but not by method
    /// name.
    /// </summary>
    public static Coroutine? Start(object? owner, IEnumerator routine, bool dontStopOnLoad = false) => Run(routine, owner, null, dontStopOnLoad);

    /// <summary>
    /// The delegate's target becomes the owner: the instance for an instance method, the closure
    /// object for a lambda that captures variables, and null for a static method, which then cannot
    /// be found by owner or name, only by its handle.
    /// </summary>
    public static Coroutine? Start(Func<IEnumerator> func, bool dontStopOnLoad = false) =>
        Run(func(), func.Target, func.Method, dontStopOnLoad);

    public static Coroutine? Start<T1>(Func<T1, IEnumerator> func, T1 a1, bool dontStopOnLoad = false) =>
        func is null ? NullFunction(a1) : Run(func(a1), func.Target, func.Method, dontStopOnLoad);

    public static Coroutine? Start<T1, T2>(Func<T1, T2, IEnumerator> func, T1 a1, T2 a2, bool dontStopOnLoad = false) =>
        func is null ? NullFunction(a1) : Run(func(a1, a2), func.Target, func.Method, dontStopOnLoad);

    public static Coroutine? Start<T1, T2, T3>(Func<T1, T2, T3, IEnumerator> func, T1 a1, T2 a2, T3 a3, bool dontStopOnLoad = false) =>
        func is null ? NullFunction(a1) : Run(func(a1, a2, a3), func.Target, func.Method, dontStopOnLoad);

    public static Coroutine? Start(object? owner, string method, bool dontStopOnLoad) => StartByName(owner, method, null, dontStopOnLoad);

    public static Coroutine? Start(object? owner, string method, object?[]? args) => StartByName(owner, method, args, false);

    public static Coroutine? Start(object? owner, string method, bool dontStopOnLoad, object?[]? args) =>
        StartByName(owner, method, args, dontStopOnLoad);

    // A literal null owner with a method name binds to the generic function forms (a null function is the
    // closer match), so those forms give the by-name error for it.
    private static Coroutine? NullFunction(object? firstArgument)
    {
        if (firstArgument is string) throw new MemberAccessException("Owner can't be null");
        throw new ArgumentNullException("func", "Coroutines.Start: the routine function is null");
    }

    private static Coroutine? StartByName(object? owner, string method, object?[]? args, bool dontStopOnLoad)
    {
        if (owner is null) throw new MemberAccessException("Owner can't be null");
        var type = owner.GetType();
        var m = FindMethod(type, method);
        if (m is null)
            throw new MemberAccessException("Object " + owner + " doesn't contain method of name '" + method + "'");
        if (m.ReturnType != typeof(IEnumerator))
            throw new MemberAccessException("Return value of method " + type.Name + "." + method + "() should be of type IEnumerator");
        object? result;
        try
        {
            result = m.Invoke(owner, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Throws the method's own exception with its stack kept, so callers see the same error
            // as from a direct call. The throw after it is not reached; it shows the compiler that
            // result is set past this block.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        return Run((IEnumerator?)result, owner, m, dontStopOnLoad);
    }

    /// <summary>
    /// Searches one level at a time from the object's own type upwards, which also finds private
    /// methods of base types. Only the name is compared, so among overloads the first one listed is
    /// taken, whatever the arguments are.
    /// </summary>
    private static MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
                if (m.Name == name) return m;
        }
        return null;
    }

    private static Coroutine? Run(IEnumerator? routine, object? owner, MethodInfo? method, bool dontStopOnLoad)
    {
        var runner = Instance;
        var h = new Holder { Routine = routine, Owner = owner, Method = method, DontStopOnLoad = dontStopOnLoad };
        // StartCoroutine runs Wrap up to its first yield before it returns, so the holder gets its
        // handle and its place in the list only after the first step. A routine that ends in that
        // step has already cleared the holder, which is then listed with a handle but a null
        // Routine.
        h.Coroutine = runner.StartCoroutine(Wrap(h));
        runner.m_Holders.Add(h);
        return h.Coroutine;
    }

    private static IEnumerator Wrap(Holder h)
    {
        while (true)
        {
            var routine = h.Routine;
            bool more;
            // Only MoveNext is inside, because C# allows no yield return in a try that has a
            // catch.
            try
            {
                more = routine is not null && routine.MoveNext();
            }
            catch
            {
                // The scheduler logs it and ends this wrapper; the holder must not look busy afterwards.
                h.Stop();
                throw;
            }
            // A routine that stopped its own holder during the step ends here.
            if (!more || h.Routine is null) break;
            yield return routine!.Current;
        }
        h.Stop();
    }

    // ---- stopping -----------------------------------------------------------------------------------

    public static void Stop(Coroutine? handle)
    {
        if (m_Instance == null || handle is null) return;
        foreach (var h in m_Instance.m_Holders)
        {
            if (ReferenceEquals(h.Coroutine, handle))
            {
                h.Stop();
                return;
            }
        }
    }

    public static void Stop(Func<IEnumerator>? func)
    {
        if (func is not null) Stop(func.Target, func.Method.Name);
    }

    public static void Stop<T1>(Func<T1, IEnumerator>? func)
    {
        if (func is not null) Stop(func.Target, func.Method.Name);
    }

    public static void Stop<T1, T2>(Func<T1, T2, IEnumerator>? func)
    {
        if (func is not null) Stop(func.Target, func.Method.Name);
    }

    public static void Stop<T1, T2, T3>(Func<T1, T2, T3, IEnumerator>? func)
    {
        if (func is not null) Stop(func.Target, func.Method.Name);
    }

    /// <summary>
    /// Matches by name only, so one call stops each running copy of the method on that owner, its
    /// overloads included. The forms that take a function end here too; one with a null Target
    /// stops nothing.
    /// </summary>
    public static void Stop(object? owner, string? method)
    {
        if (owner is null || m_Instance == null || string.IsNullOrEmpty(method)) return;
        foreach (var h in m_Instance.m_Holders)
            if (ReferenceEquals(h.Owner, owner) && h.Method is not null && h.Method.Name == method) h.Stop();
    }

    public static void Stop(object? owner)
    {
        if (owner is null || m_Instance == null) return;
        foreach (var h in m_Instance.m_Holders)
            if (ReferenceEquals(h.Owner, owner)) h.Stop();
    }

    /// <summary>
    /// Ends the wrappers themselves, so the holders need no clearing first; routines marked
    /// DontStopOnLoad end as well.
    /// </summary>
    public static void StopAll()
    {
        if (m_Instance == null) return;
        m_Instance.StopAllCoroutines();
        m_Instance.m_Holders.Clear();
    }

    // ---- queries ------------------------------------------------------------------------------------

    /// <summary>A routine that ended in its first step keeps its handle listed until clean-up but is not busy.</summary>
    public static bool IsBusy(Coroutine? handle)
    {
        if (handle is null) return false;
        // Reads Instance and not m_Instance, so asking creates the runner if there is none, and
        // throws outside play mode.
        foreach (var h in Instance.m_Holders)
            if (ReferenceEquals(h.Coroutine, handle) && h.Routine is not null) return true;
        return false;
    }

    public static bool IsBusy(object? owner)
    {
        if (owner is null) return false;
        foreach (var h in Instance.m_Holders)
            if (ReferenceEquals(h.Owner, owner)) return true;
        return false;
    }

    public static void DontStopOnLoad(Coroutine? handle)
    {
        if (m_Instance == null || handle is null) return;
        foreach (var h in m_Instance.m_Holders)
        {
            if (ReferenceEquals(h.Coroutine, handle))
            {
                h.DontStopOnLoad = true;
                return;
            }
        }
    }

    // ---- housekeeping -------------------------------------------------------------------------------

    private void CleanUp()
    {
        // Goes backwards, so a removal shifts only entries already checked.
        for (var i = m_Holders.Count - 1; i >= 0; i--)
            if (m_Holders[i].Routine is null) m_Holders.RemoveAt(i);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Additive) return;
        var copy = m_Holders.ToArray();
        foreach (var h in copy)
            if (!h.DontStopOnLoad) h.Stop();
        CleanUp();
    }
}

/// <summary>Pooled wait objects: scaled and unscaled waits by duration in hundredths, and shared frame waits.</summary>
public static class WaitFor
{
    public const float RESOLUTION = 0.01f;
    public const float ALMOST_ONE = 0.99999994f;

    private static readonly WaitForFixedUpdate m_FixedUpdate = new();
    private static readonly WaitForEndOfFrame m_EndOfFrame = new();
    private static readonly Dictionary<int, List<WaitForSeconds>> m_Seconds = new(64);
    private static readonly Dictionary<int, List<WaitForUnscaledSeconds>> m_UnscaledSeconds = new(64);

    public static WaitForEndOfFrame EndOfFrame => m_EndOfFrame;

    public static WaitForFixedUpdate FixedUpdate => m_FixedUpdate;

    /// <summary>A wait object the scheduler steps once per frame until its time is over.</summary>
    public abstract class TimedWait : IEnumerator
    {
        /// <summary>
        /// True from the moment the pool hands the wait out until its time is over; a busy wait is
        /// not given to another routine.
        /// </summary>
        public bool IsBusy;
        internal float m_Duration;
        internal float m_ElapsedTime;

        public float Duration => m_Duration;

        public object? Current => null;

        protected abstract float FrameDelta { get; }

        public bool MoveNext()
        {
            // With a duration of 0.05 and frames of 0.02, the elapsed time goes 0.02, 0.04, 0.06,
            // and the third step ends the wait.
            m_ElapsedTime += FrameDelta;
            IsBusy = m_ElapsedTime < m_Duration;
            return IsBusy;
        }

        public void Reset()
        {
            m_ElapsedTime = 0f;
            IsBusy = true;
        }
    }

    public sealed class WaitForSeconds : TimedWait
    {
        protected override float FrameDelta => Time.deltaTime;
    }

    public sealed class WaitForUnscaledSeconds : TimedWait
    {
        protected override float FrameDelta => Time.unscaledDeltaTime;
    }

    /// <summary>The pool key: trunc(seconds / 0.01 + 0.99999994) in single precision; out of range gives int.MinValue.</summary>
    public static int Key(float seconds)
    {
        // 0.256 s gives q of about 25.6 and s of about 26.6, so key 26. A whole q such as 100
        // moves up one step, because the sum rounds in single precision: 1 s gives s = 101, so key
        // 101 and a wait of about 1.01 s. NaN fails the range tests and gets int.MinValue.
        var q = seconds / RESOLUTION;
        var s = q + ALMOST_ONE;
        // The original conversion gives the "integer indefinite" value where .NET would saturate.
        if (!(s < 2147483648f) || !(s > -2147483649f)) return int.MinValue;
        return (int)s;
    }

    /// <summary>
    /// Gives null for zero or less. Ask for a new wait each time and do not keep one: once its time
    /// is over, the pool may hand it to another routine.
    /// </summary>
    public static WaitForSeconds? Seconds(float seconds) => Get(m_Seconds, seconds);

    public static WaitForUnscaledSeconds? UnscaledSeconds(float seconds) => Get(m_UnscaledSeconds, seconds);

    /// <summary>
    /// As <see cref="Seconds(float)"/>, but the wait is the caller's own, made once in <paramref name="kept"/>: a
    /// routine stopped while it waits leaves a pooled wait marked busy for good, so one restarted over and over (a
    /// counter started again at every score) would make a new one at each start.
    /// </summary>
    public static WaitForSeconds? Seconds(ref WaitForSeconds? kept, float seconds)
    {
        if (seconds <= 0f) return null;
        // The duration is set at each call, so one kept object can serve different times. Reset
        // restarts it even in mid-wait, so only one routine at a time may wait on it.
        var w = kept ??= new WaitForSeconds();
        w.m_Duration = Key(seconds) * RESOLUTION;
        w.Reset();
        return w;
    }

    private static T? Get<T>(Dictionary<int, List<T>> pools, float seconds) where T : TimedWait, new()
    {
        if (seconds <= 0f) return null;
        var key = Key(seconds);
        if (!pools.TryGetValue(key, out var list))
        {
            list = new List<T>(16);
            pools[key] = list;
        }
        // Reuses a free wait of this key if there is one. Otherwise the list grows by one, so its
        // length follows the number of waits busy at the same time.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var w = list[i];
            if (!w.IsBusy)
            {
                w.Reset();
                return w;
            }
        }
        var created = new T { m_Duration = key * RESOLUTION, m_ElapsedTime = 0f, IsBusy = true };
        list.Add(created);
        return created;
    }

    /// <summary>
    /// Waits already handed out go on counting, since their routines hold them; they just no longer
    /// return to a pool.
    /// </summary>
    public static void Clear()
    {
        m_Seconds.Clear();
        m_UnscaledSeconds.Clear();
    }
}

/// <summary>
/// Spares callers the null test: a null action does nothing, while an exception thrown by the
/// action still reaches the caller.
/// </summary>
public static class ActionExtension
{
    public static void SafeInvoke(this Action? a) => a?.Invoke();

    public static void SafeInvoke<T1>(this Action<T1>? a, T1 p1) => a?.Invoke(p1);

    public static void SafeInvoke<T1, T2>(this Action<T1, T2>? a, T1 p1, T2 p2) => a?.Invoke(p1, p2);

    public static void SafeInvoke<T1, T2, T3>(this Action<T1, T2, T3>? a, T1 p1, T2 p2, T3 p3) => a?.Invoke(p1, p2, p3);

    public static void SafeInvoke<T1, T2, T3, T4>(this Action<T1, T2, T3, T4>? a, T1 p1, T2 p2, T3 p3, T4 p4) => a?.Invoke(p1, p2, p3, p4);

    public static void SafeInvoke<T1, T2, T3, T4, T5>(this Action<T1, T2, T3, T4, T5>? a, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5) =>
        a?.Invoke(p1, p2, p3, p4, p5);
}

namespace Rotmarch.Engine;

/// <summary>
/// A component with an enabled flag. Script behaviours declare the usual callbacks (Awake, OnEnable, Start,
/// Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy, OnApplicationPause/Focus/Quit, trigger and contact
/// callbacks) as methods of those names, public or not; Start may return an IEnumerator to run as a routine.
/// </summary>
public partial class Behaviour : Component
{
    internal bool m_Enabled = true;
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_StartQueued;
    internal int m_LiveSincePass = -1;  // pass serial in which it became live; it joins no pass already under way
    internal BehaviourTypeInfo? m_TypeInfo;
    internal Action? m_UpdateFn, m_LateUpdateFn, m_FixedUpdateFn;
    internal List<Coroutine>? m_Coroutines;

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            World.RefreshLive(this);
        }
    }

    public bool isActiveAndEnabled => m_Enabled && m_GameObject is not null && m_GameObject.m_ActiveInHierarchy && !m_PendingDestroy && !m_Destroyed;

    internal override bool IsLive => m_Enabled && base.IsLive;

    internal BehaviourTypeInfo TypeInfo => m_TypeInfo ??= BehaviourTypeInfo.Get(GetType());

    /// <summary>
    /// Its Start runs once more at the next start step, as a component just added would have it: for a component
    /// kept and set up again instead of being destroyed and added anew.
    /// </summary>
    protected void StartAgain() => World.StartAgain(this);

    // ---- routines ---------------------------------------------------------------------------------------

    public Coroutine? StartCoroutine(System.Collections.IEnumerator routine) => Coroutines.Start(this, routine, null);

    /// <summary>
    /// Room for that many routines running at once, made now: a pooled body or a manager that starts its kept routines
    /// mid-fight would otherwise grow its list of them at its first deaths and sounds.
    /// </summary>
    protected void ReserveRoutines(int count)
    {
        var list = m_Coroutines ??= new List<Coroutine>(count);
        if (list.Capacity < count) list.Capacity = count;
    }

    public Coroutine? StartCoroutine(string methodName, object? value = null) => Coroutines.StartByName(this, methodName, value);

    public void StopCoroutine(Coroutine? routine) => Coroutines.Stop(this, routine);

    public void StopCoroutine(System.Collections.IEnumerator? routine) => Coroutines.Stop(this, routine);

    public void StopCoroutine(string methodName) => Coroutines.StopByName(this, methodName);

    public void StopAllCoroutines() => Coroutines.StopAll(this);

    // ---- timed calls ------------------------------------------------------------------------------------

    public void Invoke(string methodName, float time) => Invoker.Schedule(this, methodName, time, -1f);

    /// <summary>
    /// Finds the method a timed call by that name reaches (its search and its delegate) as the component wakes, rather
    /// than at the first <see cref="Invoke"/> in the middle of play.
    /// </summary>
    protected void PrepareInvoke(string methodName) => Invoker.Prepare(GetType(), methodName);

    public void InvokeRepeating(string methodName, float time, float repeatRate) => Invoker.Schedule(this, methodName, time, repeatRate);

    public void CancelInvoke() => Invoker.Cancel(this, null);

    public void CancelInvoke(string methodName) => Invoker.Cancel(this, methodName);

    public bool IsInvoking() => Invoker.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => Invoker.IsInvoking(this, methodName);
}

/// <summary>Orders a behaviour class among the others in every callback kind (lower first, default 0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

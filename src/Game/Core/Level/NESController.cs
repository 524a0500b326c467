using System.Collections;
using System.Reflection;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Core;

/// <summary>Declares the named events a component class raises, in the order shown to designers.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class NESEventAttribute : Attribute
{
    public string[] events;

    public NESEventAttribute(params string[] events) => this.events = events;
}

/// <summary>Marks an operation that level data may wire as an action.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NESActionAttribute : Attribute
{
    public string m_Name;
    public string m_Argument;

    public NESActionAttribute(string name = "", string argument = "")
    {
        m_Name = name;
        m_Argument = argument;
    }

    public string DisplayName => m_Name;
    public string Argument1 => m_Argument;
}

/// <summary>The stored argument of a wired action.</summary>
[Serializable]
public class NESActionParamInfo
{
    public enum E_Type
    {
        Unsupported = -1,
        None = 0,
        Bool = 1,
        Int = 2,
        Float = 3,
        String = 4,
        EngineObject = 5,
    }

    public E_Type m_Type;
    public string m_Value_String = "";
    public float m_Value_Float;
    public int m_Value_Int;
    public bool m_Value_Bool;
    public EngineObject? m_Value_EngineObject;

    public NESActionParamInfo()
    {
    }

    public NESActionParamInfo(Type? type)
    {
        Clear();
        m_Type = Convert(type);
    }

    public void Clear()
    {
        m_Type = E_Type.None;
        m_Value_String = "";
        m_Value_Float = 0f;
        m_Value_Int = 0;
        m_Value_Bool = false;
        m_Value_EngineObject = null;
    }

    public void SetValue(object? inValue)
    {
        Clear();
        switch (GetValueType(inValue))
        {
            case E_Type.Bool: m_Value_Bool = (bool)inValue!; m_Type = E_Type.Bool; break;
            case E_Type.Int: m_Value_Int = (int)inValue!; m_Type = E_Type.Int; break;
            case E_Type.Float: m_Value_Float = (float)inValue!; m_Type = E_Type.Float; break;
            case E_Type.String: m_Value_String = (string)inValue!; m_Type = E_Type.String; break;
            case E_Type.EngineObject: m_Value_EngineObject = (EngineObject)inValue!; m_Type = E_Type.EngineObject; break;
            case E_Type.None: break;
            default: Debug.LogWarning("NESActionParamInfo - Unsupported parameter type !!!"); break;
        }
    }

    public object? GetValue()
    {
        switch (m_Type)
        {
            case E_Type.None: return null;
            case E_Type.Bool: return m_Value_Bool;
            case E_Type.Int: return m_Value_Int;
            case E_Type.Float: return m_Value_Float;
            case E_Type.String: return m_Value_String;
            case E_Type.EngineObject: return m_Value_EngineObject;
            default:
                Debug.LogError("Unknown param type !!!");
                return null;
        }
    }

    public Type? GetValueType() => Convert(m_Type);

    public static E_Type GetValueType(object? value) => value is null ? E_Type.Unsupported : Convert(value.GetType());

    public static E_Type Convert(Type? type)
    {
        if (type is null) return E_Type.None;
        if (type == typeof(bool)) return E_Type.Bool;
        if (type == typeof(int)) return E_Type.Int;
        if (type == typeof(float)) return E_Type.Float;
        if (type == typeof(string)) return E_Type.String;
        if (typeof(EngineObject).IsAssignableFrom(type)) return E_Type.EngineObject;
        return E_Type.Unsupported;
    }

    public static Type? Convert(E_Type kind)
    {
        switch (kind)
        {
            case E_Type.None: return null;
            case E_Type.Bool: return typeof(bool);
            case E_Type.Int: return typeof(int);
            case E_Type.Float: return typeof(float);
            case E_Type.String: return typeof(string);
            case E_Type.EngineObject: return typeof(EngineObject);
            default:
                Debug.LogError("Unknown param type !!!");
                return null;
        }
    }

    public static bool IsAccaplableType(Type? type)
    {
        var k = Convert(type);
        return k != E_Type.None && k != E_Type.Unsupported;
    }
}

/// <summary>One wired action: the receiver, its operation's name, the argument and the delay.</summary>
[Serializable]
public class NESActionInfo
{
    public delegate void DelegateNoArgs();

    public bool m_Disabled;
    public GameObject? m_Target;
    public Component? m_TargetComponent;
    public string m_TargetAction = "";
    public NESActionParamInfo? m_1stParam;
    public float m_Delay;

    [NonSerialized] public MethodInfo? m_Method;
    [NonSerialized] public DelegateNoArgs? m_Delegate;
    // the one-argument operation bound to its receiver (an Action of bool, int, float or string, or a call of an
    // engine object's class), so a send neither boxes the argument nor goes through reflection
    [NonSerialized] internal object? m_ArgDelegate;
    // the receiver the method and delegates were found for: wiring changed after that is found again
    [NonSerialized] internal Component? m_PreparedFor;

    public bool isValid => m_Target is not null && m_TargetComponent is not null && !string.IsNullOrEmpty(m_TargetAction);
}

/// <summary>The actions wired to one (sender component, event name).</summary>
[Serializable]
public class NESEventInfo
{
    public Component? m_InComponent;
    public string m_Event = "";
    public List<NESActionInfo> m_Actions = new();

    public bool isValid => m_InComponent is not null && !string.IsNullOrEmpty(m_Event) && m_Actions.Count > 0;
}

/// <summary>The wired events of the senders on one scene object.</summary>
[Serializable]
public class NESObjectInfo
{
    public GameObject? m_InObject;
    public List<NESEventInfo> m_Events = new();

    public bool isValid => m_InObject is not null && m_Events.Count > 0;
}

/// <summary>
/// Runs the designer-wired actions of a raised event by name, each after its delay. The call goes to the receiver
/// component directly, disabled or on an inactive object.
/// </summary>
public class NESController : Behaviour
{
    public const int MaxActiveEvents = 200;
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public bool m_EnableLogging;
    public bool m_UseDelegatesIfCan = true;
    public List<NESObjectInfo> m_GameLogicInteractions = new();

    [NonSerialized] public int m_ActiveEvents;

    private readonly object?[] m_OneArg = new object?[1];
    // the runs of sent actions waiting for their frame or delay, kept: events are sent again and again in a fight
    private readonly List<ActionRun> m_Runs = new();

    // The methods by receiver class, name and whether they take the argument: a level wires the same few operations
    // many times over, and reflection over a class's methods allocates at every look-up.
    private static readonly Dictionary<(Type, string, bool), MethodInfo?> s_Methods = new();

    private void Awake()
    {
        m_ActiveEvents = 0;
        // found as the level loads, not at the first send in the middle of play
        for (var i = 0; i < m_GameLogicInteractions.Count; i++)
        {
            var o = m_GameLogicInteractions[i];
            if (o is null) continue;
            for (var j = 0; j < o.m_Events.Count; j++)
            {
                var e = o.m_Events[j];
                if (e is null) continue;
                for (var k = 0; k < e.m_Actions.Count; k++)
                    if (e.m_Actions[k] is { m_Disabled: false } a) Prepare(a);
            }
        }
    }

    public void SendGameEvent(Component inFrom, string inEvent)
    {
        if (m_EnableLogging) Debug.Log("SendGameEvent :: " + inFrom.name + " " + inEvent);
        if (m_ActiveEvents > MaxActiveEvents)
        {
            Debug.LogError("Too many active events, event ignored !!!");
            return;
        }
        var info = GetGameLogicEventInfo(inFrom, inEvent);
        if (info is null) return;
        for (var i = 0; i < info.m_Actions.Count; i++)
        {
            var a = info.m_Actions[i];
            if (a is null || a.m_Disabled) continue;
            StartCoroutine(InvokeAction_Corutine(a));
        }
    }

    /// <summary>
    /// The routine that performs the entry after its delay (or the next frame), taken from the controller's idle ones:
    /// start it at once, as until it runs it still counts as idle.
    /// </summary>
    public IEnumerator InvokeAction_Corutine(NESActionInfo inActionInfo)
    {
        ActionRun? run = null;
        for (var i = 0; i < m_Runs.Count; i++)
        {
            if (m_Runs[i].IsRunning) continue;
            run = m_Runs[i];
            break;
        }
        if (run is null)
        {
            run = new ActionRun(this);
            m_Runs.Add(run);
        }
        run.Action = inActionInfo;
        return run;
    }

    /// <summary>A sent action: counted as active from the send until it runs, the next frame or its delay later.</summary>
    private sealed class ActionRun(NESController controller) : SteppedRoutine
    {
        public NESActionInfo? Action;
        private WaitForSeconds? m_Wait;

        public override bool MoveNext()
        {
            switch (m_Step)
            {
                case 0:
                    m_Step = 1;
                    controller.m_ActiveEvents++;
                    m_Current = Action!.m_Delay > 0f ? WaitForSeconds.Reuse(ref m_Wait, Action.m_Delay) : null;
                    return true;
                case 1:
                    m_Step = 2;
                    m_Current = null;
                    controller.m_ActiveEvents--;
                    var a = Action!;
                    Action = null;
                    controller.InvokeAction(a);
                    return false;
                default:
                    return false;
            }
        }
    }

    public NESEventInfo? GetGameLogicEventInfo(Component inComponent, string inEvent)
    {
        var go = inComponent.gameObject;
        for (var i = 0; i < m_GameLogicInteractions.Count; i++)
        {
            var o = m_GameLogicInteractions[i];
            if (o is null || o.m_InObject != go) continue;
            for (var j = 0; j < o.m_Events.Count; j++)
            {
                var e = o.m_Events[j];
                if (e is not null && ReferenceEquals(e.m_InComponent, inComponent) && string.Equals(e.m_Event, inEvent, StringComparison.Ordinal))
                    return e;
            }
            return null;
        }
        return null;
    }

    public void InvokeAction(NESActionInfo inActionInfo)
    {
        var target = inActionInfo.m_TargetComponent;
        if (m_EnableLogging) Debug.Log("SendGameEvent :: " + TargetText(inActionInfo) + " " + inActionInfo.m_TargetAction);
        if (target is null)
        {
            Debug.LogError("Can't invoke action :: " + TargetText(inActionInfo) + " " + inActionInfo.m_TargetAction + " Target action was not found in Target object null");
            return;
        }
        var param = inActionInfo.m_1stParam;
        var hasArg = HasArgument(param);
        if (!ReferenceEquals(inActionInfo.m_PreparedFor, target)) Prepare(inActionInfo);
        if (inActionInfo.m_Method is null)
        {
            Debug.LogError("Can't invoke action :: " + TargetText(inActionInfo) + " " + inActionInfo.m_TargetAction + " Target action was not found in Target object " + target);
            return;
        }
        try
        {
            if (hasArg)
            {
                if (m_EnableLogging) Debug.Log("invoke action :: " + TargetText(inActionInfo) + " " + inActionInfo.m_TargetAction);
                if (m_UseDelegatesIfCan && CallTyped(inActionInfo.m_ArgDelegate, param!)) return;
                m_OneArg[0] = param!.GetValue();
                try
                {
                    inActionInfo.m_Method.Invoke(target, m_OneArg);
                }
                finally
                {
                    m_OneArg[0] = null;
                }
                return;
            }
            if (inActionInfo.m_Delegate is not null && m_UseDelegatesIfCan)
            {
                if (m_EnableLogging) Debug.Log("Calling delegate :: " + TargetText(inActionInfo) + " " + inActionInfo.m_TargetAction);
                inActionInfo.m_Delegate();
            }
            else
            {
                if (m_EnableLogging) Debug.Log("invoke action :: " + TargetText(inActionInfo) + " " + inActionInfo.m_TargetAction);
                inActionInfo.m_Method.Invoke(target, null);
            }
        }
        catch (Exception e)
        {
            Debug.LogError("Invoke action problem :: " + TargetText(inActionInfo) + " " + inActionInfo.m_TargetAction + "\n See next error if problem was in TargetAction");
            Debug.LogException(e is TargetInvocationException { InnerException: { } inner } ? inner : e);
        }
    }

    // made only for a log line: an object's text is a new string each time
    private static string TargetText(NESActionInfo a) => a.m_Target is null ? "null" : a.m_Target.ToString();

    private static bool HasArgument(NESActionParamInfo? param) =>
        param is not null && param.m_Type >= NESActionParamInfo.E_Type.Bool && param.m_Type <= NESActionParamInfo.E_Type.EngineObject;

    /// <summary>
    /// Finds the action's operation on its receiver (once per class and name) and binds it as a typed delegate where
    /// its signature allows: no argument, or one bool, int, float or string argument of the stored kind.
    /// </summary>
    internal static void Prepare(NESActionInfo a)
    {
        var target = a.m_TargetComponent;
        a.m_PreparedFor = target;
        a.m_Delegate = null;
        a.m_ArgDelegate = null;
        if (target is null) return;
        var param = a.m_1stParam;
        var hasArg = HasArgument(param);
        a.m_Method ??= Method(target.GetType(), a.m_TargetAction, hasArg);
        var m = a.m_Method;
        if (m is null || m.ReturnType != typeof(void) || m.IsStatic) return;
        var ps = m.GetParameters();
        try
        {
            if (!hasArg)
            {
                if (ps.Length == 0) a.m_Delegate = m.CreateDelegate<NESActionInfo.DelegateNoArgs>(target);
                return;
            }
            if (ps.Length != 1) return;
            var p = ps[0].ParameterType;
            a.m_ArgDelegate = param!.m_Type switch
            {
                NESActionParamInfo.E_Type.Bool when p == typeof(bool) => m.CreateDelegate<Action<bool>>(target),
                NESActionParamInfo.E_Type.Int when p == typeof(int) => m.CreateDelegate<Action<int>>(target),
                NESActionParamInfo.E_Type.Float when p == typeof(float) => m.CreateDelegate<Action<float>>(target),
                NESActionParamInfo.E_Type.String when p == typeof(string) => m.CreateDelegate<Action<string>>(target),
                NESActionParamInfo.E_Type.EngineObject when typeof(EngineObject).IsAssignableFrom(p) && !p.IsValueType =>
                    ((ObjectCall)Activator.CreateInstance(typeof(ObjectCall<>).MakeGenericType(p))!).Bind(m, target),
                _ => null,
            };
        }
        catch (ArgumentException)
        {
            // not bindable as such (a receiver of another class wired by hand): reflection calls it
        }
    }

    private static bool CallTyped(object? d, NESActionParamInfo param)
    {
        switch (d)
        {
            case ObjectCall o when param.m_Type == NESActionParamInfo.E_Type.EngineObject: return o.TryCall(param.m_Value_EngineObject);
            case Action<bool> b when param.m_Type == NESActionParamInfo.E_Type.Bool: b(param.m_Value_Bool); return true;
            case Action<int> i when param.m_Type == NESActionParamInfo.E_Type.Int: i(param.m_Value_Int); return true;
            case Action<float> f when param.m_Type == NESActionParamInfo.E_Type.Float: f(param.m_Value_Float); return true;
            case Action<string> t when param.m_Type == NESActionParamInfo.E_Type.String: t(param.m_Value_String); return true;
            default: return false;
        }
    }

    /// <summary>An operation taking one engine object of its own class, bound to its receiver.</summary>
    private abstract class ObjectCall
    {
        public abstract ObjectCall Bind(MethodInfo m, Component target);

        /// <summary>False, calling nothing, for an argument of another class: reflection then reports it as before.</summary>
        public abstract bool TryCall(EngineObject? argument);
    }

    private sealed class ObjectCall<T> : ObjectCall where T : EngineObject
    {
        private Action<T?>? m_Call;

        public override ObjectCall Bind(MethodInfo m, Component target)
        {
            m_Call = m.CreateDelegate<Action<T?>>(target);
            return this;
        }

        public override bool TryCall(EngineObject? argument)
        {
            if (argument is not null and not T) return false;
            m_Call!((T?)argument);
            return true;
        }
    }

    private static MethodInfo? Method(Type type, string name, bool withArgument)
    {
        var key = (type, name, withArgument);
        if (!s_Methods.TryGetValue(key, out var m)) s_Methods[key] = m = FindMethod(type, name, withArgument);
        return m;
    }

    /// <summary>The operation of that name on the run-time type, public or not; with an argument, the one-parameter overload.</summary>
    internal static MethodInfo? FindMethod(Type type, string name, bool withArgument)
    {
        MethodInfo? any = null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var n = m.GetParameters().Length;
                if (n == (withArgument ? 1 : 0)) return m;
                any ??= m;
            }
        }
        return any;
    }

    // Level data wires by name, so a renamed event or action only shows here or when the event fires.
    internal void OnValidate()
    {
        for (var i = 0; i < m_GameLogicInteractions.Count; i++)
        {
            var o = m_GameLogicInteractions[i];
            if (o is null) continue;
            for (var j = 0; j < o.m_Events.Count; j++)
            {
                var e = o.m_Events[j];
                if (e is null) continue;
                if (e.m_InComponent is null)
                    Debug.LogError("NESController: wiring of '" + o.m_InObject + "' names no sender component for event '" + e.m_Event + "'");
                else if (!NESUtils.HasEvent(e.m_InComponent, e.m_Event))
                    Debug.LogError("NESController: " + e.m_InComponent.GetType().Name + " of '" + e.m_InComponent.name + "' raises no event '" + e.m_Event + "'");
                for (var k = 0; k < e.m_Actions.Count; k++)
                {
                    var a = e.m_Actions[k];
                    if (a is null || a.m_Disabled) continue;
                    if (a.m_TargetComponent is null)
                        Debug.LogError("NESController: event '" + e.m_Event + "' wires action '" + a.m_TargetAction + "' to no component");
                    else if (!NESUtils.IsWirableAction(a.m_TargetComponent, a.m_TargetAction))
                        Debug.LogError("NESController: event '" + e.m_Event + "' wires '" + a.m_TargetAction + "', which is no action of "
                            + a.m_TargetComponent.GetType().Name + " of '" + a.m_TargetComponent.name + "'");
                }
            }
        }
    }

    /// <summary>The first controller on the object or its nearest ancestor.</summary>
    public static NESController? Find(GameObject go) => go.GetFirstComponentUpward<NESController>();
}

/// <summary>An AND gate over named flags: raises "OnSatisfied" whenever every flag has its target value.</summary>
[NESEvent("OnSatisfied")]
public class NESLogicAnd : Behaviour
{
    [Serializable]
    public class Property
    {
        public static string m_DefaultName = "[noname]";
        public string m_Name = m_DefaultName;
        public bool m_InitValue;
        public bool m_TargetValue = true;
        [NonSerialized] public bool m_ActualValue;
    }

    public List<Property> m_Properties = new();
    [NonSerialized] public NESController? m_Controller;

    private void Awake()
    {
        m_Controller = NESController.Find(gameObject);
        ResetProperties();
    }

    public void ResetProperties()
    {
        for (var i = 0; i < m_Properties.Count; i++) m_Properties[i].m_ActualValue = m_Properties[i].m_InitValue;
    }

    [NESAction("", "GetAvailibleNames")]
    public void SetValue(string inName) => ChangeValue(inName, true);

    [NESAction("", "GetAvailibleNames")]
    public void ClearValue(string inName) => ChangeValue(inName, false);

    public void ChangeValue(string inName, bool inValue)
    {
        for (var i = 0; i < m_Properties.Count; i++)
        {
            if (m_Properties[i].m_Name != inName) continue;
            m_Properties[i].m_ActualValue = inValue;
            CheckCondition();
            return;
        }
    }

    public void CheckCondition()
    {
        if (m_Controller is null) return;
        for (var i = 0; i < m_Properties.Count; i++)
            if (m_Properties[i].m_ActualValue != m_Properties[i].m_TargetValue) return;
        m_Controller.SendGameEvent(this, "OnSatisfied");
    }

    public string[] GetAvailibleNames()
    {
        var names = new List<string>();
        for (var i = 0; i < m_Properties.Count; i++)
            if (m_Properties[i].m_Name != Property.m_DefaultName) names.Add(m_Properties[i].m_Name);
        return names.ToArray();
    }
}

/// <summary>Two general actions for any scene object.</summary>
public class NesGameObjectUtils : Behaviour
{
    [NESAction]
    public void Enable(bool enable) => gameObject.SetActive(enable);

    [NESAction]
    public void PlayAnim()
    {
        var anim = GetComponent<Animation>();
        if (anim is not null) anim.Play();
    }
}

/// <summary>Game events that a component sets through the mission.</summary>
[Serializable]
public class EventSender
{
    public List<GameEvent> GameEvents = new();

    public void Send()
    {
        var mission = Mission.Instance;
        if (mission is null) return;
        for (var i = 0; i < GameEvents.Count; i++) mission.SendGameEvent(GameEvents[i]);
    }
}

/// <summary>Calls <see cref="OnActivate"/> while its conditions hold, <see cref="OnDeactivate"/> otherwise, on every watched update.</summary>
[Serializable]
public class EventTarget
{
    public delegate void ActivateDelegate();

    public List<OnGameEvent> OnGameEvents = new();
    [NonSerialized] public ActivateDelegate? OnActivate;
    [NonSerialized] public ActivateDelegate? OnDeactivate;

    private GameEvents.EventHandler? m_Handler;

    public void Initialize()
    {
        var events = GameBlackboard.Instance?.GameEvents;
        if (events is null) return;
        m_Handler ??= EventHandler;
        for (var i = 0; i < OnGameEvents.Count; i++) events.AddEventChangeHandler(OnGameEvents[i].Name, m_Handler);
    }

    public void Reset()
    {
        var events = GameBlackboard.Instance?.GameEvents;
        if (events is null || m_Handler is null) return;
        for (var i = 0; i < OnGameEvents.Count; i++) events.RemoveEventChangeHandler(OnGameEvents[i].Name, m_Handler);
    }

    public void EventHandler(string name, GameEvents.E_State state)
    {
        if (OnGameEvent.AllHold(OnGameEvents)) OnActivate?.Invoke();
        else OnDeactivate?.Invoke();
    }
}

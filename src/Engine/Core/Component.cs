namespace Rotmarch.Engine;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? m_GameObject;
    internal long m_CreationSeq;
    internal bool m_LiveState;          // last state reported through OnEnable/OnDisable or the engine hook
    // the physics world hears every pose change of a body's parts and looks for their colliders: a type test on
    // every component of every moved part costs more than this field
    [NonSerialized] internal readonly Collider? m_AsCollider;

    protected Component() => m_AsCollider = this as Collider;

    public GameObject gameObject => m_GameObject ?? throw new InvalidOperationException("Component has no game object");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => m_GameObject?.name ?? base.name;
        set { if (m_GameObject is not null) m_GameObject.name = value; else base.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);
    public void SendMessage(string methodName, SendMessageOptions options) => gameObject.SendMessage(methodName, null, options);
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessageUpwards(methodName, value, options);
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.BroadcastMessage(methodName, value, options);

    /// <summary>True when this component takes part in the frame: enabled (where it can be) on an active object.</summary>
    internal virtual bool IsLive => m_GameObject is not null && !m_PendingDestroy && !m_Destroyed && m_GameObject.m_ActiveInHierarchy;

    // Engine-side hooks for built-in components (colliders, renderers, cameras, sources) to join their systems.
    internal virtual void OnEngineLiveChanged(bool live) { }
    internal virtual void OnEngineDestroyed() { }
    /// <summary>Fix-ups after a deep copy (remapped references are already set).</summary>
    internal virtual void OnEngineCloned(Component original) { }

    public override string ToString() => name + " (" + GetType().Name + ")";
}

public enum SendMessageOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}
